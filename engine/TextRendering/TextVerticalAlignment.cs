namespace Brindlow.Engine.TextRendering;

/// <summary>Where the block of lines sits in the height of the layout box.</summary>
public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
