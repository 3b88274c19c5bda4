/*
 * Checks the atlas that rasterises glyphs once and packs them into shared pages. A page starts at
 * the initial size and doubles until it reaches the maximum, after which a new page is opened. A
 * page's version changes when its pixels do, so a stable version means that nothing was drawn. The
 * tests compare page pixels through Copy, and watch versions, rasterise counts and entry counts to
 * tell a cached answer from a new drawing.
 */
using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine.Tests.TextRendering;

public class GlyphAtlasTests
{
    /// <summary>
    /// The 94 printable ASCII characters from '!' to '~'; the space is left out because it has no
    /// pixels.
    /// </summary>
    private static readonly int[] s_latinRun = Enumerable.Range('!', 94).ToArray();

    [Fact]
    public void GrowsByDoublingAndBumpsTheVersionWhenPixelsChange()
    {
        var atlas = new GlyphAtlas(initialSize: 64, maxSize: 1024);
        FontFace latin = TextTestFonts.Latin;
        AtlasGlyph first = atlas.GetGlyph(latin, 'W', 40);
        AtlasPage page = Assert.Single(atlas.Pages);
        Assert.Equal((64, 64), (page.Width, page.Height));
        int version = page.Version;
        // Taken before the page grows, so the later comparison shows both that the glyph's
        // rectangle still holds and that its pixels were carried over.
        byte[] before = Copy(page, first.Source);

        foreach (int cp in s_latinRun) atlas.GetGlyph(latin, cp, 40);
        Assert.Single(atlas.Pages);
        Assert.True(page.Width > 64 && page.Width == page.Height, $"page is {page.Width}x{page.Height}");
        Assert.Equal(page.Width * page.Height, page.Pixels.Length);
        Assert.True(page.Version > version);
        // Growing keeps placed glyphs where they were.
        Assert.Equal(before, Copy(page, first.Source));

        int settled = page.Version;
        // A glyph that is already placed must be served without touching the page, so the version
        // stays put.
        atlas.GetGlyph(latin, 'W', 40);
        Assert.Equal(settled, page.Version);
    }

    [Fact]
    public void StartsANewPageAtTheSizeCapAndNeverOverlapsGlyphs()
    {
        // The small cap makes the run of glyphs spill onto further pages.
        var atlas = new GlyphAtlas(initialSize: 64, maxSize: 128, padding: 2);
        FontFace latin = TextTestFonts.Latin;
        var placed = new List<AtlasGlyph>();
        foreach (int cp in s_latinRun) placed.Add(atlas.GetGlyph(latin, cp, 36));

        Assert.True(atlas.Pages.Count > 1);
        Assert.All(atlas.Pages, p => Assert.True(p.Width <= 128 && p.Height <= 128));
        Assert.Equal(Enumerable.Range(0, atlas.Pages.Count), atlas.Pages.Select(p => p.Index));
        var drawn = placed.Where(g => !g.IsEmpty).ToList();
        foreach (AtlasGlyph g in drawn)
        {
            AtlasPage page = atlas.Pages[g.Page];
            // The padding of 2 must also be kept free along all four page edges.
            Assert.True(g.Source.x >= 2 && g.Source.y >= 2);
            Assert.True(g.Source.XMax + 2 <= page.Width && g.Source.YMax + 2 <= page.Height);
        }
        // Rectangles are relative to their page, so only pairs on the same page are compared.
        for (int a = 0; a < drawn.Count; a++)
            for (int b = a + 1; b < drawn.Count; b++)
                if (drawn[a].Page == drawn[b].Page)
                    Assert.False(Padded(drawn[a].Source).Overlaps(drawn[b].Source), $"glyphs {a} and {b} overlap");
    }

    [Fact]
    public void RepeatedRequestsDoNotRasteriseAgain()
    {
        FontFamily family = TextTestFonts.NewFamily();
        var atlas = new GlyphAtlas();
        AtlasGlyph a1 = atlas.GetGlyph(family, 'a', 20);
        AtlasGlyph z1 = atlas.GetGlyph(family, 0x4E2D, 20);
        // The baseline is taken after both glyphs were drawn once, so any later rise means the
        // cache was missed.
        int rasterised = family.Faces.Sum(f => f.RasterizeCount);
        int version = atlas.Pages[0].Version;

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(a1, atlas.GetGlyph(family, 'a', 20));
            Assert.Equal(z1, atlas.GetGlyph(family, 0x4E2D, 20));
        }
        Assert.Equal(rasterised, family.Faces.Sum(f => f.RasterizeCount));
        Assert.Equal(version, atlas.Pages[0].Version);
        Assert.Equal(2, atlas.GlyphCount);

        // Another size is another entry; two missing code points share one box.
        Assert.NotEqual(a1.Source.height, atlas.GetGlyph(family, 'a', 40).Source.height);
        atlas.GetGlyph(family, 0x10FFFD, 20);
        atlas.GetGlyph(family, 0x10FFFC, 20);
        // The four entries are 'a' and the CJK glyph at size 20, 'a' at size 40, and one box for
        // both missing code points.
        Assert.Equal(4, atlas.GlyphCount);
    }

    [Fact]
    public void SpacesTakeAnAdvanceButNoPixels()
    {
        var atlas = new GlyphAtlas();
        AtlasGlyph space = atlas.GetGlyph(TextTestFonts.Latin, ' ', 30);
        Assert.True(space.IsEmpty);
        Assert.True(space.Advance > 5);
        // An empty glyph must not even cause a first page to be created.
        Assert.Empty(atlas.Pages);
    }

    [Theory]
    [InlineData(8, 4096, 1)]
    [InlineData(256, 128, 1)]
    [InlineData(256, 4096, 0)]
    [InlineData(256, 4096, 3)]
    public void RejectsUnworkableSizes(int initial, int max, int padding)
    {
        // The rows in turn try an initial size of 8, an initial size above the maximum, and
        // paddings of 0 and 3. A padding of 2 is accepted, as the page-cap test shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphAtlas(initial, max, padding));
    }

    [Fact]
    public void LoadingLineDrawsItsCjkGlyphsWithCoverage()
    {
        const string text = "加载中 Loading 42%";
        FontFamily family = TextTestFonts.Family;
        var atlas = new GlyphAtlas();
        var layout = new TextLayout();
        layout.Layout(text, family, new TextLayoutSettings { PixelSize = 28, BoxWidth = 1000, BoxHeight = 100 }, atlas);

        // The text has 15 characters, which leaves 13 quads.
        Assert.Equal(text.Length - 2, layout.Quads.Length); // everything but the two spaces
        foreach (char c in "加载中")
        {
            GlyphQuad quad = Assert.Single(layout.Quads.ToArray(), q => text[q.CharIndex] == c);
            Assert.Same(family.Faces[1], family.Resolve(c).Face);
            AtlasPage page = atlas.Pages[quad.Page];
            int covered = Copy(page, quad.Source).Count(p => p > 128);
            // More than a tenth of the box must be over half covered, so a blank glyph fails: a 28
            // by 28 box needs at least 79 such pixels.
            Assert.True(covered > quad.Source.width * quad.Source.height / 10, $"{c}: {covered} covered pixels");
            Assert.InRange(quad.Destination.height, 18, 30);
        }
    }

    /// <summary>
    /// Grows the rectangle by one pixel on each side, so passing the overlap test means a free
    /// pixel between glyphs. A rectangle at x 10 with width 5 becomes 9 to 16.
    /// </summary>
    private static Rect Padded(Rect r) => new(r.x - 1, r.y - 1, r.width + 2, r.height + 2);

    private static byte[] Copy(AtlasPage page, Rect source)
    {
        int x = (int)source.x, y = (int)source.y, w = (int)source.width, h = (int)source.height;
        var pixels = new byte[w * h];
        // Pages hold one byte per pixel in rows of page.Width, so the glyph is copied row by row.
        // On a page 64 wide, a glyph at x 2, y 3 starts at index 3 * 64 + 2 = 194.
        for (int row = 0; row < h; row++) Array.Copy(page.Pixels, (y + row) * page.Width + x, pixels, row * w, w);
        return pixels;
    }
}
