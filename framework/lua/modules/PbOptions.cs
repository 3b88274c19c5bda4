namespace Corrane.LuaModules;

/// <summary>The switches that pb.option sets for one Lua state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;

    public bool Int64AsString { get; set; }

    public PbDefaultValues DefaultValues { get; set; } = PbDefaultValues.Auto;

    /// <summary>Applies a named option; false when the name is not known.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; return true;
            case "enum_as_value": EnumAsName = false; return true;
            case "int64_as_number": Int64AsString = false; return true;
            case "int64_as_string": Int64AsString = true; return true;
            case "auto_default_values": DefaultValues = PbDefaultValues.Auto; return true;
            case "use_default_values": DefaultValues = PbDefaultValues.Use; return true;
            case "no_default_values": DefaultValues = PbDefaultValues.None; return true;
            default: return false;
        }
    }
}
