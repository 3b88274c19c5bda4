namespace Brindlow.Engine.UI;

/// <summary>
/// Base of the layout groups: places the active children (those without an ignoring <see cref="LayoutElement"/>)
/// inside its rect minus the padding, and reports the size the arrangement needs as a layout element itself.
/// Any change of its settings, its rect or its children asks for a layout pass.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset _padding;
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    /// <summary>Space kept free inside the rect's edges.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set { if (_padding != value) { _padding = value; SetDirty(); } }
    }

    /// <summary>Where children sit when they do not fill the rect.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } }
    }

    /// <summary>The children laid out by the last pass, in sibling order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        List<Transform> children = Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            if (IgnoresLayout(rt)) continue;
            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.x;
    public float PreferredWidth => _totalPreferred.x;
    public float FlexibleWidth => _totalFlexible.x;
    public float MinHeight => _totalMin.y;
    public float PreferredHeight => _totalPreferred.y;
    public float FlexibleHeight => _totalFlexible.y;
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin = new Vector2(totalMin, _totalMin.y);
            _totalPreferred = new Vector2(totalPreferred, _totalPreferred.y);
            _totalFlexible = new Vector2(totalFlexible, _totalFlexible.y);
        }
        else
        {
            _totalMin = new Vector2(_totalMin.x, totalMin);
            _totalPreferred = new Vector2(_totalPreferred.x, totalPreferred);
            _totalFlexible = new Vector2(_totalFlexible.x, totalFlexible);
        }
    }

    /// <summary>Offset from the top-left (inside the padding) that aligns content of the given size along an axis.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, rect.SizeDelta[axis]);

    /// <summary>Places and sizes a child along an axis (anchored to the left or top edge).</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Asks for a layout pass of the root around this group.</summary>
    protected void SetDirty()
    {
        if (!IsActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();

    protected internal override void OnFieldsLoaded() => SetDirty();

    private static bool IgnoresLayout(RectTransform rt)
    {
        IReadOnlyList<Component> components = rt.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement le && !le.IsDestroyed && le.IsActiveAndEnabled && le.IgnoreLayout) return true;
        return false;
    }
}
