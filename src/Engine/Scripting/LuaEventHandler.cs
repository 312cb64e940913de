using System.Reflection;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// The Lua side of a component event listener. When a script writes <c>obj.onHit:Add(fn)</c>, the object bridge
/// turns <c>fn</c> into one of these (registered per listener type by <see cref="LuaEventHandlers"/>), and each
/// raise calls the function straight through the Lua stack under the host lock: numbers, booleans and enums are
/// pushed as values, a vector, rotation or other struct as a userdata with a pooled box of its own, and objects
/// through a weak cache
/// of their userdata (see <see cref="LuaStack.PushArgument{T}"/>).
/// An error in the function is logged with its file, line and traceback; the other listeners still run.
/// </summary>
public abstract class LuaEventHandlerBase : NLua.Method.LuaDelegate
{
    private LuaHost? _host;
    private int _ref;
    private string? _where;

    /// <summary>Binds a listener made by the typed members straight from a Lua function: <paramref name="reference"/>
    /// is the host's registry reference to it, owned from now on by this listener.</summary>
    internal void Bind(LuaHost host, int reference)
    {
        _host = host;
        _ref = reference;
    }

    /// <summary>The listener as the delegate type it is registered for.</summary>
    internal abstract Delegate AsDelegate();

    /// <summary>
    /// Told of every event raised to a script, with its arguments, before the script's function runs (the battle
    /// hash folds them); none when nobody asks. Set and read on the frame loop's thread only.
    /// </summary>
    public static IScriptEventWitness? Witness { get; set; }

    /// <summary>What each argument keeps between raises: a struct argument's pool, an object's weak cache of its userdata.</summary>
    private protected readonly ArgumentBox[] Boxes;

    private protected LuaEventHandlerBase(int arity) => Boxes = arity == 0 ? [] : new ArgumentBox[arity];

    ~LuaEventHandlerBase()
    {
        _host?.DropRef(_ref);
        foreach (var b in Boxes) _host?.DropRef(b.Ref);
    }

    /// <summary>An argument's cache (a struct's pool or a weak reference to the last object) and its registry reference.</summary>
    private protected struct ArgumentBox
    {
        public object? Box;
        public int Ref;
    }

    /// <summary>Takes the lock and pushes the handler and the function. False when the environment is gone.</summary>
    private protected bool Begin(out LuaHost host, out int top)
    {
        top = 0;
        host = _host ?? Resolve()!;
        if (host is null) return false;
        host.Lock.Enter();
        if (host.IsDisposed || _ref <= 0)
        {
            host.Lock.Exit();
            return false;
        }
        var l = host.Handle;
        top = LuaNative.GetTop(l);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, host.TracebackRef);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _ref);
        return true;
    }

    /// <summary>The witness, told that this listener's function is about to be called; null when there is none.</summary>
    private protected IScriptEventWitness? Witnessed(LuaHost host)
    {
        var w = Witness;
        if (w is null) return null;
        try
        {
            // Where the function was written names the event for the witness; looked up once per listener.
            _where ??= Function is { } fn ? host.DescribeFunction(fn) : _ref > 0 ? host.DescribeFunction(_ref) : "?";
            w.Raised(_where);
            return w;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            EngineLog.LogException(e);
            return null;
        }
    }

    /// <summary>Calls with the pushed arguments, logs a failure, restores the stack and releases the lock.</summary>
    private protected static void Finish(LuaHost host, int top, int nargs)
    {
        var l = host.Handle;
        try
        {
            if (LuaNative.PCallK(l, nargs, 0, top + 1, IntPtr.Zero, IntPtr.Zero) != 0)
            {
                var e = host.ReadError();
                ScriptErrorLog.Report("event handler err : ", e);
            }
        }
        finally
        {
            LuaNative.SetTop(l, top);
            host.Lock.Exit();
        }
    }

    private LuaHost? Resolve()
    {
        var fn = Function;
        if (fn is null) return null;
        var host = LuaHost.Of(fn);
        if (host is null) return null;
        using var scope = host.Lock.EnterScope();
        if (host.IsDisposed) return null;
        host.PushObject(fn);
        _ref = host.RefTop();
        _host = host;
        return host;
    }

    /// <summary>Whether both listeners call the same Lua function, so a second conversion of it removes the first.</summary>
    internal bool SameFunction(LuaEventHandlerBase other)
    {
        var host = _host ?? Resolve();
        var otherHost = other._host ?? other.Resolve();
        if (host is null || !ReferenceEquals(host, otherHost)) return false;
        using var scope = host.Lock.EnterScope();
        if (host.IsDisposed) return false;
        var l = host.Handle;
        int top = LuaNative.GetTop(l);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, _ref);
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, other._ref);
        bool same = LuaNative.RawEqual(l, -1, -2) != 0;
        LuaNative.SetTop(l, top);
        return same;
    }
}

/// <inheritdoc cref="LuaEventHandlerBase"/>
public sealed class LuaEventHandler : LuaEventHandlerBase
{
    public LuaEventHandler() : base(0) { }

    internal override Delegate AsDelegate() => new Action(CallFunction);

    /// <summary>Called by the event; the name is the one the object bridge binds listeners to.</summary>
    public void CallFunction()
    {
        if (!Begin(out var host, out int top)) return;
        Witnessed(host);
        Finish(host, top, 0);
    }
}

/// <inheritdoc cref="LuaEventHandlerBase"/>
public sealed class LuaEventHandler<T1> : LuaEventHandlerBase
{
    public LuaEventHandler() : base(1) { }

    internal override Delegate AsDelegate() => new Action<T1>(CallFunction);

    /// <summary>Called by the event; the name is the one the object bridge binds listeners to.</summary>
    public void CallFunction(T1 a1)
    {
        if (!Begin(out var host, out int top)) return;
        if (Witnessed(host) is { } w)
        {
            w.Argument(a1);
        }
        LuaStack.PushArgument(host, a1, ref Boxes[0].Box, ref Boxes[0].Ref);
        Finish(host, top, 1);
    }
}

/// <inheritdoc cref="LuaEventHandlerBase"/>
public sealed class LuaEventHandler<T1, T2> : LuaEventHandlerBase
{
    public LuaEventHandler() : base(2) { }

    internal override Delegate AsDelegate() => new Action<T1, T2>(CallFunction);

    /// <summary>Called by the event; the name is the one the object bridge binds listeners to.</summary>
    public void CallFunction(T1 a1, T2 a2)
    {
        if (!Begin(out var host, out int top)) return;
        if (Witnessed(host) is { } w)
        {
            w.Argument(a1);
            w.Argument(a2);
        }
        LuaStack.PushArgument(host, a1, ref Boxes[0].Box, ref Boxes[0].Ref);
        LuaStack.PushArgument(host, a2, ref Boxes[1].Box, ref Boxes[1].Ref);
        Finish(host, top, 2);
    }
}

/// <inheritdoc cref="LuaEventHandlerBase"/>
public sealed class LuaEventHandler<T1, T2, T3> : LuaEventHandlerBase
{
    public LuaEventHandler() : base(3) { }

    internal override Delegate AsDelegate() => new Action<T1, T2, T3>(CallFunction);

    /// <summary>Called by the event; the name is the one the object bridge binds listeners to.</summary>
    public void CallFunction(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var host, out int top)) return;
        if (Witnessed(host) is { } w)
        {
            w.Argument(a1);
            w.Argument(a2);
            w.Argument(a3);
        }
        LuaStack.PushArgument(host, a1, ref Boxes[0].Box, ref Boxes[0].Ref);
        LuaStack.PushArgument(host, a2, ref Boxes[1].Box, ref Boxes[1].Ref);
        LuaStack.PushArgument(host, a3, ref Boxes[2].Box, ref Boxes[2].Ref);
        Finish(host, top, 3);
    }
}

/// <inheritdoc cref="LuaEventHandlerBase"/>
public sealed class LuaEventHandler<T1, T2, T3, T4> : LuaEventHandlerBase
{
    public LuaEventHandler() : base(4) { }

    internal override Delegate AsDelegate() => new Action<T1, T2, T3, T4>(CallFunction);

    /// <summary>Called by the event; the name is the one the object bridge binds listeners to.</summary>
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(out var host, out int top)) return;
        if (Witnessed(host) is { } w)
        {
            w.Argument(a1);
            w.Argument(a2);
            w.Argument(a3);
            w.Argument(a4);
        }
        LuaStack.PushArgument(host, a1, ref Boxes[0].Box, ref Boxes[0].Ref);
        LuaStack.PushArgument(host, a2, ref Boxes[1].Box, ref Boxes[1].Ref);
        LuaStack.PushArgument(host, a3, ref Boxes[2].Box, ref Boxes[2].Ref);
        LuaStack.PushArgument(host, a4, ref Boxes[3].Box, ref Boxes[3].Ref);
        Finish(host, top, 4);
    }
}

/// <inheritdoc cref="LuaEventHandlerBase"/>
public sealed class LuaEventHandler<T1, T2, T3, T4, T5> : LuaEventHandlerBase
{
    public LuaEventHandler() : base(5) { }

    internal override Delegate AsDelegate() => new Action<T1, T2, T3, T4, T5>(CallFunction);

    /// <summary>Called by the event; the name is the one the object bridge binds listeners to.</summary>
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(out var host, out int top)) return;
        if (Witnessed(host) is { } w)
        {
            w.Argument(a1);
            w.Argument(a2);
            w.Argument(a3);
            w.Argument(a4);
            w.Argument(a5);
        }
        LuaStack.PushArgument(host, a1, ref Boxes[0].Box, ref Boxes[0].Ref);
        LuaStack.PushArgument(host, a2, ref Boxes[1].Box, ref Boxes[1].Ref);
        LuaStack.PushArgument(host, a3, ref Boxes[2].Box, ref Boxes[2].Ref);
        LuaStack.PushArgument(host, a4, ref Boxes[3].Box, ref Boxes[3].Ref);
        LuaStack.PushArgument(host, a5, ref Boxes[4].Box, ref Boxes[4].Ref);
        Finish(host, top, 5);
    }
}

/// <inheritdoc cref="LuaEventHandlerBase"/>
public sealed class LuaEventHandler<T1, T2, T3, T4, T5, T6> : LuaEventHandlerBase
{
    public LuaEventHandler() : base(6) { }

    internal override Delegate AsDelegate() => new Action<T1, T2, T3, T4, T5, T6>(CallFunction);

    /// <summary>Called by the event; the name is the one the object bridge binds listeners to.</summary>
    public void CallFunction(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Begin(out var host, out int top)) return;
        if (Witnessed(host) is { } w)
        {
            w.Argument(a1);
            w.Argument(a2);
            w.Argument(a3);
            w.Argument(a4);
            w.Argument(a5);
            w.Argument(a6);
        }
        LuaStack.PushArgument(host, a1, ref Boxes[0].Box, ref Boxes[0].Ref);
        LuaStack.PushArgument(host, a2, ref Boxes[1].Box, ref Boxes[1].Ref);
        LuaStack.PushArgument(host, a3, ref Boxes[2].Box, ref Boxes[2].Ref);
        LuaStack.PushArgument(host, a4, ref Boxes[3].Box, ref Boxes[3].Ref);
        LuaStack.PushArgument(host, a5, ref Boxes[4].Box, ref Boxes[4].Ref);
        LuaStack.PushArgument(host, a6, ref Boxes[5].Box, ref Boxes[5].Ref);
        Finish(host, top, 6);
    }
}

/// <summary>Registers the Lua listener types for the component events of an assembly.</summary>
internal static class LuaEventHandlers
{
    private static readonly Type[] Events =
    [
        typeof(EngineEvent), typeof(EngineEvent<>), typeof(EngineEvent<,>), typeof(EngineEvent<,,>),
        typeof(EngineEvent<,,,>), typeof(EngineEvent<,,,,>), typeof(EngineEvent<,,,,,>),
    ];

    private static readonly Type[] Actions =
    [
        typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>),
        typeof(Action<,,,,,>),
    ];

    private static readonly Type[] Handlers =
    [
        typeof(LuaEventHandler), typeof(LuaEventHandler<>), typeof(LuaEventHandler<,>), typeof(LuaEventHandler<,,>),
        typeof(LuaEventHandler<,,,>), typeof(LuaEventHandler<,,,,>), typeof(LuaEventHandler<,,,,,>),
    ];

    /// <summary>Registers the listener types of <paramref name="assembly"/>'s events with the bridge, and adds each
    /// to <paramref name="listeners"/> (from the delegate type to the listener type).</summary>
    public static void RegisterFor(NLua.Lua env, Assembly assembly, Dictionary<Type, Type> listeners)
    {
        InstallListenerMatch();
        env.RegisterLuaDelegateType(typeof(Action), typeof(LuaEventHandler));
        listeners.TryAdd(typeof(Action), typeof(LuaEventHandler));
        foreach (var (action, handler) in AssemblyScan.Of(assembly).EventHandlers)
        {
            env.RegisterLuaDelegateType(action, handler);
            listeners.TryAdd(action, handler);
        }
    }

    /// <summary>Adds the delegate and handler types for <paramref name="type"/> when it is a component event type not seen before.</summary>
    internal static void AddEventType(Type type, HashSet<Type> seen, List<(Type, Type)> found)
    {
        for (var b = type; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (!b.IsGenericType || b.ContainsGenericParameters) continue;
            int arity = Array.IndexOf(Events, b.GetGenericTypeDefinition());
            if (arity < 1 || arity > 6) continue;
            if (!seen.Add(b)) return;
            var args = b.GetGenericArguments();
            found.Add((Actions[arity].MakeGenericType(args), Handlers[arity].MakeGenericType(args)));
            return;
        }
    }

    /// <summary>
    /// Lets <see cref="EngineEvent"/>.Remove find a listener by its Lua function: the bridge makes a new delegate
    /// each time a script passes a function, so equal delegates alone would never match.
    /// </summary>
    internal static void InstallListenerMatch()
        => ListenerMatch.SameTarget ??= static (a, b)
            => a.Target is LuaEventHandlerBase x && b.Target is LuaEventHandlerBase y && x.SameFunction(y);
}
