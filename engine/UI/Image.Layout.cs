namespace Brindlow.Engine.UI;

/// <summary>
/// An image tells layout groups the sprite's size as its preferred size; a sliced or tiled image cannot shrink
/// below its borders. Without a sprite it has no size of its own.
/// </summary>
public partial class Image : ILayoutElement
{
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => SlicedOrTiled && Sprite is Sprite s ? s.Border.x + s.Border.z : 0f;
    public float PreferredWidth => Sprite is Sprite s ? s.Rect.width : 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => SlicedOrTiled && Sprite is Sprite s ? s.Border.y + s.Border.w : 0f;
    public float PreferredHeight => Sprite is Sprite s ? s.Rect.height : 0f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    private bool SlicedOrTiled => ImageType is Type.Sliced or Type.Tiled;
}
