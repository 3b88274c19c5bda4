namespace Brindlow.Engine.UI;

/// <summary>The value-changed event of a <see cref="Toggle"/>.</summary>
public sealed class ToggleEvent : UIEvent<bool>
{
}
