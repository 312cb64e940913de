using System.Diagnostics;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// Runs the all-flights battle scene outside BenchmarkDotNet, for a profiler to watch, and prints the median and 95th
/// percentile frame time and the bytes allocated of each block of a thousand frames.
/// </summary>
internal static class AllFlightsProfile
{
    public static void Run(int monsters, int bullets, int frames)
    {
        var scene = new AllFlightsBattleScene(monsters, bullets, lasers: 20, lines: 20);
        scene.Build();
        for (int i = 0, n = scene.WarmupFrames; i < n; i++) scene.Frame();
        Console.WriteLine($"warmed up, {monsters} monsters, {bullets} bullets over all eleven flights, 20 lasers, 20 lines");

        var times = new double[1000];
        for (int done = 0; done < frames; done += times.Length)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                scene.Frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Console.WriteLine($"frames {done + times.Length}: p50 {times[times.Length / 2]:0.000} ms, p95 {times[times.Length * 95 / 100]:0.000} ms, {bytes} B");
        }
    }
}
