/*
 * Drives ShapeProbe, a type made for awkward calls, through scripts that count results, provoke
 * errors, look up odd member names and nest one native call in another. NewHost binds the type for
 * each test, and the outcome is read back from Lua globals. The expected strings fix the wording
 * and position of error messages as well as the values.
 */
namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>
/// The call paths tuned for speed: result counts through the one-result wrapper, errors through each kind of member, member names
/// read without a managed string, and nested calls sharing the argument buffers.
/// </summary>
public class LuaCallShapeTests
{
    /// <summary>Registered only here: a method group mixing void and valued overloads, a throwing getter, a non-ASCII name.</summary>
    public sealed class ShapeProbe
    {
        public int Hits;

        public void Mixed(int x) => Hits += x;

        /// <summary>
        /// Shares its name with the void overload above, so one method group has to give nil or a
        /// value depending on the argument.
        /// </summary>
        public string Mixed(string s) => "got " + s;

        public int Größe { get; set; } = 3;

        /// <summary>
        /// The getter throws on each read, which shows how a .NET exception from a property reaches
        /// the script.
        /// </summary>
        public string Broken => throw new InvalidOperationException("bad get");

        public void Poke() => Hits++;

        /// <summary>
        /// Uses x again after f has returned, so the last digit of the result tells whose argument
        /// was added.
        /// </summary>
        public long Nest(Func<long, long> f, long x) => f(x) * 10 + x;
    }

    private static LuaHostFixture NewHost()
    {
        var host = new LuaHostFixture();
        host.Mgr.Register([LuaBinding.Of<ShapeProbe>()]);
        return host;
    }

    [Fact]
    public void Each_call_leaves_one_result_and_a_void_method_leaves_nil()
    {
        using var host = NewHost();
        // select('#', ...) counts the values a call returned, so a void method has to give 1 (a
        // nil) and not 0. Hits ends at 3: 1 from Poke and 2 from Mixed(2), while Mixed('x') adds
        // nothing.
        host.Mgr.DoString("""
            local s = ShapeProbe()
            result = table.concat({
              select('#', s:Poke()), select('#', s:Mixed(2)), select('#', s:Mixed('x')), select('#', s.Hits),
              select('#', s.Missing), select('#', LuaProbe.Twice(1)), select('#', ShapeProbe()), s.Hits, s:Mixed('y'),
            }, ' ')
            """);
        Assert.Equal("1 1 1 1 1 1 1 3 got y", host.Mgr.GetFromLua<string>("result"));
    }

    [Theory]
    [InlineData("s:Poke(1, 2, 3, 4, 5, 6, 7, 8, 9)", "ShapeProbe.Poke: no overload takes")]
    [InlineData("s:Mixed(true)", "ShapeProbe.Mixed: no overload takes (boolean)")]
    [InlineData("local v = s.Broken", "ShapeProbe: InvalidOperationException: bad get")]
    [InlineData("s.Hits = 'many'", "ShapeProbe.Hits: a string cannot be used as Int32")]
    [InlineData("s.Poke(1)", "ShapeProbe.Poke: call it with ':' on a ShapeProbe (got number)")]
    public void Errors_through_every_shape_are_lua_errors_at_the_script_line(string statement, string expected)
    {
        using var host = NewHost();
        // The statement stands alone on the third line of the chunk, which is why the message must
        // start with position 3.
        host.Mgr.DoString("local s = ShapeProbe()\nok, msg = pcall(function()\n" + statement + "\nend)");
        Assert.False(host.Mgr.GetFromLua<bool>("ok"));
        string msg = host.Mgr.GetFromLua<string>("msg")!;
        Assert.StartsWith("[string \"chunk\"]:3:", msg);
        Assert.Contains(expected, msg);
    }

    [Fact]
    public void Member_names_are_matched_exactly_whatever_their_bytes()
    {
        using var host = NewHost();
        // 'Gr\xC3' stops halfway through the two UTF-8 bytes of ö. The others are a name of 300
        // characters, one with a trailing zero byte, one in the wrong case and a key that is no
        // string. None may match a member, and none may raise. Größe starts at 3, so reading 7
        // proves the write.
        host.Mgr.DoString("""
            local s = ShapeProbe()
            s['Größe'] = 7
            result = table.concat({ s['Größe'], tostring(s['Gr\xC3']), tostring(s[string.rep('H', 300)]),
              tostring(s['Hits\0']), tostring(s.hits), tostring(s[1]) }, ' ')
            """);
        Assert.Equal("7 nil nil nil nil nil", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void A_native_call_made_from_inside_another_keeps_each_ones_arguments()
    {
        using var host = NewHost();
        // The inner Nest starts while the outer one is still waiting for its function, so both
        // sets of arguments are alive at the same time.
        host.Mgr.DoString("""
            local s = ShapeProbe()
            result = s:Nest(function(x) return s:Nest(function(y) return y + 1 end, x + 1) end, 5)
            """);
        // Inner: f(6) = 7 -> 7 * 10 + 6 = 76; outer: 76 * 10 + 5.
        Assert.Equal(765L, host.Mgr.GetFromLua<long>("result"));
    }
}
