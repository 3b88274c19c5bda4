namespace Brindlow.Engine.UI;

public sealed partial class CanvasScaler
{
    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>A fixed scale factor.</summary>
        ConstantPixelSize = 0,

        /// <summary>Scale with the screen relative to a reference resolution.</summary>
        ScaleWithScreenSize = 1,
    }
}
