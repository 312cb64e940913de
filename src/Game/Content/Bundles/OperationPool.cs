namespace GearHawks.Game;

/// <summary>
/// The idle objects of one kind of bundle manager operation. <see cref="Get"/> reuses an idle one before creating a
/// new one (numbered in creation order); <see cref="Recycle"/> takes an object back once, so a second dispose of the
/// same object cannot hand it out twice. Main thread only.
/// </summary>
public sealed class OperationPool<T> where T : class
{
    private readonly Queue<T> _idle = new();
    private readonly HashSet<T> _idleSet = new(ReferenceEqualityComparer.Instance);
    private readonly Func<int, T> _create;
    private int _sequence;

    /// <param name="create">makes a new object, given its number (1 for the first).</param>
    public OperationPool(Func<int, T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>Objects waiting to be reused.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>Objects created so far.</summary>
    public int Created => _sequence;

    public T Get()
    {
        if (_idle.TryDequeue(out var item))
        {
            _idleSet.Remove(item);
            return item;
        }
        return _create(++_sequence);
    }

    /// <summary>Whether <paramref name="item"/> is waiting in the pool.</summary>
    public bool IsIdle(T item) => _idleSet.Contains(item);

    /// <summary>Takes <paramref name="item"/> back; false when it is already idle.</summary>
    public bool Recycle(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_idleSet.Add(item)) return false;
        _idle.Enqueue(item);
        return true;
    }
}
