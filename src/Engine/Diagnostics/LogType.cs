namespace GearHawks.Engine;

/// <summary>Kinds of message on the engine log stream.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
    /// <summary>Developer detail: kept off the console unless <see cref="EngineLog.DebugToConsole"/> is set.</summary>
    Debug = 5,
}
