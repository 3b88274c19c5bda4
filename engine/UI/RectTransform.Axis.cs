namespace Brindlow.Engine.UI;

public partial class RectTransform
{
    /// <summary>An axis of the rect.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }
}
