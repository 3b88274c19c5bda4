namespace Brindlow.Engine.UI;

/// <summary>Measures and draws the debug GUI's texts for <see cref="CanvasRenderSystem"/>; installed by whoever owns the fonts.</summary>
public interface IGuiTextPainter
{
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Adds the glyph quads of <paramref name="text"/> inside <paramref name="screenRect"/> (screen pixels, origin bottom-left; the first line at the top).</summary>
    void DrawText(UIBatcher batcher, string text, Rect screenRect, Color color, float fontSize);
}
