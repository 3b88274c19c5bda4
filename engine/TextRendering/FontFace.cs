using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Brindlow.Engine.TextRendering;

/// <summary>
/// One TrueType face loaded from bytes: metrics at a pixel size, code point to glyph lookup, advances,
/// kerning and on-demand rasterisation. Pixel size means pixels per em, so faces in a fallback chain
/// draw at matching sizes.
/// </summary>
public sealed unsafe class FontFace
{
    /// <summary>Largest pixel size a glyph is rasterised at; bigger requests are clamped.</summary>
    public const int MaxPixelSize = 512;

    /// <summary>Largest font file accepted; the biggest real CJK faces are a fraction of this.</summary>
    public const long MaxFileBytes = 64L << 20;

    // The rasteriser keeps a raw pointer into the font bytes, so they live in a pinned array for the
    // lifetime of the face (a copy, so a caller reusing its buffer cannot change them under us).
    private readonly byte[] _bytes;
    private readonly TrueTypeFile _file;
    private readonly StbTrueType.stbtt_fontinfo _info = new();

    private FontFace(byte[] source, string name)
    {
        _bytes = GC.AllocateUninitializedArray<byte>(source.Length, pinned: true);
        source.CopyTo(_bytes, 0);
        Name = name;
        try
        {
            _file = new TrueTypeFile(_bytes);
        }
        catch (FontFormatException e)
        {
            throw new FontFormatException($"{name}: {e.Message}", e);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new FontFormatException($"{name}: font data is corrupt ({e.Message})", e);
        }

        int ok;
        try { ok = StbTrueType.stbtt_InitFont(_info, DataPointer, 0); }
        catch (Exception e) { throw new FontFormatException($"{name}: the rasteriser rejected the font ({e.Message})", e); }
        if (ok == 0) throw new FontFormatException($"{name}: the rasteriser rejected the font tables");
    }

    /// <summary>Loads a face from TrueType bytes; throws <see cref="FontFormatException"/> for anything else.</summary>
    public static FontFace FromBytes(byte[] bytes, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new FontFace(bytes, name);
    }

    /// <summary>Loads a face from a .ttf file, named after the file.</summary>
    public static FontFace FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string name = Path.GetFileName(path);
        long length = new FileInfo(path).Length;
        if (length > MaxFileBytes) throw new FontFormatException($"{name}: font file is {length} bytes, more than the {MaxFileBytes} accepted");
        return new FontFace(File.ReadAllBytes(path), name);
    }

    public string Name { get; }
    public int UnitsPerEm => _file.UnitsPerEm;
    public int GlyphCount => _file.GlyphCount;
    public bool HasKerning => !_file.Kerning.IsEmpty;

    /// <summary>How many times a glyph was rasterised; a cache in front of the face keeps this flat.</summary>
    internal int RasterizeCount { get; private set; }

    private byte* DataPointer => (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_bytes));

    /// <summary>Font units to pixels at a pixel size.</summary>
    public float ScaleFor(float pixelSize) => pixelSize / _file.UnitsPerEm;

    public FontMetrics GetMetrics(float pixelSize)
    {
        float s = ScaleFor(pixelSize);
        return new FontMetrics(_file.Ascender * s, _file.Descender * s, _file.LineGap * s);
    }

    /// <summary>Glyph index of a code point; 0 (the missing-glyph box) when the face lacks it.</summary>
    public int GetGlyphIndex(int codePoint) => _file.CharacterMap.Lookup(codePoint);

    public bool HasGlyph(int codePoint) => GetGlyphIndex(codePoint) != 0;

    public float GetAdvance(int glyph, float pixelSize) => _file.AdvanceWidth(glyph) * ScaleFor(pixelSize);

    /// <summary>Pair adjustment in pixels to add to the left glyph's advance.</summary>
    public float GetKerning(int leftGlyph, int rightGlyph, float pixelSize) =>
        _file.Kerning.Get(leftGlyph, rightGlyph) * ScaleFor(pixelSize);

    /// <summary>
    /// Rasterises one glyph at a whole pixel size. A glyph whose outline does not check out, or whose box is
    /// absurdly large, comes back empty with a warning rather than reaching the rasteriser.
    /// </summary>
    internal GlyphBitmap Rasterize(int glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (!_file.Outlines.IsSound(glyph))
        {
            Debug.LogWarning($"font {Name}: glyph {glyph} has a malformed outline and is drawn empty");
            return GlyphBitmap.Empty;
        }
        RasterizeCount++;
        float scale = ScaleFor(pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int width = x1 - x0, height = y1 - y0;
        if (width <= 0 || height <= 0) return GlyphBitmap.Empty;
        int limit = 4 * pixelSize + 16;
        if (width > limit || height > limit)
        {
            Debug.LogWarning($"font {Name}: glyph {glyph} is {width}x{height} px at size {pixelSize}, too large; drawn empty");
            return GlyphBitmap.Empty;
        }
        var pixels = new byte[width * height];
        try
        {
            fixed (byte* p = pixels)
                StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"font {Name}: glyph {glyph} failed to rasterise ({e.Message}); drawn empty");
            return GlyphBitmap.Empty;
        }
        return new GlyphBitmap(width, height, x0, y0, pixels);
    }
}
