using System.Diagnostics;

namespace GearHawks.Game.Bench.Battle;

/// <summary>What a run of frames allocated on the frame thread, how many gen-0 collections it caused, and the
/// median and 95th-percentile time of its single frames.</summary>
internal readonly record struct SteadyState(int Frames, long Bytes, int Gen0Collections, double MedianMs, double P95Ms);

/// <summary>
/// Runs a scene's frames one by one, timing each, between two readings of the thread's allocation counter: a direct
/// check, beside the benchmark's own figures, that the steady state allocates nothing at all.
/// </summary>
internal static class SteadyStateProbe
{
    public static SteadyState Measure(Action frame, int frames)
    {
        var ticks = new long[frames];
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;

        Array.Sort(ticks);
        return new SteadyState(frames, bytes, gen0, ToMs(ticks[frames / 2]), ToMs(ticks[Math.Min(frames - 1, frames * 95 / 100)]));
    }

    private static double ToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
