/*
 * Shows steady-state readings in the benchmark summary by looking each case up in one static table
 * that the columns share. Record must store a case's reading in this process before GetValue is
 * asked for it; each column instance then differs only in its name, its legend and the function
 * that formats a reading.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// A summary column of the battle frame benchmark, filled from the <see cref="SteadyState"/> each case measured in its
/// set-up. The cases run in this process, so their readings are here when the summary is drawn.
/// </summary>
internal sealed class SteadyStateColumn : IColumn
{
    /// <summary>
    /// Keyed by the parameter pair, so measuring the same case again replaces its earlier reading.
    /// </summary>
    private static readonly Dictionary<(int Monsters, int Bullets), SteadyState> Readings = [];
    private readonly Func<SteadyState, string> _value;

    private SteadyStateColumn(string name, string legend, Func<SteadyState, string> value)
    {
        ColumnName = name;
        Legend = legend;
        _value = value;
    }

    public static readonly SteadyStateColumn Allocated = new(
        "Steady alloc", "Bytes allocated on the frame thread over the directly measured run of frames",
        s => s.Bytes.ToString(CultureInfo.InvariantCulture) + " B / " + s.Frames.ToString(CultureInfo.InvariantCulture));

    public static readonly SteadyStateColumn Collections = new(
        "Steady gen0", "Gen-0 collections over the directly measured run of frames",
        s => s.Gen0Collections.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The probe sorts the frame times and takes index frames / 2, so for 2000 frames this is
    /// element 1000, the upper of the two middle ones.
    /// </summary>
    public static readonly SteadyStateColumn MedianFrame = new(
        "Frame p50", "Median time of a single frame in the directly measured run",
        s => s.MedianMs.ToString("0.000", CultureInfo.InvariantCulture) + " ms");

    /// <summary>
    /// Taken at sorted index frames * 95 / 100, which is element 1900 of 2000 frames.
    /// </summary>
    public static readonly SteadyStateColumn P95Frame = new(
        "Frame p95", "95th-percentile time of a single frame in the directly measured run",
        s => s.P95Ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms");

    /// <summary>Keeps a case's reading under its parameters.</summary>
    public static void Record(int monsters, int bullets, SteadyState reading) => Readings[(monsters, bullets)] = reading;

    /// <summary>
    /// The column name keeps the ids apart; BenchmarkDotNet shows only one of several columns with
    /// the same id.
    /// </summary>
    public string Id => nameof(SteadyStateColumn) + "." + ColumnName;
    public string ColumnName { get; }
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    /// <summary>
    /// Cells are finished text, which may carry a unit or be a question mark.
    /// </summary>
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend { get; }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var parameters = benchmarkCase.Parameters;
        // Parameter values come back as objects, and the order of the pair must match the one
        // Record uses, monsters first.
        var key = (Convert.ToInt32(parameters[nameof(BattleFrameBenchmarks.Monsters)], CultureInfo.InvariantCulture),
                   Convert.ToInt32(parameters[nameof(BattleFrameBenchmarks.Bullets)], CultureInfo.InvariantCulture));
        // A case without a recorded reading shows a question mark instead of failing the whole
        // summary.
        return Readings.TryGetValue(key, out var reading) ? _value(reading) : "?";
    }

    /// <summary>
    /// The style is ignored because the value functions already fix units and decimals.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
