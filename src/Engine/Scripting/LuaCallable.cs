namespace GearHawks.Engine.Scripting;

/// <summary>
/// A Lua function held by C#. The calls go straight through the Lua stack under the host's lock and allocate
/// nothing when they succeed; a failure comes back as a <see cref="LuaError"/> instead of an exception, so
/// per-frame callers can log it and go on.
/// </summary>
public sealed class LuaCallable : IDisposable
{
    private readonly LuaHost _host;
    private int _ref;

    internal LuaCallable(LuaHost host, int reference)
    {
        _host = host;
        _ref = reference;
    }

    ~LuaCallable() => _host.DropRef(_ref);

    /// <summary>False once disposed or once its environment closed.</summary>
    public bool IsValid => _ref > 0 && !_host.IsDisposed;

    public bool TryCall(out LuaError error)
    {
        using var scope = _host.Lock.EnterScope();
        if (!Begin(out error)) return false;
        return Finish(0, out error);
    }

    public bool TryCall<T1>(T1 a1, out LuaError error)
    {
        using var scope = _host.Lock.EnterScope();
        if (!Begin(out error)) return false;
        LuaStack.Push(_host, a1);
        return Finish(1, out error);
    }

    public bool TryCall<T1, T2>(T1 a1, T2 a2, out LuaError error)
    {
        using var scope = _host.Lock.EnterScope();
        if (!Begin(out error)) return false;
        LuaStack.Push(_host, a1);
        LuaStack.Push(_host, a2);
        return Finish(2, out error);
    }

    public bool TryCall<T1, T2, T3>(T1 a1, T2 a2, T3 a3, out LuaError error)
    {
        using var scope = _host.Lock.EnterScope();
        if (!Begin(out error)) return false;
        LuaStack.Push(_host, a1);
        LuaStack.Push(_host, a2);
        LuaStack.Push(_host, a3);
        return Finish(3, out error);
    }

    public void Dispose()
    {
        using var scope = _host.Lock.EnterScope();
        _host.Unref(_ref);
        _ref = 0;
        GC.SuppressFinalize(this);
    }

    // The message handler goes under the function and its arguments, and is found from the top (pcall takes a
    // negative index), so a call needs no read of the stack's height: after it, only the handler (and on failure
    // the error above it) is left to pop.
    private bool Begin(out LuaError error)
    {
        if (_ref <= 0 || _host.IsDisposed)
        {
            error = LuaError.Closed;
            return false;
        }
        var l = _host.Handle;
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _host.TracebackRef);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _ref);
        error = default;
        return true;
    }

    private bool Finish(int nargs, out LuaError error)
    {
        var l = _host.Handle;
        int status = LuaNative.PCallK(l, nargs, 0, -(nargs + 2), IntPtr.Zero, IntPtr.Zero);
        if (status == 0)
        {
            LuaNative.SetTop(l, -2);
            error = default;
            return true;
        }
        error = _host.ReadError();
        LuaNative.SetTop(l, -3);
        return false;
    }
}
