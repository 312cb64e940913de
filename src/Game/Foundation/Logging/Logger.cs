using System.Diagnostics;
using System.Globalization;
using System.Text;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The error channel of the whole program. <see cref="LogError"/> collects a report line, with the player's
/// context, for the error report server, and writes nothing to the console; <c>Log</c> writes to the console. Every entry point is safe to
/// call from any thread.
/// </summary>
public static partial class Logger
{
    /// <summary>The most report lines kept while none can be sent; the oldest are dropped first.</summary>
    public const int MaxPendingErrors = 1000;

    private const string LineFormat = "clientversion:{0} uid: {1} device:{2} ip:{3} platname:{4} platChannel:{5} scenename:{6} debug_build_ver:{7} \n {8} ";

    private static readonly object ErrorGate = new();
    private static readonly List<string> ErrorList = [];
    private static readonly StringBuilder LineBuilder = new();
    private static volatile bool _canTakeError = true;
    private static int _counter;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(15);

    // Set while a report line gathers its context. The device id and model may log when they fail (an unwritable
    // data folder, say); such a line is queued without the context instead of asking for it again.
    [ThreadStatic] private static bool _inContext;

#pragma warning disable CA2211, IDE1006 // script-facing context fields, set by scripts
    public static string clientVerstion = string.Empty;
    public static string loginUid = string.Empty;
    public static string localIP = string.Empty;
    public static string platName = string.Empty;
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "RUX_ALPHA_1";
    public static string platChannel = "outnet";
#pragma warning restore CA2211, IDE1006

    /// <summary>The device model and unique id that report lines carry; set by the platform layer.</summary>
    public static Func<string> DeviceModel { get; set; } = static () => DeviceInfo.Model;
    public static Func<string> DeviceUniqueIdentifier { get; set; } = static () => DeviceInfo.UniqueIdentifier;

    /// <summary>Number of lines dropped because the pending list was full.</summary>
    public static long DroppedErrorCount { get; private set; }

    /// <summary>Report lines waiting to be sent.</summary>
    public static IReadOnlyList<string> PendingErrors
    {
        get { lock (ErrorGate) return [.. ErrorList]; }
    }

    /// <summary>The messages of the pending report lines, without the player context. For tests and diagnostics.</summary>
    internal static IReadOnlyList<string> PendingMessages
    {
        get
        {
            var lines = PendingErrors;
            var result = new string[lines.Count];
            for (int i = 0; i < lines.Count; i++) result[i] = MessageOf(lines[i]);
            return result;
        }
    }

    // The context comes first and ends at the first " \n "; the message follows with one trailing space.
    private static string MessageOf(string line)
    {
        int at = line.IndexOf(" \n ", StringComparison.Ordinal);
        if (at < 0 || !line.StartsWith("clientversion:", StringComparison.Ordinal)) return line;
        var msg = line[(at + 3)..];
        return msg.EndsWith(' ') ? msg[..^1] : msg;
    }

    /// <summary>Milliseconds since the logger was first used.</summary>
    public static long Watch => Clock.ElapsedMilliseconds;

#pragma warning disable IDE1006 // script-facing diagnostic readers
    /// <summary>Seconds since the logger was first used.</summary>
    public static double useTime => Clock.Elapsed.TotalSeconds;

    /// <summary>Managed memory in use, in megabytes.</summary>
    public static double useMemory => GC.GetTotalMemory(false) / (1024.0 * 1024.0);
#pragma warning restore IDE1006

    /// <summary>Queues a report line for <paramref name="s"/> (formatted with <paramref name="p"/> when given).</summary>
    public static void LogError(string s, params object?[]? p)
    {
        var msg = Format(s, p);
        if (string.IsNullOrEmpty(msg)) return;
        string line = msg;
        if (!_inContext)
        {
            _inContext = true;
            try
            {
                line = string.Format(CultureInfo.InvariantCulture, LineFormat, clientVerstion, loginUid,
                    DeviceModel() + "/" + DeviceUniqueIdentifier(), localIP, platName, platChannel, sceneName, DEBUG_BUILD_VER, msg);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                line = msg;
            }
            finally
            {
                _inContext = false;
            }
        }
        lock (ErrorGate)
        {
            if (ErrorList.Count >= MaxPendingErrors)
            {
                ErrorList.RemoveAt(0);
                DroppedErrorCount++;
            }
            ErrorList.Add(line);
        }
        // Developers see the line on the engine log, off the console unless debug output is on; it keeps its label.
        EngineLog.LogDebug(ErrorLabel + msg);
    }

    /// <summary>The label of a report line's echo on the engine log.</summary>
    public const string ErrorLabel = "[error] ";

#pragma warning disable RS0030 // log time stamps
    /// <summary>Writes the local date and time, " -- " and the message to the console.</summary>
    public static void Log(string s, params object?[]? p)
        => EngineLog.Log(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " -- " + Format(s, p));
#pragma warning restore RS0030

    public static void Log(object? o) => EngineLog.Log(o);

    /// <summary>Hands a console line to the main thread; safe from any thread.</summary>
    public static void LogToMainThread(string s, params object?[]? p)
        => LoggerHelper.LogToMainThreadSafe(LoggerHelper.LOG_TYPE.LOG, Format(s, p));

    /// <summary>Hands an error line to the main thread; safe from any thread.</summary>
    public static void LogErrorToMainThread(string s, params object?[]? p)
        => LoggerHelper.LogToMainThreadSafe(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));

    public static void Assert(bool condition, string s, params object?[]? p)
    {
        if (!condition) LogError("Assert failed! Message:\n" + Format(s, p));
    }

    /// <summary>The current call stack, one "method file:line" line per frame.</summary>
    public static string LogStackTrace(string str)
    {
        var text = new StringBuilder(str ?? string.Empty);
        foreach (var frame in new StackTrace(1, true).GetFrames())
        {
            var m = frame.GetMethod();
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}\r\n", m is null ? "?" : m.DeclaringType?.Name + "." + m.Name,
                frame.GetFileName() is { } f ? f + ":" + frame.GetFileLineNumber().ToString(CultureInfo.InvariantCulture) : string.Empty);
        }
        return text.ToString();
    }

    /// <summary>
    /// The flush timer tick, once a second: every fifth tick, unless an upload is in flight, all pending lines go
    /// to the report address in one plain-text POST. The address is read at each flush; while none is set the
    /// lines stay queued.
    /// </summary>
    public static void CheckReportError()
    {
        _counter++;
        if (_counter % 5 != 0) { WrapCounter(); return; }
        if (!_canTakeError) { WrapCounter(); return; }
        string url = URLSetting.REPORT_ERROR_URL ?? string.Empty;
        if (string.IsNullOrEmpty(url)) { WrapCounter(); return; }
        string body;
        lock (ErrorGate)
        {
            if (ErrorList.Count == 0) { WrapCounter(); return; }
            _canTakeError = false;
            _counter = 0;
            LineBuilder.Clear();
            foreach (var line in ErrorList) LineBuilder.Append(line).Append(" | \n");
            body = LineBuilder.ToString();
            ErrorList.Clear();
        }
        if (body.Length == 0) { _canTakeError = true; return; }
        _ = UploadAsync(url, body);
    }

    private static void WrapCounter()
    {
        if (_counter > 1000) _counter = 0;
    }

    // The response is ignored, and a failed upload is not retried: its lines are gone.
    private static async Task UploadAsync(string url, string body)
    {
        try
        {
            using var timeout = new CancellationTokenSource(UploadTimeout);
            using var content = new StringContent(body, Encoding.UTF8, "text/plain");
            using var response = await SharedHttp.Client.PostAsync(new Uri(url), content, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogWarning("error report upload failed: " + e.Message);
        }
        finally
        {
            _canTakeError = true;
        }
    }

    /// <summary>Whether no upload is in flight.</summary>
    internal static bool CanTakeError => _canTakeError;

    internal static string Format(string s, object?[]? p)
    {
        if (p is null || p.Length == 0) return s ?? string.Empty;
        try { return string.Format(CultureInfo.InvariantCulture, s, p); }
        catch (FormatException) { return s; }
    }

    /// <summary>Drops pending report lines and the flush state. For tests.</summary>
    internal static void ClearPending()
    {
        lock (ErrorGate)
        {
            ErrorList.Clear();
            _counter = 0;
            DroppedErrorCount = 0;
        }
        _canTakeError = true;
    }
}
