namespace Tavisk;

/// <summary>List resizing, a stable sort and download-object disposal.</summary>
public static class Utility
{
    /// <summary>
    /// Grows the list by repeating its last element (or empty values when it is empty), or
    /// shrinks it from the end.
    /// </summary>
    public static void Resize<T>(List<T?> list, int size)
    {
        ArgumentNullException.ThrowIfNull(list);
        Resize(list, size, list.Count > 0 ? list[^1] : default);
    }

    /// <summary>Grows the list with <paramref name="defaultValue"/>, or shrinks it from the end.</summary>
    public static void Resize<T>(List<T> list, int size, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (size < list.Count)
        {
            list.RemoveRange(size, list.Count - size);
            return;
        }

        list.Capacity = Math.Max(list.Capacity, size);
        while (list.Count < size)
            list.Add(defaultValue);
    }

    /// <summary>Insertion sort: equal elements keep their order.</summary>
    public static void StableSort<T>(IList<T> list, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(comparison);
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= 0 && comparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    /// <summary>Releases a download object, if there is one.</summary>
    public static void DisposeWWW(IDisposable? www) => www?.Dispose();
}
