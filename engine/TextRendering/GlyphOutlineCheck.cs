namespace Brindlow.Engine.TextRendering;

/// <summary>
/// Walks a glyph's outline records the way the rasteriser will, and says whether every read stays inside the
/// glyph's own bytes. Composite glyphs are followed to a fixed depth and component budget, because the
/// rasteriser recurses into components without a limit (a self-referencing glyph would overflow the stack).
/// </summary>
internal sealed class GlyphOutlineCheck
{
    private const int MaxDepth = 8;
    private const int MaxComponents = 256;
    private const int MaxPoints = 1 << 16;

    private readonly FontData _data;
    private readonly TrueTypeFile _file;
    private readonly byte[] _state; // 0 unknown, 1 sound, 2 rejected

    public GlyphOutlineCheck(FontData data, TrueTypeFile file)
    {
        _data = data;
        _file = file;
        _state = new byte[file.GlyphCount];
    }

    /// <summary>True when the glyph may be handed to the rasteriser.</summary>
    public bool IsSound(int glyph)
    {
        if ((uint)glyph >= (uint)_state.Length) return false;
        if (_state[glyph] == 0)
        {
            int components = 0, points = 0;
            bool sound;
            try { sound = Check(glyph, 0, ref components, ref points); }
            catch (FontFormatException) { sound = false; }
            _state[glyph] = sound ? (byte)1 : (byte)2;
        }
        return _state[glyph] == 1;
    }

    private bool Check(int glyph, int depth, ref int components, ref int points)
    {
        if (depth > MaxDepth || ++components > MaxComponents) return false;
        if (!_file.TryGetGlyphRange(glyph, out int start, out int end)) return false;
        if (start == end) return true; // empty outline (a space)
        if (end - start < 10) return false;
        int contours = _data.S16(start);
        if (contours > 0) return CheckSimple(start, end, contours, ref points);
        if (contours == 0) return true;
        return CheckComposite(start, end, depth, ref components, ref points);
    }

    private bool CheckSimple(int start, int end, int contours, ref int points)
    {
        long at = start + 10L;
        if (at + 2L * contours + 2 > end) return false;
        int previous = -1;
        for (int i = 0; i < contours; i++)
        {
            int last = _data.U16(at + 2L * i);
            if (last <= previous) return false;
            previous = last;
        }
        int count = previous + 1;
        points += count + 2 * contours;
        if (points > MaxPoints) return false;
        at += 2L * contours;
        int instructions = _data.U16(at);
        at += 2L + instructions;

        // Flags with repeat counts, then the x and y coordinate streams whose sizes the flags decide.
        long xBytes = 0, yBytes = 0;
        int repeat = 0, flags = 0;
        for (int i = 0; i < count; i++)
        {
            if (repeat == 0)
            {
                if (at >= end) return false;
                flags = _data.U8(at++);
                if ((flags & 8) != 0)
                {
                    if (at >= end) return false;
                    repeat = _data.U8(at++);
                }
            }
            else repeat--;
            xBytes += (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
            yBytes += (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
        }
        return at + xBytes + yBytes <= end;
    }

    private bool CheckComposite(int start, int end, int depth, ref int components, ref int points)
    {
        long at = start + 10L;
        while (true)
        {
            if (at + 4 > end) return false;
            int flags = _data.U16(at);
            int child = _data.U16(at + 2);
            at += 4;
            if ((flags & 2) == 0) return false; // point-matched placement: the rasteriser cannot handle it
            at += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) at += 2;
            else if ((flags & 64) != 0) at += 4;
            else if ((flags & 128) != 0) at += 8;
            if (at > end) return false;
            if (child >= _file.GlyphCount || !Check(child, depth + 1, ref components, ref points)) return false;
            if ((flags & 32) == 0) return true;
        }
    }
}
