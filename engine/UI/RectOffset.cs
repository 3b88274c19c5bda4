namespace Brindlow.Engine.UI;

/// <summary>Insets of a rect in canvas units. A value type, so a change is always a new assignment the owner sees.</summary>
public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
