namespace Brindlow.Engine.UI;

public partial class RectTransform
{
    /// <summary>An edge of the parent's rect.</summary>
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }
}
