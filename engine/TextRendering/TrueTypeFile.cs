/*
 * Reads one TrueType face from a byte array, with the constructor doing the parsing and throwing
 * FontFormatException when a check of its own fails. It tests the file header, builds the table
 * directory, then fetches the required tables and takes sizes and counts from them. Those counts
 * decide how long the metric and location tables must be, which lets AdvanceWidth and
 * TryGetGlyphRange compute offsets later without repeating the checks. Character map, kerning and
 * outline check are built last from the same data.
 */
namespace Brindlow.Engine.TextRendering;

/// <summary>
/// The parsed, validated tables of one TrueType face: header values, horizontal metrics, glyph locations,
/// the character map and pair kerning. Everything the rasteriser will later follow is checked here first,
/// because the rasteriser reads through raw pointers and cannot be trusted to stay inside the data.
/// </summary>
internal sealed class TrueTypeFile
{
    private const uint TagTrueType = 0x00010000;
    private const uint TagTrue = 0x74727565;      // 'true' (old Apple TrueType)
    private const uint TagCollection = 0x74746366; // 'ttcf'
    private const uint TagCff = 0x4F54544F;        // 'OTTO'

    private readonly FontData _data;
    private readonly FontTable _hmtx;
    private readonly FontTable _loca;
    private readonly FontTable _glyf;
    private readonly bool _longLoca;
    /// <summary>
    /// Number of full four-byte metric records; glyphs from this index on share the advance of the
    /// last record.
    /// </summary>
    private readonly int _longMetricCount;

    public TrueTypeFile(byte[] bytes)
    {
        _data = new FontData(bytes);
        // Tested before the first read, because the version and the table count both lie in these
        // 12 bytes.
        if (bytes.Length < 12) throw new FontFormatException($"not a font file: only {bytes.Length} bytes");
        uint version = _data.U32(0);
        if (version == TagCollection)
            throw new FontFormatException("font collections (.ttc) are not supported: extract a single face to a .ttf file");
        if (version == TagCff)
            throw new FontFormatException("OpenType fonts with CFF outlines are not supported: use a TrueType-outline .ttf face");
        if (version != TagTrueType && version != TagTrue)
            throw new FontFormatException($"not a TrueType font: header tag 0x{version:X8}");

        // Has to run before the first Require, which looks tables up in this dictionary.
        Tables = ReadDirectory();
        // The minimum lengths here and below cover the fixed fields read later, such as the 2-byte
        // metric count at offset 34 of the 36-byte 'hhea'.
        FontTable head = Require("head", 54);
        FontTable hhea = Require("hhea", 36);
        FontTable maxp = Require("maxp", 6);
        FontTable cmap = Require("cmap", 4);
        _hmtx = Require("hmtx", 4);
        _loca = Require("loca", 2);
        // Zero length is accepted, since a face whose glyphs are all blank has no outline data.
        _glyf = Require("glyf", 0);

        if (_data.U32(head.Offset + 12) != 0x5F0F3CF5) throw new FontFormatException("font 'head' table has a bad magic number");
        UnitsPerEm = _data.U16(head.Offset + 18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw new FontFormatException($"font units per em out of range: {UnitsPerEm}");
        int locaFormat = _data.S16(head.Offset + 50);
        if (locaFormat is not (0 or 1)) throw new FontFormatException($"font 'head' table has an unknown glyph location format {locaFormat}");
        _longLoca = locaFormat == 1;

        GlyphCount = _data.U16(maxp.Offset + 4);
        if (GlyphCount == 0) throw new FontFormatException("font has no glyphs");

        Ascender = _data.S16(hhea.Offset + 4);
        Descender = _data.S16(hhea.Offset + 6);
        LineGap = _data.S16(hhea.Offset + 8);
        _longMetricCount = _data.U16(hhea.Offset + 34);
        // A count of zero would make AdvanceWidth compute index -1.
        if (_longMetricCount == 0 || _longMetricCount > GlyphCount)
            throw new FontFormatException($"font 'hhea' table has {_longMetricCount} metrics for {GlyphCount} glyphs");
        // Full records take 4 bytes and the remaining glyphs 2 each, so 3 metrics for 5 glyphs
        // need 12 + 4 = 16 bytes.
        long hmtxNeeded = 4L * _longMetricCount + 2L * (GlyphCount - _longMetricCount);
        if (_hmtx.Length < hmtxNeeded) throw new FontFormatException($"font 'hmtx' table is {_hmtx.Length} bytes, needs {hmtxNeeded}");
        // One entry more than there are glyphs, because a glyph ends where the next begins: 5
        // glyphs need 12 bytes in the short format and 24 in the long one.
        long locaNeeded = (GlyphCount + 1L) * (_longLoca ? 4 : 2);
        if (_loca.Length < locaNeeded) throw new FontFormatException($"font 'loca' table is {_loca.Length} bytes, needs {locaNeeded}");

        CharacterMap = CharacterMap.Read(_data, cmap, GlyphCount);
        // Kerning is optional, so a missing table gives no pairs instead of an error.
        Kerning = Tables.TryGetValue("kern", out FontTable kern) ? KerningPairs.Read(_data, kern) : KerningPairs.None;
        // Receives this object, so it is created after the glyph count and location fields are
        // set.
        Outlines = new GlyphOutlineCheck(_data, this);
    }

    public IReadOnlyDictionary<string, FontTable> Tables { get; }
    public int UnitsPerEm { get; }
    public int GlyphCount { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public CharacterMap CharacterMap { get; }
    public KerningPairs Kerning { get; }
    public GlyphOutlineCheck Outlines { get; }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // The unsigned comparison also catches negative numbers; an index out of range gets the
        // advance of glyph 0.
        if ((uint)glyph >= (uint)GlyphCount) glyph = 0;
        int index = glyph < _longMetricCount ? glyph : _longMetricCount - 1;
        return _data.U16(_hmtx.Offset + 4L * index);
    }

    /// <summary>Absolute byte range of a glyph's outline, or false when its location entries are inconsistent.</summary>
    public bool TryGetGlyphRange(int glyph, out int start, out int end)
    {
        // Equal start and end still return true: that is a glyph without an outline, such as a
        // space.
        start = end = 0;
        if ((uint)glyph >= (uint)GlyphCount) return false;
        long a, b;
        if (_longLoca)
        {
            a = _data.U32(_loca.Offset + 4L * glyph);
            b = _data.U32(_loca.Offset + 4L * glyph + 4);
        }
        else
        {
            // Short entries hold half the byte offset, so a stored 50 means byte 100.
            a = 2L * _data.U16(_loca.Offset + 2L * glyph);
            b = 2L * _data.U16(_loca.Offset + 2L * glyph + 2);
        }
        // With b inside the table and the table inside the file, both sums below fit an int.
        if (a > b || b > _glyf.Length) return false;
        start = (int)(_glyf.Offset + a);
        end = (int)(_glyf.Offset + b);
        return true;
    }

    private Dictionary<string, FontTable> ReadDirectory()
    {
        int count = _data.U16(4);
        if (!_data.Fits(12, 16L * count)) throw new FontFormatException($"font table directory of {count} entries is truncated");
        var tables = new Dictionary<string, FontTable>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            uint tagValue = _data.U32(record);
            string tag = string.Create(4, tagValue, static (span, v) =>
            {
                // Takes the highest byte first, so 0x74727565 becomes "true".
                for (int k = 0; k < 4; k++) span[k] = (char)(byte)(v >> (24 - 8 * k));
            });
            uint offset = _data.U32(record + 8);
            uint length = _data.U32(record + 12);
            // Checked while both values are still unsigned, before the casts to int below could
            // turn a large one negative.
            if (!_data.Fits(offset, length))
                throw new FontFormatException($"font table '{tag}' ({length} bytes at {offset}) lies outside the {_data.Length}-byte file");
            // The rasteriser takes the first entry of a tag, so must we.
            tables.TryAdd(tag, new FontTable((int)offset, (int)length));
        }
        return tables;
    }

    /// <summary>
    /// Returns a table that exists and has at least minLength bytes, or throws naming the tag, so
    /// callers can read fixed offsets below that length.
    /// </summary>
    private FontTable Require(string tag, int minLength)
    {
        if (!Tables.TryGetValue(tag, out FontTable table)) throw new FontFormatException($"font has no '{tag}' table");
        if (table.Length < minLength) throw new FontFormatException($"font '{tag}' table is {table.Length} bytes, needs at least {minLength}");
        return table;
    }
}
