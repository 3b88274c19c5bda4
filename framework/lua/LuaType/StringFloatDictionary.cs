namespace Corrane.LuaType;

/// <summary>A string-keyed map of floats for scripts; a missing key reads as -1.</summary>
public class StringFloatDictionary : ScriptDictionary<float, FloatList>
{
    protected override float Missing => -1f;
}
