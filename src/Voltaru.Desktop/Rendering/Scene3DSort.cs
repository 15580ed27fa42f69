namespace Voltaru.Desktop.Rendering;

/// <summary>
/// An in-place sort that takes its comparer as a struct, so sorting the draw lists each frame creates
/// no delegate (the library sorts wrap an IComparer in a fresh delegate on every call).
/// </summary>
internal static class Scene3DSort
{
    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        while (items.Length > 16)
        {
            int p = Partition(items, comparer);
            // Recurse into the smaller side, loop on the larger: stack depth stays logarithmic.
            if (p < items.Length - p)
            {
                Sort(items[..p], comparer);
                items = items[(p + 1)..];
            }
            else
            {
                Sort(items[(p + 1)..], comparer);
                items = items[..p];
            }
        }
        for (int i = 1; i < items.Length; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], x) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    static int Partition<T, TComparer>(Span<T> a, TComparer c) where TComparer : struct, IComparer<T>
    {
        int hi = a.Length - 1, mid = hi / 2;
        if (c.Compare(a[mid], a[0]) < 0)
            (a[mid], a[0]) = (a[0], a[mid]);
        if (c.Compare(a[hi], a[0]) < 0)
            (a[hi], a[0]) = (a[0], a[hi]);
        if (c.Compare(a[hi], a[mid]) < 0)
            (a[hi], a[mid]) = (a[mid], a[hi]);
        (a[mid], a[hi - 1]) = (a[hi - 1], a[mid]);
        var pivot = a[hi - 1];
        int i = 0, j = hi - 1;
        while (true)
        {
            while (c.Compare(a[++i], pivot) < 0)
            {
            }
            while (c.Compare(pivot, a[--j]) < 0)
            {
            }
            if (i >= j)
                break;
            (a[i], a[j]) = (a[j], a[i]);
        }
        (a[i], a[hi - 1]) = (a[hi - 1], a[i]);
        return i;
    }
}
