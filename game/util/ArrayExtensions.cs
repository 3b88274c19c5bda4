namespace Tavisk;

/// <summary>Searches and loops over arrays.</summary>
public static class ArrayExtensions
{
    /// <summary>The first index whose element matches, or −1.</summary>
    public static int FindIndex<T>(this T[] array, Predicate<T> match) => Array.FindIndex(array, match);

    public static int FindIndex<T>(this T[] array, int startIndex, Predicate<T> match) => Array.FindIndex(array, startIndex, match);

    public static int FindIndex<T>(this T[] array, int startIndex, int count, Predicate<T> match) => Array.FindIndex(array, startIndex, count, match);

    /// <summary>The first matching index, or −1; <paramref name="act"/> is called with the index only when one is found.</summary>
    public static int FindIndex<T>(this T[] array, Predicate<T> match, Action<int> act)
    {
        ArgumentNullException.ThrowIfNull(act);
        int index = Array.FindIndex(array, match);
        if (index >= 0)
            act(index);
        return index;
    }

    public static void ForEach<T>(this T[] array, Action<T> action) => Array.ForEach(array, action);

    public static void ForEach<T>(this T[] array, Action<T, int> action)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(action);
        for (int i = 0; i < array.Length; i++)
            action(array[i], i);
    }
}
