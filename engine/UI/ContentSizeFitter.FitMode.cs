namespace Brindlow.Engine.UI;

public sealed partial class ContentSizeFitter
{
    /// <summary>What size the fitter gives its rect along an axis.</summary>
    public enum FitMode
    {
        /// <summary>Leaves the size alone.</summary>
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }
}
