namespace GearHawks.Engine;

/// <summary>
/// Tells a frame loop that waits between frames (a headless launch before its battle) that the next frame has work:
/// a request finished on another thread, or a loader queued work that its next step starts. The loop then steps at
/// once instead of waiting out its pause; with nothing signalled it still waits, so an idle launch does not spin.
/// </summary>
public static class FrameWake
{
    private static readonly ManualResetEventSlim Signalled = new(false);

    /// <summary>Marks that the next frame has work. Safe from any thread.</summary>
    public static void Signal() => Signalled.Set();

    /// <summary>Waits up to <paramref name="timeout"/> unless work was signalled since the last wait; clears the mark.</summary>
    /// <returns>Whether work was signalled.</returns>
    public static bool Wait(TimeSpan timeout)
    {
        bool woke = Signalled.IsSet || Signalled.Wait(timeout);
        Signalled.Reset();
        return woke;
    }
}
