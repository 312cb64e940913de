using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Orders hit records as the engine's buffered casts already return them: nearest first by the distance from the cast
/// origin, and at equal distance the collider with the lower instance id first (an empty record after any collider).
/// </summary>
public sealed class RaycastHitComparer : IComparer<RaycastHit>
{
    /// <summary>The shared instance; the comparer has no state.</summary>
    public static readonly RaycastHitComparer Instance = new();

    public int Compare(RaycastHit x, RaycastHit y)
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : IdOf(x).CompareTo(IdOf(y));
    }

    private static int IdOf(in RaycastHit hit) => hit.Collider is { } c ? c.InstanceId : int.MaxValue;

    /// <summary>Sorts the first <paramref name="count"/> records in place, for hits gathered from more than one cast.
    /// Hit buffers hold at most 20 records, so an insertion sort is the fastest choice, and unlike
    /// <see cref="Array.Sort{T}(T[], int, int, IComparer{T})"/> it allocates nothing.</summary>
    internal static void Sort(RaycastHit[] hits, int count)
    {
        count = Math.Min(count, hits.Length);
        for (int i = 1; i < count; i++)
        {
            var item = hits[i];
            int j = i - 1;
            while (j >= 0 && Instance.Compare(hits[j], item) > 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = item;
        }
    }
}
