/*
 * Calls a small native type from Lua and compares the values its out parameters hand back. Both
 * tests get their host from NewHost, which registers OutProbe so that scripts can use it as a
 * global. A Lua chunk then makes the calls and leaves its findings in globals, which the test
 * reads with GetFromLua.
 */
namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>Out parameters come back as extra results after the method's own; ref parameters stay out of reach.</summary>
public class LuaOutParameterTests
{
    public sealed class OutProbe
    {
        /// <summary>
        /// The out parameter takes no argument slot in Lua, so `p:Split("abcdef", 2)` sets skip and
        /// head becomes "abcd". Math.Min keeps a short text such as "x" from being sliced past its
        /// end.
        /// </summary>
        public int Split(string text, out string head, int skip = 0, string tail = "!")
        {
            head = text[..Math.Min(text.Length, 2 + skip)];
            return text.Length;
        }

        public void Pair(out int a, out string b)
        {
            a = 7;
            b = "seven";
        }

        public static bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }

        public static string Throws(out int x) => throw new InvalidOperationException("no value");

        public void Swap(ref int x) => x = -x;
    }

    private static LuaHostFixture NewHost()
    {
        var host = new LuaHostFixture();
        host.Mgr.Register([LuaBinding.Of<OutProbe>()]);
        return host;
    }

    [Fact]
    public void Out_values_follow_the_result_in_declaration_order_and_optional_arguments_still_default()
    {
        using var host = NewHost();
        // The two `select('#', ...)` counts are both 2: Split gives its result plus head, while
        // the void Pair gives its two out values with no leading nil.
        host.Mgr.DoString("""
            local p = OutProbe()
            local n, head = p:Split("abcdef")
            local n2, head2 = p:Split("abcdef", 2)
            local a, b = p:Pair()
            local ok, half = OutProbe.TryHalf(8)
            local odd, half2 = OutProbe.TryHalf(7)
            result = table.concat({ n, head, n2, head2, a, b, tostring(ok), half, tostring(odd), half2,
              select('#', p:Split("x")), select('#', p:Pair()) }, " ")
            """);
        Assert.Equal("6 ab 6 abcd 7 seven true 4 false 3 2 2", host.Mgr.GetFromLua<string>("result"));
    }

    [Fact]
    public void A_throwing_method_with_out_parameters_is_a_lua_error_and_ref_parameters_are_not_bound()
    {
        using var host = NewHost();
        host.Mgr.DoString("""
            ok, msg = pcall(function() return OutProbe.Throws() end)
            swap = OutProbe().Swap == nil
            """);
        Assert.False(host.Mgr.GetFromLua<bool>("ok"));
        Assert.Contains("no value", host.Mgr.GetFromLua<string>("msg"));
        Assert.True(host.Mgr.GetFromLua<bool>("swap"));
    }
}
