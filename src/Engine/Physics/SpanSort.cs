namespace GearHawks.Engine;

/// <summary>
/// An in-place sort that allocates nothing: the framework's span sort boxes a struct comparer and wraps it in a
/// delegate on every call. Insertion sort for the short lists queries usually produce, heap sort beyond.
/// </summary>
internal static class SpanSort
{
    public static void Sort<T, TOrder>(Span<T> items, TOrder order) where TOrder : struct, IComparer<T>
    {
        if (items.Length <= 24)
        {
            for (int i = 1; i < items.Length; i++)
            {
                var v = items[i];
                int j = i - 1;
                while (j >= 0 && order.Compare(items[j], v) > 0)
                {
                    items[j + 1] = items[j];
                    j--;
                }
                items[j + 1] = v;
            }
            return;
        }
        int n = items.Length;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(items, i, n, order);
        for (int end = n - 1; end > 0; end--)
        {
            (items[0], items[end]) = (items[end], items[0]);
            SiftDown(items, 0, end, order);
        }
    }

    private static void SiftDown<T, TOrder>(Span<T> items, int root, int count, TOrder order) where TOrder : struct, IComparer<T>
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= count) return;
            if (child + 1 < count && order.Compare(items[child], items[child + 1]) < 0) child++;
            if (order.Compare(items[root], items[child]) >= 0) return;
            (items[root], items[child]) = (items[child], items[root]);
            root = child;
        }
    }
}
