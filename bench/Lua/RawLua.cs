using System.Runtime.InteropServices;

namespace Brindlow.Bench.Lua;

/// <summary>The Lua C entry points the raw baseline needs that KeraLua only offers with a string copy.</summary>
internal static class RawLua
{
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_tolstring(IntPtr l, int idx, out UIntPtr len);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_touserdata(IntPtr l, int idx);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern long lua_tointegerx(IntPtr l, int idx, IntPtr isnum);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushinteger(IntPtr l, long n);
}
