using System.Runtime.InteropServices;

namespace Corrane;

/// <summary>The Lua entry points the bridge calls directly: reading an upvalue before any wrapper exists, reading a string without a copy.</summary>
internal static class LuaRaw
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_touserdata(IntPtr l, int idx);

    /// <summary>The bytes of a string value in place (no copy); valid while the value stays on the stack.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_tolstring(IntPtr l, int idx, out UIntPtr len);

    public static int UpValueIndex(int i) => RegistryIndex - i;
}
