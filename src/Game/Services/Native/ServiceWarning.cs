using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The one warning format of the platform service wrappers: "{class}, {operation}, Exception: {text}". A missing
/// native library is warned about once per run and a missing entry once per entry, so a service that is not there
/// is one clear line rather than a line per frame.
/// </summary>
internal static class ServiceWarning
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    public static void Log(string className, string operation, Exception e) => Log(className, operation, "Exception", e);

    public static void Log(string className, string operation, string label, Exception e)
    {
        if (e is ZepSdkEntryMissingException missing)
        {
            string key = missing.LibraryMissing ? "library" : missing.Entry;
            lock (Gate)
            {
                if (!Missing.Add(key)) return;
            }
        }
        EngineLog.LogWarning(className + ", " + operation + ", " + label + ": " + e.Message);
    }

    /// <summary>Forgets which missing pieces were warned about. For tests.</summary>
    internal static void Reset()
    {
        lock (Gate) Missing.Clear();
    }
}
