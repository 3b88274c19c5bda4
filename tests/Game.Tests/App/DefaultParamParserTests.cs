/*
 * Pins how DefaultParamParser replaces {name} placeholders from a set of pairs. Unknown names are
 * written without their braces, while escaped or unclosed braces stay as they were typed.
 */
namespace Tavisk.Game.Tests.App;

public class DefaultParamParserTests
{
    /// <summary>
    /// The escaped key still contains its backslash: the parser looks a name up as written in the
    /// source, without unescaping it.
    /// </summary>
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal)
    {
        ["name"] = "Ann",
        ["n"] = "3",
        ["na\\}me"] = "escaped-close",
        ["{x"] = "inner-open",
        [""] = "empty-name",
    };

    [Theory]
    [InlineData("Hello {name}!", "Hello Ann!")]
    [InlineData("{name}{n}", "Ann3")]
    [InlineData("{missing} here", "missing here")]
    [InlineData("\\{name}", "\\{name}")]
    [InlineData("a\\b\\{n} {n}", "a\\b\\{n} 3")]
    [InlineData("tail {name", "tail {name")]
    [InlineData("{n} then {open", "3 then {open")]
    [InlineData("{na\\}me}", "escaped-close")]
    [InlineData("{{x}", "inner-open")]
    [InlineData("{}", "empty-name")]
    [InlineData("}{n}}", "}3}")]
    [InlineData("", "")]
    [InlineData("no placeholders", "no placeholders")]
    public void Fills_placeholders(string source, string expected)
    {
        Assert.Equal(expected, new DefaultParamParser().Parse(source, Values));
    }

    [Fact]
    public void Without_values_names_are_written_bare_and_null_source_is_empty()
    {
        var parser = new DefaultParamParser();
        Assert.Equal("a b", parser.Parse("{a} {b}", null));
        Assert.Equal(string.Empty, parser.Parse(null, Values));
    }

    [Fact]
    public void First_equal_key_in_the_maps_order_wins()
    {
        // A list, because a dictionary cannot hold "k" twice; "K" shows that matching is
        // case-sensitive.
        var pairs = new List<KeyValuePair<string, string>> { new("k", "first"), new("K", "other case"), new("k", "second") };
        Assert.Equal("first|other case", new DefaultParamParser().Parse("{k}|{K}", pairs));
    }

    [Fact]
    public void Text_longer_than_the_initial_capacity_is_kept_whole()
    {
        // The result has 600 + 3 + 600 = 1203 characters, with the replacement falling in the
        // middle.
        string source = new string('x', 600) + "{name}" + new string('y', 600);
        Assert.Equal(new string('x', 600) + "Ann" + new string('y', 600), new DefaultParamParser().Parse(source, Values));
    }
}
