using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corrane;

/// <summary>
/// The memory cap of a Lua state: an allocator in front of the state's own that counts the bytes Lua holds and
/// refuses to grow past the cap, but only while Lua code runs with no managed frame between it and the
/// protected call that started it.
/// </summary>
/// <remarks>
/// A refused allocation makes Lua raise "not enough memory", a long jump to the nearest protected call. That is
/// sound while Lua code runs (the jump stays inside native frames), but a refusal inside a managed function, or
/// inside one of the shell's own pushes outside any protected call, would jump through managed frames or reach
/// Lua's panic handler and end the process. So refusing is switched on only for the span of a protected call
/// from native code (<see cref="EnterLua"/>) and switched off again for the span of every managed function that
/// Lua calls (<see cref="ManagedCode"/>). Managed code that produces large values checks <see cref="HasRoomFor"/>
/// first and raises the same message as a Lua error through its usual error path.
///
/// The counters live in unmanaged memory handed to Lua as the allocator's opaque pointer, so any managed
/// function can find them from its lua_State alone, including the native modules that know nothing of the
/// bridge. Only the thread that owns the state touches them.
/// </remarks>
internal static unsafe class LuaMemoryBudget
{
    private const string Lib = "lua54";

    /// <summary>The text of Lua's own memory error, used for the same failure raised from managed code.</summary>
    public const string Message = "not enough memory";

    [StructLayout(LayoutKind.Sequential)]
    private struct Counters
    {
        public long Used;
        public long Limit;
        public int Refusing;
        public long Refused;
        public IntPtr InnerAlloc;
        public IntPtr InnerUd;
    }

    private static readonly IntPtr s_allocate = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern IntPtr lua_getallocf(IntPtr l, IntPtr* ud);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr l, IntPtr f, IntPtr ud);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gc(IntPtr l, int what, int arg);

    private const int GcCount = 3;
    private const int GcCountBytes = 4;

    /// <summary>
    /// Puts the cap in front of the state's allocator. The state's own allocator keeps doing the work (so blocks
    /// are always freed by the heap that made them); what the state already holds is counted from the start.
    /// </summary>
    public static void Install(IntPtr l, long limit)
    {
        var c = (Counters*)NativeMemory.AllocZeroed((nuint)sizeof(Counters));
        IntPtr innerUd;
        c->InnerAlloc = lua_getallocf(l, &innerUd);
        c->InnerUd = innerUd;
        c->Limit = limit;
        c->Used = (long)lua_gc(l, GcCount, 0) * 1024 + lua_gc(l, GcCountBytes, 0);
        lua_setallocf(l, s_allocate, (IntPtr)c);
    }

    /// <summary>Frees the counters; only after the state is closed (closing frees through the allocator).</summary>
    public static void Release(IntPtr counters)
    {
        if (counters != IntPtr.Zero) NativeMemory.Free((void*)counters);
    }

    /// <summary>The counters of a state made by <see cref="Install"/>, or zero for any other state.</summary>
    public static IntPtr Of(IntPtr l)
    {
        IntPtr ud;
        return lua_getallocf(l, &ud) == s_allocate ? ud : IntPtr.Zero;
    }

    /// <summary>Bytes the state holds now.</summary>
    public static long Used(IntPtr counters) => counters == IntPtr.Zero ? 0 : ((Counters*)counters)->Used;

    /// <summary>The cap in bytes.</summary>
    public static long Limit(IntPtr counters) => counters == IntPtr.Zero ? long.MaxValue : ((Counters*)counters)->Limit;

    /// <summary>How many allocations were refused so far.</summary>
    public static long Refused(IntPtr counters) => counters == IntPtr.Zero ? 0 : ((Counters*)counters)->Refused;

    /// <summary>True when <paramref name="bytes"/> more still fit under the cap of the state of <paramref name="l"/>.</summary>
    public static bool HasRoomFor(IntPtr l, long bytes)
    {
        var c = (Counters*)Of(l);
        return c == null || c->Used + bytes <= c->Limit;
    }

    /// <summary>Lets allocations be refused until the returned value is handed to <see cref="Leave"/>: Lua code runs next.</summary>
    public static int EnterLua(IntPtr counters) => Switch(counters, 1);

    /// <summary>Restores the state that <see cref="EnterLua"/> or a <see cref="ManagedCode"/> scope found.</summary>
    public static void Leave(IntPtr counters, int saved)
    {
        if (counters != IntPtr.Zero) ((Counters*)counters)->Refusing = saved;
    }

    private static int Switch(IntPtr counters, int refusing)
    {
        if (counters == IntPtr.Zero) return 0;
        var c = (Counters*)counters;
        int saved = c->Refusing;
        c->Refusing = refusing;
        return saved;
    }

    /// <summary>
    /// The span of a managed function called from Lua: no allocation is refused inside it. Every managed entry
    /// point opens one first thing (<c>using var managed = new LuaMemoryBudget.ManagedCode(l);</c>).
    /// </summary>
    public readonly ref struct ManagedCode
    {
        private readonly IntPtr _counters;
        private readonly int _saved;

        public ManagedCode(IntPtr l)
            : this(Of(l), 0)
        {
        }

        private ManagedCode(IntPtr counters, int _)
        {
            _counters = counters;
            _saved = Switch(counters, 0);
        }

        /// <summary>The same scope from counters already at hand (the bridge's own state and its threads share them).</summary>
        public static ManagedCode WithCounters(IntPtr counters) => new(counters, 0);

        public void Dispose() => Leave(_counters, _saved);
    }

    // lua_Alloc: frees when nsize is 0; otherwise (re)allocates. When ptr is null, osize is a type tag, not a size.
    // Shrinking never fails (Lua relies on that); growing fails only while refusing and past the cap.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var c = (Counters*)ud;
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        long grow = (long)nsize - old;
        if (grow > 0 && c->Refusing != 0 && c->Used + grow > c->Limit)
        {
            c->Refused++;
            return IntPtr.Zero;
        }
        var inner = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)c->InnerAlloc;
        IntPtr result = inner(c->InnerUd, ptr, osize, nsize);
        if (result != IntPtr.Zero || nsize == 0) c->Used += grow;
        return result;
    }
}
