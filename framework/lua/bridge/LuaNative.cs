using System.Runtime.InteropServices;

namespace Corrane;

/// <summary>
/// The bridge's small native helper (framework/lua/native/corrane_lua.c, built with the framework where a C
/// compiler is present): trampolines that raise the errors managed functions report without a Lua wrapper
/// call, the instance __index in C, and the watchdog's interrupt, which sets the hook on the Lua thread itself
/// so the main thread runs without a count hook. Without the helper the bridge uses Lua wrappers and keeps a
/// count hook on every thread, with the same results and messages.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "corrane_lua";
    private const string LuaLib = "lua54";
    private const int ApiVersion = 3;

    /// <summary>The signal the watchdog's interrupt travels by: a real-time signal neither the runtime nor libc uses.</summary>
    private const int InterruptSignalOffset = 11;

    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr ToUserData, Type, GetTop, SetTop, Rotate, PushValue, PushNil, GetTable, Concat, Error, Where, SetHook, GetMetaTable, RawGetI, ToIntegerX;
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int corrane_init(int version, Api* api, nuint size, IntPtr marker, IntPtr handles);

    /// <summary>
    /// The slot (low half) and generation (high half) in the bridge's handle at positive stack slot
    /// <paramref name="index"/>, or -1 when the value is not one.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long corrane_handle_id(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr corrane_trampoline(int upvalue, int oneResult);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr corrane_instance_index();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr corrane_method_trampoline(int oneResult);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern nuint corrane_method_size();

    /// <summary>What the method trampoline's one upvalue, a full userdata, holds.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MethodCall
    {
        public IntPtr Bridge;
        public long Group;
        public long Skip;
        public IntPtr Entry;
    }

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int corrane_watch_install(int rtOffset);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int corrane_watch_register(IntPtr l, IntPtr hook);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void corrane_watch_unregister(int slot);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int corrane_watch_interrupt(int slot);

    private static readonly object s_gate = new();
    private static int s_state; // 0 not tried, 1 ready, -1 unavailable
    private static IntPtr[] s_oneResult = [];
    private static IntPtr[] s_allResults = [];
    private static IntPtr s_instanceIndex;
    private static IntPtr s_methodOne;
    private static IntPtr s_methodAll;
    private static int s_interrupts; // 0 not tried, 1 installed, -1 unavailable
    private static readonly Dictionary<KeraLua.LuaFunction, IntPtr> s_pointers = new();

    /// <summary>Why the helper is not in use, or null while it is (for the start-up log).</summary>
    public static string? UnavailableReason { get; private set; }

    /// <summary>Whether the helper loaded and took Lua's entry points (tried once per process).</summary>
    public static bool Available
    {
        get
        {
            if (Volatile.Read(ref s_state) == 0) Load();
            return s_state == 1;
        }
    }

    /// <summary>Highest upvalue position a trampoline finds its managed function at.</summary>
    public const int MaxFunctionUpvalue = 6;

    /// <summary>The trampoline that calls the managed function held as light userdata at upvalue <paramref name="upvalue"/>.</summary>
    public static IntPtr Trampoline(int upvalue, bool oneResult)
    {
        if (!Available || upvalue < 1 || upvalue > MaxFunctionUpvalue) throw new InvalidOperationException("no trampoline for that closure");
        return (oneResult ? s_oneResult : s_allResults)[upvalue - 1];
    }

    /// <summary>The native instance __index (upvalues: the getter's two, the methods table, the getter).</summary>
    public static IntPtr InstanceIndex => Available ? s_instanceIndex : throw new InvalidOperationException("the native helper is not available");

    /// <summary>The method call's trampoline; its one upvalue is a full userdata holding a <see cref="MethodCall"/>.</summary>
    public static IntPtr MethodTrampoline(bool oneResult) =>
        Available ? (oneResult ? s_methodOne : s_methodAll) : throw new InvalidOperationException("the native helper is not available");

    /// <summary>The native entry point of a managed function; the delegate must stay reachable (they are static fields).</summary>
    public static IntPtr PointerOf(KeraLua.LuaFunction fn)
    {
        lock (s_pointers)
        {
            if (!s_pointers.TryGetValue(fn, out IntPtr p)) s_pointers[fn] = p = Marshal.GetFunctionPointerForDelegate(fn);
            return p;
        }
    }

    /// <summary>Installs the interrupt's signal handler once per process; false when it cannot be had.</summary>
    public static bool InterruptsInstalled
    {
        get
        {
            if (!Available) return false;
            lock (s_gate)
            {
                if (s_interrupts == 0)
                {
                    int result = -2;
                    try
                    {
                        result = corrane_watch_install(InterruptSignalOffset);
                    }
                    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                    {
                    }
                    s_interrupts = result == 0 ? 1 : -1;
                    if (result != 0) UnavailableReason = result == -1 ? "the interrupt signal already has a handler" : "the interrupt signal could not be installed";
                }
                return s_interrupts == 1;
            }
        }
    }

    /// <summary>On the state's own thread: a slot whose interrupt sets <paramref name="hook"/> on <paramref name="l"/>; -1 when none.</summary>
    public static int Register(IntPtr l, IntPtr hook) => InterruptsInstalled ? corrane_watch_register(l, hook) : -1;

    /// <summary>On the state's own thread, before it closes.</summary>
    public static void Unregister(int slot)
    {
        if (slot >= 0) corrane_watch_unregister(slot);
    }

    /// <summary>From any thread: makes the slot's Lua thread stop at its next instruction and ask the watchdog.</summary>
    public static bool Interrupt(int slot) => slot >= 0 && corrane_watch_interrupt(slot) == 0;

    private static void Load()
    {
        lock (s_gate)
        {
            if (s_state != 0) return;
            s_state = -1;
            if (!OperatingSystem.IsLinux())
            {
                UnavailableReason = "the native helper is built for Linux only";
                return;
            }
            try
            {
                if (!NativeLibrary.TryLoad(Lib, typeof(LuaNative).Assembly, null, out _))
                {
                    UnavailableReason = "libcorrane_lua.so was not built (no C compiler when the framework was built)";
                    return;
                }
                IntPtr lua = NativeLibrary.Load(LuaLib, typeof(KeraLua.Lua).Assembly, null);
                var api = new Api
                {
                    ToUserData = NativeLibrary.GetExport(lua, "lua_touserdata"),
                    Type = NativeLibrary.GetExport(lua, "lua_type"),
                    GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
                    SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
                    Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
                    PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
                    PushNil = NativeLibrary.GetExport(lua, "lua_pushnil"),
                    GetTable = NativeLibrary.GetExport(lua, "lua_gettable"),
                    Concat = NativeLibrary.GetExport(lua, "lua_concat"),
                    Error = NativeLibrary.GetExport(lua, "lua_error"),
                    Where = NativeLibrary.GetExport(lua, "luaL_where"),
                    SetHook = NativeLibrary.GetExport(lua, "lua_sethook"),
                    GetMetaTable = NativeLibrary.GetExport(lua, "lua_getmetatable"),
                    RawGetI = NativeLibrary.GetExport(lua, "lua_rawgeti"),
                    ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
                };
                if (corrane_init(ApiVersion, &api, (nuint)sizeof(Api), LuaBridge.RaiseMarkerValue, LuaBridge.HandleMarkerValue) != 0)
                {
                    UnavailableReason = "libcorrane_lua.so does not match this framework";
                    return;
                }
                var one = new IntPtr[MaxFunctionUpvalue];
                var all = new IntPtr[MaxFunctionUpvalue];
                for (int i = 0; i < MaxFunctionUpvalue; i++)
                {
                    one[i] = corrane_trampoline(i + 1, 1);
                    all[i] = corrane_trampoline(i + 1, 0);
                    if (one[i] == IntPtr.Zero || all[i] == IntPtr.Zero) throw new EntryPointNotFoundException("corrane_trampoline");
                }
                s_instanceIndex = corrane_instance_index();
                s_methodOne = corrane_method_trampoline(1);
                s_methodAll = corrane_method_trampoline(0);
                if (corrane_method_size() != (nuint)sizeof(MethodCall)) throw new EntryPointNotFoundException("corrane_method_size");
                if (s_instanceIndex == IntPtr.Zero || s_methodOne == IntPtr.Zero || s_methodAll == IntPtr.Zero)
                    throw new EntryPointNotFoundException("corrane_instance_index");
                s_oneResult = one;
                s_allResults = all;
                s_state = 1;
                UnavailableReason = null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                UnavailableReason = "libcorrane_lua.so could not be used: " + e.Message;
            }
        }
    }
}
