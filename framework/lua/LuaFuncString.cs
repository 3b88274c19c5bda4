namespace Corrane;

/// <summary>A Lua function called with one string.</summary>
public delegate void LuaFuncString(string? arg);
