namespace Brindlow.Engine.UI;

public sealed partial class GridLayoutGroup
{
    /// <summary>How the number of columns or rows is chosen.</summary>
    public enum Constraint
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }
}
