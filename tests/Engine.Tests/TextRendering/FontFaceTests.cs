/*
 * Checks font loading, metrics, glyph lookup and rasterising on good fonts, then feeds in damaged
 * copies of the Latin font. TableRecord and TableOffset walk the font's table directory so that a
 * test can overwrite one chosen field. Damage to the font's structure must raise
 * FontFormatException at load, while damage to a single glyph's outline must let the face load and
 * only make that glyph draw empty. Each test edits a clone, because the source bytes are shared
 * between tests.
 */
using System.Buffers.Binary;
using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine.Tests.TextRendering;

public class FontFaceTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(100)]
    public void MetricsAreSaneAndScaleWithPixelSize(int size)
    {
        foreach (FontFace face in TextTestFonts.Family.Faces)
        {
            FontMetrics m = face.GetMetrics(size);
            // Bounds are fractions of the pixel size: at size 100 the ascent must lie between 60
            // and 120. Descent is negative, so metrics count upwards from the baseline, unlike the
            // y-down layout coordinates.
            Assert.True(m.Ascent > 0.6f * size && m.Ascent < 1.2f * size, $"{face.Name} ascent {m.Ascent}");
            Assert.True(m.Descent < 0 && m.Descent > -0.5f * size, $"{face.Name} descent {m.Descent}");
            Assert.True(m.LineGap >= 0);
            Assert.InRange(m.LineHeight, 0.9f * size, 1.6f * size);
            // Scaling the size 1 metrics must match to three decimals, which fails if GetMetrics
            // rounds to whole pixels.
            FontMetrics unit = face.GetMetrics(1);
            Assert.Equal(unit.Ascent * size, m.Ascent, 3);
        }
    }

    [Fact]
    public void LooksUpGlyphsAdvancesAndKerning()
    {
        FontFace latin = TextTestFonts.Latin;
        Assert.True(latin.HasGlyph('A'));
        Assert.False(latin.HasGlyph(0x4E2D));
        // Values outside the Unicode range, below 0 or above 0x10FFFF, give glyph 0, the missing
        // glyph, instead of throwing.
        Assert.Equal(0, latin.GetGlyphIndex(-5));
        Assert.Equal(0, latin.GetGlyphIndex(0x110000));
        Assert.True(TextTestFonts.Cjk.HasGlyph(0x4E2D));

        int one = latin.GetGlyphIndex('1'), eight = latin.GetGlyphIndex('8'), i = latin.GetGlyphIndex('i'), w = latin.GetGlyphIndex('W');
        // Figures are tabular in this face; narrow and wide letters are not.
        Assert.Equal(latin.GetAdvance(one, 20), latin.GetAdvance(eight, 20));
        Assert.True(latin.GetAdvance(w, 20) > 2 * latin.GetAdvance(i, 20));
        Assert.True(latin.GetAdvance(w, 20) < 25);

        Assert.True(latin.HasKerning);
        Assert.True(latin.GetKerning(latin.GetGlyphIndex('A'), latin.GetGlyphIndex('V'), 32) < 0);
        Assert.Equal(0f, latin.GetKerning(latin.GetGlyphIndex('o'), latin.GetGlyphIndex('o'), 32));
    }

    [Fact]
    public void RasterisesCoverageInsideTheGlyphBox()
    {
        FontFace latin = TextTestFonts.Latin;
        GlyphBitmap a = latin.Rasterize(latin.GetGlyphIndex('A'), 32);
        Assert.InRange(a.Width, 15, 30);
        Assert.InRange(a.Height, 18, 28);
        Assert.True(a.OffsetY < 0, "a capital sits above the baseline");
        Assert.Contains(a.Pixels, p => p == 255);
        Assert.True(latin.Rasterize(latin.GetGlyphIndex(' '), 32).IsEmpty);
    }

    public static TheoryData<string, byte[], string> BadFonts()
    {
        byte[] latin = TextTestFonts.LatinBytes;
        byte[] collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        byte[] cff = (byte[])latin.Clone();
        "OTTO"u8.CopyTo(cff);
        byte[] tableOutside = (byte[])latin.Clone();
        // A directory record holds the tag at byte 0, the table offset at 8 and its length at 12.
        // This length plus any offset of 16 or more exceeds a signed 32-bit integer, so a bounds
        // check that adds the two as int would wrap and let the table through.
        BinaryPrimitives.WriteUInt32BigEndian(tableOutside.AsSpan(TableRecord(latin, "glyf") + 12), 0x7FFFFFF0);
        byte[] manyTables = (byte[])latin.Clone();
        // Byte 4 holds the table count. 65535 records of 16 bytes after a 12-byte header would
        // need 1,048,572 bytes of directory.
        BinaryPrimitives.WriteUInt16BigEndian(manyTables.AsSpan(4), 0xFFFF);
        // Changing the tag leaves the table's data in place but makes it impossible to find by
        // name.
        byte[] noCmap = (byte[])latin.Clone();
        "cmaX"u8.CopyTo(noCmap.AsSpan(TableRecord(latin, "cmap")));
        byte[] badMetrics = (byte[])latin.Clone();
        // Byte 34 of 'hhea' counts the full entries in 'hmtx', so a bad value here would send
        // advance lookups past that table.
        BinaryPrimitives.WriteUInt16BigEndian(badMetrics.AsSpan(TableOffset(latin, "hhea") + 34), 0xFFFF);
        var garbage = new byte[4096];
        // The fixed seed gives the same garbage on every run.
        new Random(7).NextBytes(garbage);
        // Each row holds a label for the failure message, the bytes, and a fragment the error must
        // contain. The truncated row keeps the first 2000 bytes, so the directory can still be
        // read but points at tables beyond the end.
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "not a font" },
            { "garbage", garbage, "not a TrueType font" },
            { "collection", collection, ".ttc" },
            { "cff", cff, "CFF" },
            { "truncated", latin[..2000], "outside" },
            { "table outside", tableOutside, "'glyf'" },
            { "directory too long", manyTables, "directory" },
            { "no cmap", noCmap, "'cmap'" },
            { "bad metrics count", badMetrics, "'hhea'" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void BadBytesGiveAClearError(string what, byte[] bytes, string expected)
    {
        var e = Assert.Throws<FontFormatException>(() => FontFace.FromBytes(bytes, "bad.ttf"));
        Assert.StartsWith("bad.ttf: ", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// The number picks the case in the test's switch; the text only labels a failure.
    /// </summary>
    public static TheoryData<string, int> CorruptGlyphs() => new()
    {
        // Without the outline check, each of these sends the rasteriser outside the font data or into
        // unbounded recursion, which no catch block can survive.
        { "composite naming itself", 0 },
        { "contour end far past the points", 1 },
        { "location past the glyph table", 2 },
        { "huge contour count", 3 },
    };

    [Theory]
    [MemberData(nameof(CorruptGlyphs))]
    public void CorruptGlyphOutlinesDrawEmptyWithoutReachingTheRasteriser(string what, int corruption)
    {
        byte[] bytes = (byte[])TextTestFonts.LatinBytes.Clone();
        // Glyph indices and positions are looked up while the bytes are still intact; the switch
        // below then damages them.
        var file = new TrueTypeFile(bytes);
        int composite = file.CharacterMap.Lookup(0x00C4); // A with diaeresis: built from components
        int simple = file.CharacterMap.Lookup('H');
        Assert.True(file.TryGetGlyphRange(composite, out int cStart, out _));
        // A glyph starts with a signed contour count, and a negative one marks a composite.
        Assert.True(BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(cStart)) < 0, "fixture needs a composite glyph");
        Assert.True(file.TryGetGlyphRange(simple, out int sStart, out _));
        int victim = simple;
        switch (corruption)
        {
            case 0:
                // After the 10-byte glyph header a composite has 2 bytes of flags and then the
                // component's glyph index at byte 12. Writing the glyph's own index there makes it
                // contain itself.
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cStart + 12), (ushort)composite);
                victim = composite;
                break;
            case 1:
                // In a simple glyph the contour end points start right after the header, so this
                // sets the first one to 65520.
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(sStart + 10), 0xFFF0);
                break;
            case 2:
                int loca = TableOffset(bytes, "loca");
                // Byte 50 of 'head' gives the 'loca' format: 1 means 4-byte offsets, otherwise
                // 2-byte entries that store half the offset.
                bool longLoca = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(TableOffset(bytes, "head") + 50)) == 1;
                // A glyph runs from its own 'loca' entry to the next one, so changing entry simple
                // + 1 moves the end of 'H' and leaves its start alone.
                if (longLoca) BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(loca + 4 * (simple + 1)), 0x7FFFFFF0);
                else BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(loca + 2 * (simple + 1)), 0xFFFF);
                break;
            case 3:
                BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(sStart), short.MaxValue);
                break;
        }

        // Loading must succeed here: outline damage is found only when the glyph is requested.
        FontFace face = FontFace.FromBytes(bytes, "corrupt.ttf");
        var atlas = new GlyphAtlas();
        AtlasGlyph glyph = atlas.GetGlyphByIndex(face, victim, 32);
        Assert.True(glyph.IsEmpty, what);
        // A count of zero shows the glyph was turned away before rasterising, not drawn and then
        // discarded.
        Assert.Equal(0, face.RasterizeCount);
        // The rest of the face still draws.
        Assert.False(atlas.GetGlyph(face, 'o', 32).IsEmpty);
    }

    [Theory]
    [InlineData("glyf", 2000)]
    [InlineData("loca", 40)]
    [InlineData("cmap", 40)]
    [InlineData("kern", 40)]
    [InlineData("hmtx", 40)]
    [InlineData("hhea", 4)]
    public void RandomlyCorruptedTablesLoadWithAClearErrorOrDraw(string tag, int bytesChanged)
    {
        byte[] source = TextTestFonts.LatinBytes;
        int offset = TableOffset(source, tag);
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(source.AsSpan(TableRecord(source, tag) + 12));
        for (int seed = 0; seed < 4; seed++)
        {
            // Seeds 0 to 3 make every corruption repeatable, so a failing case can be run again.
            var random = new Random(seed);
            byte[] bytes = (byte[])source.Clone();
            // The same position can be drawn twice, so bytesChanged is an upper limit on the bytes
            // that differ.
            for (int k = 0; k < bytesChanged; k++) bytes[offset + random.Next(length)] = (byte)random.Next(256);
            FontFace face;
            // FontFormatException is the one accepted failure. Any other exception, here or while
            // drawing, fails the test, which is why no assertion follows.
            try { face = FontFace.FromBytes(bytes, "fuzzed.ttf"); }
            catch (FontFormatException) { continue; }
            var atlas = new GlyphAtlas();
            // Every eleventh glyph is drawn to keep the run short; the layout after it also goes
            // through character lookup, advances and kerning.
            for (int g = 0; g < face.GlyphCount; g += 11) atlas.GetGlyphByIndex(face, g, 24);
            new TextLayout().Layout("Hello, Wörld! AV 12345", new FontFamily(face), new TextLayoutSettings { BoxWidth = 80, BoxHeight = 80 }, atlas);
        }
    }

    /// <summary>
    /// Returns the position of the table's directory record, not of the table itself. Records are
    /// 16 bytes each after a 12-byte header, so the third one starts at 12 + 32 = 44. Throws if the
    /// tag is absent, so a wrong fixture is noticed at once.
    /// </summary>
    internal static int TableRecord(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag) return record;
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// The record stores the table's position at byte 8, counted from the start of the font.
    /// </summary>
    internal static int TableOffset(byte[] font, string tag) =>
        (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(TableRecord(font, tag) + 8));
}
