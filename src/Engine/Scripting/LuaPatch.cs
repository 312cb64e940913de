namespace GearHawks.Engine.Scripting;

/// <summary>
/// The bridge object held by a patch slot: one Lua function that replaces a method of a patchable class.
/// The build step writes the calls into each method's prologue:
/// <code>
/// var p = __Hotfix0_Method;
/// if (p != null) {
///     int top = p.Begin();                       // takes the host lock
///     try { p.Push(this); p.Push(a); p.Invoke(top, 2, 1); return p.Result&lt;R&gt;(top, 1); }
///     finally { p.End(top); }                    // releases it, also on failure
/// }
/// </code>
/// Not for direct use.
/// </summary>
public sealed class LuaPatch
{
    private readonly LuaHost _host;
    private int _ref;

    internal LuaPatch(LuaHost host, int functionRef, string slot, string location = "?")
    {
        _host = host;
        _ref = functionRef;
        Slot = slot;
        Location = location;
    }

    /// <summary>The slot's "Class.__HotfixN_Method" name, for messages.</summary>
    public string Slot { get; }

    /// <summary>Where the patch function was written, as "file:line".</summary>
    public string Location { get; }

    /// <summary>Takes the host lock and pushes the message handler and the function. Returns the stack mark.</summary>
    public int Begin()
    {
        _host.Lock.Enter();
        if (_ref <= 0 || _host.IsDisposed)
        {
            _host.Lock.Exit();
            throw new LuaException($"patch {Slot} was removed or its script environment closed");
        }
        var l = _host.Handle;
        int top = LuaNative.GetTop(l);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _host.TracebackRef);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _ref);
        return top;
    }

    /// <summary>Pushes one argument.</summary>
    public void Push<T>(T value) => LuaStack.Push(_host, value);

    /// <summary>Pushes nil, for arguments that cannot cross to Lua (pointers, stack-only types).</summary>
    public void PushNil() => LuaNative.PushNil(_host.Handle);

    /// <summary>
    /// Calls the function; a Lua error throws <see cref="LuaException"/> (the caller's finally releases the lock).
    /// The error is logged here, grouped when it repeats, and marked so the frame's guard does not log it again.
    /// </summary>
    public void Invoke(int top, int nargs, int nresults)
    {
        try { _host.Call(top, nargs, nresults); }
        catch (LuaException e) { throw Reported(e); }
    }

    /// <summary>
    /// Result number <paramref name="index"/> (from 1) converted to <typeparamref name="T"/>. A result of the wrong
    /// type names the patch function's file and line, since no Lua line raised it.
    /// </summary>
    public T Result<T>(int top, int index)
    {
        try { return LuaStack.To<T>(_host, top + 1 + index, $"{Location}: patch {Slot} result {index}"); }
        catch (LuaException e) { throw Reported(e); }
    }

    private LuaException Reported(LuaException e)
    {
        ScriptErrorLog.Report($"patch {Slot} err : ", new LuaError(e.Message, e.LuaTraceback));
        e.Data[EngineLog.AlreadyLoggedKey] = true;
        return e;
    }

    /// <summary>Drops the results and releases the lock.</summary>
    public void End(int top)
    {
        LuaNative.SetTop(_host.Handle, top);
        _host.Lock.Exit();
    }

    /// <summary>Called by the patch facility under the lock.</summary>
    internal void Release()
    {
        _host.Unref(_ref);
        _ref = 0;
    }
}
