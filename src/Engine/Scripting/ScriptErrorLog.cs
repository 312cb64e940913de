namespace GearHawks.Engine.Scripting;

/// <summary>
/// The log of script errors. A script error in a per-frame function, an event handler, a routine or a patch
/// usually repeats every frame; printing each would bury everything else (a broken patch wrote a megabyte in ten
/// seconds). So the first error of a text is logged in full with its traceback, the same text again is only
/// counted, and once a second a line says how many repeats there were. A second without a repeat forgets the
/// text, so its next occurrence is logged in full again.
/// Time is the engine's real time, so scenes stepped by tests group exactly.
/// </summary>
public static class ScriptErrorLog
{
    /// <summary>How long repeats of one error text are counted before the count is logged.</summary>
    public const double Window = 1.0;

    private sealed class Entry(string prefix, string message, Action<string> sink, double start)
    {
        public readonly string Prefix = prefix;
        public readonly string Message = message;
        public readonly Action<string> Sink = sink;
        public double WindowStart = start;
        public int Repeats;
    }

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly List<string> Expired = [];
    private static readonly Action<string> EngineSink = static text => EngineLog.LogError(text);

    /// <summary>
    /// Raised on the reporting thread with the first line of each error logged in full (not for counted repeats):
    /// for an on-screen display of script errors in development builds.
    /// </summary>
    public static event Action<string>? Reported;

    /// <summary>
    /// Logs <paramref name="error"/> as <paramref name="prefix"/> + message (and the traceback the first time), or
    /// counts it when the same text was logged within the last second. <paramref name="sink"/> writes a line; the
    /// engine log's error level when null.
    /// </summary>
    public static void Report(string prefix, LuaError error, Action<string>? sink = null)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        double now = Time.RealtimeSinceStartup;
        string key = prefix + error.Message;
        Entry? first = null;
        List<(Entry Entry, int Repeats)>? due;
        lock (Gate)
        {
            due = FlushLocked(now);
            if (Entries.TryGetValue(key, out var known)) known.Repeats++;
            else Entries[key] = first = new Entry(prefix, error.Message, sink ?? EngineSink, now);
        }
        // Outside the lock: a sink that logs again must not deadlock or re-enter the table.
        if (due is not null) foreach (var (entry, repeats) in due) entry.Sink(Summary(entry, repeats));
        if (first is null) return;
        first.Sink(error.Traceback.Length > 0 ? prefix + error.Message + "\n" + error.Traceback : prefix + error.Message);
        try { Reported?.Invoke(prefix + error.Message); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
    }

    /// <summary>Logs the counts of the windows that have ended; the script host calls it every frame.</summary>
    public static void Flush()
    {
        List<(Entry Entry, int Repeats)>? due;
        lock (Gate)
        {
            if (Entries.Count == 0) return;
            due = FlushLocked(Time.RealtimeSinceStartup);
        }
        if (due is null) return;
        foreach (var (entry, repeats) in due) entry.Sink(Summary(entry, repeats));
    }

    /// <summary>Forgets every text, for a new script environment or a test.</summary>
    public static void Clear()
    {
        lock (Gate) Entries.Clear();
    }

    internal static string Summary(string prefix, string message, int repeats)
        => $"{prefix}{message} (repeated {repeats} time{(repeats == 1 ? "" : "s")} in the last second)";

    private static string Summary(Entry entry, int repeats) => Summary(entry.Prefix, entry.Message, repeats);

    // Closes every window that has run its second: a window with repeats reports them and starts again, an empty one
    // forgets its text. Returns the reports to write, or null.
    private static List<(Entry, int)>? FlushLocked(double now)
    {
        List<(Entry, int)>? due = null;
        foreach (var (key, entry) in Entries)
        {
            double age = now - entry.WindowStart;
            if (age >= 0 && age < Window) continue;   // a clock that went back (a new runtime) ends the window too
            if (entry.Repeats > 0)
            {
                (due ??= []).Add((entry, entry.Repeats));
                entry.Repeats = 0;
                entry.WindowStart = now;
            }
            else Expired.Add(key);
        }
        foreach (var key in Expired) Entries.Remove(key);
        Expired.Clear();
        return due;
    }
}
