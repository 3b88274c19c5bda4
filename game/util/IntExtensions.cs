namespace Tavisk;

/// <summary>Counting loops.</summary>
public static class IntExtensions
{
    /// <summary>Calls <paramref name="act"/> with 0 to <paramref name="n"/> − 1.</summary>
    public static void Times(this int n, Action<int> act)
    {
        ArgumentNullException.ThrowIfNull(act);
        for (int i = 0; i < n; i++)
            act(i);
    }
}
