/*
 * Turns a string into textured quads: TextLayout places the glyphs, and DrawText moves each one to
 * the screen and batches it with its atlas page's texture. Measuring and drawing share one
 * TextLayout, so each call replaces the last result, which must be used up before the next call.
 */
using Brindlow.Engine.Rendering;
using Brindlow.Engine.TextRendering;

namespace Brindlow.Engine.UI;

/// <summary>Draws the debug GUI's texts with a font, one line per newline, clipped by the GUI's own clip rects.</summary>
public sealed class FontGuiTextPainter : IGuiTextPainter
{
    private readonly Font _font;
    private readonly TextLayout _layout = new();

    public FontGuiTextPainter(Font font) => _font = font ?? throw new ArgumentNullException(nameof(font));

    public Vector2 MeasureText(string text, float fontSize)
    {
        _layout.Layout(text, _font.Family, Settings(fontSize, 0f, 0f));
        return new Vector2(_layout.PreferredWidth, _layout.PreferredHeight);
    }

    public void DrawText(UIBatcher batcher, string text, Rect screenRect, Color color, float fontSize)
    {
        _layout.Layout(text, _font.Family, Settings(fontSize, screenRect.width, screenRect.height), _font.Atlas);
        ReadOnlySpan<GlyphQuad> quads = _layout.Quads;
        IGraphicsDevice device = batcher.Device;
        Color32 c = color;
        for (int i = 0; i < quads.Length; i++)
        {
            GlyphQuad q = quads[i];
            GpuTexture? texture = _font.GetPageTexture(q.Page, device);
            // A glyph whose page has no texture is skipped, and the rest of the text is still
            // drawn.
            if (texture is null) continue;
            AtlasPage page = _font.Atlas.Pages[q.Page];
            Rect d = q.Destination, s = q.Source;
            // Layout y runs opposite to screen y, so it is counted back from YMax: with YMax 120,
            // a glyph at y 4 and 10 high starts at 106.
            var screen = new Rect(screenRect.XMin + d.x, screenRect.YMax - d.y - d.height, d.width, d.height);
            var uv = new Rect(s.x / page.Width, s.y / page.Height, s.width / page.Width, s.height / page.Height);
            batcher.AddQuad(texture, screen, uv, c);
        }
    }

    /// <summary>
    /// The size is rounded to whole pixels and kept at 1 or more, so 0.3 gives 1. With overflow on
    /// in both directions, MeasureText can pass an empty box.
    /// </summary>
    private static TextLayoutSettings Settings(float fontSize, float width, float height) => new()
    {
        PixelSize = Math.Clamp((int)MathF.Round(fontSize), 1, FontFace.MaxPixelSize),
        BoxWidth = width,
        BoxHeight = height,
        HorizontalOverflow = TextHorizontalOverflow.Overflow,
        VerticalOverflow = TextVerticalOverflow.Overflow,
    };
}
