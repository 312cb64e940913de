using System.Collections;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// A routine written as a Lua function: each <see cref="MoveNext"/> resumes it as a coroutine, and what it yields
/// (nil for the next frame, a <c>WaitForSeconds</c>, another routine...) is the routine's <see cref="Current"/>.
/// A patch of a routine-starting method may return a plain function; it is wrapped in one of these.
/// An error in the function is logged and ends the routine.
/// </summary>
public sealed class LuaRoutine : IEnumerator
{
    private const string StepSource = """
        local co = coroutine.create(...)
        return function()
          local ok, v = coroutine.resume(co)
          if not ok then error(v, 0) end
          return coroutine.status(co) ~= 'dead', v
        end
        """;

    private readonly LuaHost _host;
    private int _step;

    public LuaRoutine(LuaHost host, NLua.LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(function);
        _host = host;
        using var scope = host.Lock.EnterScope();
        host.ThrowIfDisposed();
        var state = host.Env.State;
        int top = state.GetTop();
        try
        {
            state.RawGetInteger(KeraLua.LuaRegistry.Index, host.TracebackRef);
            if (state.LoadString(StepSource, "=routine") != KeraLua.LuaStatus.OK) throw new LuaException(state.ToString(-1, false));
            host.PushObject(function);
            host.Call(top, 1, 1);
            _step = host.RefTop();
        }
        finally { state.SetTop(top); }
    }

    ~LuaRoutine() => _host.DropRef(_step);

    /// <summary>Wraps a Lua function of an open environment as a routine.</summary>
    public static LuaRoutine FromFunction(NLua.LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var host = LuaHost.Of(function) ?? throw new LuaException(LuaError.Closed);
        return new LuaRoutine(host, function);
    }

    public object? Current { get; private set; }

    /// <summary>True once the function raised an error (the routine then ended without finishing).</summary>
    public bool Failed { get; private set; }

    public bool MoveNext()
    {
        using var scope = _host.Lock.EnterScope();
        if (_step <= 0 || _host.IsDisposed) return false;
        var l = _host.Handle;
        int top = LuaNative.GetTop(l);
        try
        {
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, _host.TracebackRef);
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, _step);
            if (LuaNative.PCallK(l, 0, 2, top + 1, IntPtr.Zero, IntPtr.Zero) != 0)
            {
                var e = _host.ReadError();
                ScriptErrorLog.Report("lua routine err : ", e);
                Failed = true;
                Finish();
                return false;
            }
            bool alive = LuaNative.ToBoolean(l, -2) != 0;
            Current = alive ? LuaFastMembers.Detached(_host.ToObject(-1)) : null;
            if (!alive) Finish();
            return alive;
        }
        finally { LuaNative.SetTop(l, top); }
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be rewound");

    private void Finish()
    {
        _host.Unref(_step);
        _step = 0;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Conversions of patch results beyond what the object bridge does by itself.</summary>
internal static class ScriptRoutineConversion
{
    public static bool TryConvert(LuaHost host, object value, Type target, out object? converted)
    {
        if (value is NLua.LuaFunction fn && target.IsAssignableFrom(typeof(LuaRoutine)))
        {
            converted = new LuaRoutine(host, fn);
            return true;
        }
        converted = null;
        return false;
    }
}
