namespace Brindlow.Engine.TextRendering;

/// <summary>
/// A rasterised glyph: coverage pixels (row-major, one byte each) and the offset of the bitmap's top-left
/// corner from the pen position on the baseline, y-down.
/// </summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Pixels)
{
    public static GlyphBitmap Empty => new(0, 0, 0, 0, Array.Empty<byte>());

    public bool IsEmpty => Width == 0 || Height == 0;
}
