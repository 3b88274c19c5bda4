namespace Brindlow.Engine.UI;

/// <summary>An event of an <see cref="InputField"/> carrying its text.</summary>
public sealed class InputFieldEvent : UIEvent<string>
{
}
