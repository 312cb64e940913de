using System.Diagnostics;
using System.Text;

namespace GearHawks.Engine;

/// <summary>Handler for messages on the engine log stream.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log stream. Every message carries the stack text of its origin and goes to every
/// subscriber; a subscriber that throws is dropped from that message only, so logging never fails.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static LogMessageHandler[] _handlers = [];

    /// <summary>When set, messages are also written to the process console (stderr for warnings and errors).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>When set (and <see cref="ConsoleOutput"/> too), debug messages are written to the console as well.</summary>
    public static bool DebugToConsole { get; set; }

    /// <summary>Subscribers receive every message, on the thread that logged it.</summary>
    public static event LogMessageHandler MessageReceived
    {
        add
        {
            lock (Gate) { _handlers = [.. _handlers, value]; }
        }
        remove
        {
            lock (Gate)
            {
                int i = Array.IndexOf(_handlers, value);
                if (i < 0) return;
                var copy = new List<LogMessageHandler>(_handlers);
                copy.RemoveAt(i);
                _handlers = [.. copy];
            }
        }
    }

    public static void Log(object? message) => Write(ToText(message), LogType.Log, null);
    public static void LogWarning(object? message) => Write(ToText(message), LogType.Warning, null);
    public static void LogError(object? message) => Write(ToText(message), LogType.Error, null);

    /// <summary>Developer detail: every subscriber gets it, the console only with <see cref="DebugToConsole"/>.</summary>
    public static void LogDebug(object? message) => Write(ToText(message), LogType.Debug, null);

    public static void LogAssert(bool condition, object? message = null)
    {
        if (!condition) Write("Assertion failed: " + ToText(message), LogType.Assert, null);
    }

    /// <summary>
    /// The key of <see cref="Exception.Data"/> that marks an exception whose error was logged where it arose (the
    /// grouped script errors); <see cref="LogException"/> skips it, so it is not logged twice.
    /// </summary>
    public const string AlreadyLoggedKey = "GearHawks.AlreadyLogged";

    /// <summary>Logs an exception as its type and message, with the exception's own stack text.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception.Data.Contains(AlreadyLoggedKey)) return;
        Write($"{exception.GetType().Name}: {exception.Message}", LogType.Exception, exception.StackTrace ?? string.Empty);
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    private static void Write(string condition, LogType type, string? stack)
    {
        stack ??= CaptureStack();
        if (ConsoleOutput && (type != LogType.Debug || DebugToConsole))
        {
            var writer = type == LogType.Log ? Console.Out : Console.Error;
            writer.WriteLine(type == LogType.Log ? condition : $"[{type}] {condition}");
        }

        var handlers = _handlers;
        foreach (var h in handlers)
        {
            try { h(condition, stack, type); }
            catch (Exception e) when (!IsFatal(e))
            {
                if (ConsoleOutput) Console.Error.WriteLine($"log subscriber failed: {e.Message}");
            }
        }
    }

    // Skips the logging frames themselves so the text starts at the caller.
    private static string CaptureStack()
    {
        var trace = new StackTrace(3, true);
        var sb = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var m = frame.GetMethod();
            if (m is null) continue;
            sb.Append(m.DeclaringType?.FullName).Append(':').Append(m.Name).Append("()");
            var file = frame.GetFileName();
            if (file is not null) sb.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads, once, what a message's stack text needs: the stack reader and the symbol files of the calling
    /// assemblies. The first message of a process otherwise spends some 25 ms on that; the launch calls this on a
    /// worker thread before its first messages.
    /// </summary>
    public static void WarmUp() => _ = CaptureStack();

    /// <summary>Errors no frame guard may swallow: the process cannot go on after them.</summary>
    public static bool IsFatal(Exception e) => e is OutOfMemoryException or StackOverflowException or AccessViolationException;
}
