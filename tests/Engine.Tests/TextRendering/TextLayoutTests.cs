/*
 * Checks line breaking, alignment, overflow, preferred size and glyph placement in TextLayout. Box
 * builds the settings, Width measures a string with the layout itself, and LineTexts turns the
 * resulting lines back into strings. Box widths are mostly derived from measured strings, so the
 * expectations do not depend on exact font widths. Each call to Layout replaces the previous
 * results; quads are examined only where an atlas was passed in, while measuring and line breaking
 * work without one.
 */
using Brindlow.TestKit;
using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine.Tests.TextRendering;

public class TextLayoutTests
{
    private const int Size = 20;
    private static FontFamily Family => TextTestFonts.Family;

    /// <summary>
    /// The default height of 1000 is far more than these texts need, so vertical limits matter only
    /// to tests that set a height.
    /// </summary>
    private static TextLayoutSettings Box(float width, float height = 1000) =>
        new() { PixelSize = Size, BoxWidth = width, BoxHeight = height };

    /// <summary>Width of a string on one line, as the layout itself measures it.</summary>
    private static float Width(string text)
    {
        // Overflow turns wrapping off, which is why a box width of 0 does no harm here. Spaces at
        // the end of the text are not part of the result.
        var layout = new TextLayout();
        layout.Layout(text, Family, Box(0) with { HorizontalOverflow = TextHorizontalOverflow.Overflow });
        return layout.PreferredWidth;
    }

    /// <summary>
    /// A line's range includes the line break that ends it, so the break is trimmed off. Trailing
    /// spaces are kept, which lets the wrapping test show on which line they ended up.
    /// </summary>
    private static string[] LineTexts(TextLayout layout, string text) =>
        layout.Lines.ToArray().Select(l => text.Substring(l.Start, l.Length).TrimEnd('\n', '\r')).ToArray();

    /// <summary>
    /// The second string sets the box width and the third gives the lines, separated by bars.
    /// Spaces at a wrap stay on the line before it and may hang past the edge: "hello   world" in a
    /// box as wide as "world" gives "hello   " and "world". CJK text can break between any two
    /// characters, except that a comma may not start a line. In "你好，世界" with room for two
    /// characters, 好 therefore moves down with its comma.
    /// </summary>
    [Theory]
    [InlineData("hello world again", "hello world", "hello world |again")]
    [InlineData("hello world again", "world", "hello |world |again")]
    [InlineData("hello   world", "world", "hello   |world")]
    [InlineData("ab\ncd ef", "ab cd ef", "ab|cd ef")]
    [InlineData("中文字符换行测试", "中文字", "中文字|符换行|测试")]
    [InlineData("加载中 Loading 42%", "加载中 Loading", "加载中 Loading |42%")]
    [InlineData("中文abc def", "中文abc", "中文abc |def")]
    [InlineData("你好，世界", "你好", "你|好，|世界")]
    [InlineData("(abc)", "(abc)", "(abc)")]
    public void WrapsAtSpacesAndAroundCjk(string text, string fits, string expected)
    {
        var layout = new TextLayout();
        // The extra pixel keeps rounding from pushing out a string that should just fit.
        layout.Layout(text, Family, Box(Width(fits) + 1));
        Assert.Equal(expected, string.Join("|", LineTexts(layout, text)));
    }

    [Theory]
    [InlineData("supercalifragilistic", "super")]
    [InlineData("x supercalifragilistic", "super")]
    [InlineData("中文中文中文中文", "")]
    public void WordLongerThanTheLineBreaksByCharacter(string text, string fits)
    {
        var layout = new TextLayout();
        // An empty string here means a box one pixel wide, narrower than any of the characters, so
        // each line must still take one to make progress.
        float box = fits.Length == 0 ? 1 : Width(fits) + 1;
        layout.Layout(text, Family, Box(box));
        string[] lines = LineTexts(layout, text);
        Assert.True(lines.Length > 1);
        // Breaking inside a word must neither lose characters nor add any, such as a hyphen.
        Assert.Equal(text, string.Concat(lines));
        // Every line fits, except that a line always keeps at least one character.
        Assert.All(layout.Lines.ToArray(), l => Assert.True(l.Width <= box + 0.01f || l.Length == 1, $"line {l} wider than {box}"));
        // Only the first row qualifies: the second text starts with "x ", so its first line is not
        // "super".
        if (fits.Length > 0 && text.StartsWith(fits, StringComparison.Ordinal)) Assert.Equal(fits, lines[0]);
    }

    [Fact]
    public void HorizontalOverflowKeepsOneLinePerParagraph()
    {
        const string text = "hello world again\nsecond";
        var layout = new TextLayout();
        layout.Layout(text, Family, Box(10) with { HorizontalOverflow = TextHorizontalOverflow.Overflow });
        Assert.Equal(new[] { "hello world again", "second" }, LineTexts(layout, text));
        // The line is wider than its box, which proves that the width was ignored and not that the
        // text happened to fit.
        Assert.True(layout.Lines[0].Width > 10);
    }

    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("a\n", new[] { "a", "" })]
    [InlineData("\n", new[] { "", "" })]
    [InlineData("a\r\nb", new[] { "a", "b" })]
    [InlineData("a\rb", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    public void ExplicitNewlinesStartLines(string text, string[] expected)
    {
        // A break at the end of the text opens one more, empty line, so "a\n" has two lines, while
        // empty text has none. "\r\n" counts as a single break.
        var layout = new TextLayout();
        layout.Layout(text, Family, Box(500), new GlyphAtlas());
        Assert.Equal(expected, LineTexts(layout, text));
        Assert.Equal(expected.Length, layout.LineCount);
        // Lines cover the text end to end, and line breaks take no room.
        Assert.Equal(text.Length, layout.Lines.ToArray().Sum(l => l.Length));
        for (int i = 0; i < text.Length; i++)
            if (text[i] is '\n' or '\r') Assert.Equal(0f, layout.Advances[i]);
        // This count works because none of the rows contains a space, which would take room but
        // get no quad.
        Assert.Equal(text.Count(c => c is not ('\n' or '\r')), layout.Quads.Length);
        FontMetrics m = Family.GetMetrics(Size);
        // Every line but the last adds a full LineHeight and the last adds Height, so three lines
        // need 2 * LineHeight + Height.
        float expectedHeight = expected.Length == 0 ? 0 : (expected.Length - 1) * m.LineHeight + m.Height;
        Assert.Equal(expectedHeight, layout.PreferredHeight, 3);
    }

    [Fact]
    public void EmptyTextAfterOtherTextLeavesNothingBehind()
    {
        var layout = new TextLayout();
        var atlas = new GlyphAtlas();
        layout.Layout("some text\nhere", Family, Box(500), atlas);
        Assert.NotEqual(0, layout.Quads.Length);
        // Null must behave like empty text. The same layout object is reused, so results left over
        // from the earlier text would show up here.
        foreach (string? empty in new[] { "", null })
        {
            layout.Layout(empty, Family, Box(500), atlas);
            Assert.Equal(0, layout.LineCount);
            Assert.Equal(0, layout.VisibleLineCount);
            Assert.Equal(0, layout.Quads.Length);
            Assert.Equal(0, layout.Advances.Length);
            Assert.Equal((0f, 0f), (layout.PreferredWidth, layout.PreferredHeight));
        }
    }

    [Theory]
    [InlineData(TextHorizontalAlignment.Left, TextVerticalAlignment.Top, 0.0, 0.0)]
    [InlineData(TextHorizontalAlignment.Center, TextVerticalAlignment.Top, 0.5, 0.0)]
    [InlineData(TextHorizontalAlignment.Right, TextVerticalAlignment.Top, 1.0, 0.0)]
    [InlineData(TextHorizontalAlignment.Left, TextVerticalAlignment.Middle, 0.0, 0.5)]
    [InlineData(TextHorizontalAlignment.Center, TextVerticalAlignment.Middle, 0.5, 0.5)]
    [InlineData(TextHorizontalAlignment.Right, TextVerticalAlignment.Bottom, 1.0, 1.0)]
    [InlineData(TextHorizontalAlignment.Center, TextVerticalAlignment.Bottom, 0.5, 1.0)]
    public void AlignsEachLineAndTheBlock(TextHorizontalAlignment h, TextVerticalAlignment v, double fx, double fy)
    {
        const string text = "Hi there\nwide second line  ";
        const float boxW = 300, boxH = 200;
        var layout = new TextLayout();
        var settings = Box(boxW, boxH) with { HorizontalAlignment = h, VerticalAlignment = v };
        layout.Layout(text, Family, settings, new GlyphAtlas());

        FontMetrics m = Family.GetMetrics(Size);
        float block = m.LineHeight + m.Height;
        // The factors fx and fy are the share of the free space placed before the text: 0 for left
        // or top, 0.5 for the centre, 1 for right or bottom.
        float top = (float)fy * (boxH - block);
        Assert.Equal(2, layout.VisibleLineCount);
        foreach (TextLine line in layout.Lines)
        {
            // Each line is aligned by its own width, so the short first line and the longer second
            // one start at different places when centred.
            float x = (float)fx * (boxW - line.Width);
            // The half pixel of tolerance allows a line start that is rounded to a whole pixel.
            Assert.InRange(line.X, x - 0.5f, x + 0.5f);
        }
        // Trailing spaces hang: right alignment puts the last letter at the edge.
        Assert.Equal(Width("wide second line"), layout.Lines[1].Width, 3);
        Assert.InRange(layout.Lines[0].Baseline, top + m.Ascent - 1, top + m.Ascent + 1);
        // Compared to zero decimals, since baselines may sit on whole pixels while LineHeight need
        // not.
        Assert.Equal(m.LineHeight, layout.Lines[1].Baseline - layout.Lines[0].Baseline, 0);

        // The quads follow the lines: the first glyph of each line starts at its left edge (give or take bearing).
        GlyphQuad[] quads = layout.Quads.ToArray();
        foreach (TextLine line in layout.Lines)
        {
            // Both lines start with a visible letter; a leading space would have no quad and First
            // would throw.
            GlyphQuad first = quads.First(q => q.CharIndex == line.Start);
            Assert.InRange(first.Destination.x, line.X - 1, line.X + 3);
            // With y pointing down, the glyph's top lies above the baseline at a smaller y, and
            // its bottom must reach the baseline to within a pixel.
            Assert.True(first.Destination.y < line.Baseline && first.Destination.YMax >= line.Baseline - 1);
        }
    }

    [Fact]
    public void GlyphsAdvanceAlongTheLineWithKerning()
    {
        const string text = "AVg 中";
        var layout = new TextLayout();
        layout.Layout(text, Family, Box(500), new GlyphAtlas());
        GlyphQuad[] quads = layout.Quads.ToArray();
        // Index 3 is the space, which moves the next glyph along but has no quad.
        Assert.Equal(new[] { 0, 1, 2, 4 }, quads.Select(q => q.CharIndex));
        for (int i = 1; i < quads.Length; i++) Assert.True(quads[i].Destination.x > quads[i - 1].Destination.x);
        // y-down: the descender of g reaches below the baseline.
        Assert.True(quads[2].Destination.YMax > layout.Lines[0].Baseline + 2);

        FontFace latin = TextTestFonts.Latin;
        float plainA = latin.GetAdvance(latin.GetGlyphIndex('A'), Size);
        // Kerning is folded into the advance of the left character of a pair, so that the advances
        // alone add up to the line's width.
        Assert.True(layout.Advances[0] < plainA, "A is kerned against V");
        Assert.Equal(layout.Lines[0].Width, layout.Advances.ToArray().Sum(), 3);
    }

    [Fact]
    public void PreferredWidthIsTheWidestUnwrappedLineAndFitsWithoutWrapping()
    {
        const string text = "short\nthe longest line here   \nmid 中文";
        var layout = new TextLayout();
        layout.Layout(text, Family, Box(50));
        float preferred = layout.PreferredWidth;
        // Preferred width is measured per paragraph as if nothing wrapped, and without the three
        // spaces at the end of the longest one.
        Assert.Equal(Width("the longest line here"), preferred, 3);
        Assert.True(layout.LineCount > 3, "a narrow box wraps");
        FontMetrics m = Family.GetMetrics(Size);
        // Unlike the width, the preferred height follows the wrapped lines, so it depends on the
        // box that was passed in.
        Assert.Equal((layout.LineCount - 1) * m.LineHeight + m.Height, layout.PreferredHeight, 3);

        // Sizing the box to the preferred width must not wrap anything (a fitting box is the common use).
        layout.Layout(text, Family, Box(preferred));
        Assert.Equal(3, layout.LineCount);
        // Compared exactly: any drift between two layouts could make a box sized to its own text
        // wrap or keep changing size.
        Assert.Equal(preferred, layout.PreferredWidth);
        Assert.Equal(2 * m.LineHeight + m.Height, layout.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(TextVerticalOverflow.Truncate, 2.5, 2)]
    [InlineData(TextVerticalOverflow.Truncate, 0.5, 0)]
    [InlineData(TextVerticalOverflow.Truncate, 100, 5)]
    [InlineData(TextVerticalOverflow.Overflow, 0.5, 5)]
    public void VerticalOverflowDecidesWhichLinesDraw(TextVerticalOverflow overflow, double lines, int visible)
    {
        const string text = "a\nb\nc\nd\ne";
        FontMetrics m = Family.GetMetrics(Size);
        // The height is given in line heights: room for 2.5 lines shows 2, since a line that does
        // not fit whole is hidden, and room for 0.5 shows none. With Overflow all five are drawn
        // whatever the height.
        float height = (float)lines * m.LineHeight;
        var layout = new TextLayout();
        layout.Layout(text, Family, Box(500, height) with { VerticalOverflow = overflow }, new GlyphAtlas());
        Assert.Equal(5, layout.LineCount);
        Assert.Equal(visible, layout.VisibleLineCount);
        Assert.Equal(visible, layout.Quads.Length);
        // The hidden lines must be the last ones, and they remain in Lines with Visible set to
        // false.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < visible), layout.Lines.ToArray().Select(l => l.Visible));
        // Truncation hides lines but does not change what the text would need.
        Assert.Equal(4 * m.LineHeight + m.Height, layout.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.5)]
    [InlineData(0.8)]
    [InlineData(-2.0)]
    public void LineSpacingScalesTheBaselineStep(double spacing)
    {
        var layout = new TextLayout();
        layout.Layout("one\ntwo\nthree", Family, Box(500) with { LineSpacing = (float)spacing });
        // Negative spacing acts as 0: for -2 the step is 0 and all three lines share one baseline,
        // instead of running upwards.
        float step = Family.GetMetrics(Size).LineHeight * (float)Math.Max(0, spacing);
        // Two steps lie between the first and third lines, and a pixel of tolerance covers rounded
        // baselines.
        Assert.InRange(layout.Lines[2].Baseline - layout.Lines[0].Baseline, 2 * step - 1, 2 * step + 1);
    }

    [Fact]
    public void SurrogatePairsAndInvisibleCharactersTakeNoExtraSlots()
    {
        // By index: a is 0, the emoji pair 1 and 2, b 3, the zero-width space 4, c 5, the lone
        // surrogate 6 and d 7.
        string text = "a\U0001F600b\u200Bc\uD800d";
        var layout = new TextLayout();
        layout.Layout(text, Family, Box(500), new GlyphAtlas());
        // Advances has one entry per UTF-16 unit, not per visible character, so it can be indexed
        // by position in the string.
        Assert.Equal(text.Length, layout.Advances.Length);
        Assert.Equal(0f, layout.Advances[2]); // second half of the pair
        Assert.Equal(0f, layout.Advances[4]); // zero-width space
        Assert.True(layout.Advances[6] > 0, "a lone surrogate still takes a slot");
        // The pair draws once, at the index of its first half, and the lone surrogate gets a quad
        // of its own; only 2 and 4 are absent.
        Assert.Equal(new[] { 0, 1, 3, 5, 6, 7 }, layout.Quads.ToArray().Select(q => q.CharIndex));
    }

    [Fact]
    public void RelayoutWithWarmBuffersAllocatesNothing()
    {
        const string text = "加载中 Loading 42%\nsecond line with several words to wrap";
        var layout = new TextLayout();
        var atlas = new GlyphAtlas();
        // Settings, text, layout and atlas are created before the measured loop, so their cost is
        // not counted against Layout.
        TextLayoutSettings settings = Box(120) with { HorizontalAlignment = TextHorizontalAlignment.Center };
        // The warm-up pass lets the buffers grow and the atlas rasterise its glyphs. Later passes
        // repeat the same text and settings, so a single new array or boxed value inside Layout
        // makes this fail.
        Assert.Equal(0, SteadyState.AllocatedBytes(n => { for (int i = 0; i < n; i++) layout.Layout(text, Family, settings, atlas); }, warmup: 1, round: 10));
    }
}
