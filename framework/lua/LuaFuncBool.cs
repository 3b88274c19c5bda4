namespace Corrane;

/// <summary>A Lua function called with one boolean.</summary>
public delegate void LuaFuncBool(bool arg);
