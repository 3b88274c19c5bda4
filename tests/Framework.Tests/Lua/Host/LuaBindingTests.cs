/*
 * Runs Lua snippets against bound .NET types and checks the conversions in both directions:
 * structs, enums, overloads, properties, arrays, delegates and containers. A script usually joins
 * its findings into a global named result, which the test reads back through GetFromLua and
 * compares as one string. Where .NET objects go in, the script defines a function and CallFunction
 * passes them to it. The last tests cover registration: which names and types are refused, and
 * what every published type exposes. Each test has its own LuaHostFixture, which already binds
 * LuaProbe and the framework types.
 */
using Brindlow.Engine;
using Corrane.LuaType;

namespace Corrane.Framework.Tests.Lua.Host;

public class LuaBindingTests
{
    [Fact]
    public void Structs_construct_compute_and_expose_fields()
    {
        using var host = new LuaHostFixture();
        // The sum c is computed before a.x becomes 10, so it keeps 1 + 1 = 2 and shows that
        // operators return new values. (3, 0, 4) has length 5, so Normalize, which changes n in
        // place, leaves z at 4 / 5 = 0.8. Whole numbers print as 2.0 because the fields are Lua
        // floats. Omitted constructor arguments count as 0.
        host.Mgr.DoString("""
            local a = Vector3(1, 2, 3)
            local b = Vector3.New(1, 1, 1)
            local c = a + b
            local d = a * 2
            local e = -a
            local z = Vector3()
            a.x = 10
            local n = Vector3(3, 0, 4)
            n:Normalize()
            result = table.concat({ c.x, c.y, c.z, d.z, e.y, z.x, a.x, Vector3.Dot(Vector3.Up, Vector3(0, 5, 0)),
              n.z, tostring(Vector3(1, 2) == Vector3(1, 2, 0)), Vector3(1, 2).z, tostring(Vector3.One == Vector3.One) }, ' ')
            """);
        Assert.Equal("2.0 3.0 4.0 6.0 -2.0 0.0 10.0 5.0 0.8 true 0.0 true", host.Mgr.GetFromLua<string>("result"));
        // Host is the nested helper class at the end of this class. The script's write to a.x has
        // to be in the struct that comes back.
        Assert.Equal(new Vector3(10, 2, 3), Host.Eval(host, "result = (function() local a = Vector3(1, 2, 3) a.x = 10 return a end)()"));
    }

    [Fact]
    public void Enums_are_tables_of_numbers()
    {
        using var host = new LuaHostFixture();
        // math.type shows that enum members are Lua integers, not floats or objects. Android is
        // tested against nil because its number does not matter here.
        host.Mgr.DoString("result = table.concat({ KeyCode.A, KeyCode.Space, ProbeMode.Fast, math.type(KeyCode.A), RuntimePlatform.Android ~= nil and 'yes' or 'no' }, ' ')");
        Assert.Equal("97 32 10 integer yes", host.Mgr.GetFromLua<string>("result"));

        var probe = new LuaProbe();
        // The enum property takes a plain number and gives one back: Slow goes in as 3, and mode
        // reads as 3.
        host.Mgr.DoString("function set(p) p.Mode = ProbeMode.Slow mode = p.Mode end");
        host.Mgr.CallFunction("set", (object?)probe);
        Assert.Equal(ProbeMode.Slow, probe.Mode);
        Assert.Equal(3, host.Mgr.GetFromLua<int>("mode"));
    }

    [Fact]
    public void Overloads_are_chosen_by_the_lua_argument_types()
    {
        using var host = new LuaHostFixture();
        // Lua's integer and float subtypes separate Describe(3) from Describe(2.5). Join('a')
        // fills its second parameter from the default, and NameOf receives a class table as its
        // argument.
        host.Mgr.DoString("""
            local p = LuaProbe('me')
            result = table.concat({ p:Describe(3), p:Describe(2.5), p:Describe('s'), p:Describe(LuaProbe('x')),
              p:Join('a'), p:Join('a', 'b'), LuaProbe.Twice(21), p:NameOf(GameObject) }, ' ')
            """);
        Assert.Equal("int:3 float:2.5 string:s probe:x a+default a+b 42 GameObject", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void Properties_fields_and_statics_read_and_write()
    {
        using var host = new LuaHostFixture();
        // Reading an unknown member gives nil and does not raise. Tag is static, so it must hold
        // "static" when the script starts, and the change stays visible from .NET afterwards.
        host.Mgr.DoString("""
            local p = LuaProbe()
            p.Label = 'named'
            p.Count = 4
            p.Ratio = 0.1
            LuaProbe.Tag = LuaProbe.Tag .. '!'
            result = table.concat({ p.Label, p.Count, p.Ratio, tostring(p.Missing), LuaProbe.Tag, tostring(p) }, ' ')
            keep = p
            """);
        Assert.Equal("named 4 0.1 nil static! LuaProbe(named)", host.Mgr.GetFromLua<string>("result"));
        LuaProbe kept = host.Mgr.GetFromLua<LuaProbe>("keep")!;
        // The float 0.1f prints as 0.1 in the script, without the stray digits that plain widening
        // to double would show, and still equals 0.1f on return.
        Assert.Equal(0.1f, kept.Ratio);
        Assert.Equal("static!", LuaProbe.Tag);
    }

    [Fact]
    public void The_same_object_is_the_same_lua_value()
    {
        using var host = new LuaHostFixture();
        // Table keys are matched by raw identity, so t[p:Self()] finds the entry only if Self
        // returns the very same Lua value. Other gives a different object on each call, hence the
        // last false.
        host.Mgr.DoString("""
            local p = LuaProbe()
            local other = p:Other()
            local t = { [p] = 'key' }
            result = table.concat({ tostring(rawequal(p, p:Self())), t[p:Self()], tostring(p == other), tostring(rawequal(other, p:Other())) }, ' ')
            """);
        Assert.Equal("true key false false", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void Unregistered_objects_are_opaque_but_travel_back_to_native_code()
    {
        using var host = new LuaHostFixture();
        var list = new ObjectList();
        // With no binding for its type, the value is bare userdata with a generic text, and
        // getmetatable answers false, so the script does not get the metatable itself.
        host.Mgr.DoString("""
            function stash(list)
              local secret = LuaProbe():Secret()
              list:AddItem(secret)
              result = table.concat({ type(secret), tostring(secret), tostring(getmetatable(secret)) }, ' ')
            end
            """);

        host.Mgr.CallFunction("stash", (object?)list);

        Assert.Equal("userdata native object false", host.Mgr.GetFromLua<string>("result"));
        // The script could do nothing with the value but hand it on, and it arrives in the list
        // with its .NET type intact.
        Assert.IsType<LuaProbe.Hidden>(Assert.Single(list));
    }

    [Fact]
    public void Arrays_index_from_zero_and_native_delegates_are_callable()
    {
        using var host = new LuaHostFixture();
        var probe = new LuaProbe();
        // Numbers has three elements at 0 to 2, so nums[3] is the first index outside and its
        // error is caught by pcall. The write of 25 reads back from the array, and two calls of
        // bump bring Count to 2.
        host.Mgr.DoString("""
            function run(p)
              local nums = p:Numbers()
              nums[1] = 25
              local bump = p:Handoff()
              bump() bump()
              ok, err = pcall(function() return nums[3] end)
              result = table.concat({ nums[0], nums[1], nums.Length, #nums, p.Count }, ' ')
            end
            """);

        host.Mgr.CallFunction("run", (object?)probe);

        Assert.Equal("10 25 3 3 2", host.Mgr.GetFromLua<string>("result"));
        Assert.Contains("index 3 is outside the array", host.Mgr.GetFromLua<string>("err"));
    }

    [Fact]
    public void Containers_are_usable_from_both_sides()
    {
        using var host = new LuaHostFixture();
        // Add and Count work beside AddItem and GetItemCount on the same list. GetItem keeps its
        // zero-based index in Lua, so GetItem(1) is 'b'.
        host.Mgr.DoString("""
            names = StringList()
            names:AddItem('a')
            names:Add('b')
            scores = StringIntDictionary()
            scores:SetValue('x', 5)
            result = names:GetItemCount() .. ' ' .. names:GetItem(1) .. ' ' .. names.Count .. ' ' .. scores:GetValue('x')
            """);

        Assert.Equal("2 b 2 5", host.Mgr.GetFromLua<string>("result"));
        Assert.Equal(["a", "b"], host.Mgr.GetFromLua<StringList>("names")!);
    }

    [Fact]
    public void Registering_refuses_taken_names_and_unsafe_types()
    {
        using var host = new LuaHostFixture();

        // The six refusals are, in turn: a name taken by a Lua library, a name bound to another
        // type, a name that is no identifier, two reflection types and a delegate type.
        Assert.Throws<ArgumentException>(() => host.Mgr.Register([new LuaBinding("string", typeof(LuaProbe))]));
        Assert.Throws<ArgumentException>(() => host.Mgr.Register([new LuaBinding("GameObject", typeof(LuaProbe))]));
        Assert.Throws<ArgumentException>(() => host.Mgr.Register([new LuaBinding("not a name", typeof(LuaProbe))]));
        Assert.Throws<ArgumentException>(() => host.Mgr.Register([LuaBinding.Of<Type>()]));
        Assert.Throws<ArgumentException>(() => host.Mgr.Register([LuaBinding.Of(typeof(System.Reflection.Assembly))]));
        Assert.Throws<ArgumentException>(() => host.Mgr.Register([LuaBinding.Of<Action>()]));
        // LuaProbe is already bound under this name. Registering the same pair again is accepted,
        // and the refusals before it have not spoiled the manager.
        host.Mgr.Register([LuaBinding.Of<LuaProbe>()]);
    }

    // A global's name must be a Lua identifier, wholly: a trailing line end or a letter outside ASCII is refused.
    [Theory]
    [InlineData("_Probe2", true)]
    [InlineData("P", true)]
    [InlineData("2Probe", false)]
    [InlineData("Probe\n", false)]
    [InlineData("Pröbe", false)]
    [InlineData("a-b", false)]
    public void A_registered_name_is_a_lua_identifier(string name, bool accepted)
    {
        using var host = new LuaHostFixture();
        if (accepted)
        {
            host.Mgr.Register([new LuaBinding(name, typeof(LuaProbe))]);
            Assert.Equal("table", host.Eval<string>($"result = type({name})"));
        }
        else
        {
            // ThrowsAny also admits exceptions derived from ArgumentException; the message check
            // below ties the failure to the name.
            var e = Assert.ThrowsAny<ArgumentException>(() => host.Mgr.Register([new LuaBinding(name, typeof(LuaProbe))]));
            Assert.Contains("is not a Lua identifier", e.Message);
        }
    }

    [Fact]
    public void Every_published_type_registers_and_exposes_no_reflection_member()
    {
        using var host = new LuaHostFixture();
        // Runs over the whole published list, so a type added there is checked without touching
        // this test. No Register call is needed, as the fixture has bound them.
        foreach (LuaBinding binding in LuaBindings.Framework)
        {
            host.Mgr.DoString($"result = type({binding.Name})");
            Assert.Equal("table", host.Mgr.GetFromLua<string>("result"));
            // rawget looks at the class table's own entries and bypasses its metatable. Both names
            // must be absent, which gives "nil" twice with nothing between.
            host.Mgr.DoString($"result = tostring(rawget({binding.Name}, 'GetType')) .. tostring(rawget({binding.Name}, 'ReferenceEquals'))");
            Assert.Equal("nilnil", host.Mgr.GetFromLua<string>("result"));
        }
    }

    private static class Host
    {
        /// <summary>
        /// The code must assign the global result, as that is what is read back. GetFromLua
        /// converts it to a Vector3 value.
        /// </summary>
        public static Vector3 Eval(LuaHostFixture host, string code)
        {
            host.Mgr.DoString(code);
            return host.Mgr.GetFromLua<Vector3>("result");
        }
    }
}
