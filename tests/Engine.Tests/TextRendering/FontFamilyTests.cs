/*
 * Checks how a font family picks a face for each code point: faces are tried in order, the first
 * one that has the glyph wins, and when none has it the first face supplies its missing-glyph box.
 * Further tests cover loading a chain from files and refusing an empty or null-holding one.
 */
using Brindlow.Engine.TextRendering;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.TextRendering;

public class FontFamilyTests
{
    [Theory]
    [InlineData('A', 0, false)]
    [InlineData(0x4E2D, 1, false)]   // 中: only the CJK face has it
    [InlineData(0x3042, 1, false)]   // あ
    [InlineData(0x10FFFD, 0, true)]  // private use: nobody has it, so the first face's box
    public void CodePointComesFromTheFirstFaceThatHasIt(int codePoint, int faceIndex, bool missing)
    {
        FontFamily family = TextTestFonts.Family;
        ResolvedGlyph r = family.Resolve(codePoint);
        Assert.Same(family.Faces[faceIndex], r.Face);
        Assert.Equal(missing, r.IsMissing);
        // A second lookup must give an equal result, whether or not the family remembers the
        // first.
        Assert.Equal(r, family.Resolve(codePoint));
    }

    [Fact]
    public void OrderDecidesWhichFaceWins()
    {
        var cjkFirst = new FontFamily(TextTestFonts.Cjk, TextTestFonts.Latin);
        // Both faces have a space; only the Latin face has letters.
        Assert.Same(TextTestFonts.Cjk, cjkFirst.Resolve(' ').Face);
        Assert.Same(TextTestFonts.Latin, TextTestFonts.Family.Resolve(' ').Face);
        Assert.Same(TextTestFonts.Latin, cjkFirst.Resolve('A').Face);
        // Line metrics come from the first face even when the letters come from a later one, so
        // reordering a family also changes its line height.
        Assert.Equal(TextTestFonts.Cjk.GetMetrics(20), cjkFirst.GetMetrics(20));
    }

    [Fact]
    public void MissingGlyphDrawsTheFirstFacesBox()
    {
        var atlas = new GlyphAtlas();
        AtlasGlyph box = atlas.GetGlyph(TextTestFonts.Family, 0x10FFFD, 24);
        Assert.False(box.IsEmpty);
        // Glyph 0 of a TrueType font is the missing-glyph box.
        Assert.Equal(box, atlas.GetGlyphByIndex(TextTestFonts.Latin, 0, 24));
    }

    [Fact]
    public void LoadsAChainFromFilesAndNamesABadOne()
    {
        using var temp = new TempDir("brindlow-fonts");
        string latin = temp.Combine("Latin.ttf"), broken = temp.Combine("Broken.ttf");
        File.WriteAllBytes(latin, TextTestFonts.LatinBytes);
        File.WriteAllBytes(broken, TextTestFonts.LatinBytes[..100]);
        FontFamily family = FontFamily.FromFiles(latin);
        Assert.Equal("Latin.ttf", family.Primary.Name);
        // The good file comes first, so the error must name the file that failed, and by its file
        // name without the folder.
        var e = Assert.Throws<FontFormatException>(() => FontFamily.FromFiles(latin, broken));
        Assert.StartsWith("Broken.ttf: ", e.Message);
    }

    [Fact]
    public void RejectsAnEmptyChain()
    {
        Assert.Throws<ArgumentException>(() => new FontFamily());
        Assert.Throws<ArgumentException>(() => new FontFamily(TextTestFonts.Latin, null!));
    }
}
