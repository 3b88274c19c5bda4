namespace Brindlow.Engine.UI;

/// <summary>A text tells layout groups and size fitters its preferred size: the unwrapped width, and the height wrapped at the current width.</summary>
public partial class Text : ILayoutElement
{
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
