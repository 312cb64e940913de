using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Orders hit records by their distance from the cast origin, nearest first. Equal distances keep no defined order.</summary>
public sealed class RaycastHitComparer : IComparer<RaycastHit>
{
    /// <summary>The shared instance; the comparer has no state.</summary>
    public static readonly RaycastHitComparer Instance = new();

    public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);

    /// <summary>Sorts the first <paramref name="count"/> records in place. Hit buffers hold at most 20 records, so an
    /// insertion sort is the fastest choice, and unlike <see cref="Array.Sort{T}(T[], int, int, IComparer{T})"/> it
    /// allocates nothing.</summary>
    internal static void Sort(RaycastHit[] hits, int count)
    {
        count = Math.Min(count, hits.Length);
        for (int i = 1; i < count; i++)
        {
            var item = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > item.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = item;
        }
    }
}
