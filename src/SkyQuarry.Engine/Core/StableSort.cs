namespace SkyQuarry.Engine;

/// <summary>
/// An insertion sort for the short lists of the per-frame paths (hits of one ray, canvases, cameras):
/// allocation-free, and stable, so equal keys keep the order they came in.
/// </summary>
internal static class StableSort
{
    public static void Sort<T, TKey>(Span<T> items, TKey key) where TKey : struct, ISortKey<T>
    {
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var k = key.Of(item);
            var j = i - 1;
            while (j >= 0 && key.Of(items[j]) > k)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
