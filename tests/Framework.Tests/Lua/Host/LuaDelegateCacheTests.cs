/*
 * Checks how Lua functions become .NET delegates and back: the same function must give the same
 * delegate, or removing a handler and comparing callbacks would not work. Scripts define functions
 * as globals, and GetFunction or a call on LuaProbe converts them. The later tests cover lifetime:
 * a delegate still in use must keep its function through garbage collections, while one that
 * nobody holds gives it up when Update runs after the collector. The order there is collect, wait
 * for finalizers, then Update.
 */
using System.Reflection;

namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>
/// Mixes value types, a string and a bound class, with nullable ones among them, so a null in the
/// middle has to hold its place.
/// </summary>
public delegate void FourArguments(int a, string? b, LuaProbe? c, double d);

/// <summary>
/// One parameter more than the small generic methods take, so this shape goes down the compiled
/// path.
/// </summary>
public delegate void FiveArguments(int a, int b, int c, int d, int e);

public class LuaDelegateCacheTests
{
    // Delegates that return nothing and take up to four parameters are bound to small generic methods, the rest
    // compiled: either way the Lua function gets the arguments unchanged, and the same function the same delegate.
    public static TheoryData<Type, object?[], string> Shapes => new()
    {
        { typeof(Action), [], "" },
        { typeof(Action<float>), [1.5f], "1.5" },
        { typeof(Action<string, bool>), ["s", true], "s,true" },
        { typeof(FourArguments), [3, null, new LuaProbe("p"), 2.25], "3,nil,LuaProbe(p),2.25" },
        { typeof(FiveArguments), [1, 2, 3, 4, 5], "1,2,3,4,5" },
        { typeof(Func<int, int>), [7], "7" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Lua_functions_stand_for_delegates_of_every_shape(Type delegateType, object?[] args, string expected)
    {
        using var host = new LuaHostFixture();
        // select('#', ...) also counts nil arguments, which the length of a table would not do
        // reliably. The extra parentheses keep just the first value that select returns. The
        // returned 0 serves Func<int, int>, and the other shapes drop it.
        host.Mgr.DoString("""
            function f(...)
              local parts = {}
              for i = 1, select('#', ...) do
                parts[i] = tostring((select(i, ...)))
              end
              got = table.concat(parts, ',')
              return 0
            end
            """);
        // The delegate type is known only at run time, so the overload with one type parameter and
        // one string is found by reflection and closed over it.
        MethodInfo get = typeof(LuaScriptMgr).GetMethod(nameof(LuaScriptMgr.GetFunction), 1, [typeof(string)])!.MakeGenericMethod(delegateType);
        var made = (Delegate)get.Invoke(host.Mgr, ["f"])!;
        Assert.IsType(delegateType, made);
        // A second conversion of f to the same delegate type must return the instance already
        // made.
        Assert.Same(made, get.Invoke(host.Mgr, ["f"]));
        made.DynamicInvoke(args);
        Assert.Equal(expected, host.Mgr.GetFromLua<string>("got"));
    }

    [Fact]
    public void The_same_lua_function_gives_the_same_delegate()
    {
        using var host = new LuaHostFixture();
        // g is a second name for the function in f, while h is another function with an equal
        // body. The delegate has to follow the function itself, not the global's name or its code.
        host.Mgr.DoString("function f() end g = f function h() end");

        LuaFunc f1 = host.Mgr.GetFunction("f")!;
        LuaFunc f2 = host.Mgr.GetFunction("f")!;
        LuaFunc g = host.Mgr.GetFunction("g")!;
        LuaFunc h = host.Mgr.GetFunction("h")!;

        Assert.Same(f1, f2);
        Assert.Same(f1, g);
        Assert.NotSame(f1, h);
        Assert.False(f1.Equals(h));
    }

    [Fact]
    public void A_handler_added_from_lua_is_removed_with_the_same_function()
    {
        using var host = new LuaHostFixture();
        var probe = new LuaProbe();
        // Subscribing and unsubscribing each convert onFired anew. Removal finds a match because
        // both conversions give the same delegate.
        host.Mgr.DoString("""
            hits = 0
            function onFired() hits = hits + 1 end
            function add(p) p:Subscribe(onFired) p:Subscribe(onFired) end
            function remove(p) p:Unsubscribe(onFired) end
            function addEvent(p) p:add_Fired(onFired) end
            function removeEvent(p) p:remove_Fired(onFired) end
            """);

        host.Mgr.CallFunction("add", (object?)probe);
        Assert.Equal(2, probe.FireCount());
        // The handler was added twice, and one removal takes away one of the two.
        host.Mgr.CallFunction("remove", (object?)probe);
        Assert.Equal(1, probe.FireCount());
        host.Mgr.CallFunction("remove", (object?)probe);
        Assert.Equal(0, probe.FireCount());

        host.Mgr.CallFunction("addEvent", (object?)probe);
        Assert.Equal(1, probe.FireCount());
        host.Mgr.CallFunction("removeEvent", (object?)probe);
        Assert.Equal(0, probe.FireCount());
        // The Lua side counted every call: 2 + 1 + 0 + 1 + 0 = 4.
        Assert.Equal(4, host.Mgr.GetFromLua<int>("hits"));
    }

    [Fact]
    public void A_registered_handler_survives_collections_and_the_same_function_still_removes_it()
    {
        using var host = new LuaHostFixture();
        var probe = new LuaProbe();
        // The handler is a closure held by the global keep, so that remove can pass the very
        // function that add subscribed.
        host.Mgr.DoString("""
            hits = 0
            function add(p)
              local handler = function() hits = hits + 1 end
              p:Subscribe(handler)
              p:Subscribe(handler)
              keep = handler
            end
            function remove(p) p:Unsubscribe(keep) end
            garbage = {}
            """);
        host.Mgr.CallFunction("add", (object?)probe);
        // Conversions of other functions come and go, and the collector runs, while the handler is registered.
        for (int round = 0; round < 3; round++)
        {
            // Each round overwrites the twenty slots, so the functions of the round before become
            // garbage in Lua too.
            host.Mgr.DoString("for i = 1, 20 do garbage[i] = function() end end");
            for (int i = 1; i <= 20; i++)
            {
                host.Mgr.DoString($"current = garbage[{i}]");
                // The delegate is dropped as soon as it is checked, which gives the collector
                // something to clear while the handler stays registered.
                Assert.NotNull(host.Mgr.GetFunction("current"));
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Mgr.Update();
        }

        Assert.Equal(2, probe.FireCount());
        host.Mgr.CallFunction("remove", (object?)probe);
        Assert.Equal(1, probe.FireCount());
        host.Mgr.CallFunction("remove", (object?)probe);
        Assert.Equal(0, probe.FireCount());
        // 2 + 1 + 0 calls reached the closure, so it was still the live function after three
        // rounds of collection.
        Assert.Equal(3, host.Mgr.GetFromLua<int>("hits"));
    }

    [Fact]
    public void A_delegate_field_set_from_lua_reads_back_as_the_same_function()
    {
        using var host = new LuaHostFixture();
        var probe = new LuaProbe();
        // handler and count share the local calls, so count() reveals how often the delegate ran.
        // rawequal shows that reading Callback gives back the original function and not a wrapper
        // around it.
        host.Mgr.DoString("""
            function setup(p)
              local calls = 0
              handler = function() calls = calls + 1 end
              p.Callback = handler
              p.FloatCallback = function(dt) lastDt = dt end
              same = rawequal(p.Callback, handler)
              count = function() return calls end
            end
            """);

        host.Mgr.CallFunction("setup", (object?)probe);
        probe.Callback!();
        probe.Callback!();
        probe.FloatCallback!(0.25f);

        Assert.True(host.Mgr.GetFromLua<bool>("same"));
        // The same holds from .NET: converting the global handler to Action finds the delegate
        // already stored in the field.
        Assert.Same(probe.Callback, host.Mgr.GetFunction<Action>("handler"));
        host.Mgr.DoString("result = count()");
        Assert.Equal(2, host.Mgr.GetFromLua<int>("result"));
        // 0.25 is exact in binary, so passing it from float to double allows an exact comparison.
        Assert.Equal(0.25, host.Mgr.GetFromLua<double>("lastDt"));
    }

    [Fact]
    public void Functions_with_results_convert_them_to_the_delegate_return_type()
    {
        using var host = new LuaHostFixture();
        var probe = new LuaProbe();
        // The results travel from Lua through the delegate to LuaProbe and back into globals: 7 *
        // 3 = 21, and 'hi' gains its '!'.
        host.Mgr.DoString("""
            function run(p)
              a = p:Apply(function(x) return x * 3 end, 7)
              b = p:CallBack(function(s) return s .. '!' end, 'hi')
            end
            """);

        host.Mgr.CallFunction("run", (object?)probe);

        Assert.Equal(21, host.Mgr.GetFromLua<int>("a"));
        Assert.Equal("hi!", host.Mgr.GetFromLua<string>("b"));
    }

    [Fact]
    public void Collected_delegates_release_their_function_on_the_next_update()
    {
        using var host = new LuaHostFixture();
        // The table fns keeps all fifty functions alive in Lua, so only their delegates can be
        // collected.
        host.Mgr.DoString("fns = {} for i = 1, 50 do fns[i] = function() end end");
        MakeGarbageDelegates(host.Mgr, 50);
        int cached = host.Mgr.Bridge.CachedDelegateCount;
        Assert.True(cached >= 50);

        // One collection need not clear everything, so up to five rounds are tried. Update comes
        // last because it is what releases the functions of delegates found dead.
        for (int i = 0; i < 5 && host.Mgr.Bridge.CachedDelegateCount > 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Mgr.Update();
        }

        // Asks for fewer entries than before and not for zero, as the collector does not promise
        // to clear all of them.
        Assert.True(host.Mgr.Bridge.CachedDelegateCount < cached);
        // The function itself lives on in Lua and converts again.
        host.Mgr.DoString("f1 = fns[1]");
        Assert.NotNull(host.Mgr.GetFunction("f1"));
    }

    /// <summary>
    /// Kept out of line so that no local or register in the calling test still refers to a delegate
    /// when the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageDelegates(LuaScriptMgr mgr, int n)
    {
        for (int i = 1; i <= n; i++)
        {
            // GetFunction takes the name of a global, so each table entry is first copied to
            // current.
            mgr.DoString($"current = fns[{i}]");
            Assert.NotNull(mgr.GetFunction("current"));
        }
    }
}
