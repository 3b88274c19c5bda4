namespace Brindlow.Engine.UI;

public partial class ScrollRect
{
    /// <summary>What happens when the content is moved past its edges.</summary>
    public enum MovementType
    {
        /// <summary>The content can move anywhere.</summary>
        Unrestricted = 0,
        /// <summary>The content can be pulled past an edge with growing resistance and springs back.</summary>
        Elastic = 1,
        /// <summary>The content stops at the edges.</summary>
        Clamped = 2,
    }
}
