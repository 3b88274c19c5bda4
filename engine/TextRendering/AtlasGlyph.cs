namespace Brindlow.Engine.TextRendering;

/// <summary>
/// Where a rasterised glyph sits in a <see cref="GlyphAtlas"/>: its page, its source rectangle in page pixels
/// (y-down), the bitmap's offset from the pen (<see cref="BearingX"/> to the right, <see cref="BearingY"/> up
/// from the baseline to the bitmap's top row) and the advance in pixels. Empty glyphs (spaces) have no page.
/// </summary>
public readonly record struct AtlasGlyph(int Page, Rect Source, float BearingX, float BearingY, float Advance)
{
    public bool IsEmpty => Page < 0;
}
