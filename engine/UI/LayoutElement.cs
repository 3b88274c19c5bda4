namespace Brindlow.Engine.UI;

/// <summary>
/// Overrides the layout sizes of its object (values below zero leave them to the other elements), or takes the
/// object out of its group's layout altogether with <see cref="IgnoreLayout"/>.
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1f;
    [SerializeField] private float _minHeight = -1f;
    [SerializeField] private float _preferredWidth = -1f;
    [SerializeField] private float _preferredHeight = -1f;
    [SerializeField] private float _flexibleWidth = -1f;
    [SerializeField] private float _flexibleHeight = -1f;
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set { if (_ignoreLayout != value) { _ignoreLayout = value; SetDirty(); } }
    }

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>Above the built-in elements (0), so set values win over a text's or image's own sizes.</summary>
    public int LayoutPriority
    {
        get => _layoutPriority;
        set { if (_layoutPriority != value) { _layoutPriority = value; SetDirty(); } }
    }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    private void Set(ref float field, float value)
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnTransformParentChanged() => SetDirty();
}
