namespace Brindlow.Engine.TextRendering;

/// <summary>Where each line sits across the layout box.</summary>
public enum TextHorizontalAlignment
{
    Left,
    Center,
    Right,
}
