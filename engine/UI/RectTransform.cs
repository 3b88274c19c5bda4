namespace Brindlow.Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the parent's
/// rect), a pivot (fraction of its own rect), the pivot's offset from the anchor reference point and the
/// size relative to the anchors. The local position follows from these and is kept up to date at once
/// whenever they or the parent's rect change, so reads never see a stale placement.
/// </summary>
public partial class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    private Rect _rect;
    private bool _applying;
    private int _loading;
    private Vector2 _appliedLocal;

    /// <summary>Counts how often the rect was recomputed (tests check that only what changed is redone).</summary>
    public int RecalculateCount { get; private set; }

    /// <summary>Lower-left anchor as a fraction of the parent's rect.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (!_anchorMin.Equals(value)) { _anchorMin = value; Recalculate(); } }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rect.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (!_anchorMax.Equals(value)) { _anchorMax = value; Recalculate(); } }
    }

    /// <summary>The point the rect is placed, rotated and scaled around, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (!_pivot.Equals(value)) { _pivot = value; Recalculate(); } }
    }

    /// <summary>Position of the pivot relative to the anchor reference point (the anchors' rect at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (!_anchoredPosition.Equals(value)) { _anchoredPosition = value; Recalculate(); } }
    }

    /// <summary>Size of the rect minus the size of the anchors' rect.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (!_sizeDelta.Equals(value)) { _sizeDelta = value; Recalculate(); } }
    }

    /// <summary>Anchored position including z (the local z of the transform).</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, LocalPosition.z);
        set
        {
            _anchoredPosition = new Vector2(value.x, value.y);
            Vector3 lp = LocalPosition;
            if (lp.z != value.z)
            {
                _applying = true;
                try { LocalPosition = new Vector3(lp.x, lp.y, value.z); }
                finally { _applying = false; }
            }
            Recalculate();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            Vector2 offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            Recalculate();
        }
    }

    /// <summary>The rect in local space: the pivot is at (0, 0).</summary>
    public Rect Rect => _rect;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentRect().Size;
        Vector2 sd = _sizeDelta;
        sd[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent and places the rect <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int i = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool farEdge = edge is Edge.Top or Edge.Right;
        float anchor = farEdge ? 1f : 0f;
        _anchorMin[i] = anchor;
        _anchorMax[i] = anchor;
        _sizeDelta[i] = size;
        _anchoredPosition[i] = farEdge ? -inset - size * (1f - _pivot[i]) : inset + size * _pivot[i];
        Recalculate();
    }

    /// <summary>Fills <paramref name="corners"/> (at least 4) with the rect's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of at least 4 elements", nameof(corners));
        Rect r = _rect;
        corners[0] = new Vector3(r.x, r.y, 0f);
        corners[1] = new Vector3(r.x, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.y, 0f);
    }

    /// <summary>Fills <paramref name="corners"/> (at least 4) with the rect's corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Moves the rect inside its parent without resizing (adds to the anchored position).</summary>
    public void Move(Vector2 delta) => AnchoredPosition = _anchoredPosition + delta;

    /// <summary>Recomputes rect and local position from the parent's rect, then lets children follow when the rect changed.</summary>
    internal void Recalculate()
    {
        if (!RecalculateSelf()) return;
        // Children follow depth first in sibling order, on a heap stack: trees can be deep.
        Stack<RectTransform> stack = WalkStacks<RectTransform>.Rent();
        PushRectChildren(stack, this);
        while (stack.Count > 0)
        {
            RectTransform rt = stack.Pop();
            if (rt.RecalculateSelf()) PushRectChildren(stack, rt);
        }
        WalkStacks<RectTransform>.Return(stack);
    }

    private static void PushRectChildren(Stack<RectTransform> stack, RectTransform rt)
    {
        List<Transform> children = rt.ChildrenInternal;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i] is RectTransform child) stack.Push(child);
    }

    /// <summary>Recomputes this rect alone; true when it changed, so the children must follow.</summary>
    private bool RecalculateSelf()
    {
        RecalculateCount++;
        Rect parent = ParentRect();
        Vector2 anchorMinPos = parent.Position + Vector2.Scale(parent.Size, _anchorMin);
        Vector2 anchorMaxPos = parent.Position + Vector2.Scale(parent.Size, _anchorMax);
        Vector2 size = anchorMaxPos - anchorMinPos + _sizeDelta;
        Vector2 reference = anchorMinPos + Vector2.Scale(anchorMaxPos - anchorMinPos, _pivot);
        Vector2 pos = reference + _anchoredPosition;
        var rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);

        Vector3 lp = LocalPosition;
        _appliedLocal = pos;
        if (!lp.x.Equals(pos.x) || !lp.y.Equals(pos.y))
        {
            _applying = true;
            try { LocalPosition = new Vector3(pos.x, pos.y, lp.z); }
            finally { _applying = false; }
        }
        if (_rect.Equals(rect)) return false;
        _rect = rect;
        NotifyDimensionsChanged();
        return true;
    }

    /// <summary>The rect the anchors refer to: the parent's, or an empty rect at the origin for a non-rect parent.</summary>
    private Rect ParentRect() => ParentInternal is RectTransform p ? p._rect : default;

    private Vector2 AnchorReference()
    {
        Rect parent = ParentRect();
        Vector2 anchorMinPos = parent.Position + Vector2.Scale(parent.Size, _anchorMin);
        Vector2 anchorMaxPos = parent.Position + Vector2.Scale(parent.Size, _anchorMax);
        return anchorMinPos + Vector2.Scale(anchorMaxPos - anchorMinPos, _pivot);
    }

    private void NotifyDimensionsChanged()
    {
        if (AttachedTo is not GameObject go) return;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour ui && !ui.IsDestroyed) ui.OnRectTransformDimensionsChangeInternal();
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        // The old position is kept: it becomes the offset from the anchor reference point.
        Vector3 lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.x, lp.y) - AnchorReference();
        Recalculate();
    }

    protected internal override void OnFieldsLoaded()
    {
        // Loaded values were written without notifications, so the positions below are not moves: the
        // change hooks of the whole subtree stay quiet while the base marks it dirty, and the layout pass
        // that follows places every loaded child from its own anchored values.
        SetLoading(this, 1);
        try
        {
            base.OnFieldsLoaded();
            Recalculate();
        }
        finally { SetLoading(this, -1); }
    }

    private static void SetLoading(Transform t, int delta)
    {
        Stack<Transform> stack = WalkStacks<Transform>.Rent();
        stack.Push(t);
        while (stack.Count > 0)
        {
            Transform x = stack.Pop();
            if (x is RectTransform rt) rt._loading += delta;
            PushChildren(stack, x);
        }
        WalkStacks<Transform>.Return(stack);
    }

    internal override void SetLoadingSelf(int delta) => _loading += delta;

    internal override void SettleLoaded() => Recalculate();

    internal override void OnTransformChanged()
    {
        if (_applying || _loading > 0) return;
        // The hook also fires for moves of ancestors and for a new parent, with the local position untouched;
        // only a local position other than the one last laid out means someone moved this transform directly,
        // and then the anchored position follows it.
        Vector3 lp = LocalPosition;
        if (lp.x.Equals(_appliedLocal.x) && lp.y.Equals(_appliedLocal.y)) return;
        _anchoredPosition = new Vector2(lp.x, lp.y) - AnchorReference();
        _appliedLocal = new Vector2(lp.x, lp.y);
    }

    internal override void OnParentChanged()
    {
        Recalculate();
        NotifyParentChanged(this);
    }

    internal override void OnChildrenChanged()
    {
        if (AttachedTo is not GameObject go) return;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour ui && !ui.IsDestroyed) ui.OnTransformChildrenChangedInternal();
    }

    private static void NotifyParentChanged(Transform root)
    {
        Stack<Transform> stack = WalkStacks<Transform>.Rent();
        stack.Push(root);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (t.AttachedTo is GameObject go)
            {
                IReadOnlyList<Component> components = go.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is UIBehaviour ui && !ui.IsDestroyed) ui.OnTransformParentChangedInternal();
            }
            PushChildren(stack, t);
        }
        WalkStacks<Transform>.Return(stack);
    }
}
