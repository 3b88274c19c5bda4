namespace Corrane.LuaType;

/// <summary>
/// The shared operations of the string-keyed maps of plain values handed to scripts. Each concrete map fixes
/// its value type, its list type and what a missing key reads as.
/// </summary>
public abstract class ScriptDictionary<TValue, TList> : Dictionary<string, TValue>
    where TList : List<TValue>
{
    /// <summary>Unused label that scripts may set.</summary>
    public string? name;

    /// <summary>What <see cref="GetValue"/> gives for a missing key.</summary>
    protected abstract TValue? Missing { get; }

    public int GetCount() => Count;

    /// <summary>Whether <paramref name="key"/> is present.</summary>
    public bool HasHey(string? key) => key != null && ContainsKey(key);

    /// <summary>The value of <paramref name="key"/>, or the missing-key result.</summary>
    public TValue? GetValue(string? key) => key != null && TryGetValue(key, out TValue? value) ? value : Missing;

    /// <summary>Inserts or replaces.</summary>
    public virtual void SetValue(string key, TValue value)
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
    public void GetKeyValues(StringList keys, TList values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        foreach (KeyValuePair<string, TValue> pair in this)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }
}
