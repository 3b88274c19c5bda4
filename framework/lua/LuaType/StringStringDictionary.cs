namespace Corrane.LuaType;

/// <summary>A string-keyed map of strings for scripts; a missing key reads as null.</summary>
public class StringStringDictionary : ScriptDictionary<string, StringList>
{
    protected override string? Missing => null;

    /// <summary>Inserts or replaces; a null value is refused.</summary>
    public override void SetValue(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        base.SetValue(key, value);
    }
}
