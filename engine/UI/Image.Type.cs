namespace Brindlow.Engine.UI;

public partial class Image
{
    /// <summary>How the sprite covers the rect.</summary>
    public enum Type
    {
        /// <summary>Stretched over the whole rect.</summary>
        Simple = 0,

        /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
        Sliced = 1,

        /// <summary>The sprite repeated at its pixel size (its middle only, when it has a border; the border is kept as in sliced).</summary>
        Tiled = 2,

        /// <summary>Part of the rect drawn by <see cref="FillMethod"/> and <see cref="FillAmount"/>.</summary>
        Filled = 3,
    }
}
