namespace GearHawks.Game;

/// <summary>
/// The base of every battle message pool: a queue of idle, cleared instances capped at <see cref="POOL_SIZE_LIMIT"/>.
/// Shared between threads: taking, the enqueue step of recycling and disposing hold <see cref="mutex"/>; clearing and
/// recycling children happen before, on the calling thread. An instance must not be recycled twice.
/// </summary>
public abstract class ProtoPoolBase<T> : IProtoPool where T : class, new()
{
    /// <summary>The most idle instances a pool holds.</summary>
    public const int POOL_SIZE_LIMIT = 1000;

#pragma warning disable IDE1006 // name the subclasses share
    protected readonly object mutex = new();
    protected readonly Queue<T> pool = new(32);
#pragma warning restore IDE1006

    public int IdleCount
    {
        get { lock (mutex) return pool.Count; }
    }

    public virtual object Get()
    {
        lock (mutex)
        {
            if (pool.Count > 0) return pool.Dequeue();
        }
        return new T();
    }

    public virtual void Recycle(object? data)
    {
        if (data is not T typed) return;
        RecycleChildren(typed);
        ClearData(typed);
        lock (mutex)
        {
            if (pool.Count < POOL_SIZE_LIMIT) pool.Enqueue(typed);
        }
    }

    public virtual void ClearData(T data) => ClearNetData(data);

    public virtual void Dispose()
    {
        lock (mutex) pool.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives the nested messages and buffers of <paramref name="data"/> back to their pools.</summary>
    public abstract void RecycleChildren(T data);

    /// <summary>Resets every field of <paramref name="data"/>.</summary>
    public abstract void ClearNetData(T data);

    public virtual object DeepCopy(object? data) => throw new NotImplementedException("not implemented");
}
