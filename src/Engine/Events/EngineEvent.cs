namespace GearHawks.Engine;

// One class per arity, because scripts and the object bridge see each as its own listener type; the listener
// bookkeeping is shared in ListenerList.

/// <summary>
/// A multicast event of a component. <c>Add</c> and <c>Remove</c> swap an immutable listener array, so
/// <c>Invoke</c> runs over a snapshot without allocating; a listener added or removed during an invoke takes
/// effect from the next one. A throwing listener is logged and the others still run.
/// Scripts subscribe with <c>obj.onHit:Add(fn)</c>.
/// </summary>
public partial class EngineEvent : IListenerSet
{
    private ListenerList<Action> _listeners;

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    public void Add(Action? listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(Action? listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke()
    {
        var snapshot = _listeners.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="EngineEvent"/>
public partial class EngineEvent<T1> : IListenerSet
{
    private ListenerList<Action<T1>> _listeners;

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    public void Add(Action<T1>? listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(Action<T1>? listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T1 a1)
    {
        var snapshot = _listeners.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a1); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="EngineEvent"/>
public partial class EngineEvent<T1, T2> : IListenerSet
{
    private ListenerList<Action<T1, T2>> _listeners;

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    public void Add(Action<T1, T2>? listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(Action<T1, T2>? listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T1 a1, T2 a2)
    {
        var snapshot = _listeners.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a1, a2); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="EngineEvent"/>
public partial class EngineEvent<T1, T2, T3> : IListenerSet
{
    private ListenerList<Action<T1, T2, T3>> _listeners;

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    public void Add(Action<T1, T2, T3>? listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(Action<T1, T2, T3>? listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        var snapshot = _listeners.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a1, a2, a3); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="EngineEvent"/>
public partial class EngineEvent<T1, T2, T3, T4> : IListenerSet
{
    private ListenerList<Action<T1, T2, T3, T4>> _listeners;

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    public void Add(Action<T1, T2, T3, T4>? listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(Action<T1, T2, T3, T4>? listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var snapshot = _listeners.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a1, a2, a3, a4); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="EngineEvent"/>
public partial class EngineEvent<T1, T2, T3, T4, T5> : IListenerSet
{
    private ListenerList<Action<T1, T2, T3, T4, T5>> _listeners;

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    public void Add(Action<T1, T2, T3, T4, T5>? listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(Action<T1, T2, T3, T4, T5>? listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var snapshot = _listeners.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a1, a2, a3, a4, a5); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="EngineEvent"/>
public partial class EngineEvent<T1, T2, T3, T4, T5, T6> : IListenerSet
{
    private ListenerList<Action<T1, T2, T3, T4, T5, T6>> _listeners;

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    public void Add(Action<T1, T2, T3, T4, T5, T6>? listener) => _listeners.Add(listener);

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(Action<T1, T2, T3, T4, T5, T6>? listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var snapshot = _listeners.Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a1, a2, a3, a4, a5, a6); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}
