namespace Brindlow.Engine.DebugGui;

/// <summary>One thing the debug GUI draws: a filled rectangle or a text, in top-left screen pixels.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, string? Text, float FontSize, Rect Clip);

public enum GuiCommandKind
{
    Rect,
    Text,
}

/// <summary>Draws the debug GUI's commands; installed by the UI renderer, which owns the fonts.</summary>
public interface IGuiPainter
{
    Vector2 MeasureText(string text, float fontSize);

    void Paint(IReadOnlyList<GuiCommand> commands);
}
