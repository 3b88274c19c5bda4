using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Corrane;

/// <summary>
/// The time budget of the calls from the shell into Lua. The outermost protected call starts a deadline (nested
/// calls, made by native code that Lua called, share it); a hook in the running Lua thread asks whether it has
/// passed, and from then on raises "script timed out" at every hook until the outermost call returns.
/// </summary>
/// <remarks>
/// How the error is raised. A hook function set through KeraLua is a managed delegate behind a native thunk;
/// calling lua_error inside it would long-jump out of that managed frame, which .NET does not allow (the runtime
/// may be left in any state). Lua 5.4 offers no way for a C hook to make the interrupted code fail later without
/// jumping (lua_yield from a hook works only inside a yieldable coroutine). So the hook is the debug library's
/// own C hook, installed with debug.sethook: it calls a Lua hook function, and that function raises the error
/// with error() — the jump then runs entirely through Lua's C frames (the library hook and the interpreter) to
/// the nearest protected call. A protected call from managed code is always a native lua_pcall, and managed
/// functions that Lua calls never let a Lua error through, so no managed frame lies on the jump's path. The only
/// managed code on the hook's path is <see cref="Check"/>, which returns a boolean like any other function.
///
/// With the native helper (<see cref="LuaNative"/>) the main thread runs with no hook at all, since a count hook
/// makes the interpreter stop at every instruction: a thread of the watchdog looks every few milliseconds for
/// calls past their deadline and interrupts the state's own thread by a signal, whose handler sets the same
/// library hook to fire at the next instruction. Coroutines keep their count hook. Without the helper the main
/// thread has the count hook too.
///
/// After the deadline the thread's hook runs at every instruction, so the first instruction after a script's
/// pcall has caught the error raises it again; the message handler of the shell's protected call is let through
/// so the error keeps its traceback. Hooks belong to a Lua thread, and the library hook only calls a function
/// registered for that thread, so coroutine.create and coroutine.wrap are replaced by versions that register
/// the hook on each new coroutine.
///
/// Lua runs no hooks inside __gc finalizers: a finalizer could never be stopped, so scripts may not set
/// metatables with a __gc field. Nor does it run hooks in the message handler of an error that a hook raised,
/// so xpcall skips the script's handler for a time-out. A single library call running in C (a long pattern match) is not interrupted
/// either; <see cref="LuaProcessGuard"/> ends the process then when the run had to end.
/// </remarks>
internal sealed class LuaWatchdog : IDisposable
{
    /// <summary>Instructions between two hook calls while no deadline has passed.</summary>
    /// <remarks>One hook call costs about as much as a few hundred instructions; see bench/RESULTS.md.</remarks>
    internal const int HookCount = 10_000;

    public const string TimedOutMessage = "script timed out";

    private static readonly ConcurrentDictionary<LuaWatchdog, byte> s_live = new();
    private static readonly LuaFunction s_check = Check;

    private const string HookCode = """
        local check, handler, count, message = ...
        local sethook, getinfo = debug.sethook, debug.getinfo
        local running, create, resume, close, status = coroutine.running, coroutine.create, coroutine.resume, coroutine.close, coroutine.status
        local error, type, next, rawget, rawsetmetatable = error, type, next, rawget, setmetatable

        -- Threads switched to a hook at every instruction by a time-out; put back on their next hook.
        local fast = rawsetmetatable({}, { __mode = "k" })
        local anyFast = false
        local hook
        local plainMain = false
        hook = function()
          if not check() then
            local co, isMain = running()
            if plainMain and isMain then
              -- The main thread runs without a hook; the interrupt set this one. Off again, keeping the function.
              if fast[co] then
                fast[co] = nil
                anyFast = next(fast) ~= nil
              end
              sethook(co, hook, "", 0)
              return
            end
            if anyFast then
              if fast[co] then
                fast[co] = nil
                sethook(co, hook, "", count)
                anyFast = next(fast) ~= nil
              end
            end
            return
          end
          local info = getinfo(2, "f")
          if info ~= nil and info.func == handler then return end
          local co = running()
          if not fast[co] then
            fast[co] = true
            anyFast = true
            sethook(co, hook, "", 1)
          end
          error(message, 2)
        end
        sethook(hook, "", count)

        local function hooked(co)
          sethook(co, hook, "", count)
          return co
        end

        coroutine.create = function(f)
          if type(f) ~= "function" then error("bad argument #1 to 'create' (function expected)", 2) end
          return hooked(create(f))
        end

        -- As the library's wrap: a failed coroutine is closed and its string error gets the caller's position.
        local function pass(co, ok, ...)
          if ok then return ... end
          local e = ...
          if status(co) == "dead" then
            local closed, closeError = close(co)
            if not closed then e = closeError end
          end
          if type(e) == "string" then error(e, 2) end
          error(e, 0)
        end

        coroutine.wrap = function(f)
          if type(f) ~= "function" then error("bad argument #1 to 'wrap' (function expected)", 2) end
          local co = hooked(create(f))
          return function(...) return pass(co, resume(co, ...)) end
        end

        -- An error raised by the hook calls the message handler while Lua still runs the hook, with hooks off:
        -- a script's handler would run unstoppable then, so after a time-out the error passes it by.
        local rawxpcall = xpcall
        xpcall = function(f, msgh, ...)
          if type(msgh) ~= "function" then error("bad argument #2 to 'xpcall' (function expected)", 2) end
          return rawxpcall(f, function(e)
            if check() then return e end
            return msgh(e)
          end, ...)
        end

        setmetatable = function(t, mt)
          if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
            error("__gc metamethods are not available to scripts: a finalizer cannot be stopped when it runs too long", 2)
          end
          return rawsetmetatable(t, mt)
        end

        -- Called once the interrupt is in place: the main thread then runs with no hook (the function stays
        -- registered for it, so the interrupt's hook finds it).
        return function()
          plainMain = true
          sethook(hook, "", 0)
        end
        """;

    private readonly LuaLimits _limits;
    private readonly Func<bool> _developMode;
    private int _depth;
    private int _startupScopes;
    private long _deadline = long.MaxValue;
    private long _interrupted = long.MaxValue;
    private int _slot = -1;
    private IntPtr _libraryHook;
    private bool _expired;

    public LuaWatchdog(LuaLimits limits, Func<bool> developMode)
    {
        _limits = limits;
        _developMode = developMode;
        s_live.TryAdd(this, 0);
    }

    /// <summary>True while the outermost call has run past its deadline (reset when it returns).</summary>
    public bool Expired => _expired;

    /// <summary>Installs the hook on the state's main thread and the coroutine and setmetatable replacements.</summary>
    /// <remarks>Runs before the sandbox takes the debug library away from scripts.</remarks>
    public void Install(LuaBridge bridge, int errorHandlerRef)
    {
        KeraLua.Lua state = bridge.State;
        int top = state.GetTop();
        if (state.LoadBuffer(Encoding.UTF8.GetBytes(HookCode), "=watchdog", "t") != LuaStatus.OK)
            throw new InvalidOperationException(state.ToString(-1, false));
        bridge.PushClosure(s_check);
        state.RawGetInteger(LuaRegistry.Index, errorHandlerRef);
        state.PushInteger(HookCount);
        state.PushString(TimedOutMessage);
        if (state.PCall(4, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(state.ToString(-1, false));
        // The hook the debug library set is the one the interrupt sets again; with the interrupt in place the
        // main thread's count hook comes off.
        IntPtr libraryHook = LuaRaw.lua_gethook(state.Handle);
        int slot = bridge.UsesNativeHelper && libraryHook != IntPtr.Zero ? LuaNative.Register(state.Handle, libraryHook) : -1;
        if (slot >= 0)
        {
            if (state.PCall(0, 0, 0) != LuaStatus.OK)
            {
                LuaNative.Unregister(slot);
                throw new InvalidOperationException(state.ToString(-1, false));
            }
            _libraryHook = libraryHook;
            Volatile.Write(ref _slot, slot);
            EnsureWatcher();
        }
        state.SetTop(top);
    }

    /// <summary>Whether the main thread runs without a hook and is interrupted by a signal when a call overruns.</summary>
    internal bool Interrupts => Volatile.Read(ref _slot) >= 0;

    /// <summary>
    /// On the thread that takes the state over (the state was made on another, with no call running since): the
    /// interrupt goes to this thread from now on. False when no slot is left for it (the state must not be used).
    /// </summary>
    public bool MoveToCurrentThread(IntPtr state)
    {
        int old = Volatile.Read(ref _slot);
        if (old < 0) return true;
        int slot = LuaNative.Register(state, _libraryHook);
        if (slot < 0) return false;
        Volatile.Write(ref _slot, slot);
        LuaNative.Unregister(old);
        return true;
    }

    /// <summary>On the state's thread, before the state closes: no interrupt may reach it any more.</summary>
    public void Detach()
    {
        int slot = Interlocked.Exchange(ref _slot, -1);
        LuaNative.Unregister(slot);
    }

    // The interrupts' thread: every WatchPeriod it looks for calls past their deadline and interrupts each once.
    private static readonly TimeSpan WatchPeriod = TimeSpan.FromMilliseconds(10);
    private static readonly object s_watcherGate = new();
    private static Thread? s_watcher;

    private static void EnsureWatcher()
    {
        lock (s_watcherGate)
        {
            if (s_watcher != null) return;
            s_watcher = new Thread(() =>
            {
                while (true)
                {
                    Thread.Sleep(WatchPeriod);
                    long now = Stopwatch.GetTimestamp();
                    foreach (KeyValuePair<LuaWatchdog, byte> live in s_live) live.Key.InterruptIfLate(now);
                }
            })
            {
                IsBackground = true,
                Name = "Lua watchdog",
            };
            s_watcher.Start();
        }
    }

    private void InterruptIfLate(long now)
    {
        int slot = Volatile.Read(ref _slot);
        if (slot < 0) return;
        long deadline = Volatile.Read(ref _deadline);
        if (deadline == long.MaxValue || now < deadline || Volatile.Read(ref _interrupted) == deadline) return;
        Volatile.Write(ref _interrupted, deadline);
        LuaNative.Interrupt(slot);
    }

    /// <summary>Within the scope, outermost calls get the start-up budget instead of the frame budget.</summary>
    public LuaStartupScope UseStartupBudget() => new(this);

    /// <summary>A protected call from native code starts; the outermost one starts the deadline.</summary>
    public void Begin()
    {
        if (_depth++ > 0) return;
        _expired = false;
        if (_limits.NoTimeLimitsInDevelopMode && _developMode())
        {
            Volatile.Write(ref _deadline, long.MaxValue);
            return;
        }
        TimeSpan budget = _startupScopes > 0 ? _limits.StartupCall : _limits.FrameCall;
        Volatile.Write(ref _deadline, Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency));
    }

    /// <summary>The protected call returned; the outermost one clears the deadline and the time-out.</summary>
    public void End()
    {
        if (--_depth > 0) return;
        _depth = 0;
        _expired = false;
        Volatile.Write(ref _deadline, long.MaxValue);
    }

    /// <summary>
    /// True when, seen from another thread, a call has run past its deadline by more than <paramref name="grace"/>:
    /// the hook did not get to end it, so the main thread is inside a long library call.
    /// </summary>
    public bool StuckPast(TimeSpan grace)
    {
        long deadline = Volatile.Read(ref _deadline);
        return deadline != long.MaxValue && Stopwatch.GetTimestamp() > deadline + (long)(grace.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Whether any live Lua state is stuck past its deadline by more than <paramref name="grace"/>.</summary>
    public static bool AnyStuckPast(TimeSpan grace)
    {
        foreach (LuaWatchdog w in s_live.Keys)
            if (w.StuckPast(grace)) return true;
        return false;
    }

    public void Dispose()
    {
        s_live.TryRemove(this, out _);
        Detach();
    }

    /// <summary>How many times the hook asked for the deadline (for tests: a few per 10,000 instructions normally).</summary>
    internal long Checks { get; private set; }

    private bool CheckDeadline()
    {
        Checks++;
        if (_expired) return true;
        if (_depth == 0 || Stopwatch.GetTimestamp() < _deadline) return false;
        _expired = true;
        return true;
    }

    // The hook function's question: has the outermost call's deadline passed? Allocates nothing in Lua and
    // raises nothing, so it needs none of the guards of the other managed functions.
    private static int Check(IntPtr l)
    {
        bool expired = false;
        try
        {
            IntPtr self = LuaRaw.lua_touserdata(l, LuaRaw.UpValueIndex(1));
            if (self != IntPtr.Zero && GCHandle.FromIntPtr(self).Target is LuaBridge bridge)
                expired = bridge.Watchdog.CheckDeadline();
        }
        catch (Exception)
        {
            // Nothing may cross into Lua; a failed check is no time-out.
        }
        LuaRaw.lua_pushboolean(l, expired ? 1 : 0);
        return 1;
    }

    internal void EnterStartup() => _startupScopes++;

    internal void LeaveStartup() => _startupScopes--;
}

/// <summary>While not disposed, calls from the shell into Lua run under the start-up time budget.</summary>
public readonly struct LuaStartupScope : IDisposable
{
    private readonly LuaWatchdog? _owner;

    internal LuaStartupScope(LuaWatchdog owner)
    {
        _owner = owner;
        owner.EnterStartup();
    }

    public void Dispose() => _owner?.LeaveStartup();
}
