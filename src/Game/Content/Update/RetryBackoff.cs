using System.Diagnostics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// How long a failed download waits before it is asked again: 1 s after the first failure, doubling up to 30 s.
/// The wait is wall-clock time, since it spares the server, and a headless run steps frames far faster than real time.
/// </summary>
public static class RetryBackoff
{
    public const int FirstSeconds = 1;
    public const int MaxSeconds = 30;

    /// <summary>The wait after failure number <paramref name="attempt"/> (1 for the first).</summary>
    public static int DelaySeconds(int attempt)
    {
        if (attempt <= 1) return FirstSeconds;
        return attempt > 6 ? MaxSeconds : Math.Min(MaxSeconds, FirstSeconds << (attempt - 1));
    }

    /// <summary>A routine wait that ends once <paramref name="seconds"/> of wall-clock time have passed.</summary>
    public static IWaitable Wait(int seconds) => new WallClockWait(TimeSpan.FromSeconds(seconds));

    private sealed class WallClockWait(TimeSpan span) : IWaitable
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        public bool IsDone => _watch.Elapsed >= span;
    }
}
