namespace GearHawks.Game;

/// <summary>The record of platform calls made by the desktop stand-ins, in order.</summary>
public static class PlatformCallLog
{
    private static readonly object Gate = new();
    private static readonly List<string> Calls = [];

    /// <summary>The calls so far (the newest last; at most 1000 are kept).</summary>
    public static IReadOnlyList<string> Snapshot()
    {
        lock (Gate) return [.. Calls];
    }

    public static void Record(string call, bool echo = true)
    {
        lock (Gate)
        {
            if (Calls.Count >= 1000) Calls.RemoveAt(0);
            Calls.Add(call);
        }
        // The desktop stand-ins' calls are developer detail: debug level, off the console unless asked for.
        if (echo) GearHawks.Engine.EngineLog.LogDebug(call);
    }

    public static void Clear()
    {
        lock (Gate) Calls.Clear();
    }
}
