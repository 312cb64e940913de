namespace GearHawks.Engine;

/// <summary>
/// The listener array every <see cref="EngineEvent"/> arity keeps. <see cref="Add"/> and <see cref="Remove"/> swap
/// an immutable array, so an invoke runs over a snapshot without allocating, and a listener added or removed during
/// an invoke takes effect from the next one.
/// </summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? _items;

    /// <summary>The current listeners; never changed in place.</summary>
    public readonly TDelegate[] Snapshot => _items ?? [];

    public readonly int Count => _items?.Length ?? 0;

    public void Add(TDelegate? listener)
    {
        if (listener is null) return;
        var old = Snapshot;
        var next = new TDelegate[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = listener;
        _items = next;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public bool Remove(TDelegate? listener)
    {
        if (listener is null) return false;
        var old = Snapshot;
        int i = old.Length - 1;
        while (i >= 0 && !ListenerMatch.Same(old[i], listener)) i--;
        if (i < 0) return false;
        var next = new TDelegate[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _items = next;
        return true;
    }

    public void Clear() => _items = null;
}

/// <summary>
/// When two listeners count as the same for a remove. Equal delegates always do; a host that wraps its own functions
/// in fresh delegates (the script host makes a new one each time a script passes a function) installs
/// <see cref="SameTarget"/> so that passing the same function again removes the first registration.
/// </summary>
public static class ListenerMatch
{
    /// <summary>An extra test for delegates that are not equal; installed by the script host.</summary>
    public static Func<Delegate, Delegate, bool>? SameTarget { get; set; }

    public static bool Same(Delegate registered, Delegate listener)
        => registered.Equals(listener) || (SameTarget is { } same && same(registered, listener));
}
