namespace Brindlow.Engine.UI;

/// <summary>
/// Something that tells layout groups and size fitters how big it would like to be. Values below zero mean
/// "no opinion"; among several elements on one object the highest <see cref="LayoutPriority"/> with an opinion wins.
/// The layout pass calls the calculate methods children first, widths before heights.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
