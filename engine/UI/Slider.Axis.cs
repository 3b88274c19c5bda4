namespace Brindlow.Engine.UI;

public partial class Slider
{
    /// <summary>The axis the value runs along.</summary>
    private enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }
}
