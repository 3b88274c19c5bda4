/*
 * Checks the plain collection and callback helpers: resizing, stable sorting, the two-key
 * dictionary and the small delegate and array extensions. None of it needs an engine host, so the
 * tests work on ordinary lists and arrays and share no state.
 */
namespace Tavisk.Game.Tests.Util;

public class CollectionUtilTests
{
    /// <summary>
    /// Growing copies the last element, so [a, b] at size 4 becomes [a, b, b, b]. An empty list has
    /// no last element and is filled with null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 3, new string?[] { null, null, null })]
    [InlineData(new[] { "a", "b" }, 4, new string?[] { "a", "b", "b", "b" })]
    [InlineData(new[] { "a", "b", "c" }, 1, new string?[] { "a" })]
    [InlineData(new[] { "a" }, 0, new string?[0])]
    public void Resize_repeats_the_last_element_or_cuts_from_the_end(string[] start, int size, string?[] expected)
    {
        var list = new List<string?>(start);

        Utility.Resize(list, size);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void Resize_with_a_default_and_bad_size()
    {
        var list = new List<int> { 1 };
        Utility.Resize(list, 3, 9);
        Assert.Equal([1, 9, 9], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => Utility.Resize(list, -1, 0));
    }

    /// <summary>
    /// The tags record the starting order: key 1 gives b, e, key 2 gives d, and key 3 gives a, c,
    /// f. An unstable sort could swap tags within a key.
    /// </summary>
    [Fact]
    public void StableSort_keeps_equal_elements_in_their_order()
    {
        var list = new List<(int Key, string Tag)> { (3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e"), (3, "f") };

        Utility.StableSort(list, (x, y) => x.Key.CompareTo(y.Key));

        Assert.Equal(["b", "e", "d", "a", "c", "f"], list.Select(p => p.Tag));
    }

    [Fact]
    public void StableSort_names_a_missing_argument()
    {
        Assert.Equal("list", Assert.Throws<ArgumentNullException>(() => Utility.StableSort<int>(null!, (a, b) => 0)).ParamName);
        Assert.Equal("comparison", Assert.Throws<ArgumentNullException>(() => Utility.StableSort(new List<int>(), null!)).ParamName);
    }

    /// <summary>
    /// Reading map["b"] is enough to add an empty inner map under "b", while ContainsKey leaves the
    /// dictionary as it was.
    /// </summary>
    [Fact]
    public void MultiKeyDictionary_creates_inner_maps_on_read_only()
    {
        var map = new MultiKeyDictionary<string, int, string>();

        Assert.False(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a"));   // asking for both keys creates nothing

        map["a"][1] = "one";
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        Assert.Empty(map["b"]);
        Assert.True(map.ContainsKey("b"));
    }

    [Fact]
    public void Callback_and_array_helpers()
    {
        Action? none = null;
        none.Call();
        int sum = 0;
        Action<int, int, int> add = (a, b, c) => sum += a + b + c;
        add.Call(1, 2, 3);
        5.Times(i => sum += i);
        // Call adds 1 + 2 + 3 = 6 and Times passes 0 to 4, adding 10. The null action adds nothing
        // and does not throw.
        Assert.Equal(16, sum);

        int[] values = [4, 8, 15, 16];
        var found = new List<int>();
        Assert.Equal(2, values.FindIndex(v => v > 10, found.Add));
        Assert.Equal(-1, values.FindIndex(v => v > 100, found.Add));
        // The callback receives the index, and only on a hit, so the failed search leaves no
        // entry.
        Assert.Equal([2], found);
        Assert.Equal(3, values.FindIndex(3, v => v > 10));
        // Start 0 and count 2 cover only 4 and 8, neither of which is above 10.
        Assert.Equal(-1, values.FindIndex(0, 2, v => v > 10));

        var seen = new List<string>();
        values.ForEach((v, i) => seen.Add($"{i}:{v}"));
        Assert.Equal(["0:4", "1:8", "2:15", "3:16"], seen);

        var disposable = new Disposable();
        Utility.DisposeWWW(disposable);
        Utility.DisposeWWW(null);
        Assert.True(disposable.Disposed);
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
