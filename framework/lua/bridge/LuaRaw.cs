using System.Runtime.InteropServices;

namespace Corrane;

/// <summary>The one Lua entry point the bridge calls directly: reading an upvalue before any wrapper exists.</summary>
internal static class LuaRaw
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_touserdata(IntPtr l, int idx);

    public static int UpValueIndex(int i) => RegistryIndex - i;
}
