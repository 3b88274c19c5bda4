namespace Brindlow.Engine.UI;

/// <summary>The value-changed event of a <see cref="Scrollbar"/> (the value from 0 to 1).</summary>
public sealed class ScrollbarEvent : UIEvent<float>
{
}
