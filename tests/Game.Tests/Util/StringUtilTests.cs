/*
 * Checks number padding, file name splitting, joining, and the search for common templates in a
 * list of texts. The template search is the least obvious: it compares texts in pairs, piece by
 * piece, and puts a numbered placeholder where they differ.
 */
namespace Tavisk.Game.Tests.Util;

public class StringUtilTests
{
    /// <summary>
    /// The length is a minimum: a longer number is never cut.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "007")]
    [InlineData(1234, 3, "1234")]
    [InlineData(0, 1, "0")]
    public void GetFormatNumber_pads_with_zeros(int index, int len, string expected)
    {
        Assert.Equal(expected, StringUtil.GetFormatNumber(index, len));
    }

    /// <summary>
    /// Both slash kinds end a directory, and only the last dot after them counts. A leading dot
    /// therefore leaves an empty name with ".hidden" as the extension.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c.txt", "c", ".txt")]
    [InlineData("dir/archive.tar.gz", "archive.tar", ".gz")]
    [InlineData("dir\\sub/file", "file", "")]
    [InlineData(".hidden", "", ".hidden")]
    [InlineData("dir/", "", "")]
    public void ExtractFileName_splits_the_last_element_at_its_last_dot(string path, string name, string ext)
    {
        StringUtil.ExtractFileName(path, out string filename, out string extension);

        Assert.Equal((name, ext), (filename, extension));
    }

    /// <summary>
    /// Placeholders are numbered from 0 in each pair. In the third case "a_b" with "x_b" gives
    /// "{0}_b", "a_b" with "x_c" gives "{0}_{1}", and "x_b" with "x_c" gives "x_{0}". A single text
    /// has no pair and yields nothing.
    /// </summary>
    public static TheoryData<string, string[], string[]> FormattableCases() => new()
    {
        { "_", ["a_b_c", "a_x_y"], ["a_{0}_{1}"] },
        // Every pair is compared; equal templates are reported once, in first-seen order.
        { "_", ["a_b_c", "a_x_c", "a_y_c"], ["a_{0}_c"] },
        { "_", ["a_b", "x_b", "x_c"], ["{0}_b", "{0}_{1}", "x_{0}"] },
        // The shorter text bounds the walk, and pieces are joined with '_' whatever the separator.
        { ".", ["a.b", "a.c.d"], ["a_{0}"] },
        { "_", ["only"], [] },
    };

    [Theory]
    [MemberData(nameof(FormattableCases))]
    public void GetFormattableTexts_marks_differing_pieces(string separator, string[] texts, string[] expected)
    {
        Assert.Equal(expected, StringUtil.GetFormattableTexts(separator, texts));
    }

    [Fact]
    public void Join_takes_a_range()
    {
        Assert.Equal("b,c", StringUtil.Join(",", ["a", "b", "c", "d"], 1, 2));
        Assert.Equal("a,b", StringUtil.Join(",", new List<string?> { "a", "b" }));
    }
}
