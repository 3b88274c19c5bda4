namespace Corrane.LuaType;

/// <summary>A string-keyed map of objects of any type for scripts; a missing key reads as null.</summary>
public class ObjectDictionary : Dictionary<string, object?>
{
    /// <summary>Unused label that scripts may set.</summary>
    public string? name;

    public int GetCount() => Count;

    /// <summary>Whether <paramref name="key"/> is present.</summary>
    public bool HasHey(string? key) => key != null && ContainsKey(key);

    /// <summary>The value of <paramref name="key"/>, or null when it is missing.</summary>
    public object? GetValue(string? key) => key != null && TryGetValue(key, out var value) ? value : null;

    /// <summary>Inserts or replaces.</summary>
    public void SetValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        this[key] = value;
    }

    /// <summary>Empties <paramref name="list"/>, then appends every key.</summary>
    public void GetKeys(StringList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        list.AddRange(Keys);
    }

    /// <summary>
    /// Appends every key to <paramref name="keys"/> and its value to <paramref name="values"/>,
    /// in the same order; the lists are not emptied first.
    /// </summary>
    public void GetKeyValues(StringList keys, ObjectList values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        foreach (var pair in this)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }

    /// <summary>A new dictionary with the same pairs; the values are shared, not copied.</summary>
    public ObjectDictionary Copy()
    {
        var copy = new ObjectDictionary();
        foreach (var pair in this)
            copy.Add(pair.Key, pair.Value);
        return copy;
    }
}
