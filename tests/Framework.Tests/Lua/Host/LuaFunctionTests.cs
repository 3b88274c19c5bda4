/*
 * Covers the ways C# and Lua hand values to each other: calling global functions by name or
 * through a fetched delegate, and reading globals as typed values. Most tests define globals with
 * a script, act through the manager and compare what comes back. The last two check that a fetched
 * delegate refuses a call from another thread and a call after its environment is disposed.
 */
namespace Corrane.Framework.Tests.Lua.Host;

public class LuaFunctionTests
{
    [Fact]
    public void Each_reference_type_passes_its_argument_unchanged()
    {
        using var host = new LuaHostFixture();
        // Every function appends to one shared list, so the joined result checks the order of the
        // calls as well as their arguments. The comparison in fi fails if the float is merely
        // widened, since 0.016f is then about 0.0160000008.
        host.Mgr.DoString("""
            calls = {}
            function f() calls[#calls + 1] = 'none' end
            function fi(x) calls[#calls + 1] = string.format('%s %s', math.type(x), tostring(x == 0.016)) end
            function fs(s) calls[#calls + 1] = tostring(s) end
            function fo(o) calls[#calls + 1] = tostring(o) end
            function fb(b) calls[#calls + 1] = tostring(b) end
            """);

        host.Mgr.GetFunction("f")!();
        host.Mgr.GetFunctionInt("fi")!(0.016f);
        host.Mgr.GetFunctionString("fs")!("héllo");
        host.Mgr.GetFunctionObj("fo")!(new LuaProbe("p"));
        host.Mgr.GetFunctionObj("fo")!(42);
        host.Mgr.GetFunctionBool("fb")!(true);
        host.Mgr.CallFunction("f");
        host.Mgr.CallFunctionInt("fi", 0.016f);
        host.Mgr.CallFunctionString("fs", null);
        host.Mgr.CallFunction("fo", (object?)"text");
        host.Mgr.CallFunction("fb", false);

        host.Mgr.DoString("result = table.concat(calls, ',')");
        Assert.Equal("none,float true,héllo,LuaProbe(p),42,true,none,float true,nil,text,false", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void An_undefined_global_gives_null_and_calling_it_fails()
    {
        using var host = new LuaHostFixture();

        // Fetching a missing function gives null so that the caller can test for it, while calling
        // it by name throws.
        Assert.Null(host.Mgr.GetFunction("nothing"));
        Assert.Null(host.Mgr.GetFunctionInt("nothing"));
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunction("nothing"));
        Assert.Contains("'nothing' is not defined", e.Message);
        Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunctionInt("nothing", 1));
        Assert.Throws<LuaScriptException>(() => host.Mgr.CallFunctionString("nothing", "x"));
    }

    [Fact]
    public void A_global_that_is_not_a_function_is_an_error_not_a_null()
    {
        using var host = new LuaHostFixture();
        host.Mgr.DoString("notFn = 5");

        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.GetFunction("notFn"));
        Assert.Contains("is a number, not a function", e.Message);
    }

    /// <summary>
    /// The first item is Lua source for the value. An integral float such as 7.0 fits an int, nil
    /// gives the type's default, and an enum is read from its number or its name.
    /// </summary>
    public static TheoryData<string, Type, object?> Globals() => new()
    {
        { "7", typeof(int), 7 },
        { "7.0", typeof(int), 7 },
        { "2.5", typeof(float), 2.5f },
        { "2.5", typeof(double), 2.5 },
        { "'txt'", typeof(string), "txt" },
        { "true", typeof(bool), true },
        { "nil", typeof(int), 0 },
        { "nil", typeof(string), null },
        { "10", typeof(ProbeMode), ProbeMode.Fast },
        { "'Slow'", typeof(ProbeMode), ProbeMode.Slow },
        { "nil", typeof(int?), null },
        { "3", typeof(int?), 3 },
    };

    [Theory]
    [MemberData(nameof(Globals))]
    public void GetFromLua_converts_a_global(string lua, Type type, object? expected)
    {
        using var host = new LuaHostFixture();
        host.Mgr.DoString("value = " + lua);

        // The type is known only at run time, so the generic method is built by reflection;
        // looking it up by name alone requires that it has no overloads. Invoke boxes an int? as a
        // plain int or null, which matches the expected values.
        object? actual = typeof(LuaScriptMgr).GetMethod(nameof(LuaScriptMgr.GetFromLua))!.MakeGenericMethod(type)
            .Invoke(host.Mgr, ["value"]);

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Text is not parsed as a number, 7.5 has a fraction, and 2^40 is whole but far above the int
    /// maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("'7'")]
    [InlineData("7.5")]
    [InlineData("{}")]
    [InlineData("2^40")]
    public void GetFromLua_refuses_what_does_not_fit(string lua)
    {
        using var host = new LuaHostFixture();
        host.Mgr.DoString("value = " + lua);

        Assert.Throws<InvalidCastException>(() => host.Mgr.GetFromLua<int>("value"));
    }

    [Fact]
    public void Native_objects_round_trip_through_lua_as_the_same_object()
    {
        using var host = new LuaHostFixture();
        var probe = new LuaProbe("p");
        host.Mgr.DoString("function keep(o) kept = o end");

        host.Mgr.CallFunction("keep", (object?)probe);

        Assert.Same(probe, host.Mgr.GetFromLua<LuaProbe>("kept"));
        Assert.Same(probe, host.Mgr.GetFromLua<object>("kept"));
    }

    [Fact]
    public void Functions_called_from_another_thread_are_refused()
    {
        using var host = new LuaHostFixture();
        host.Mgr.DoString("function f() end");
        LuaFunc f = host.Mgr.GetFunction("f")!;

        Exception? seen = null;
        // The exception is recorded on the thread itself, because one left unhandled there would
        // end the process. Join makes sure that it is stored before the assertion reads it.
        var thread = new Thread(() => seen = Record.Exception(() => f()));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void After_dispose_references_fail_cleanly()
    {
        // Disposed by hand instead of with using, because the delegate must outlive the
        // environment it came from.
        var host = new LuaHostFixture();
        host.Mgr.DoString("function f() end");
        LuaFunc f = host.Mgr.GetFunction("f")!;
        host.Dispose();

        Assert.Throws<ObjectDisposedException>(() => f());
    }
}
