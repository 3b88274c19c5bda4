/*
 * Binds the C functions of the Lua library and wraps them in small helpers for code that works on
 * raw state pointers. The imports map straight to the C API and check nothing, so callers must
 * pass valid indices and reserve stack room. Helpers that build tables and strings ask the memory
 * budget first and throw a LuaModuleException before Lua is entered. The raw field helpers keep
 * metamethods out, while LoadText and PCall report failure through their result and leave the
 * message or error value on the stack.
 */
using System.Runtime.InteropServices;

namespace Corrane.LuaModules;

/// <summary>Direct entry points of the Lua 5.4 library that KeraLua ships, for the modules' hot paths.</summary>
/// <remarks>
/// The modules work on raw state pointers so that a call neither allocates a KeraLua wrapper nor copies
/// strings into managed byte arrays. Only non-raising API functions are used from managed frames: a Lua
/// error unwinds with longjmp, which must never cross managed code.
/// </remarks>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index: it names the registry rather than a slot, so pushes and pops do not shift
    /// it. The value, -1001000, must match the one the native library was built with.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int MultipleReturns = -1;

    /// <summary>
    /// Results of lua_type, fixed by Lua's C header. TNone is the answer for an index beyond the
    /// top, as distinct from a slot holding nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    /// <summary>
    /// Upvalues count from 1 and lie below the registry index: the first is -1001001. The result is
    /// valid inside the running C function.
    /// </summary>
    public static int UpValueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gettop(IntPtr l);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settop(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_absindex(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushvalue(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rotate(IntPtr l, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_copy(IntPtr l, int from, int to);
    /// <summary>
    /// Returns 0 instead of raising when the stack cannot grow.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr l, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_type(IntPtr l, int idx);
    /// <summary>
    /// Tests the subtype of an actual number; a string such as "1" gives 0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_isinteger(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_toboolean(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);
    /// <summary>
    /// Changes a number in the slot into a string. Doing that to a key during a lua_next traversal
    /// confuses the traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr l, int idx, nuint* len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_touserdata(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_topointer(IntPtr l, int idx);
    /// <summary>
    /// For a table this is a border, which need not count all elements if there are holes; for a
    /// string it is the length in bytes.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern ulong lua_rawlen(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawequal(IntPtr l, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushnil(IntPtr l);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushinteger(IntPtr l, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushnumber(IntPtr l, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushboolean(IntPtr l, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr l, int narr, int nrec);
    /// <summary>
    /// Pops the key and pushes the value, or nil when it is absent, so the stack height stays the
    /// same.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawget(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawgeti(IntPtr l, int idx, long n);
    /// <summary>
    /// Pops both key and value; lua_rawseti below pops just the value, since its key is an
    /// argument.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr l, int idx, long n);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end. A
    /// traversal starts with nil, and the table index must not be relative to the changing top.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr l, int idx);
    /// <summary>
    /// Pushes nothing when it returns 0, so a caller may pop just after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getmetatable(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr l, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getglobal(IntPtr l, byte* name);
    /// <summary>
    /// Can run an __index metamethod, unlike the raw lookups; RawGetField is the variant without
    /// that effect.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getfield(IntPtr l, int idx, byte* k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setfield(IntPtr l, int idx, byte* k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    /// <summary>
    /// A negative index to lua_settop names the new top: popping 1 passes -2, which leaves the
    /// second value from the top as the last.
    /// </summary>
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    // Values the modules build count against the state's memory cap: inside a managed function an allocation is
    // never refused (that would jump over managed frames), so the pushes refuse first, as a module error.
    public static void NewTable(IntPtr l, int narr = 0, int nrec = 0)
    {
        // Estimates the size before anything is created: 2 array slots and 1 record slot ask for
        // 64 + 32 + 32 = 128 bytes. The long factors keep large counts from overflowing int.
        CheckRoom(l, 64 + 16L * narr + 32L * nrec);
        lua_createtable(l, narr, nrec);
    }

    /// <summary>
    /// Pops the given number of upvalues from the stack into the closure. The function pointer must
    /// stay valid for as long as Lua can call it.
    /// </summary>
    public static void PushFunction(IntPtr l, IntPtr fn, int upvalues = 0) => lua_pushcclosure(l, fn, upvalues);

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // Has to come before the push, because a refusal is still an ordinary managed exception at
        // this point.
        CheckRoom(l, bytes.Length);
        PushBytesUnchecked(l, bytes);
    }

    /// <summary>Pushes an error message without the memory check: error paths must not fail themselves.</summary>
    public static void PushMessage(IntPtr l, string message) => PushBytesUnchecked(l, System.Text.Encoding.UTF8.GetBytes(message));

    private static void PushBytesUnchecked(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // Pinning for the duration of the call is enough, as Lua makes its own copy. An empty span
        // pins to a null pointer, which Lua does not read when the length is 0.
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    private static void CheckRoom(IntPtr l, long bytes)
    {
        if (!LuaMemoryBudget.HasRoomFor(l, bytes)) throw new LuaModuleException(LuaMemoryBudget.Message);
    }

    public static void PushString(IntPtr l, string s)
    {
        // The bound is three bytes per character plus three, so strings up to 169 characters (510
        // bytes) are converted on the stack and longer ones through an array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
            PushBytes(l, buf[..n]);
        }
        else
        {
            PushBytes(l, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>; only valid while that value stays on the stack.</summary>
    /// <remarks>Callers must check the type first: a number would be converted in place.</remarks>
    public static ReadOnlySpan<byte> StringSpan(IntPtr l, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        // A value that is neither string nor number gives a null pointer and so an empty span, the
        // same as an empty string. A length beyond int throws instead of being cut.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// The type test keeps numbers from being converted in place; they return null like other
    /// non-strings. Invalid UTF-8 is decoded to replacement characters.
    /// </summary>
    public static string? ToManagedString(IntPtr l, int idx)
        => lua_type(l, idx) == TString ? System.Text.Encoding.UTF8.GetString(StringSpan(l, idx)) : null;

    /// <summary>
    /// Accepts whole floats and numeric strings as well: 3.0 gives 3, while 3.5 gives 0 with ok
    /// false. Callers that discard ok must have checked the type.
    /// </summary>
    public static long ToInteger(IntPtr l, int idx, out bool ok)
    {
        int isnum;
        long v = lua_tointegerx(l, idx, &isnum);
        ok = isnum != 0;
        return v;
    }

    /// <summary>
    /// Returns 0 for a value that is not convertible, with no sign of it, so the type has to be
    /// known beforehand.
    /// </summary>
    public static double ToNumber(IntPtr l, int idx) => lua_tonumberx(l, idx, null);

    public static void PushGlobal(IntPtr l, string name)
    {
        // One extra byte for the terminating zero that the C function relies on. The buffer is on
        // the stack whatever the length, so names should be short.
        Span<byte> k = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(name, k);
        k[n] = 0;
        fixed (byte* p = k) lua_getglobal(l, p);
    }

    /// <summary>Raw lookup of a string key, so that no metamethod can run (and raise) under a managed frame.</summary>
    public static int RawGetField(IntPtr l, int idx, string key)
    {
        // Fixed before the push: a table at -1 would be at -2 once the key is on top.
        idx = lua_absindex(l, idx);
        PushString(l, key);
        // The value takes the key's place, so the net effect is one pushed value, nil if the field
        // is missing. The result is its Lua type.
        return lua_rawget(l, idx);
    }

    /// <summary>Raw store of the value on top under a string key; pops the value.</summary>
    public static void RawSetField(IntPtr l, int idx, string key)
    {
        idx = lua_absindex(l, idx);
        PushString(l, key);
        // The value was on top first and the key now lies above it; the rotation swaps them, since
        // the raw set expects the key below the value.
        lua_rotate(l, -2, 1);
        lua_rawset(l, idx);
    }

    /// <summary>
    /// Both kinds of userdata share one name, as in Lua's own type function. Unknown codes and
    /// TNone read "no value".
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "no value",
    };

    /// <summary>Loads a text chunk; returns false with the message on the stack when it does not compile.</summary>
    public static bool LoadText(IntPtr l, string code, string chunkName)
    {
        byte[] src = System.Text.Encoding.UTF8.GetBytes(code);
        // The leading "=" makes Lua show the rest unchanged as the chunk name in messages. Name
        // and mode end in a zero byte, while the source is passed with its length.
        byte[] name = System.Text.Encoding.UTF8.GetBytes("=" + chunkName + "\0");
        // Mode "t" admits source text and refuses precompiled binary chunks.
        byte[] mode = "t\0"u8.ToArray();
        fixed (byte* s = src)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return luaL_loadbufferx(l, s, (nuint)src.Length, n, m) == 0;
    }

    /// <summary>
    /// Consumes the function and its arguments. Success leaves the requested results, or all of
    /// them with MultipleReturns; failure leaves one error value. The error's jump ends inside the
    /// native call, so it does not cross the managed caller.
    /// </summary>
    public static bool PCall(IntPtr l, int nargs, int nresults) => lua_pcallk(l, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero) == 0;
}
