namespace Corrane.LuaType;

/// <summary>A string-keyed map of 32-bit integers for scripts; a missing key reads as -1.</summary>
public class StringIntDictionary : ScriptDictionary<int, IntList>
{
    protected override int Missing => -1;
}
