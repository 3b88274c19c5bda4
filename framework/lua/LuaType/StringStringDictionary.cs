namespace Corrane.LuaType;

/// <summary>A string-keyed map of strings for scripts; a missing key reads as null.</summary>
public class StringStringDictionary : ScriptDictionary<string, StringList>
{
    protected override string? Missing => null;

    /// <summary>Inserts or replaces; a null value is stored too (the key is then present and reads as null).</summary>
    public override void SetValue(string key, string? value) => base.SetValue(key, value!);
}
