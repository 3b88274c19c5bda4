namespace Brindlow.Engine.UI;

/// <summary>The value-changed event of a <see cref="ScrollRect"/> (its normalized position).</summary>
public sealed class ScrollRectEvent : UIEvent<Vector2>
{
}
