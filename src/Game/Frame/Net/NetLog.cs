namespace GearHawks.Game;

/// <summary>
/// The hand-over of error lines from the network threads to the main thread: worker threads add under a lock, and the
/// client's per-frame poll writes them to <see cref="Logger.LogError"/>, which belongs to the main thread.
/// </summary>
internal static class NetLog
{
    private static readonly List<string> Pending = [];
    private static readonly List<string> Drain = [];

    /// <summary>Queues a formatted error line; safe on any thread.</summary>
    public static void ErrorFromWorker(string format, params object?[] args)
    {
        var line = Logger.Format(format, args);
        lock (Pending) Pending.Add(line);
    }

    /// <summary>Lines waiting for the main thread.</summary>
    public static int PendingCount
    {
        get { lock (Pending) return Pending.Count; }
    }

    /// <summary>Writes the queued lines to the game's error channel; main thread only.</summary>
    public static void Flush()
    {
        lock (Pending)
        {
            if (Pending.Count == 0) return;
            Drain.AddRange(Pending);
            Pending.Clear();
        }
        foreach (var line in Drain) Logger.LogError(line);
        Drain.Clear();
    }
}
