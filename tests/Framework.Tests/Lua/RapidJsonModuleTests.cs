/*
 * Pins down the behaviour of the Lua rapidjson module by running small scripts in a LuaModuleHost
 * and comparing the text they return. Encoder tests paste a Lua expression into a script, while
 * most decoder tests pass the JSON in as a global set with SetBytes. The two directions fail
 * differently: decode returns nil and a message, while encode raises a Lua error, which RunFailing
 * captures. Number formats, message texts, offsets and the depth limit are all asserted literally,
 * so changing any of them in the module means changing the expectations here.
 */
namespace Corrane.Framework.Tests.Lua;

public sealed class RapidJsonModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so globals set by one case
    /// cannot reach another, and Dispose releases the host after each.
    /// </summary>
    private readonly LuaModuleHost _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The expression is inserted into the script as source code, so string cases must be valid Lua
    /// literals. Keys are sorted by default because Lua's table iteration order is unspecified and
    /// the output could not be compared as text otherwise.
    /// </summary>
    private string? Encode(string luaExpr, string options = "{sort_keys=true}")
        => _lua.Run($"return rapidjson.encode({luaExpr}, {options})");

    /// <summary>
    /// A table becomes an array only if its keys are exactly 1..n, or if it is tagged as one. So
    /// {nil, 2} holds just key 2 and gives {"2":2}, a mixed table turns all its keys into strings,
    /// and an untagged empty table gives {}. Keys sort as text, which puts "-1" before "1.5".
    /// Integers and floats stay distinct: 1 gives 1 and 1.0 gives 1.0.
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("-42", "-42")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("1.0", "1.0")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("1e300", "1E+300")]
    [InlineData("true", "true")]
    [InlineData("nil", "null")]
    [InlineData("rapidjson.null", "null")]
    [InlineData("'plain'", "\"plain\"")]
    [InlineData("'q\"b\\\\s/\\n\\r\\t\\b\\f\\1\\31'", "\"q\\\"b\\\\s/\\n\\r\\t\\b\\f\\u0001\\u001f\"")]
    [InlineData("'h\u00e9llo \u2603 \U0001F600'", "\"h\u00e9llo \u2603 \U0001F600\"")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, rapidjson.null, 3}", "[1,null,3]")]
    [InlineData("{}", "{}")]
    [InlineData("rapidjson.array()", "[]")]
    [InlineData("rapidjson.array({})", "[]")]
    [InlineData("rapidjson.object({1, 2})", "{\"1\":1,\"2\":2}")]
    [InlineData("{[1]=1, [3]=3}", "{\"1\":1,\"3\":3}")]
    [InlineData("(function() local t = {'a', 'b', 'c'} t[1] = nil t[5] = 'e' return t end)()", "{\"2\":\"b\",\"3\":\"c\",\"5\":\"e\"}")]
    [InlineData("{nil, 2}", "{\"2\":2}")]
    [InlineData("{1, 2, x=3}", "{\"1\":1,\"2\":2,\"x\":3}")]
    [InlineData("{[1.5]='f', [-1]='n'}", "{\"-1\":\"n\",\"1.5\":\"f\"}")]
    [InlineData("{b=1, a={c={}, d={true}}}", "{\"a\":{\"c\":{},\"d\":[true]},\"b\":1}")]
    [InlineData("setmetatable({}, {__jsontype='array'})", "[]")]
    public void Encode_writes_expected_text(string luaExpr, string json)
        => Assert.Equal(json, Encode(luaExpr));

    [Fact]
    public void Encode_options_pretty_and_empty_table_as_array()
    {
        // Pretty output indents by four spaces per level but keeps empty containers on one line.
        Assert.Equal("{\n    \"a\": [\n        1,\n        {}\n    ],\n    \"b\": []\n}",
            Encode("{a={1, rapidjson.object()}, b=rapidjson.array()}", "{pretty=true, sort_keys=true}"));
        // The option affects untagged empty tables at any depth; a table made by
        // rapidjson.object() stays {}.
        Assert.Equal("[]", Encode("{}", "{empty_table_as_array=true}"));
        Assert.Equal("{}", Encode("rapidjson.object()", "{empty_table_as_array=true}"));
        Assert.Equal("{\"k\":[]}", Encode("{k={}}", "{empty_table_as_array=true}"));
    }

    [Fact]
    public void Decode_keeps_types_tags_and_null()
    {
        // The script returns 'ok' only after every assert has passed. Null is decoded to the
        // rapidjson.null sentinel, since a plain nil would leave a hole and make #v unreliable. A
        // fraction or exponent makes a number a float, so 1e2 is 100.0. An integer literal beyond
        // 9223372036854775807 also falls back to float, as v[5] shows. Empty containers carry a
        // __jsontype metatable that keeps {} and [] apart.
        Assert.Equal("ok", _lua.Run("""
            local v = rapidjson.decode(' [1, 2.0, -0, 1e2, 12345678901234567890, "x", true, false, null, {}, [], {"a": null}] ')
            assert(#v == 12, #v)
            assert(math.type(v[1]) == 'integer' and v[1] == 1)
            assert(math.type(v[2]) == 'float' and v[2] == 2.0)
            assert(math.type(v[3]) == 'integer' and v[3] == 0)
            assert(math.type(v[4]) == 'float' and v[4] == 100)
            assert(math.type(v[5]) == 'float' and v[5] == 12345678901234567890.0)
            assert(v[6] == 'x' and v[7] == true and v[8] == false)
            assert(v[9] == rapidjson.null)
            assert(getmetatable(v[10]).__jsontype == 'object' and next(v[10]) == nil)
            assert(getmetatable(v[11]).__jsontype == 'array')
            assert(getmetatable(v).__jsontype == 'array')
            assert(v[12].a == rapidjson.null)
            return 'ok'
            """));
    }

    [Theory]
    [InlineData("\"\\u00e9\"", "\u00e9")]
    [InlineData("\"\\u2603\"", "\u2603")]
    [InlineData("\"\\ud83d\\ude00\"", "\U0001F600")]
    [InlineData("\"\\uD83D\\uDE00x\"", "\U0001F600x")]
    [InlineData("\"a\\/b\\\\c\\\"d\\n\"", "a/b\\c\"d\n")]
    [InlineData("\"\u00e9\u2603\U0001F600\"", "\u00e9\u2603\U0001F600")]
    [InlineData("\"\\u0041\\u0000B\"", "A\0B")]
    public void Decode_strings_and_escapes(string json, string expected)
    {
        // Passing the input as bytes in a global avoids a second layer of Lua escaping on top of
        // the JSON and C# ones.
        _lua.SetBytes("input", System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(expected, _lua.Run("return rapidjson.decode(input)"));
    }

    /// <summary>
    /// These texts are already in the encoder's own form: sorted keys, no whitespace, and exponents
    /// written like 1E+20. Only such text can come back unchanged; 1e20, for example, would return
    /// as 1E+20.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[{},[],{\"a\":[]}]")]
    [InlineData("{\"a\":{\"b\":{\"c\":[1,2.5,-3.0,\"s\",null,true,false]}}}")]
    [InlineData("[1.0,0.1,1E+20,-1.5E-07,9223372036854775807]")]
    [InlineData("\"\\u0001\\\"\\\\\"")]
    public void Canonical_text_round_trips(string json)
    {
        _lua.SetBytes("input", System.Text.Encoding.UTF8.GetBytes(json));
        // The assert turns decode's nil and message into a Lua error, so a parse failure is not
        // mistaken for an encoded null.
        Assert.Equal(json, _lua.Run("return rapidjson.encode(assert(rapidjson.decode(input)), {sort_keys=true})"));
    }

    /// <summary>
    /// Offsets count from zero: in [1,] the bracket stands at 3, after '[' at 0, '1' at 1 and ','
    /// at 2. For a lone { the offset 1 is the end of the input. Cases that leave the offset out of
    /// the expected text check only the reason.
    /// </summary>
    [Theory]
    [InlineData("", "empty input")]
    [InlineData("   ", "empty input")]
    [InlineData("{", "expected a string key at offset 1")]
    [InlineData("[1,]", "unexpected character ']' at offset 3")]
    [InlineData("{\"a\":1,}", "expected a string key at offset 7")]
    [InlineData("{\"a\" 1}", "expected ':'")]
    [InlineData("{a:1}", "expected a string key")]
    [InlineData("[1 2]", "expected ',' or ']' at offset 3")]
    [InlineData("[1", "unterminated array")]
    [InlineData("01", "leading zero")]
    [InlineData("1.", "digit expected after '.'")]
    [InlineData(".5", "unexpected character '.'")]
    [InlineData("+1", "unexpected character '+'")]
    [InlineData("1e", "digit expected in exponent")]
    [InlineData("-", "invalid number")]
    [InlineData("1e400", "number out of range")]
    [InlineData("NaN", "unexpected character 'N'")]
    [InlineData("nul", "invalid literal")]
    [InlineData("truex", "unexpected text after the value")]
    [InlineData("[1] x", "unexpected text after the value at offset 4")]
    [InlineData("'x'", "unexpected character")]
    [InlineData("\"abc", "unterminated string")]
    [InlineData("\"a\\", "unterminated string")]
    [InlineData("\"\\x\"", "invalid escape")]
    [InlineData("\"\\u12zz\"", "invalid hex digit")]
    [InlineData("\"\\u12", "truncated \\u escape")]
    [InlineData("\"\\ud800\"", "high surrogate not followed by a low surrogate")]
    [InlineData("\"\\ud800\\u0041\"", "high surrogate not followed by a low surrogate")]
    [InlineData("\"\\udc00\"", "lone low surrogate")]
    [InlineData("\"a\u0001b\"", "control character in string")]
    [InlineData("\"a\nb\"", "control character in string")]
    public void Decode_bad_input_returns_nil_and_message(string json, string messagePart)
    {
        _lua.SetBytes("input", System.Text.Encoding.UTF8.GetBytes(json));
        string? result = _lua.Run("""
            local v, err = rapidjson.decode(input)
            assert(v == nil, 'expected nil')
            return err
            """);
        Assert.NotNull(result);
        Assert.StartsWith("rapidjson.decode: ", result);
        Assert.Contains(messagePart, result);
    }

    /// <summary>
    /// A wrong argument type is reported the same way as bad JSON, through the second return value,
    /// so callers need no pcall.
    /// </summary>
    [Theory]
    [InlineData("nil", "string expected, got nil")]
    [InlineData("{}", "string expected, got table")]
    public void Decode_of_a_non_string_is_not_a_lua_error(string arg, string messagePart)
    {
        string? result = _lua.Run($"local v, err = rapidjson.decode({arg}); assert(v == nil); return err");
        Assert.Contains(messagePart, result);
    }

    /// <summary>
    /// The path in a message uses dots for string keys and one-based brackets for array items. In
    /// the second case t.a[2] is the inner empty table, and its back field points to the root,
    /// giving a[2].back.
    /// </summary>
    [Theory]
    [InlineData("local t = {}; t.self = t; return t", "cycle detected (at self)")]
    [InlineData("local t = {a={1,{}}}; t.a[2].back = t; return t", "cycle detected (at a[2].back)")]
    [InlineData("return {x = {print}}", "cannot encode a function value (at x[1])")]
    [InlineData("return {0/0}", "cannot encode NaN (JSON has no NaN or infinity) (at [1])")]
    [InlineData("return math.huge", "cannot encode Infinity")]
    [InlineData("return {[true] = 1}", "object key of type boolean is not supported")]
    [InlineData("return {[{}] = 1}", "object key of type table is not supported")]
    [InlineData("return coroutine.create(print)", "cannot encode a thread value")]
    public void Encode_failures_raise_clear_errors(string build, string messagePart)
    {
        string error = _lua.RunFailing($"local function build() {build} end\nlocal s = rapidjson.encode(build())\nreturn s");
        Assert.Contains("rapidjson.encode: " + messagePart, error);
        // The error is reported at the script's call, not inside the module.
        Assert.StartsWith("[string \"test\"]:2:", error);
    }

    [Fact]
    public void Encode_rejects_bad_options_and_sorted_objects_report_paths()
    {
        Assert.Contains("options must be a table, got string", _lua.RunFailing("return rapidjson.encode({}, 'pretty')"));
        // With sorted keys a is written before b is reached, and the path must still name the key
        // that failed.
        Assert.Contains("cannot encode a function value (at b)",
            _lua.RunFailing("return rapidjson.encode({a=1, b=print}, {sort_keys=true})"));
        Assert.Contains("table expected, got number", _lua.RunFailing("return rapidjson.object(3)"));
    }

    [Fact]
    public void Depth_limit_is_1000_both_ways()
    {
        // nest(n) links n tables, each the first item of the one before; nest(3) encodes as
        // [[[]]]. The innermost table gets the array metatable, because an untagged empty table
        // would be written as {}.
        const string nest = "local function nest(n) local t = {} local cur = t for i = 2, n do cur[1] = {} cur = cur[1] end cur[1] = nil setmetatable(cur, getmetatable(rapidjson.array())) return t end\n";
        Assert.Equal(new string('[', 1000) + new string(']', 1000), _lua.Run(nest + "return rapidjson.encode(nest(1000))"));
        Assert.Contains("nesting deeper than 1000 levels", _lua.RunFailing(nest + "return rapidjson.encode(nest(1001))"));

        _lua.SetBytes("ok", System.Text.Encoding.ASCII.GetBytes(new string('[', 1000) + new string(']', 1000)));
        // None of these brackets is closed, yet the depth error must come first. Offset 1000 is
        // the 1001st bracket, so parsing stops there and does not go through all 100000.
        _lua.SetBytes("deep", System.Text.Encoding.ASCII.GetBytes(new string('[', 100000)));
        Assert.Equal("table", _lua.Run("return type(rapidjson.decode(ok))"));
        Assert.Contains("nesting deeper than 1000 levels at offset 1000", _lua.Run("local v, e = rapidjson.decode(deep); return e"));
    }

    [Fact]
    public void A_million_elements_encode_and_decode_without_exhausting_the_stack()
    {
        // The first table is wide rather than deep, so it would expose code that keeps a Lua stack
        // slot per element. The second sends 1000 keys through the sorting and pretty-printing
        // path and checks one entry after decoding.
        Assert.Equal("ok", _lua.Run("""
            local t = {}
            for i = 1, 1000000 do t[i] = i end
            local big = {}
            for i = 1, 1000 do big['k' .. i] = {i, 'v' .. i} end
            local s = rapidjson.encode(t)
            local back = assert(rapidjson.decode(s))
            assert(#back == 1000000 and back[1000000] == 1000000)
            local s2 = rapidjson.encode(big, {sort_keys = true, pretty = true})
            local b2 = assert(rapidjson.decode(s2))
            assert(b2.k1000[2] == 'v1000')
            return 'ok'
            """));
    }
}
