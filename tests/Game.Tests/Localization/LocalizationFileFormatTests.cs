/*
 * Checks how a text file is cut into lines and fields, what happens to repeated keys and malformed
 * lines, and how Split adds its pieces to a list. The tests pass raw text to MapFromStringFile and
 * compare the filled dictionary as key=text pairs; the one about short lines also needs a host to
 * collect the warnings.
 */
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.L10n;

[Collection(GameHostCollection.Name)]
public class LocalizationFileFormatTests
{
    /// <summary>
    /// Lines end at \n alone, so a \r stays in the text. A repeated key takes the later text but
    /// keeps its first place, and a fifth field is dropped. A byte order mark does no harm, as it
    /// falls into the unused first field.
    /// </summary>
    public static TheoryData<string, string[]> Files => new()
    {
        // file text, expected "key=text" pairs in file order
        { "a|k|b|Text", ["k=Text"] },
        { "x|k|y|A|B", ["k=A"] },
        { "a|k||", ["k="] },
        { "a|k|b|Text\r\nc|j|d|Next\r\n", ["k=Text\r", "j=Next\r"] },
        { "a|k|b|First\n\n\na|k|b|Second\na|m|b|M", ["k=Second", "m=M"] },
        { "|k|\nab\n\na|k|b|T", ["k=T"] },
        { "\uFEFFid|title|note|Hello {$playername}!", ["title=Hello {$playername}!"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_the_second_field_as_key_and_the_fourth_as_text(string text, string[] expected)
    {
        var table = new Dictionary<string, string>();
        Tavisk.Localization.MapFromStringFile(text, table);
        Assert.Equal(expected, table.Select(p => p.Key + "=" + p.Value).ToArray());
    }

    [Fact]
    public void A_line_with_too_few_fields_is_skipped_with_a_warning_and_the_rest_is_kept()
    {
        using var host = new GameTestHost();
        var table = new Dictionary<string, string>();

        Tavisk.Localization.MapFromStringFile("a|k|b|One\na|bad|b\nabc\nshort\na|m|b|Two", table, "ui.txt");

        Assert.Equal(["k=One", "m=Two"], table.Select(p => p.Key + "=" + p.Value).ToArray());
        Assert.Collection(host.Warnings,
            w => Assert.StartsWith("Localization: line 2 of ui.txt has 3 field(s)", w, StringComparison.Ordinal),
            w => Assert.StartsWith("Localization: line 4 of ui.txt has 1 field(s)", w, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a,b,,c", ",", new[] { "a", "b", "", "c" })]
    [InlineData("a::b::", "::", new[] { "a", "b", "" })]
    [InlineData("", ",", new[] { "" })]
    [InlineData("abc", "|", new[] { "abc" })]
    public void Split_appends_every_piece(string text, string delim, string[] expected)
    {
        var elems = new List<string> { "before" };
        // The pieces go behind what the list already holds, and a trailing delimiter yields a last
        // empty piece.
        List<string> result = new Tavisk.Localization().Split(text, delim, elems);
        Assert.Same(elems, result);
        Assert.Equal(new[] { "before" }.Concat(expected), result);
    }
}
