using System.Diagnostics;
using System.Globalization;

namespace GearHawks.App;

/// <summary>
/// Where a verify's time went, for `gearhawks verify FILE --timing` and the verify benchmark: the process start up
/// to the first line of the program, the launch up to the battle, and the battle itself in wall time and in
/// processor time (which a loaded machine does not inflate), with what the battle allocated and how often the
/// runtime collected.
/// </summary>
internal sealed record VerifyTiming(double StartupSeconds, double LaunchSeconds, int LaunchFrames, double BattleSeconds,
    double BattleProcessorSeconds, long BattleAllocatedBytes, int BattleCollections)
{
    public static readonly VerifyTiming None = new(0, 0, 0, 0, 0, 0, 0);

    /// <summary>Seconds from the process's start to now.</summary>
    public static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (InvalidOperationException) { return 0; }
    }

    /// <summary>A measure of the battle loop: taken before it and finished after it.</summary>
    public sealed class Battle
    {
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        private readonly TimeSpan _cpu = Process.GetCurrentProcess().TotalProcessorTime;
        private readonly long _allocated = GC.GetAllocatedBytesForCurrentThread();
        private readonly int _collections = GC.CollectionCount(0);

        public VerifyTiming Finish(double startup, double launch, int launchFrames) => new(startup, launch, launchFrames, _wall.Elapsed.TotalSeconds,
            (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalSeconds,
            GC.GetAllocatedBytesForCurrentThread() - _allocated, GC.CollectionCount(0) - _collections);
    }

    public string Describe(double playedSeconds) => string.Create(CultureInfo.InvariantCulture,
        $"verify timing: start-up {StartupSeconds:0.000} s, launch to the battle {LaunchSeconds:0.000} s ({LaunchFrames} frames), battle {BattleSeconds:0.000} s "
        + $"({BattleProcessorSeconds:0.000} s of processor time, {playedSeconds / Math.Max(BattleProcessorSeconds, 1e-9):0}x real time by it), "
        + $"{BattleAllocatedBytes / 1024} KB allocated in the battle, {BattleCollections} collections");
}
