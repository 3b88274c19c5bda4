namespace Brindlow.Engine.TextRendering;

/// <summary>The face chosen for a code point and the glyph index inside it; index 0 is the missing-glyph box.</summary>
public readonly record struct ResolvedGlyph(FontFace Face, int GlyphIndex)
{
    public bool IsMissing => GlyphIndex == 0;
}
