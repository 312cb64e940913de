using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GearHawks.Engine;

/// <summary>
/// A stopwatch over the launch, for finding where its milliseconds go: the launch code marks its steps, and with the
/// environment variable <see cref="Variable"/> set the marks are kept and printed to the error stream as a table when
/// the run ends (<see cref="Report"/>). Each row gives the time since the process started, the time since the
/// previous mark, the frame, and the JIT's compile time in that stretch. Unset, a mark costs one branch.
/// <para>
/// The variable's value "1" counts from the first mark; a value that is a Unix time in milliseconds (as the launch
/// benchmark passes, taken just before it starts the process) counts from then, so the runtime's own start shows.
/// </para>
/// </summary>
public static class LaunchProfile
{
    public const string Variable = "GEARHAWKS_LAUNCH_PROFILE";

    private static readonly List<(long Ticks, int Frame, TimeSpan Jit, string Label)> Marks = [];
    private static readonly long Origin = FindOrigin(Environment.GetEnvironmentVariable(Variable));
    private static bool _reported;

    /// <summary>Whether the marks are kept.</summary>
    public static bool Enabled { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    /// <summary>Records that the launch has reached <paramref name="label"/>.</summary>
    public static void Mark(string label)
    {
        if (!Enabled || _reported) return;
        lock (Marks) Marks.Add((Stopwatch.GetTimestamp(), Time.FrameCount, System.Runtime.JitInfo.GetCompilationTime(), label));
    }

    /// <summary>Prints the table of marks once, with <paramref name="label"/> as the last; later marks are dropped.</summary>
    public static void Report(string label)
    {
        if (!Enabled || _reported) return;
        Mark(label);
        _reported = true;
        var text = new StringBuilder("launch profile (ms since the process started, ms since the previous mark, frame, JIT ms in the stretch):\n");
        long previous = Origin;
        TimeSpan jit = TimeSpan.Zero;
        lock (Marks)
        {
            foreach (var (ticks, frame, compile, name) in Marks)
            {
                text.Append(CultureInfo.InvariantCulture, $"  {Ms(ticks - Origin),8:0.0} {Ms(ticks - previous),7:0.0} {frame,4} {(compile - jit).TotalMilliseconds,6:0.0}  {name}\n");
                previous = ticks;
                jit = compile;
            }
        }
        text.Append(CultureInfo.InvariantCulture, $"  JIT: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms in all");
        Console.Error.WriteLine(text.ToString());
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static long FindOrigin(string? value)
    {
        long now = Stopwatch.GetTimestamp();
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long unixMs) || unixMs < 1_000_000_000_000) return now;
#pragma warning disable RS0030 // the launcher's wall-clock start time, for a diagnostic table only
        double since = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - unixMs;
#pragma warning restore RS0030
        return since is > 0 and < 600_000 ? now - (long)(since * Stopwatch.Frequency / 1000) : now;
    }
}
