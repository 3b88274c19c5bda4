namespace Brindlow.Engine.UI;

/// <summary>
/// A component that sizes or places rects (layout groups, size fitters). It asks for a pass with
/// <see cref="CanvasRenderSystem.MarkLayoutForRebuild"/>; the layout phase then calls it once, widths before
/// heights, and before any mesh is rebuilt, so graphics are built against the final rects.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
