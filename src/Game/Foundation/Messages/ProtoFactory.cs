namespace GearHawks.Game;

/// <summary>The registry from each battle message type to its pool.</summary>
public static class ProtoFactory
{
    private static readonly Dictionary<Type, IProtoPool> PoolMap = [];

    public static void AddProtoPool(Type type, IProtoPool pool)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(pool);
        lock (PoolMap) PoolMap[type] = pool;
    }

    /// <summary>Registers <paramref name="pool"/> unless the type already has one; true when it was added.</summary>
    public static bool TryAddProtoPool(Type type, IProtoPool pool)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(pool);
        lock (PoolMap) return PoolMap.TryAdd(type, pool);
    }

    public static void RemoveProtoPool(Type type)
    {
        lock (PoolMap) PoolMap.Remove(type);
    }

    public static void ClearProtoPool()
    {
        lock (PoolMap) PoolMap.Clear();
    }

    /// <summary>The pool registered for <paramref name="type"/>, or none.</summary>
    public static IProtoPool? GetPool(Type type)
    {
        lock (PoolMap) return PoolMap.GetValueOrDefault(type);
    }

    /// <summary>An instance from the type's pool, or none when the type has no pool.</summary>
    public static object? Get(Type type) => GetPool(type)?.Get();

    /// <summary>An instance from the type's pool, or none when the type has no pool.</summary>
    public static T? Get<T>() where T : class => GetPool(typeof(T))?.Get() as T;

    /// <summary>Hands <paramref name="data"/> to the pool of its type; objects of unregistered types are left alone.</summary>
    public static void Recycle(object? data)
    {
        if (data is null) return;
        GetPool(data.GetType())?.Recycle(data);
    }

    /// <summary>The registered pool's copy of <paramref name="data"/>.</summary>
    /// <exception cref="ArgumentException">No pool is registered for the object's type.</exception>
    public static object DeepCopy(object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pool = GetPool(data.GetType()) ?? throw new ArgumentException($"no pool for {data.GetType().Name}", nameof(data));
        return pool.DeepCopy(data);
    }

    /// <summary>Disposes every pool and empties the registry.</summary>
    public static void Dispose()
    {
        IProtoPool[] pools;
        lock (PoolMap)
        {
            pools = [.. PoolMap.Values];
            PoolMap.Clear();
        }
        foreach (var pool in pools) pool.Dispose();
    }
}
