using Brindlow.Engine;

namespace Corrane.LuaType;

/// <summary>A string-keyed map of engine objects for scripts; an empty or null key is never stored.</summary>
public class UObjectDictionary : Dictionary<string, EngineObject?>
{
    public int GetCount() => Count;

    public bool HasHey(string? key) => !string.IsNullOrEmpty(key) && ContainsKey(key);

    /// <summary>The object of <paramref name="key"/>; null when it is missing, empty or null.</summary>
    public EngineObject? GetValue(string? key)
        => !string.IsNullOrEmpty(key) && TryGetValue(key, out var value) ? value : null;

    /// <summary>Inserts or replaces; ignored for an empty or null key.</summary>
    public void SetValue(string? key, EngineObject? value)
    {
        if (string.IsNullOrEmpty(key))
            return;
        this[key] = value;
    }

    public StringList GetAllKeys()
    {
        var keys = new StringList();
        keys.AddRange(Keys);
        return keys;
    }

    public UObjectList GetAllValues()
    {
        var values = new UObjectList();
        values.AddRange(Values);
        return values;
    }
}
