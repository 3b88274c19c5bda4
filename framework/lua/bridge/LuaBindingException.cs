namespace Corrane;

/// <summary>A call from Lua that the bridge could not make (bad arguments, failed native code); becomes a Lua error.</summary>
internal sealed class LuaBindingException(string message, Exception? inner = null) : Exception(message, inner);
