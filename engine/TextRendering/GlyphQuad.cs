namespace Brindlow.Engine.TextRendering;

/// <summary>
/// One glyph to draw: the atlas page, the source rectangle in page pixels and the destination rectangle in
/// the layout box (origin at its top-left corner, y-down). <see cref="CharIndex"/> is the UTF-16 index of the
/// character it draws, so a caller can colour or reveal characters individually.
/// </summary>
public readonly record struct GlyphQuad(int Page, Rect Source, Rect Destination, int CharIndex, int Line);
