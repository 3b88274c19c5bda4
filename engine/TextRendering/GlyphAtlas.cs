namespace Brindlow.Engine.TextRendering;

/// <summary>
/// Glyphs rasterised on demand into growing single-channel pages with shelf packing. A page doubles until
/// the size cap, then a new page starts; placed glyphs never move, so their source rectangles stay valid.
/// Main thread only.
/// </summary>
public sealed class GlyphAtlas
{
    public const int DefaultInitialSize = 256;
    public const int DefaultMaxSize = 4096;

    private readonly List<AtlasPage> _pages = new();
    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();

    public GlyphAtlas(int initialSize = DefaultInitialSize, int maxSize = DefaultMaxSize, int padding = 1)
    {
        if (initialSize < 16 || initialSize > maxSize)
            throw new ArgumentOutOfRangeException(nameof(initialSize), initialSize, $"initial atlas size must be 16..{maxSize}");
        if (maxSize > 16384) throw new ArgumentOutOfRangeException(nameof(maxSize), maxSize, "atlas size cap must be at most 16384");
        if (padding is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(padding), padding, "glyph padding must be 1 or 2 pixels");
        InitialSize = initialSize;
        MaxSize = maxSize;
        Padding = padding;
    }

    public int InitialSize { get; }
    public int MaxSize { get; }
    public int Padding { get; }
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Number of distinct (face, size, glyph) entries held.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph for a code point from the first face of the family that has it.</summary>
    public AtlasGlyph GetGlyph(FontFamily family, int codePoint, int pixelSize)
    {
        ResolvedGlyph r = family.Resolve(codePoint);
        return GetGlyphByIndex(r.Face, r.GlyphIndex, pixelSize);
    }

    /// <summary>The glyph for a code point of one face (its missing-glyph box when the face lacks it).</summary>
    public AtlasGlyph GetGlyph(FontFace face, int codePoint, int pixelSize) =>
        GetGlyphByIndex(face, face.GetGlyphIndex(codePoint), pixelSize);

    /// <summary>
    /// The glyph by index, rasterised on first request. Entries are keyed by glyph rather than code point so
    /// that code points sharing a glyph (all missing ones, for instance) share its pixels.
    /// </summary>
    public AtlasGlyph GetGlyphByIndex(FontFace face, int glyphIndex, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(face);
        pixelSize = Math.Clamp(pixelSize, 1, FontFace.MaxPixelSize);
        var key = new GlyphKey(face, pixelSize, glyphIndex);
        if (_glyphs.TryGetValue(key, out AtlasGlyph hit)) return hit;

        GlyphBitmap bitmap = face.Rasterize(glyphIndex, pixelSize);
        float advance = face.GetAdvance(glyphIndex, pixelSize);
        AtlasGlyph glyph = new(-1, default, bitmap.OffsetX, -bitmap.OffsetY, advance);
        if (!bitmap.IsEmpty)
        {
            if (TryPlace(bitmap.Width, bitmap.Height, out AtlasPage? page, out int x, out int y))
            {
                page.Write(x, y, bitmap);
                glyph = glyph with { Page = page.Index, Source = new Rect(x, y, bitmap.Width, bitmap.Height) };
            }
            else
            {
                Debug.LogWarning($"glyph {glyphIndex} of {face.Name} at {pixelSize} px ({bitmap.Width}x{bitmap.Height}) does not fit a {MaxSize}-pixel atlas page");
            }
        }
        _glyphs[key] = glyph;
        return glyph;
    }

    private bool TryPlace(int width, int height, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AtlasPage? page, out int x, out int y)
    {
        x = y = 0;
        page = null;
        if (width + 2 * Padding > MaxSize || height + 2 * Padding > MaxSize) return false;
        foreach (AtlasPage p in _pages)
        {
            if (p.TryPlace(width, height, out x, out y)) { page = p; return true; }
        }
        if (_pages.Count > 0)
        {
            AtlasPage last = _pages[^1];
            while (last.Width < MaxSize)
            {
                last.Grow(MaxSize);
                if (last.TryPlace(width, height, out x, out y)) { page = last; return true; }
            }
        }
        var fresh = new AtlasPage(_pages.Count, InitialSize, Padding);
        _pages.Add(fresh);
        while (!fresh.TryPlace(width, height, out x, out y))
        {
            if (fresh.Width >= MaxSize) return false;
            fresh.Grow(MaxSize);
        }
        page = fresh;
        return true;
    }

    private readonly record struct GlyphKey(FontFace Face, int PixelSize, int Glyph);
}
