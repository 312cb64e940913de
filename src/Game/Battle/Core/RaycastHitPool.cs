using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The pool of hit buffers for the casts that collect every hit (flamer and laser flights, guardians). A first-in
/// first-out queue without upper bound; buffers come back as they were, never cleared. Main thread only: every user
/// gives its buffer back in the frame in which it took it.
/// </summary>
public static class RaycastHitPool
{
    /// <summary>Records in each buffer: such a cast reports at most this many hits.</summary>
    public const int BUFFER_SIZE = 20;

    private static readonly Queue<RaycastHit[]> Pool = new();

    /// <summary>The oldest pooled buffer, or a new one of 20 records when the pool is empty.</summary>
    public static RaycastHit[] GetRaycastHitBuff() => Pool.Count > 0 ? Pool.Dequeue() : new RaycastHit[BUFFER_SIZE];

    /// <summary>Puts a buffer back at the end of the queue.</summary>
    public static void RecycleRaycastHit(RaycastHit[] raycast)
    {
        if (raycast is null)
        {
            // Queued, a null would later be handed out as a buffer.
            Logger.LogError("RaycastHitPool.RecycleRaycastHit: null buffer ignored");
            return;
        }
        Pool.Enqueue(raycast);
    }

    internal static int Count => Pool.Count;

    /// <summary>Empties the pool. For tests.</summary>
    internal static void Clear() => Pool.Clear();
}
