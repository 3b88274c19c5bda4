using Brindlow.Engine.DebugGui;

namespace Brindlow.Engine.UI;

/// <summary>Paints the debug GUI's recorded commands (top-left coordinates) over everything else, in one batch.</summary>
internal sealed class CanvasGuiPainter
{
    private readonly Engine _engine;
    private readonly UIBatcher _batcher;

    /// <param name="batcher">A batch that is idle while the debug GUI paints (the overlay pass's, which has ended by then).</param>
    public CanvasGuiPainter(Engine engine, UIBatcher batcher)
    {
        _engine = engine;
        _batcher = batcher;
    }

    /// <summary>Draws the texts; without one, texts are measured roughly and not drawn.</summary>
    public IGuiTextPainter? Text { get; set; }

    public Vector2 MeasureText(string text, float fontSize) =>
        Text?.MeasureText(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.55f, fontSize * 1.2f);

    public void Paint(IReadOnlyList<GuiCommand> commands)
    {
        float h = _engine.Screen.Height;
        _batcher.Begin(_engine.Graphics);
        var fullUv = new Rect(0f, 0f, 1f, 1f);
        for (int i = 0; i < commands.Count; i++)
        {
            GuiCommand cmd = commands[i];
            _batcher.SetClip(FlipY(cmd.Clip, h));
            Rect r = FlipY(cmd.Rect, h);
            if (cmd.Kind == GuiCommandKind.Rect) _batcher.AddQuad(null, r, fullUv, cmd.Color);
            else if (cmd.Text is { Length: > 0 } text && Text is not null) Text.DrawText(_batcher, text, r, cmd.Color, cmd.FontSize);
        }
        _batcher.End();
    }

    private static Rect FlipY(Rect r, float screenHeight) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);
}
