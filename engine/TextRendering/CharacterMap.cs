/*
 * Turns code points into glyph indices by searching a font's character map directly in the font
 * bytes, without building a table in memory. Read ranks the encoding records, checks that the
 * chosen subtable's arrays fit, and hands its position and entry count to the constructor. Lookup
 * then picks the search for that format and filters its result against the glyph count. Fields are
 * fixed after construction, and both searches rely on entries sorted by code point.
 */
namespace Brindlow.Engine.TextRendering;

/// <summary>
/// Code point to glyph lookup over a font's Unicode 'cmap' subtable (format 4 or 12), bounds-checked.
/// A lookup that would leave the table, or name a glyph the font does not have, yields glyph 0.
/// </summary>
internal sealed class CharacterMap
{
    private readonly FontData _data;
    private readonly FontTable _cmap;
    /// <summary>
    /// Absolute position in the font data, not relative to the table, so the searches add their
    /// offsets to it directly.
    /// </summary>
    private readonly int _subtable;
    private readonly int _format;
    private readonly int _count; // segments (format 4) or groups (format 12)
    private readonly int _glyphCount;

    private CharacterMap(FontData data, FontTable cmap, int subtable, int format, int count, int glyphCount)
    {
        _data = data;
        _cmap = cmap;
        _subtable = subtable;
        _format = format;
        _count = count;
        _glyphCount = glyphCount;
    }

    public static CharacterMap Read(FontData data, FontTable cmap, int glyphCount)
    {
        int records = data.U16(cmap.Offset + 2);
        if (4L + 8L * records > cmap.Length) throw new FontFormatException($"font 'cmap' table lists {records} encodings but is only {cmap.Length} bytes");

        int best = -1, bestRank = 0, bestFormat = 0;
        for (int i = 0; i < records; i++)
        {
            int record = cmap.Offset + 4 + 8 * i;
            int platform = data.U16(record);
            int encoding = data.U16(record + 2);
            uint offset = data.U32(record + 4);
            if (offset + 4L > cmap.Length) continue; // a broken record is skipped, a sound one may follow
            int sub = cmap.Offset + (int)offset;
            int format = data.U16(sub);
            // Format 12 outranks format 4 because it reaches code points above 0xFFFF; rank 0 is
            // never chosen.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked records wins.
            if (rank > bestRank)
            {
                best = sub;
                bestRank = rank;
                bestFormat = format;
            }
        }
        if (best < 0) throw new FontFormatException("font has no Unicode character map (format 4 or 12)");

        int count;
        if (bestFormat == 4)
        {
            // The header stores twice the segment count: a stored 8 gives 4 segments, needing 16 +
            // 32 bytes.
            count = data.U16(best + 6) / 2;
            // The four parallel arrays follow the 14-byte header and a 2-byte pad.
            if (best + 16L + 8L * count > cmap.End) throw new FontFormatException($"font character map with {count} segments is truncated");
        }
        else
        {
            if (best + 16L > cmap.End) throw new FontFormatException("font character map header is truncated");
            uint groups = data.U32(best + 12);
            if (best + 16L + 12L * groups > cmap.End) throw new FontFormatException($"font character map with {groups} groups is truncated");
            count = (int)groups;
        }
        return new CharacterMap(data, cmap, best, bestFormat, count, glyphCount);
    }

    /// <summary>Glyph index for a code point, 0 when the font lacks it.</summary>
    public int Lookup(int codePoint)
    {
        if (codePoint < 0 || codePoint > 0x10FFFF) return 0;
        int glyph = _format == 4 ? Format4(codePoint) : Format12(codePoint);
        return glyph < _glyphCount ? glyph : 0;
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int endCodes = _subtable + 14;
        int lo = 0, hi = _count - 1, seg = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            // Finds the first segment whose end is not below the code point. With ends 0x5A, 0x7A,
            // 0xFFFF and 0x61 sought, it settles on index 1.
            if (_data.U16(endCodes + 2 * mid) < cp) lo = mid + 1;
            else { seg = mid; hi = mid - 1; }
        }
        if (seg < 0) return 0;
        int startCodes = endCodes + 2 * _count + 2;
        int deltas = startCodes + 2 * _count;
        int rangeOffsets = deltas + 2 * _count;
        int start = _data.U16(startCodes + 2 * seg);
        // The code point lies in the gap before this segment.
        if (cp < start) return 0;
        int delta = _data.U16(deltas + 2 * seg);
        int rangeOffsetAt = rangeOffsets + 2 * seg;
        int rangeOffset = _data.U16(rangeOffsetAt);
        // The delta wraps modulo 65536: 0x41 with delta 0xFFE0 gives glyph 0x21.
        if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
        // The range offset counts from its own position: stored at 100 with value 8, the fourth
        // character of the segment reads at 100 + 8 + 6 = 114.
        long at = (long)rangeOffsetAt + rangeOffset + 2L * (cp - start);
        if (at < _cmap.Offset || at + 2 > _cmap.End) return 0;
        int glyph = _data.U16(at);
        // Zero means missing and must skip the delta, which would turn it into some other glyph.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format12(int cp)
    {
        int groups = _subtable + 16;
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long g = groups + 12L * mid;
            uint first = _data.U32(g), last = _data.U32(g + 4);
            if ((uint)cp < first) hi = mid - 1;
            else if ((uint)cp > last) lo = mid + 1;
            else
            {
                long glyph = _data.U32(g + 8) + ((uint)cp - first);
                // Larger values become 0, since a negative cast would pass Lookup's upper-bound
                // check.
                return glyph < int.MaxValue ? (int)glyph : 0;
            }
        }
        return 0;
    }
}
