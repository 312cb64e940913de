using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Hooks the engine's log stream into the error report, drives the report flush every second, and carries log
/// calls from worker threads to the main thread.
/// </summary>
[Patchable]
public sealed class LoggerHelper : MonoSingleton<LoggerHelper>
{
#pragma warning disable CA1707, CA1708 // script-facing names
    public enum LOG_TYPE
    {
        LOG = 0,
        LOG_ERR = 1,
    }
#pragma warning restore CA1707, CA1708

    /// <summary>One line handed over from another thread.</summary>
#pragma warning disable IDE1006, CA1051
    public struct log_info
    {
        public LOG_TYPE type;
        public string msg;
    }
#pragma warning restore IDE1006, CA1051

    // Guards backList and the swap; writers on other threads take it too.
    private readonly object _backGate = new();
    private List<log_info> _backList = new(100);
    private List<log_info> _frontList = new(100);
    // The engine's log has one hook, owned by the newest helper: a helper left over from an earlier scene would
    // otherwise hook it a second time and turn every engine error into two report lines.
    private static LoggerHelper? _hookOwner;

    /// <summary>
    /// The hook and the timer are installed whatever the report address is now: the address is read at every
    /// flush, so one set later by the scripts still gets the errors.
    /// </summary>
    protected override void Init()
    {
        if (_hookOwner is null) EngineLog.MessageReceived += LogHandler;
        _hookOwner = this;
        InvokeRepeating(nameof(CheckReport), 1f, 1f);
    }

    private static void LogHandler(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
            Logger.LogError(condition + " \n" + stackTrace);
    }

    private void CheckReport() => Logger.CheckReportError();

    /// <summary>Queues a line for the main thread; any thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        lock (_backGate) _backList.Add(new log_info { type = type, msg = msg });
    }

    /// <summary>Hands the line to the running helper, or straight to the report list when there is none yet.</summary>
    internal static void LogToMainThreadSafe(LOG_TYPE type, string msg)
    {
        var helper = mInstance;
        if (helper is not null && helper.IsAlive)
        {
            helper.LogToMainThread(type, msg);
            return;
        }
        if (type == LOG_TYPE.LOG_ERR) Logger.LogError(msg);
    }

    public override void Update()
    {
        lock (_backGate)
        {
            if (_backList.Count == 0) return;
            (_backList, _frontList) = (_frontList, _backList);
        }
        for (int i = 0; i < _frontList.Count; i++)
            if (_frontList[i].type == LOG_TYPE.LOG_ERR) Logger.LogError(_frontList[i].msg);
        _frontList.Clear();
    }

    public override void Dispose()
    {
        lock (_backGate) _backList.Clear();
        _frontList.Clear();
        base.Dispose();
    }

    public override void OnDestroy()
    {
        if (_hookOwner != this) return;
        EngineLog.MessageReceived -= LogHandler;
        _hookOwner = null;
    }
}
