using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;
using KLuaType = KeraLua.LuaType;

namespace Corrane;

/// <summary>
/// The one Lua state and everything that crosses between it and native code: object handles, conversions,
/// registered types, delegates made from Lua functions, protected calls.
/// </summary>
/// <remarks>
/// Why not NLua's translator: NLua 1.6.0 reflects over every public member of whatever object it hands to
/// Lua, including <c>GetType()</c> (and from there the assembly and every method in the process), a
/// delegate's <c>Method</c> and the exception objects it raises; its only filter is an attribute on our own
/// members, and it publishes <c>luanet</c>. So objects cross here only through our own handles: a handle's
/// metatable lists the members of a type that was registered on purpose, filtered by
/// <see cref="LuaMemberFilter"/>; an object of any other type is an opaque handle with no members at all.
///
/// Native functions never raise Lua errors themselves (a longjmp over managed frames is undefined); they
/// return a marker and a message, and the native helper's trampoline (<see cref="LuaNative"/>) raises the error
/// in the caller's frame once the managed frame has returned; without the helper a small Lua wrapper does.
/// </remarks>
internal sealed partial class LuaBridge : IDisposable
{
    // Light userdata values that only native code can make: scripts cannot forge them.
    private static readonly IntPtr RaiseMarker = 0x52414953;
    private static readonly IntPtr HandleMarker = 0x48414E44;

    /// <summary>The error marker native functions return; the native helper raises what follows it.</summary>
    internal static IntPtr RaiseMarkerValue => RaiseMarker;

    /// <summary>The key that marks the metatables of the bridge's handles.</summary>
    internal static IntPtr HandleMarkerValue => HandleMarker;

    private const int KindInstance = 1;
    private const int KindOpaque = 2;
    private const int KindDelegate = 3;
    private const int KindArray = 4;

    // The wrapper around every native function turns its error marker into a Lua error in the caller. Most
    // native functions leave at most one value (a void method leaves nil, as the general form always did), and
    // for those the wrapper needs neither a second call nor a vararg result list, which cost more than the native
    // call itself. The general form stays for functions that may return more (the module searcher).
    private const string WrapFactoryCode = """
        local RAISE = ...
        local error = error
        local function check(first, ...)
          if first == RAISE then error((...), 2) end
          return first, ...
        end
        return function(raw, oneResult)
          if oneResult then
            return function(...)
              local r, msg = raw(...)
              if r == RAISE then error(msg, 2) end
              return r
            end
          end
          return function(...) return check(raw(...)) end
        end
        """;

    // The instance __index: methods from the table, values from the native getter, whose error marker is
    // checked here rather than in a wrapper (one Lua call less on every property read).
    private const string IndexFactoryCode = """
        local RAISE = ...
        local error = error
        return function(methods, getter)
          return function(obj, key)
            local m = methods[key]
            if m ~= nil then return m end
            local r, msg = getter(obj, key)
            if r == RAISE then error(msg, 2) end
            return r
          end
        end
        """;

    // The error handler of every protected call from native code: message plus the Lua stack.
    private const string ErrorHandlerCode = """
        local traceback, tostring, type, pcall, getmetatable = debug.traceback, tostring, type, pcall, getmetatable
        return function(e)
          local msg
          local mt = getmetatable(e)
          if type(e) == "string" or type(e) == "number" then
            msg = tostring(e)
          elseif type(mt) == "table" and mt.__tostring ~= nil then
            local ok, s = pcall(tostring, e)
            msg = ok and type(s) == "string" and s or nil
          end
          msg = msg or ("(error object is a " .. type(e) .. " value)")
          return { msg, traceback("", 2) }
        end
        """;

    private readonly KLua _state;
    private readonly IntPtr _budget;
    private readonly LuaWatchdog _watchdog;
    private int _ownerId;
    private readonly bool _native;
    private GCHandle _self;
    private readonly IntPtr _selfPtr;
    private bool _disposed;

    private readonly LuaHandleTable _objects = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    private readonly List<LuaBinding> _registered = new();
    private readonly List<LuaTypeBinding> _bindings = new();
    private readonly Dictionary<Type, LuaTypeBinding> _bindingByType = new();
    private readonly Dictionary<string, LuaTypeBinding> _bindingByName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, LuaTypeBinding?> _nearestBinding = new();
    private readonly List<LuaMethodGroup> _groups = new();

    private readonly LuaDelegateFactory _delegateFactory = new();
    private readonly Dictionary<(long, Type), WeakReference<Delegate>> _delegates = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunctionRef> _delegateTargets = new();
    private readonly ConcurrentQueue<(int Reference, long FunctionId, Type DelegateType)> _releases = new();
    private long _nextFunctionId;

    private readonly int _handlesRef;
    private readonly int _functionIdsRef;
    private readonly int _classesRef;
    private readonly int _wrapRef;
    private readonly int _indexFactoryRef;
    private readonly int _errorHandlerRef;
    private readonly int _opaqueMetaRef;
    private readonly int _delegateMetaRef;
    private readonly int _arrayMetaRef;

    /// <summary>
    /// Creates the state in UTF-8 with the standard libraries open, under <paramref name="limits"/> (by default
    /// <see cref="LuaLimits.Current"/>); nothing is sandboxed yet. <paramref name="developMode"/> tells whether
    /// the framework runs in development mode, where the limits may switch the time budgets off.
    /// </summary>
    public LuaBridge(LuaLimits? limits = null, Func<bool>? developMode = null)
    {
        limits = (limits ?? LuaLimits.Current).Validated();
        _state = new KLua(openLibs: false);
        LuaMemoryBudget.Install(_state.Handle, limits.MemoryBytes);
        _budget = LuaMemoryBudget.Of(_state.Handle);
        _native = limits.NativeHelper && LuaNative.Available;
        _watchdog = new LuaWatchdog(limits, developMode ?? (() => false));
        _state.Encoding = Encoding.UTF8;
        _state.OpenLibs();
        _ownerId = CreatorThreadId = Environment.CurrentManagedThreadId;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        _selfPtr = GCHandle.ToIntPtr(_self);

        _handlesRef = NewWeakTable("v");
        _functionIdsRef = NewWeakTable("k");
        _state.NewTable();
        _classesRef = _state.Ref(LuaRegistry.Index);

        // The Lua wrappers are needed only without the native helper's trampolines.
        _wrapRef = _indexFactoryRef = -2; // LUA_NOREF
        if (!_native)
        {
            _state.PushLightUserData(RaiseMarker);
            _wrapRef = RunFactory(WrapFactoryCode, "wrap", 1);
            _state.PushLightUserData(RaiseMarker);
            _indexFactoryRef = RunFactory(IndexFactoryCode, "index", 1);
        }
        _errorHandlerRef = RunFactory(ErrorHandlerCode, "error handler", 0);
        _watchdog.Install(this, _errorHandlerRef);

        _opaqueMetaRef = BuildSpecialMeta(KindOpaque, "native object");
        _delegateMetaRef = BuildSpecialMeta(KindDelegate, "native function");
        _arrayMetaRef = BuildSpecialMeta(KindArray, "native array");
    }

    /// <summary>The KeraLua state, for registering native modules and for tests.</summary>
    public KLua State
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _state;
        }
    }

    /// <summary>The managed id of the thread that made the state (for tests of a state handed over).</summary>
    internal int CreatorThreadId { get; }

    /// <summary>Whether native functions sit behind the native helper's trampolines (else behind Lua wrappers).</summary>
    internal bool UsesNativeHelper => _native;

    /// <summary>The time budget of the calls into Lua.</summary>
    internal LuaWatchdog Watchdog => _watchdog;

    /// <summary>Bytes the Lua state holds now, as its allocator counts them.</summary>
    internal long MemoryUsed => LuaMemoryBudget.Used(_budget);

    /// <summary>Allocations refused so far for the memory cap.</summary>
    internal long MemoryRefusals => LuaMemoryBudget.Refused(_budget);

    /// <summary>Answers require for modules that preload does not have; null means no loader is installed.</summary>
    public LuaModuleSource? ModuleSource { get; set; }

    /// <summary>Handles alive in Lua (for tests of handle release).</summary>
    internal int LiveHandleCount => _objects.Count;

    /// <summary>Delegates currently cached (for tests of the delegate cache).</summary>
    internal int CachedDelegateCount => _delegates.Count;

    /// <summary>Loads text <paramref name="chunk"/> under <paramref name="chunkName"/> and runs it; errors become <see cref="LuaScriptException"/>.</summary>
    public void Run(byte[] chunk, string chunkName, int nargs = 0)
    {
        CheckAccess();
        int top = _state.GetTop() - nargs;
        try
        {
            LoadText(chunk, chunkName);
            if (nargs > 0) _state.Insert(top + 1);
            ProtectedCall(nargs, 0);
        }
        finally
        {
            _state.SetTop(Math.Max(0, top));
        }
    }

    /// <summary>Loads a text chunk onto the stack; bytecode and syntax errors throw.</summary>
    public void LoadText(byte[] chunk, string chunkName)
    {
        if (IsBytecode(chunk))
            throw new LuaScriptException($"{chunkName}: precompiled Lua bytecode is refused; only source text is loaded");
        LuaStatus status = _state.LoadBuffer(StripBom(chunk), chunkName, "t");
        if (status != LuaStatus.OK)
        {
            string message = _state.ToString(-1, false) ?? status.ToString();
            _state.Pop(1);
            throw new LuaScriptException(message);
        }
    }

    /// <summary>True when <paramref name="chunk"/> starts with the Lua bytecode signature "\x1bLua".</summary>
    public static bool IsBytecode(ReadOnlySpan<byte> chunk) =>
        chunk.Length >= 4 && chunk[0] == 0x1B && chunk[1] == (byte)'L' && chunk[2] == (byte)'u' && chunk[3] == (byte)'a';

    internal static byte[] StripBom(byte[] chunk) =>
        chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? chunk[3..] : chunk;

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on the top of the stack with the traceback
    /// handler; leaves <paramref name="nresults"/> results, or throws <see cref="LuaScriptException"/>.
    /// </summary>
    public void ProtectedCall(int nargs, int nresults)
    {
        IntPtr l = _state.Handle;
        int fnIndex = LuaRaw.lua_gettop(l) - nargs;
        LuaRaw.lua_rawgeti(l, LuaRaw.RegistryIndex, _errorHandlerRef);
        LuaRaw.lua_rotate(l, fnIndex, 1);
        // Lua code runs under the call's time budget, and only Lua code may have an allocation refused.
        LuaStatus status;
        _watchdog.Begin();
        int refusing = LuaMemoryBudget.EnterLua(_budget);
        try
        {
            status = _state.PCall(nargs, nresults, fnIndex);
        }
        finally
        {
            LuaMemoryBudget.Leave(_budget, refusing);
            _watchdog.End();
        }
        if (status == LuaStatus.OK)
        {
            // Drops the handler below the results.
            LuaRaw.lua_rotate(l, fnIndex, -1);
            LuaRaw.lua_settop(l, -2);
            return;
        }
        string message;
        string? traceback = null;
        if (_state.Type(-1) == KLuaType.Table)
        {
            _state.RawGetInteger(-1, 1);
            message = _state.ToString(-1, false) ?? "(no message)";
            _state.RawGetInteger(-2, 2);
            traceback = _state.ToString(-1, false)?.TrimStart('\n');
            _state.Pop(2);
        }
        else
        {
            message = _state.ToString(-1, false) ?? status.ToString();
        }
        _state.SetTop(fnIndex - 1);
        throw new LuaScriptException(message, traceback);
    }

    /// <summary>Pushes the global <paramref name="name"/> without metamethods: a strict-mode _G must not raise here.</summary>
    public KLuaType RawGetGlobal(string name)
    {
        _state.PushGlobalTable();
        _state.PushString(name);
        KLuaType type = _state.RawGet(-2);
        _state.Remove(-2);
        return type;
    }

    /// <summary>Sets the global <paramref name="name"/> to the value on the top of the stack (popped), without metamethods.</summary>
    public void RawSetGlobal(string name)
    {
        _state.PushGlobalTable();
        _state.Insert(-2);
        _state.PushString(name);
        _state.Insert(-2);
        _state.RawSet(-3);
        _state.Pop(1);
    }

    /// <summary>
    /// Makes the calling thread the state's owner, for a state prepared on a worker thread and handed over once
    /// made (nothing may run on it meanwhile). False when the watchdog could not follow it to this thread.
    /// </summary>
    internal bool MoveToCurrentThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_watchdog.MoveToCurrentThread(_state.Handle)) return false;
        _ownerId = Environment.CurrentManagedThreadId;
        return true;
    }

    /// <summary>Refuses use from any thread but the one that created the state: the state is not thread-safe.</summary>
    public void CheckAccess()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _ownerId)
            throw new InvalidOperationException("The Lua environment is used only from the thread that created it; post the work to the main thread.");
    }

    /// <summary>Hands back the registry references of delegates that were collected, and lets the collector take a step.</summary>
    public void Tick()
    {
        CheckAccess();
        while (_releases.TryDequeue(out var release))
        {
            _state.Unref(LuaRegistry.Index, release.Reference);
            var key = (release.FunctionId, release.DelegateType);
            if (_delegates.TryGetValue(key, out var weak) && !weak.TryGetTarget(out _)) _delegates.Remove(key);
        }
        // The collector is stepped every frame while a cycle runs, so garbage goes promptly. A new cycle starts once
        // the scripts have touched the heap since the last one began, and either have allocated a good part of it
        // anew or a second has passed: a cycle walks every live object, and starting the next at once (as a step
        // every frame would) keeps walking the same objects on a screen where little happens.
        long used = MemoryUsed;
        if (_budget == IntPtr.Zero)
        {
            _state.GarbageCollector(LuaGC.Step, 0);
            return;
        }
        bool changed = used != _usedAfterStep;
        if (_inCycle)
        {
            if (changed) _changedThisCycle = true;
        }
        else
        {
            if (changed) _changedSinceCycle = true;
            _framesSinceCycle++;
            bool grown = used - _usedAtCycleEnd >= Math.Max(CycleGrowthBytes, _usedAtCycleEnd / 8);
            if (!_changedSinceCycle || !(grown || _framesSinceCycle >= CycleIntervalFrames))
            {
                _usedAfterStep = used;
                return;
            }
            _changedSinceCycle = false;
            _changedThisCycle = false;
        }
        if (_state.GarbageCollector(LuaGC.Step, 0) != 0)
        {
            // Garbage made while the cycle ran may have outlived it: one more cycle then.
            _inCycle = false;
            _changedSinceCycle = _changedThisCycle;
            _usedAtCycleEnd = MemoryUsed;
            _framesSinceCycle = 0;
        }
        else
        {
            _inCycle = true;
        }
        _usedAfterStep = MemoryUsed;
    }

    /// <summary>Frames after a finished collection cycle before the next may start without much allocation.</summary>
    internal const int CycleIntervalFrames = 60;

    /// <summary>Allocation since the last cycle that starts the next one at once (or an eighth of the heap, if more).</summary>
    internal const long CycleGrowthBytes = 256 * 1024;

    private long _usedAfterStep = -1;
    private long _usedAtCycleEnd;
    private bool _inCycle;
    private bool _changedThisCycle;
    private bool _changedSinceCycle = true;
    private int _framesSinceCycle;

    internal void QueueRelease(LuaFunctionRef reference)
    {
        if (!_disposed) _releases.Enqueue((reference.Reference, reference.FunctionId, reference.DelegateType));
    }

    /// <summary>Text of an exception for a Lua error message: a script error keeps its own message.</summary>
    internal static string Describe(Exception e) => e switch
    {
        LuaScriptException lse => lse.LuaMessage,
        LuaBindingException lbe => lbe.Message,
        _ => e.GetType().Name + ": " + e.Message,
    };

    public void Dispose()
    {
        if (_disposed) return;
        // Closing runs the finalizers of every handle, which call back here: stay alive until it is done.
        _watchdog.Detach();
        _state.Close();
        LuaMemoryBudget.Release(_budget);
        _watchdog.Dispose();
        _disposed = true;
        _objects.Clear();
        _ids.Clear();
        _delegates.Clear();
        if (_self.IsAllocated) _self.Free();
    }

    private int NewWeakTable(string mode)
    {
        _state.NewTable();
        _state.NewTable();
        _state.PushString(mode);
        _state.SetField(-2, "__mode");
        _state.SetMetaTable(-2);
        return _state.Ref(LuaRegistry.Index);
    }

    // Runs a set-up chunk with the nargs values on the stack as its arguments; returns a reference to its result.
    private int RunFactory(string code, string name, int nargs)
    {
        int baseTop = _state.GetTop() - nargs;
        if (_state.LoadBuffer(Encoding.UTF8.GetBytes(code), "=" + name, "t") != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1, false));
        _state.Insert(baseTop + 1);
        if (_state.PCall(nargs, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1, false));
        int reference = _state.Ref(LuaRegistry.Index);
        _state.SetTop(baseTop);
        return reference;
    }
}
