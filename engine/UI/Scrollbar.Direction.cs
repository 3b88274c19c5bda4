namespace Brindlow.Engine.UI;

public partial class Scrollbar
{
    /// <summary>Which way the value grows on screen.</summary>
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }
}
