namespace Corrane;

/// <summary>A Lua function called with no argument.</summary>
public delegate void LuaFunc();
