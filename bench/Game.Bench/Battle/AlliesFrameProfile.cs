using System.Diagnostics;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// Runs the battle frame with or without the allies outside BenchmarkDotNet and prints, per block of a thousand frames,
/// the mean, median and 95th-percentile frame time and the bytes the block allocated.
/// </summary>
internal static class AlliesFrameProfile
{
    /// <param name="still">The still crowd of <see cref="AlliesCostScene"/> instead of the whole battle frame.</param>
    public static void Run(bool allies, int frames, bool still)
    {
        Action frame;
        if (still)
        {
            var cost = new AlliesCostScene(300, allies);
            cost.Build();
            for (int i = 0; i < 1200; i++) cost.Frame();
            frame = cost.Frame;
        }
        else
        {
            var scene = new AlliesBattleScene(300, 1000, allies);
            scene.Build();
            for (int i = 0, n = scene.WarmupFrames; i < n; i++) scene.Frame();
            frame = scene.Frame;
        }
        Console.WriteLine($"warmed up, 300 monsters, {(still ? "standing still" : "1000 bullets")}, allies {allies}");

        var times = new double[1000];
        for (int done = 0; done < frames; done += times.Length)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double mean = times.Average();
            Array.Sort(times);
            Console.WriteLine($"frames {done + times.Length}: mean {mean:0.000} ms, p50 {times[times.Length / 2]:0.000} ms, p95 {times[times.Length * 95 / 100]:0.000} ms, {bytes} B");
        }
    }
}
