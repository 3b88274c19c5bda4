namespace Brindlow.Engine.UI;

public sealed partial class CanvasScaler
{
    /// <summary>How a screen of another aspect ratio than the reference is matched.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend between matching the width and the height (<see cref="MatchWidthOrHeight"/>).</summary>
        MatchWidthOrHeight = 0,

        /// <summary>Grow the canvas so the whole reference area fits on screen.</summary>
        Expand = 1,

        /// <summary>Shrink the canvas so it never exceeds the reference area.</summary>
        Shrink = 2,
    }
}
