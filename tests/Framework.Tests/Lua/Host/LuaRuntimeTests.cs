/*
 * Exercises a running Lua host: bundled modules, coroutines, text encoding, handle lifetime,
 * logging and global lookups. Each test creates its own fixture, runs a chunk that stores its
 * findings in globals, and reads them back with GetFromLua. The lifetime tests force collections
 * explicitly, because neither Lua nor .NET promises when an unreachable object is released.
 */
namespace Corrane.Framework.Tests.Lua.Host;

public class LuaRuntimeTests
{
    [Fact]
    public void The_native_modules_load_from_preload_inside_the_sandbox()
    {
        using var host = new LuaHostFixture();
        // Both modules must be found without the file loader, which the empty Requests list
        // confirms. The JSON null assigned to Label must read back as nil.
        host.Mgr.DoString("""
            local json = require 'rapidjson'
            local pb = require 'pb'
            result = json.encode({ a = 1 }) .. ' ' .. type(pb.encode)
            local p = LuaProbe('named')
            p.Label = json.decode('{"v": null}').v
            cleared = p.Label == nil
            """);
        Assert.True(host.Mgr.GetFromLua<bool>("cleared"));
        Assert.Equal("{\"a\":1} function", host.Mgr.GetFromLua<string>("result"));
        Assert.Empty(host.Requests);
    }

    [Fact]
    public void Native_calls_and_callbacks_work_inside_coroutines()
    {
        using var host = new LuaHostFixture();
        // The first resume stops at the yield with "int:1"; the second continues through the
        // callback, where 41 becomes 42, and a native exception caught by `pcall`. `p.Throw` is
        // passed as a plain function, so `p` has to follow as its first argument.
        host.Mgr.DoString("""
            local p = LuaProbe('co')
            local co = coroutine.create(function()
              local a = p:Describe(1)
              coroutine.yield(a)
              local b = p:Apply(function(x) return x + 1 end, 41)
              local ok, err = pcall(p.Throw, p, 'in coroutine')
              return b, err
            end)
            local _, first = coroutine.resume(co)
            local _, second, err = coroutine.resume(co)
            result = first .. ' ' .. second .. ' ' .. tostring(err:find('in coroutine') ~= nil)
            """);
        Assert.Equal("int:1 42 true", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void Strings_cross_in_utf8_both_ways()
    {
        using var host = new LuaHostFixture();
        host.Mgr.DoString("function echo(s) seen = s; bytes = #s end");

        host.Mgr.CallFunctionString("echo", "中文 ü ✓");

        Assert.Equal("中文 ü ✓", host.Mgr.GetFromLua<string>("seen"));
        // Lua's `#` counts bytes, not characters, so the length is compared with the UTF-8 byte
        // count.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount("中文 ü ✓"), host.Mgr.GetFromLua<int>("bytes"));
    }

    [Fact]
    public void Handles_dropped_by_lua_release_their_native_objects()
    {
        using var host = new LuaHostFixture();
        int before = host.Mgr.Bridge.LiveHandleCount;

        // Held until counted: a collection cycle that happens to finish inside the loop must not free them early.
        host.Mgr.DoString("held = {} for i = 1, 200 do local p = LuaProbe() p.Count = i held[i] = p end");
        Assert.True(host.Mgr.Bridge.LiveHandleCount >= before + 200);
        // The table must be dropped first, since it refers to all 200 probes. One full cycle
        // finalizes an unreachable object and the next frees its memory.
        host.Mgr.DoString("held = nil collectgarbage() collectgarbage()");

        // The limit leaves room for one extra handle, so the test asks that the 200 go, not that
        // the count returns exactly.
        Assert.True(host.Mgr.Bridge.LiveHandleCount <= before + 1);
    }

    // A finalized handle can still be reached for one more cycle as a key of a weak table; by then its slot may
    // hold another object, which the handle must not reach.
    [Fact]
    public void A_collected_handle_seen_again_through_a_weak_table_reaches_no_other_object()
    {
        using var host = new LuaHostFixture();
        // The inner block ends the scope of `p`, leaving only the weak key. The 50 new probes give
        // a freed slot the chance to be reused; a stale handle that reached one would set `label`
        // to "fresh".
        host.Mgr.DoString("""
            weak = setmetatable({}, { __mode = "k" })
            do local p = LuaProbe('first') weak[p] = true end
            collectgarbage() -- finalized now; the weak key goes only with the next cycle
            fresh = {}
            for i = 1, 50 do fresh[i] = LuaProbe('fresh') end
            seen, label = 0, 'none'
            for stale in pairs(weak) do
              seen = seen + 1
              local ok, value = pcall(function() return stale.Label end)
              if ok and value ~= nil then label = value end
            end
            """);
        // Proves that the loop did meet the stale key; with nothing visited, the label check would
        // pass without testing anything.
        Assert.Equal(1, host.Mgr.GetFromLua<int>("seen"));
        Assert.Equal("none", host.Mgr.GetFromLua<string>("label"));
    }

    [Fact]
    public void Print_goes_to_the_engine_log()
    {
        using var host = new LuaHostFixture();
        var lines = new List<string>();
        // The lock guards the list in case a message arrives on another thread.
        Action<string, string, Brindlow.Engine.LogType> sink = (message, _, _) => { lock (lines) lines.Add(message); };
        Brindlow.Engine.Debug.LogMessageReceived += sink;
        try
        {
            host.Mgr.DoString("print('hello', 1, nil, true)");
        }
        finally
        {
            // The event is static, so a sink left attached would outlive this test.
            Brindlow.Engine.Debug.LogMessageReceived -= sink;
        }
        lock (lines) Assert.Contains("hello\t1\tnil\ttrue", lines);
    }

    [Fact]
    public void Coroutines_keep_calling_native_code_across_collections()
    {
        using var host = new LuaHostFixture();
        // Each call of `tick` resumes all 20 workers, and each adds 1 to the shared Count. Five
        // rounds give 100 and the final call gives 120.
        host.Mgr.DoString("""
            local p = LuaProbe('co')
            workers = {}
            for i = 1, 20 do
              workers[i] = coroutine.wrap(function()
                while true do p.Count = p.Count + 1; coroutine.yield(p:Describe(i)) end
              end)
            end
            function tick() for i = 1, #workers do workers[i]() end return p.Count end
            """);
        LuaFunc tick = host.Mgr.GetFunction("tick")!;

        for (int round = 0; round < 5; round++)
        {
            tick();
            // Both collectors run in every round, so a callback or coroutine that is still needed
            // but not kept referenced would break a later tick.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Mgr.DoString("collectgarbage()");
        }

        host.Mgr.DoString("result = tick()");
        Assert.Equal(120, host.Mgr.GetFromLua<int>("result"));
    }

    [Fact]
    public void A_strict_global_table_does_not_break_native_lookups()
    {
        using var host = new LuaHostFixture();
        // From here on, an ordinary read or write of an undeclared global raises an error. Native
        // lookups must still give null or 0 for a missing name, and Register must still be able to
        // add one.
        host.Mgr.DoString("""
            function gameInit() end
            setmetatable(_G, {
              __index = function(_, k) error('undefined global ' .. tostring(k), 2) end,
              __newindex = function(_, k) error('assignment to undeclared global ' .. tostring(k), 2) end,
            })
            """);

        Assert.Null(host.Mgr.GetFunction("gameUpdate"));
        Assert.NotNull(host.Mgr.GetFunction("gameInit"));
        Assert.Equal(0, host.Mgr.GetFromLua<int>("missing"));
        host.Mgr.Register([new LuaBinding("Probe2", typeof(LuaProbe))]);
        // Shows that the strict table is still in force for scripts. The right side is evaluated
        // first, so the error is about reading `nope`, not about assigning `x`.
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("x = nope"));
        Assert.Contains("undefined global nope", e.LuaMessage);
    }
}
