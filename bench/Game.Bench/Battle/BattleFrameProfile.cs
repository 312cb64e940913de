using System.Diagnostics;
using GearHawks.Engine;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// Runs the battle frame scene outside BenchmarkDotNet, so a sampling profiler sees nothing but battle frames, and prints
/// the median frame time of each block of a thousand frames, with the mean time of the crowd's separation step in it.
/// </summary>
internal static class BattleFrameProfile
{
    public static void Run(int monsters, int bullets, int frames)
    {
        var scene = new BattleFrameScene(monsters, bullets);
        scene.Build();
        for (int i = 0, n = scene.WarmupFrames; i < n; i++) scene.Frame();
        Console.WriteLine($"warmed up, {monsters} monsters, {bullets} bullets");
        // The separation step timed where it runs: its frame system swapped for one that times it.
        var timed = new TimedSeparation();
        EngineRuntime.RemoveSystem(FramePhase.Tweens, CrowdSeparation.System);
        EngineRuntime.AddSystem(FramePhase.Tweens, timed);

        var times = new double[1000];
        for (int done = 0; done < frames; done += times.Length)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long crowd = timed.Ticks;
            for (int i = 0; i < times.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                scene.Frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double crowdMs = (timed.Ticks - crowd) * 1000.0 / Stopwatch.Frequency / times.Length;
            Array.Sort(times);
            Console.WriteLine($"frames {done + times.Length}: p50 {times[times.Length / 2]:0.000} ms, p95 {times[times.Length * 95 / 100]:0.000} ms, {bytes} B, crowd separation {crowdMs:0.000} ms/frame (mean)");
        }
    }

    private sealed class TimedSeparation : IFrameSystem
    {
        public long Ticks;

        public void Tick()
        {
            long t0 = Stopwatch.GetTimestamp();
            CrowdSeparation.Separate();
            Ticks += Stopwatch.GetTimestamp() - t0;
        }
    }
}
