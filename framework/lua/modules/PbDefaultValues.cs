namespace Corrane.LuaModules;

/// <summary>Whether decoding fills in fields that the data does not carry.</summary>
internal enum PbDefaultValues
{
    /// <summary>Defaults for types from proto2 files, none for proto3 (where absence means the default).</summary>
    Auto,
    Use,
    None,
}
