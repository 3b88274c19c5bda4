namespace Brindlow.Engine.TextRendering;

/// <summary>Horizontal pair kerning from the classic 'kern' table (format 0 subtables), bounds-checked.</summary>
internal sealed class KerningPairs
{
    public static readonly KerningPairs None = new(default, 0, 0);

    private readonly FontData _data;
    private readonly int _pairs;
    private readonly int _count;

    private KerningPairs(FontData data, int pairs, int count)
    {
        _data = data;
        _pairs = pairs;
        _count = count;
    }

    public bool IsEmpty => _count == 0;

    /// <summary>Reads the first horizontal format-0 subtable; a malformed table means no kerning, not a failed font.</summary>
    public static KerningPairs Read(FontData data, FontTable kern)
    {
        if (kern.Length < 4 || data.U16(kern.Offset) != 0) return None;
        int tables = data.U16(kern.Offset + 2);
        long at = kern.Offset + 4L;
        for (int i = 0; i < tables && at + 6 <= kern.End; i++)
        {
            int length = data.U16(at + 2);
            int coverage = data.U16(at + 4);
            bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, cross = (coverage & 4) != 0;
            if (coverage >> 8 == 0 && horizontal && !minimum && !cross && at + 14 <= kern.End)
            {
                int count = data.U16(at + 6);
                // Large tables overflow the 16-bit length field, so trust the pair count and the table end instead.
                long fit = (kern.End - (at + 14)) / 6;
                return new KerningPairs(data, (int)(at + 14), (int)Math.Min(count, fit));
            }
            if (length < 6) break;
            at += length;
        }
        return None;
    }

    /// <summary>Adjustment in font units between two glyphs, 0 when none is listed.</summary>
    public int Get(int left, int right)
    {
        if (_count == 0) return 0;
        uint key = (uint)left << 16 | (uint)(right & 0xFFFF);
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long at = _pairs + 6L * mid;
            uint k = _data.U32(at);
            if (k < key) lo = mid + 1;
            else if (k > key) hi = mid - 1;
            else return _data.S16(at + 4);
        }
        return 0;
    }
}
