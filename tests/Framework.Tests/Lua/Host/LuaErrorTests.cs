/*
 * Pins down how failures cross between Lua and C#: which exception arrives, what its message and
 * traceback hold, and what a script's pcall receives when native code fails. The first class
 * provokes errors from either side and also checks that the Lua stack keeps its height. The second
 * runs the same scripts with the native helper on and off and compares the outcomes as text.
 * Expected positions such as chunk:3 count lines inside the script text, so reflowing a script
 * changes the expected result.
 */
namespace Corrane.Framework.Tests.Lua.Host;

public class LuaErrorTests
{
    [Fact]
    public void A_syntax_error_names_the_chunk()
    {
        using var host = new LuaHostFixture();
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("x = = 1"));
        Assert.StartsWith("[string \"chunk\"]:1:", e.LuaMessage);
    }

    [Fact]
    public void A_runtime_error_carries_message_and_traceback()
    {
        using var host = new LuaHostFixture();
        // Neither call is a tail call, so the frames of both inner and outer are still on the
        // stack when the traceback is taken. The error is raised on the first line of this text,
        // which gives the :1: in the message.
        host.Mgr.DoString("""
            local function inner() error('deep failure') end
            function outer() inner() end
            """);

        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunction("outer"));

        Assert.Equal("[string \"chunk\"]:1: deep failure", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);
        Assert.Contains(e.LuaMessage, e.Message);
    }

    /// <summary>
    /// Lua's error function adds a position only to string values, so none of these messages starts
    /// with a chunk name. A table or nil is described by its type, a table with __tostring supplies
    /// its own text, and 42 becomes its digits.
    /// </summary>
    [Theory]
    [InlineData("error({ code = 5 })", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error(42)", "42")]
    [InlineData("error()", "(error object is a nil value)")]
    public void Error_values_that_are_not_strings_still_give_a_message(string code, string expected)
    {
        using var host = new LuaHostFixture();
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString(code));
        Assert.Equal(expected, e.LuaMessage);
    }

    [Fact]
    public void A_native_exception_becomes_a_lua_error_at_the_script_line()
    {
        using var host = new LuaHostFixture();
        // The script catches the error itself, so DoString returns normally and the outcome is
        // read from two globals. The throwing call stands on the third line of the chunk, hence
        // the :3: expected below.
        host.Mgr.DoString("""
            local p = LuaProbe()
            ok, msg = pcall(function()
              p:Throw('native trouble')
            end)
            """);

        Assert.False(host.Mgr.GetFromLua<bool>("ok"));
        string msg = host.Mgr.GetFromLua<string>("msg")!;
        Assert.StartsWith("[string \"chunk\"]:3:", msg);
        Assert.Contains("LuaProbe.Throw: InvalidOperationException: native trouble", msg);
    }

    [Fact]
    public void Errors_cross_lua_native_lua_and_back()
    {
        using var host = new LuaHostFixture();
        // The error passes through four layers: C# calls run, run calls the native Apply, Apply
        // calls the Lua callback, and the callback fails. On its way out the message must keep the
        // script's text and gain the name of the native method it crossed.
        host.Mgr.DoString("""
            function run(p)
              return p:Apply(function(x) error('inner script error') end, 1)
            end
            """);

        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunction("run", (object?)new LuaProbe()));

        Assert.Contains("inner script error", e.LuaMessage);
        Assert.Contains("LuaProbe.Apply", e.LuaMessage);
    }

    [Fact]
    public void The_stack_is_left_clean_after_errors()
    {
        using var host = new LuaHostFixture();
        host.Mgr.DoString("function bad() error('x') end");
        // Measured after bad is defined, so only the failing calls below can move it.
        int top = host.Mgr.Bridge.State.GetTop();

        // Each round fails in three ways: a run-time error, a syntax error and a refused
        // conversion of a function to int. Repeating makes a leak add up: one slot left behind by
        // one of them would raise the top by 20.
        for (int i = 0; i < 20; i++)
        {
            Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunction("bad"));
            Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("x = = 1"));
            Assert.Throws<InvalidCastException>(() => host.Mgr.GetFromLua<int>("bad"));
        }

        Assert.Equal(top, host.Mgr.Bridge.State.GetTop());
    }

    [Fact]
    public void Bad_arguments_to_native_methods_name_the_method_and_the_types()
    {
        using var host = new LuaHostFixture();
        // Four separate mistakes: an argument type that no overload takes, a dot call that passes
        // 5 where the object belongs, a property value of the wrong type, and a write to a member
        // that does not exist. Each has its own pcall, so one failure does not keep the next from
        // running.
        host.Mgr.DoString("""
            local p = LuaProbe()
            ok1, m1 = pcall(function() p:Describe({}) end)
            ok2, m2 = pcall(function() p.Describe(5) end)
            ok3, m3 = pcall(function() p.Count = 'many' end)
            ok4, m4 = pcall(function() p.Nope = 1 end)
            """);

        Assert.Contains("LuaProbe.Describe: no overload takes (table)", host.Mgr.GetFromLua<string>("m1"));
        Assert.Contains("call it with ':'", host.Mgr.GetFromLua<string>("m2"));
        Assert.Contains("LuaProbe.Count: a string cannot be used as Int32", host.Mgr.GetFromLua<string>("m3"));
        Assert.Contains("LuaProbe has no writable member 'Nope'", host.Mgr.GetFromLua<string>("m4"));
    }
}

/// <summary>
/// With the native helper the bridge's functions raise their errors from C, without a Lua wrapper; the scripts
/// must see the same values and messages either way, also where the function is called by a C function
/// (pcall, a metamethod, table.sort) rather than by Lua code.
/// </summary>
public class LuaNativeHelperParityTests
{
    /// <summary>
    /// The first script has no pcall, so its error leaves DoString and the outcome must start with
    /// "error". The others catch their errors or raise none, and fall back to the default "ok".
    /// Passing p.Throw or p.Describe straight to pcall makes a C function the caller, with no Lua
    /// frame in between.
    /// </summary>
    [Theory]
    [InlineData("local p = LuaProbe() return select('#', p:Throw2()) ", "error")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(function() p:Throw('boom') end) return m")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(p.Throw, p, 'direct from pcall') return tostring(ok) .. ' ' .. m")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(p.Describe, p, {}) return tostring(ok) .. ' ' .. m")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(function() p.Count = 'many' end) return m")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(function() return p + 5 end) return m")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(function() local t = { p, p } table.sort(t, function(a, b) return (a:Describe({})) end) end) return m")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(function() return (p.Describe(5)) end) return m")]
    [InlineData("local p = LuaProbe() local ok, m = pcall(LuaProbe.Twice, 'x') return tostring(ok) .. ' ' .. m")]
    [InlineData("local p = LuaProbe() return select('#', p:Subscribe(function() end)) .. ' ' .. tostring(p:Subscribe(function() end))")]
    [InlineData("local p = LuaProbe() return select('#', p.Label, p.Nope) .. tostring(p.Nope)")]
    [InlineData("local ok, m = pcall(function() local p = LuaProbe() p:Apply(function(x) error('inner') end, 1) end) return m")]
    [InlineData("local co = coroutine.wrap(function() local p = LuaProbe() p:Throw('in a coroutine') end) local ok, m = pcall(co) return m")]
    public void Scripts_see_the_same_results_and_errors_with_and_without_the_helper(string script, string? expectedKind = null)
    {
        // Runs the script in a fresh environment and turns either outcome into text. The prefixes
        // keep a returned value from comparing equal to an error with the same words.
        string Run(bool native)
        {
            using var host = new LuaHostFixture(limits: LuaLimits.Current with { NativeHelper = native });
            // Asking for the helper is not enough to get it: where it is not available, both runs
            // must report that it is not in use.
            Assert.Equal(native && LuaNative.Available, host.Mgr.Bridge.UsesNativeHelper);
            try
            {
                // The function wrapper lets a script use return, and its first returned value
                // becomes the global that is read back.
                host.Mgr.DoString("result = (function() " + script + " end)()");
                return "ok: " + host.Mgr.GetFromLua<string>("result");
            }
            catch (LuaScriptException e)
            {
                return "error: " + e.LuaMessage;
            }
        }

        string withHelper = Run(true), without = Run(false);
        Assert.Equal(without, withHelper);
        // Equality alone would also accept two runs that fail alike, so the kind of outcome is
        // checked as well.
        Assert.StartsWith(expectedKind ?? "ok", withHelper);
    }

    // A tail call replaces the caller's frame before a Lua wrapper runs, so the wrapper's error had no position;
    // a C function still sees its caller, as Lua's own library functions do.
    [Fact]
    public void In_a_tail_call_the_helper_names_the_calling_line()
    {
        using var host = new LuaHostFixture();
        // The position in a tail call is promised only with the helper, so there is nothing to
        // assert without it.
        if (!host.Mgr.Bridge.UsesNativeHelper) return;
        host.Mgr.DoString("local p = LuaProbe() ok, m = pcall(function()\n return p:Throw('tail') end)");
        Assert.StartsWith("[string \"chunk\"]:2: LuaProbe.Throw: InvalidOperationException: tail", host.Mgr.GetFromLua<string>("m"));
    }
}
