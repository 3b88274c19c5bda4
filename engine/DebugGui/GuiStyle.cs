using Brindlow.Engine.UI;

namespace Brindlow.Engine.DebugGui;

/// <summary>How the debug GUI draws a label's text: size, colour (tinted by <see cref="Gui.Color"/>) and where it sits in its rect.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>, to change without touching the original.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
    }

    /// <summary>Text size; 0 or less uses the GUI's current <see cref="Gui.FontSize"/>.</summary>
    public float FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}
