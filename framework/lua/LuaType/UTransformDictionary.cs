using Brindlow.Engine;

namespace Corrane.LuaType;

/// <summary>A string-keyed map of transforms for scripts; an empty or null key is never stored.</summary>
public class UTransformDictionary : Dictionary<string, Transform?>
{
    public int GetCount() => Count;

    public void ClearAll() => Clear();

    public bool HasHey(string? key) => !string.IsNullOrEmpty(key) && ContainsKey(key);

    /// <summary>The transform of <paramref name="key"/>; null when it is missing, empty or null.</summary>
    public Transform? GetValue(string? key)
        => !string.IsNullOrEmpty(key) && TryGetValue(key, out var value) ? value : null;

    /// <summary>Inserts or replaces; ignored for an empty or null key.</summary>
    public void SetValue(string? key, Transform? value)
    {
        if (string.IsNullOrEmpty(key))
            return;
        this[key] = value;
    }
}
