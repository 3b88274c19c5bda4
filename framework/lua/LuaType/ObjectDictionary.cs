namespace Corrane.LuaType;

/// <summary>A string-keyed map of objects of any type for scripts; a missing key reads as null.</summary>
public class ObjectDictionary : ScriptDictionary<object?, ObjectList>
{
    protected override object? Missing => null;

    /// <summary>A new dictionary with the same pairs; the values are shared, not copied.</summary>
    public ObjectDictionary Copy()
    {
        var copy = new ObjectDictionary();
        foreach (var pair in this)
            copy.Add(pair.Key, pair.Value);
        return copy;
    }
}
