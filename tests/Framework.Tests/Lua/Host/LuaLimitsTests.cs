using System.Diagnostics;

namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>Shell functions for the limit tests: a large string, and wall-clock time (os.clock counts CPU time).</summary>
public static class LimitsProbe
{
    public static string Text(int megabytes) => new('x', megabytes << 20);

    public static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

/// <summary>Scripts that never return or keep allocating: the call ends with a Lua error and the state goes on.</summary>
public class LuaLimitsTests
{
    private static readonly LuaLimits Short = new()
    {
        FrameCall = TimeSpan.FromMilliseconds(200),
        StartupCall = TimeSpan.FromMilliseconds(600),
        MemoryBytes = 64L << 20,
    };

    // Each case runs on a thread of its own with a deadline, so a watchdog that fails cannot hang the suite.
    private static void Bounded(Action body, int seconds = 20)
    {
        System.Threading.Tasks.Task run = System.Threading.Tasks.Task.Factory.StartNew(body, TaskCreationOptions.LongRunning);
        Assert.True(run.Wait(TimeSpan.FromSeconds(seconds)), $"the script was still running after {seconds} s");
    }

    // The memory cases are about the cap, not the watchdog: their calls get a deadline far past the bound of
    // Bounded, so however slowly a loaded machine fills the cap, the time-out cannot come first.
    private static readonly LuaLimits Roomy = Short with { FrameCall = TimeSpan.FromMinutes(10) };
    private const int MemoryCaseSeconds = 120;

    // The bombs only need to reach a cap: the smallest one is reached soonest (filling a cap costs more than in
    // proportion to its size, the collector walking what is held over and over).
    private static readonly LuaLimits Capped = Roomy with { MemoryBytes = LuaLimits.MinimumMemoryBytes };

    // Entry module and gameRelease: a start-up budget well above the 0.35 s spin that a frame call may not take,
    // so a stalled thread cannot let the budget run out inside the spin instead of in the loop after it.
    private static readonly LuaLimits StartupRoom = Short with { StartupCall = TimeSpan.FromSeconds(1.5) };

    private static LuaHostFixture Host(LuaLimits? limits = null)
    {
        var host = new LuaHostFixture(limits: limits ?? Short);
        host.Mgr.Register([LuaBinding.Of(typeof(LimitsProbe))]);
        return host;
    }

    // The state keeps working after the failure, and at full speed: the hook is back to its usual count instead
    // of running at every instruction (a loop of about 120,000 instructions asks about a dozen times, not 120,000).
    // The loop is kept short so that it ends well inside the short frame budget even on a loaded machine.
    private static void AssertStillWorks(LuaHostFixture host)
    {
        host.Mgr.DoString("function afterwards() local n = 0 for i = 1, 30000 do n = n + i end result = n end");
        long before = host.Mgr.Bridge.Watchdog.Checks;
        host.Mgr.CallFunction("afterwards");
        // Interrupted by signal, the main thread runs with no hook at all and may not ask even once.
        Assert.InRange(host.Mgr.Bridge.Watchdog.Checks - before, host.Mgr.Bridge.Watchdog.Interrupts ? 0 : 1, 1000);
        if (host.Mgr.Bridge.Watchdog.Interrupts) Assert.Equal(0, LuaRaw.lua_gethookmask(host.Mgr.Bridge.State.Handle));
        Assert.Equal(450015000L, host.Mgr.GetFromLua<long>("result"));
    }

    private static readonly (string Name, string Body)[] EndlessCalls =
    [
        ("plain loop", "while true do end"),
        ("pcall around the loop, retried", "while true do pcall(function() while true do end end) end"),
        ("pcall swallowing every error", "while true do local ok = pcall(function() local x = 0 while true do x = x + 1 end end) end"),
        ("error handler of xpcall loops", "xpcall(function() error('x') end, function() while true do end end)"),
        ("loop inside a coroutine", "local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end"),
        ("loop inside a wrapped coroutine", "local f = coroutine.wrap(function() while true do end end) while true do pcall(f) end"),
        ("coroutine that yields forever", "local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end"),
        ("loop in a callback called from native code", "while true do pcall(function() LuaProbe():Apply(function(x) while true do end end, 1) end) end"),
        ("loop in __tostring of the error", "error(setmetatable({}, { __tostring = function() while true do end end }))"),
    ];

    // Few instructions between long library calls: a count hook takes seconds to reach its count here, the
    // interrupt lands inside a call and stops the script at the next instruction.
    private const string SlowLibraryCalls = "local s = ('a'):rep(50) while true do s:find('.-.-.-b') end";

    // Every case with the main thread interrupted by signal (the native helper) and with the count hook.
    public static TheoryData<string, string, bool> EndlessCallsBothWays()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var (name, body) in EndlessCalls)
        {
            data.Add(name, body, true);
            data.Add(name, body, false);
        }
        data.Add("loop of slow library calls", SlowLibraryCalls, true);
        return data;
    }

    // The build makes the helper wherever a C compiler is; CI installs one, so there it must be in use.
    [Fact]
    public void The_native_helper_is_in_use_under_ci()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true") return;
        Assert.True(LuaNative.Available, LuaNative.UnavailableReason);
        Assert.True(LuaNative.InterruptsInstalled, LuaNative.UnavailableReason);
    }

    [Theory]
    [MemberData(nameof(EndlessCallsBothWays))]
    public void A_frame_call_that_never_returns_times_out_and_the_state_goes_on(string name, string body, bool nativeHelper)
    {
        _ = name;
        if (body == SlowLibraryCalls && !LuaNative.Available) return; // what only the interrupt can stop in time
        Bounded(() =>
        {
            using LuaHostFixture host = Host(Short with { NativeHelper = nativeHelper });
            Assert.Equal(nativeHelper && LuaNative.Available, host.Mgr.Bridge.Watchdog.Interrupts);
            Assert.Equal(nativeHelper && LuaNative.Available, host.Mgr.Bridge.UsesNativeHelper);
            host.Mgr.DoString("function gameUpdate(dt) " + body + " end");
            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunctionInt("gameUpdate", 0.016f));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.15, 5);
            if (!name.Contains("__tostring")) Assert.Contains(LuaWatchdog.TimedOutMessage, e.LuaMessage);
            Assert.StartsWith("stack traceback:", e.LuaTraceback);
            AssertStillWorks(host);
        });
    }

    [Fact]
    public void The_entry_module_and_gameRelease_run_under_the_start_up_budget()
    {
        Bounded(() =>
        {
            using LuaHostFixture host = Host(StartupRoom);
            host.Mgr.Macros = new LuaMacros { Platform = "Android", BundleVersion = "1.0.0" };
            host.AddFile("Launcher.lua", """
                local now = LimitsProbe.Seconds
                local t0 = now()
                while now() - t0 < 0.35 do end -- longer than a frame call may take
                function gameRelease() while true do end end
                function spin(seconds) local t = now() while now() - t < seconds do end end
                while true do end
                """);
            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<LuaScriptException>(() => host.Mgr.Startup("Launcher"));
            Assert.Contains(LuaWatchdog.TimedOutMessage, e.LuaMessage);
            Assert.Contains("Launcher.lua:6:", e.LuaMessage);
            double budget = StartupRoom.StartupCall.TotalSeconds;
            Assert.InRange(clock.Elapsed.TotalSeconds, budget - 0.05, budget + 4.4);

            // gameRelease, inside the start-up scope, times out too.
            using (host.Mgr.UseStartupBudget())
                Assert.Contains(LuaWatchdog.TimedOutMessage, Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunction("gameRelease")).LuaMessage);

            // The scope decides the budget: 0.35 s is too long for a frame call and fine at start-up.
            using (host.Mgr.UseStartupBudget()) host.Mgr.CallFunctionInt("spin", 0.35f);
            Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunctionInt("spin", 0.35f));
        });
    }

    [Fact]
    public void Development_mode_may_switch_the_time_budgets_off_when_asked()
    {
        Bounded(() =>
        {
            using var bridge = new LuaBridge(Short with { NoTimeLimitsInDevelopMode = true }, () => true);
            bridge.Register(nameof(LimitsProbe), typeof(LimitsProbe));
            bridge.Run("local t = LimitsProbe.Seconds() repeat until LimitsProbe.Seconds() - t > 0.4"u8.ToArray(), "dev");
            using var release = new LuaBridge(Short with { NoTimeLimitsInDevelopMode = true }, () => false);
            Assert.Throws<LuaScriptException>(() => release.Run("while true do end"u8.ToArray(), "release"));
        });
    }

    [Fact]
    public void Finalizers_are_refused_because_hooks_never_run_inside_them()
    {
        using LuaHostFixture host = Host();
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("setmetatable({}, { __gc = function() while true do end end })"));
        Assert.Contains("__gc metamethods are not available", e.LuaMessage);
        Assert.Equal(1, host.Eval<int>("result = getmetatable(setmetatable({}, { __index = { a = 1 } })).__index.a"));
    }

    [Theory]
    [InlineData("table of strings", "local t = {} for i = 1, 1e9 do t[i] = ('x'):rep(100) .. i end")]
    [InlineData("doubling string", "local s = 'x' while true do s = s .. s end")]
    [InlineData("string.rep", "local s = ('x'):rep(1 << 30)")]
    [InlineData("table.concat", "local t = {} for i = 1, 200 do t[i] = ('y'):rep(1 << 20) .. i end t = { table.concat(t), table.concat(t) }")]
    public void An_allocation_bomb_fails_with_not_enough_memory_and_the_state_goes_on(string name, string body)
    {
        _ = name;
        Bounded(() =>
        {
            using LuaHostFixture host = Host(Capped);
            host.Mgr.DoString("function gameUpdate(dt) " + body + " end");
            var e = Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunctionInt("gameUpdate", 0.016f));
            Assert.Contains(LuaMemoryBudget.Message, e.LuaMessage);
            Assert.True(host.Mgr.Bridge.MemoryRefusals > 0);
            host.Mgr.DoString("collectgarbage()");
            Assert.True(host.Mgr.Bridge.MemoryUsed < Capped.MemoryBytes / 2, $"{host.Mgr.Bridge.MemoryUsed} bytes still held");
            AssertStillWorks(host);
        }, MemoryCaseSeconds);
    }

    [Fact]
    public void Native_code_refuses_to_push_past_the_cap_with_a_lua_error_instead_of_failing_inside_native_frames()
    {
        Bounded(() =>
        {
            using LuaHostFixture host = Host(Roomy);
            host.Mgr.DoString("""
                hold = {}
                local filled = pcall(function() while true do hold[#hold + 1] = ('z'):rep(1 << 20) .. #hold end end)
                assert(not filled)
                """);
            host.Mgr.DoString("for i = 1, 8 do hold[#hold] = nil end collectgarbage()"); // room for the results, not for 32 MiB
            host.Mgr.DoString("local ok, err = pcall(LimitsProbe.Text, 32) r1, r2 = tostring(ok), tostring(err)");
            host.Mgr.DoString("""
                local decoded, derr = require("rapidjson").decode("[" .. ("[],"):rep(500000) .. "[]]")
                r3, r4 = tostring(decoded), tostring(derr)
                """);
            Assert.Equal("false", host.Mgr.GetFromLua<string>("r1"));
            Assert.Contains(LuaMemoryBudget.Message, host.Mgr.GetFromLua<string>("r2"));
            Assert.Equal("nil", host.Mgr.GetFromLua<string>("r3"));
            Assert.Contains(LuaMemoryBudget.Message, host.Mgr.GetFromLua<string>("r4"));

            // A shell call with a large argument fails as a script error, not inside a push.
            host.Mgr.DoString("function take(s) return #s end");
            Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunctionString("take", new string('a', 32 << 20)));

            // With the memory back, the same calls work.
            host.Mgr.DoString("hold = nil collectgarbage() result = #LimitsProbe.Text(16)");
            Assert.Equal(16 << 20, host.Mgr.GetFromLua<int>("result"));
        }, MemoryCaseSeconds);
    }
}

/// <summary>The state made on a worker thread at start-up and taken over by the main thread's first use.</summary>
public class LuaPreparedStateTests
{
    private static void OnThreadOfItsOwn(Action body)
    {
        System.Threading.Tasks.Task run = System.Threading.Tasks.Task.Factory.StartNew(body, TaskCreationOptions.LongRunning);
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the prepared state's loop was not stopped");
        run.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_state_prepared_on_a_worker_is_taken_over_by_the_first_use_and_its_time_limit_still_stops_a_loop()
    {
        var limits = new LuaLimits { FrameCall = TimeSpan.FromMilliseconds(200), StartupCall = TimeSpan.FromSeconds(1) };
        OnThreadOfItsOwn(() =>
        {
            LuaBinding probe = LuaBinding.Of(typeof(LimitsProbe));
            LuaScriptMgr.PrepareInBackground(limits, [probe]);
            // An environment under other limits leaves it alone.
            using (var other = new LuaScriptMgr(limits with { FrameCall = TimeSpan.FromSeconds(2) })) other.DoString("x = 1");
            using var mgr = new LuaScriptMgr(limits);
            Assert.NotEqual(Environment.CurrentManagedThreadId, mgr.Bridge.CreatorThreadId);
            // Usable on this thread, the one that took it over, with the extra binding registered once.
            mgr.Register([probe]);
            mgr.DoString("result = 6 * 7 + (LimitsProbe.Seconds() > 0 and 0 or 1)");
            Assert.Equal(42, mgr.GetFromLua<int>("result"));
            // The interrupt follows the state to this thread: an endless loop still ends.
            mgr.DoString("function gameUpdate(dt) while true do end end");
            var e = Assert.Throws<LuaScriptException>(() => mgr.CallFunctionInt("gameUpdate", 0.016f));
            Assert.Contains(LuaWatchdog.TimedOutMessage, e.LuaMessage);
            // Another thread is refused, as for a state made here.
            var elsewhere = System.Threading.Tasks.Task.Run(() => Assert.Throws<InvalidOperationException>(() => mgr.DoString("x = 1")));
            elsewhere.GetAwaiter().GetResult();
        });
    }
}
