namespace Corrane;

/// <summary>A Lua function called with one native object (converted as any value handed to scripts).</summary>
public delegate void LuaFuncObject(object? arg);
