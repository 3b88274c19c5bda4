namespace Corrane;

/// <summary>
/// A Lua function called with one number. Despite the name the number is a float, so fractional values
/// such as the frame time arrive unchanged.
/// </summary>
public delegate void LuaFuncInt(float arg);
