/*
 * Writes the minimum or preferred size that LayoutUtility reports for the object into the object's
 * own rect, one axis at a time. Property changes, enabling and size changes resize nothing
 * themselves: they mark the rect for a layout rebuild, and the two SetLayout methods do the work
 * through Fit.
 */
namespace Brindlow.Engine.UI;

/// <summary>Sizes its own rect to the minimum or preferred size of the layout elements on its object (a text, a layout group).</summary>
public sealed partial class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        RectTransform rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The axis index is cast straight to the enum, so this relies on 0 and 1 being its
        // horizontal and vertical values.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks the rect directly, because SetDirty does nothing unless the component is active and
    /// enabled.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnFieldsLoaded() => SetDirty();
}
