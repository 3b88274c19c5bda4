/*
 * Pins down how the typed lists and string-keyed dictionaries answer at their edges: indexing from
 * zero or one, absent and null keys, null values and shallow copies. The dictionary rules run once
 * per value type through one shared sequence, Case.Run, which reaches its dictionary through the
 * delegates that each row of Dictionaries supplies. Separate facts cover what depends on the value
 * type, such as a stored null string or a stored -1. Each test fills its own containers, so no
 * state carries over.
 */
using Corrane.LuaType;

namespace Corrane.Framework.Tests.Lua.Containers;

public class LuaContainerTests
{
    [Fact]
    public void Lists_index_from_zero_and_GetItemEx_from_one()
    {
        var names = new StringList();
        names.AddItem("a");
        names.AddItem("b");

        Assert.Equal(2, names.GetItemCount());
        // GetItemEx(n) reads what GetItem(n - 1) reads, so with two items the valid positions are
        // 0 to 1 for one and 1 to 2 for the other. Just outside those ranges both throw instead of
        // returning a default.
        Assert.Equal(names.GetItem(0), names.GetItemEx(1));
        Assert.Equal("b", names.GetItemEx(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => names.GetItem(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => names.GetItemEx(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new IntList().GetItem(0));
    }

    /// <summary>
    /// Each row is a factory, so the dictionary and its sample are made when the test calls it. The
    /// sample has to differ from the missing value (-1 for numbers, null for references), or
    /// reading it back would prove nothing. The GetKeys delegates ignore their list argument, which
    /// is there to give both listing delegates the same shape.
    /// </summary>
    public static TheoryData<Func<ICase>> Dictionaries() => new()
    {
        () => new Case<StringIntDictionary, IntList, int>(new(), 7, -1, (d, k, v) => d.SetValue(k, v), (d, k) => d.GetValue(k), d => d.HasHey, (d, k, l) => d.GetKeys(k), (d, k, l) => d.GetKeyValues(k, l)),
        () => new Case<StringFloatDictionary, FloatList, float>(new(), 2.5f, -1f, (d, k, v) => d.SetValue(k, v), (d, k) => d.GetValue(k), d => d.HasHey, (d, k, l) => d.GetKeys(k), (d, k, l) => d.GetKeyValues(k, l)),
        () => new Case<StringStringDictionary, StringList, string?>(new(), "v", null, (d, k, v) => d.SetValue(k, v!), (d, k) => d.GetValue(k), d => d.HasHey, (d, k, l) => d.GetKeys(k), (d, k, l) => d.GetKeyValues(k, l)),
        () => new Case<ObjectDictionary, ObjectList, object?>(new(), new object(), null, (d, k, v) => d.SetValue(k, v), (d, k) => d.GetValue(k), d => d.HasHey, (d, k, l) => d.GetKeys(k), (d, k, l) => d.GetKeyValues(k, l)),
    };

    [Theory]
    [MemberData(nameof(Dictionaries))]
    public void String_keyed_dictionaries(Func<ICase> make) => make().Run();

    [Fact]
    public void A_string_map_stores_a_null_value_and_replaces_with_and_over_it()
    {
        var texts = new StringStringDictionary();
        texts.SetValue("name", null);
        Assert.True(texts.HasHey("name"));
        Assert.Null(texts.GetValue("name"));

        texts.SetValue("name", "Bo");
        Assert.Equal("Bo", texts.GetValue("name"));
        texts.SetValue("name", null);
        Assert.Null(texts.GetValue("name"));
        // Writing null over "Bo" replaces the value and does not remove the key, so the count
        // stays at 1.
        Assert.Equal(1, texts.GetCount());

        var keys = new StringList();
        var values = new StringList();
        // The null value is listed too, which keeps the two lists in step: the value at an index
        // belongs to the key at that index.
        texts.GetKeyValues(keys, values);
        Assert.Equal(["name"], keys);
        Assert.Null(Assert.Single(values));
    }

    [Fact]
    public void A_stored_minus_one_reads_like_a_missing_key()
    {
        var counts = new StringIntDictionary();
        // GetValue answers -1 for an absent key, so a stored -1 looks the same and HasHey is what
        // tells the two apart.
        counts.SetValue("stored", -1);

        Assert.Equal(counts.GetValue("stored"), counts.GetValue("missing"));
        Assert.True(counts.HasHey("stored"));
        Assert.False(counts.HasHey("missing"));
        Assert.False(counts.HasHey(null));
    }

    [Fact]
    public void ObjectDictionary_copy_shares_values()
    {
        var value = new List<int>();
        var original = new ObjectDictionary { ["a"] = value };

        // The copy has its own set of keys but holds the same value references: adding "b" to it
        // leaves the original alone, while the list under "a" is one shared object.
        var copy = original.Copy();
        copy.SetValue("b", 1);

        Assert.Same(value, copy.GetValue("a"));
        Assert.False(original.HasHey("b"));
    }

    /// <summary>
    /// Hides the three type parameters of Case, so that one theory method can take every row.
    /// </summary>
    public interface ICase
    {
        void Run();
    }

    private sealed class Case<TDict, TList, TValue>(
        TDict dict,
        TValue sample,
        TValue missing,
        Action<TDict, string, TValue> set,
        Func<TDict, string?, TValue> get,
        Func<TDict, Func<string?, bool>> has,
        Action<TDict, StringList, TList> getKeys,
        Action<TDict, StringList, TList> getKeyValues) : ICase
        where TDict : System.Collections.ICollection
        where TList : System.Collections.ICollection, new()
    {
        public void Run()
        {
            Assert.Equal(missing, get(dict, "x"));
            // A null key is looked up like an absent one and does not throw.
            Assert.Equal(missing, get(dict, null));
            set(dict, "x", sample);
            set(dict, "y", sample);
            set(dict, "x", sample);   // replaces
            Assert.Equal(sample, get(dict, "x"));
            Assert.True(has(dict)("y"));
            // Three SetValue calls on two keys leave two entries, as the second write to "x"
            // replaced the first.
            Assert.Equal(2, dict.Count);

            // GetKeys empties its list first; GetKeyValues appends, so a second call doubles.
            var keys = new StringList { "stale" };
            getKeys(dict, keys, new TList());
            getKeys(dict, keys, new TList());
            Assert.Equal(["x", "y"], keys);

            var pairKeys = new StringList();
            var values = new TList();
            getKeyValues(dict, pairKeys, values);
            getKeyValues(dict, pairKeys, values);
            // Keys are expected in the order they were first added. Two appending calls give two
            // pairs each, hence four values below.
            Assert.Equal(["x", "y", "x", "y"], pairKeys);
            Assert.Equal(4, values.Count);
        }
    }
}
