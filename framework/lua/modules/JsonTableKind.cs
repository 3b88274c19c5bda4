namespace Corrane.LuaModules;

/// <summary>How a Lua table is written as JSON.</summary>
internal enum JsonTableKind
{
    /// <summary>No marker: decided from the keys.</summary>
    Untagged,
    Object,
    Array,
}
