using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Forwards the frame callbacks to the scripts' global functions "Update" (scaled and unscaled frame time),
/// "LateUpdate" and "FixedUpdate" (the fixed step). Each call goes straight through the Lua stack and allocates
/// nothing; a failing call is logged and the next frame calls again.
/// </summary>
[Patchable]
public class LuaUpdater : Behaviour
{
    private static readonly Action<string> LogToLogger = static text => Logger.LogError(text);

    private LuaCallable? _luaUpdate;
    private LuaCallable? _luaLateUpdate;
    private LuaCallable? _luaFixedUpdate;

    /// <summary>Reads the three global functions of <paramref name="luaEnv"/>; a missing one leaves its field empty.</summary>
    public void OnInit(LuaHost luaEnv) => Bind(luaEnv);

    /// <inheritdoc cref="OnInit"/>
    public void Restart(LuaHost luaEnv) => Bind(luaEnv);

    /// <summary>Drops the script functions.</summary>
    public void OnDispose()
    {
        _luaUpdate?.Dispose();
        _luaLateUpdate?.Dispose();
        _luaFixedUpdate?.Dispose();
        _luaUpdate = null;
        _luaLateUpdate = null;
        _luaFixedUpdate = null;
    }

    public override void Update()
    {
        if (_luaUpdate is not null && !_luaUpdate.TryCall(Time.DeltaTime, Time.UnscaledDeltaTime, out var e))
            ScriptErrorLog.Report("luaUpdate err : ", e, LogToLogger);
    }

    public override void LateUpdate()
    {
        if (_luaLateUpdate is not null && !_luaLateUpdate.TryCall(out var e))
            ScriptErrorLog.Report("luaLateUpdate err : ", e, LogToLogger);
    }

    public override void FixedUpdate()
    {
        if (_luaFixedUpdate is not null && !_luaFixedUpdate.TryCall(Time.FixedDeltaTime, out var e))
            ScriptErrorLog.Report("luaFixedUpdate err : ", e, LogToLogger);
    }

    public override void OnDestroy() => OnDispose();

    private void Bind(LuaHost luaEnv)
    {
        OnDispose();
        if (luaEnv is null) return;
        _luaUpdate = luaEnv.GetFunction("Update");
        _luaLateUpdate = luaEnv.GetFunction("LateUpdate");
        _luaFixedUpdate = luaEnv.GetFunction("FixedUpdate");
    }
}
