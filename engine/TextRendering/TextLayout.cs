namespace Brindlow.Engine.TextRendering;

/// <summary>
/// Lays out a string for a font family in a box: line breaking (at spaces, on either side of CJK characters,
/// by character inside a word longer than the line), explicit newlines, alignment, line spacing and
/// overflow. Produces glyph quads, per-character advances, lines and preferred sizes. One instance reuses
/// its buffers across calls; the spans it hands out are valid until the next <see cref="Layout"/>.
/// </summary>
public sealed class TextLayout
{
    private const float Epsilon = 0.01f;
    private const int TabSpaces = 4;

    private Item[] _items = new Item[64];
    private int _itemCount;
    private GlyphQuad[] _quads = new GlyphQuad[64];
    private int _quadCount;
    private TextLine[] _lines = new TextLine[8];
    private LineSpan[] _spans = new LineSpan[8];
    private int _lineCount;
    private float[] _advances = new float[64];
    private int _charCount;

    public ReadOnlySpan<GlyphQuad> Quads => _quads.AsSpan(0, _quadCount);
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);

    /// <summary>Advance of each UTF-16 character including kerning with the next one on its line; 0 for newlines,
    /// invisible characters and the second half of a surrogate pair.</summary>
    public ReadOnlySpan<float> Advances => _advances.AsSpan(0, _charCount);

    /// <summary>Lines after wrapping, whether or not they fit the box height.</summary>
    public int LineCount => _lineCount;

    /// <summary>Lines drawn: all of them, or under truncation those that fit entirely in the box.</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>Width of the widest line when only explicit newlines break lines.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines wrapped at the box width (or unwrapped under horizontal overflow).</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; with no atlas only the measurements are made, no quads.</summary>
    public void Layout(string? text, FontFamily family, in TextLayoutSettings settings, GlyphAtlas? atlas = null)
    {
        ArgumentNullException.ThrowIfNull(family);
        text ??= string.Empty;
        int size = Math.Clamp(settings.PixelSize, 1, FontFace.MaxPixelSize);
        float boxWidth = Sanitize(settings.BoxWidth);
        float boxHeight = Sanitize(settings.BoxHeight);
        float spacing = settings.LineSpacing > 0 && float.IsFinite(settings.LineSpacing) ? settings.LineSpacing : 0f;

        _quadCount = 0;
        _lineCount = 0;
        VisibleLineCount = 0;
        PreferredWidth = PreferredHeight = 0;
        _charCount = text.Length;
        Ensure(ref _advances, text.Length);
        Array.Clear(_advances, 0, text.Length);

        Decode(text, family, size);
        PreferredWidth = MeasureUnwrapped();
        BreakLines(settings.HorizontalOverflow == TextHorizontalOverflow.Wrap, boxWidth);
        if (_lineCount == 0) return;

        FontMetrics metrics = family.GetMetrics(size);
        float lineAdvance = metrics.LineHeight * spacing;
        float lineBand = metrics.Height;
        PreferredHeight = (_lineCount - 1) * lineAdvance + lineBand;

        int visible = _lineCount;
        if (settings.VerticalOverflow == TextVerticalOverflow.Truncate)
        {
            if (boxHeight + Epsilon < lineBand) visible = 0;
            else if (lineAdvance > 0) visible = Math.Min(_lineCount, (int)MathF.Floor((boxHeight + Epsilon - lineBand) / lineAdvance) + 1);
        }
        VisibleLineCount = visible;

        float block = visible > 0 ? (visible - 1) * lineAdvance + lineBand : 0;
        float top = settings.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => (boxHeight - block) / 2f,
            TextVerticalAlignment.Bottom => boxHeight - block,
            _ => 0f,
        };
        top = Snap(top);

        for (int l = 0; l < _lineCount; l++)
        {
            LineSpan span = _spans[l];
            float x = settings.HorizontalAlignment switch
            {
                TextHorizontalAlignment.Center => (boxWidth - span.Width) / 2f,
                TextHorizontalAlignment.Right => boxWidth - span.Width,
                _ => 0f,
            };
            x = Snap(x);
            float baseline = Snap(top + metrics.Ascent + l * lineAdvance);
            bool shown = l < visible;
            _lines[l] = new TextLine(span.CharStart, span.CharEnd - span.CharStart, span.Width, x, baseline, shown);
            WriteAdvances(span);
            if (shown && atlas != null) EmitQuads(span, l, x, baseline, size, atlas);
        }
    }

    private void Decode(string text, FontFamily family, int size)
    {
        _itemCount = 0;
        Ensure(ref _items, text.Length);
        ResolvedGlyph space = family.Resolve(' ');
        float spaceAdvance = space.Face.GetAdvance(space.GlyphIndex, size);
        for (int i = 0; i < text.Length; i++)
        {
            int start = i;
            char c = text[i];
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(c, text[++i]);
            else if (char.IsSurrogate(c))
                cp = 0xFFFD; // a broken pair draws as the replacement character rather than being dropped

            ref Item item = ref _items[_itemCount++];
            item = new Item { CodePoint = cp, CharIndex = start, CharCount = i - start + 1, Glyph = -1 };
            if (cp == '\n' || (cp == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n')))
            {
                item.Kind = Kind.Newline;
            }
            else if (TextBreaking.IsBreakingSpace(cp))
            {
                item.Kind = Kind.Space;
                if (cp == '\t') item.Advance = spaceAdvance * TabSpaces;
                else if (cp != 0x200B)
                {
                    ResolvedGlyph r = family.Resolve(cp);
                    item.Advance = r.IsMissing ? spaceAdvance : r.Face.GetAdvance(r.GlyphIndex, size);
                }
            }
            else if (TextBreaking.IsInvisible(cp))
            {
                item.Kind = Kind.Invisible;
            }
            else
            {
                item.Kind = TextBreaking.IsCjk(cp) ? Kind.Cjk : Kind.Normal;
                ResolvedGlyph r = family.Resolve(cp);
                item.Face = r.Face;
                item.Glyph = r.GlyphIndex;
                item.Advance = r.Face.GetAdvance(r.GlyphIndex, size);
            }
        }

        // Kerning applies between neighbouring glyphs of the same face only.
        for (int k = 0; k + 1 < _itemCount; k++)
        {
            ref Item a = ref _items[k];
            ref Item b = ref _items[k + 1];
            if (a.Glyph > 0 && b.Glyph > 0 && ReferenceEquals(a.Face, b.Face) && a.Face!.HasKerning)
                a.Kern = a.Face.GetKerning(a.Glyph, b.Glyph, size);
        }
    }

    private float MeasureUnwrapped()
    {
        float widest = 0;
        int start = 0;
        for (int k = 0; k <= _itemCount; k++)
        {
            if (k == _itemCount || _items[k].Kind == Kind.Newline)
            {
                widest = MathF.Max(widest, ContentWidth(start, k));
                start = k + 1;
            }
        }
        return widest;
    }

    private void BreakLines(bool wrap, float boxWidth)
    {
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref Item item = ref _items[i];
            if (item.Kind == Kind.Newline)
            {
                AddLine(lineStart, i + 1);
                lineStart = i + 1;
                lastBreak = -1;
                width = 0;
                continue;
            }
            if (wrap && item.Kind is Kind.Normal or Kind.Cjk && i > lineStart)
            {
                if (CanBreakBefore(i)) lastBreak = i;
                // Spaces hang past the edge, so only a drawn character can push the line over.
                if (width + item.Advance > boxWidth + Epsilon)
                {
                    int breakAt = lastBreak > lineStart ? lastBreak : i;
                    AddLine(lineStart, breakAt);
                    lineStart = breakAt;
                    lastBreak = -1;
                    width = 0;
                    for (int k = breakAt; k < i; k++) width += _items[k].Advance + _items[k].Kern;
                }
            }
            width += item.Advance + item.Kern;
        }
        if (lineStart < _itemCount || (_itemCount > 0 && _items[_itemCount - 1].Kind == Kind.Newline))
            AddLine(lineStart, _itemCount);
    }

    private bool CanBreakBefore(int i)
    {
        ref Item prev = ref _items[i - 1];
        ref Item item = ref _items[i];
        bool opportunity = prev.Kind == Kind.Space || prev.Kind == Kind.Cjk || item.Kind == Kind.Cjk;
        return opportunity && !TextBreaking.ForbidsBreakBefore(item.CodePoint) && !TextBreaking.ForbidsBreakAfter(prev.CodePoint);
    }

    private void AddLine(int start, int end)
    {
        if (_lineCount == _spans.Length)
        {
            Array.Resize(ref _spans, _spans.Length * 2);
            Array.Resize(ref _lines, _lines.Length * 2);
        }
        int charStart = start < _itemCount ? _items[start].CharIndex : _charCount;
        int charEnd = end > start ? _items[end - 1].CharIndex + _items[end - 1].CharCount : charStart;
        _spans[_lineCount++] = new LineSpan(start, end, charStart, charEnd, ContentWidth(start, end));
    }

    /// <summary>Width up to the end of the last drawn character: trailing spaces and its kerning do not count.</summary>
    private float ContentWidth(int start, int end)
    {
        int last = end - 1;
        while (last >= start && _items[last].Kind is not (Kind.Normal or Kind.Cjk)) last--;
        if (last < start) return 0;
        float width = _items[last].Advance;
        for (int k = start; k < last; k++) width += _items[k].Advance + _items[k].Kern;
        return width;
    }

    private void WriteAdvances(in LineSpan span)
    {
        for (int k = span.Start; k < span.End; k++)
        {
            ref Item item = ref _items[k];
            _advances[item.CharIndex] = item.Advance + (k + 1 < span.End ? item.Kern : 0);
        }
    }

    private void EmitQuads(in LineSpan span, int line, float x, float baseline, int size, GlyphAtlas atlas)
    {
        float pen = x;
        for (int k = span.Start; k < span.End; k++)
        {
            ref Item item = ref _items[k];
            if (item.Glyph >= 0)
            {
                AtlasGlyph g = atlas.GetGlyphByIndex(item.Face!, item.Glyph, size);
                if (!g.IsEmpty)
                {
                    if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
                    var dest = new Rect(Snap(pen) + g.BearingX, baseline - g.BearingY, g.Source.width, g.Source.height);
                    _quads[_quadCount++] = new GlyphQuad(g.Page, g.Source, dest, item.CharIndex, line);
                }
            }
            pen += item.Advance + (k + 1 < span.End ? item.Kern : 0);
        }
    }

    private static float Sanitize(float v) => float.IsFinite(v) && v > 0 ? v : 0f;

    // Whole pixels keep glyph bitmaps sharp when drawn one texel to one pixel.
    private static float Snap(float v) => MathF.Floor(v + 0.5f);

    private static void Ensure<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count) Array.Resize(ref buffer, Math.Max(count, buffer.Length * 2));
    }

    private enum Kind : byte
    {
        Normal,
        Cjk,
        Space,
        Newline,
        Invisible,
    }

    private struct Item
    {
        public int CodePoint;
        public int CharIndex;
        public int CharCount;
        public Kind Kind;
        public FontFace? Face;
        public int Glyph;
        public float Advance;
        public float Kern;
    }

    private readonly record struct LineSpan(int Start, int End, int CharStart, int CharEnd, float Width);
}
