namespace Corrane;

/// <summary>
/// Returns the bytes of the Lua file at <paramref name="fileName"/> (relative to the Lua root, "/"-separated,
/// with the ".lua" suffix), or null when there is no such file.
/// </summary>
public delegate byte[]? LuaLoaderDelegate(string fileName);
