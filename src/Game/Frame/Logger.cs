using System.Globalization;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The error channel of the whole program. <see cref="LogError"/> collects a report line for the error report server;
/// <see cref="Log"/> writes to the console.
/// </summary>
public static partial class Logger
{
    private static readonly object ErrorGate = new();
    private static readonly List<string> ErrorList = [];

    /// <summary>Report lines waiting to be sent.</summary>
    public static IReadOnlyList<string> PendingErrors
    {
        get { lock (ErrorGate) return [.. ErrorList]; }
    }

    public static void LogError(string s, params object?[]? p)
    {
        var msg = Format(s, p);
        if (string.IsNullOrEmpty(msg)) return;
        lock (ErrorGate) ErrorList.Add(msg);
        EngineLog.LogWarning("[error report] " + msg);
    }

    public static void Log(string s, params object?[]? p)
        => EngineLog.Log(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " -- " + Format(s, p));

    internal static string Format(string s, object?[]? p)
    {
        if (p is null || p.Length == 0) return s ?? string.Empty;
        try { return string.Format(CultureInfo.InvariantCulture, s, p); }
        catch (FormatException) { return s; }
    }

    /// <summary>Drops pending report lines. For tests.</summary>
    internal static void ClearPending()
    {
        lock (ErrorGate) ErrorList.Clear();
    }
}
