namespace Brindlow.Engine.UI;

public sealed partial class GridLayoutGroup
{
    /// <summary>Which way cells fill first: along rows (horizontal) or down columns (vertical).</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }
}
