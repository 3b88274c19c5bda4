/*
 * Scrolls one rect inside another from pointer drags, the wheel, scrollbars or code, and reports
 * the result through OnValueChanged. The bounds of view and content are cached, so UpdateBounds
 * has to run before CalculateOffset, NormalizedOnAxis or UpdateScrollbars read them. Drag and
 * wheel handlers place the content directly; LateUpdate then adds spring or coasting motion,
 * measures the drag velocity and compares the content with the previous snapshot. A difference
 * from that snapshot refreshes the scrollbars and raises the event. Scrollbars feed back through
 * SetNormalizedPosition, and are themselves set without notification so that the two do not drive
 * each other in a loop.
 */
using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>
/// A scroll view: drags and the wheel move <see cref="Content"/> inside <see cref="Viewport"/> (the own rect when
/// unset) along the enabled axes. Past the edges the content is held (clamped), or pulled with resistance and
/// sprung back (elastic); a released drag keeps moving and slows down (inertia). All motion runs on unscaled time
/// after the frame's updates. <see cref="NormalizedPosition"/> is (0, 0) at the bottom-left end of the content.
/// </summary>
public partial class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 40f;
    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;

    /// <summary>
    /// Scratch buffer for GetWorldCorners, reused by each UpdateBounds call so that no array is
    /// allocated per frame.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Press point in the view's space. Together with _contentStartPosition it is the fixed origin
    /// OnDrag measures from, and it is meaningful only while _dragging is true.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate; in between it makes the elastic
    /// spring three times slower.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Both bounds are in the view's local space and only as fresh as the last UpdateBounds call.
    /// </summary>
    private Bounds2 _viewBounds;
    private Bounds2 _contentBounds;
    private Bounds2 _prevViewBounds;
    private Bounds2 _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False means there is no snapshot to compare with: the next LateUpdate then syncs the
    /// scrollbars but raises no event.
    /// </summary>
    private bool _hasPrev;
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;

    public ScrollRect()
    {
        // The delegates are kept in fields so that Unbind removes the very listener that Bind
        // added.
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public ScrollRectEvent OnValueChanged { get; } = new();

    /// <summary>The rect that moves; usually a child of the viewport anchored to its top.</summary>
    public RectTransform? Content
    {
        get => Alive(_content);
        // Dropping the snapshot makes the next LateUpdate treat the new content as a fresh start
        // instead of reporting the swap as a scroll.
        set { _content = value; _hasPrev = false; }
    }

    /// <summary>The visible area (often with a rect mask); the own rect when unset.</summary>
    public RectTransform? Viewport
    {
        get => Alive(_viewport);
        set => _viewport = value;
    }

    /// <summary>
    /// A destroyed viewport counts as unset, so scrolling falls back to the own rect.
    /// </summary>
    private RectTransform ViewRect => Alive(_viewport) ?? RectTransform;

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }

    /// <summary>Seconds the elastic spring takes to pull the content back (roughly).</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = MathF.Max(0f, value); }

    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Share of the velocity kept after one second of coasting (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Mathf.Clamp01(value); }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    /// <summary>Current speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public Scrollbar? HorizontalScrollbar
    {
        get => Alive(_horizontalScrollbar);
        set => Rebind(ref _horizontalScrollbar, value, _onHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => Alive(_verticalScrollbar);
        set => Rebind(ref _verticalScrollbar, value, _onVerticalBar);
    }

    /// <summary>Where the view is over the content, 0 to 1 per axis: (0, 0) shows the bottom-left end, (0, 1) the top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        // The content may have moved or been resized since the last LateUpdate, so the bounds are
        // measured again before they are read.
        get { UpdateBounds(); return NormalizedOnAxis(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops any coasting or spring motion.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        if (Engine.CurrentOrNull is Engine e) EventSystem.For(e);
        Bind(_horizontalScrollbar, _onHorizontalBar);
        Bind(_verticalScrollbar, _onVerticalBar);
        _hasPrev = false;
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable: the scrollbars are listened to only while this component is enabled,
        // which is also why Rebind checks IsActiveAndEnabled.
        Unbind(_horizontalScrollbar, _onHorizontalBar);
        Unbind(_verticalScrollbar, _onVerticalBar);
        // Without this reset a drag cut off by disabling would resume from a stale origin after
        // re-enabling; with it, OnDrag does nothing until a new OnBeginDrag.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // A left press catches coasting content. Content beyond an elastic edge still springs back
        // until OnBeginDrag sets _dragging, since LateUpdate also acts on a non-zero offset.
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        // Measured from the press, so the content stays under the finger instead of lagging by the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out _pointerStartLocal)) return;
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // _velocity is left alone on purpose: it holds the speed measured during the drag, and
        // LateUpdate coasts on it from now on.
        _dragging = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        RectTransform? content = Content;
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out Vector2 local)) return;
        UpdateBounds();
        // Computed from the drag's origin, not added to the last position, so clamping or
        // resistance in one event leaves no error in the next.
        Vector2 position = _contentStartPosition + (local - _pointerStartLocal);
        Vector2 offset = CalculateOffset(position - content.AnchoredPosition);
        // Adding the offset puts the content exactly on the edge it passed. Clamped movement stops
        // there; elastic movement gives part of the overshoot back below.
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // The offset points back towards the edge, so subtracting moves outwards again. In a
            // view 100 wide, a drag 100 past the left edge gives offset -100 and RubberDelta of
            // about -35.5, leaving the content 35.5 past the edge.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, _viewBounds.Size.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, _viewBounds.Size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnScroll(PointerEventData eventData)
    {
        RectTransform? content = Content;
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.y *= -1f;
        if (_vertical && !_horizontal)
        {
            // With one enabled axis the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical list. ScrollDelta (3, -1) becomes (3, 1) after the flip,
            // then (0, 3).
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        if (eventData.IsScrolling()) _scrolling = true;
        Vector2 position = content.AnchoredPosition + delta * _scrollSensitivity;
        // Only clamped movement is limited here. Elastic content may be pushed past the edge, and
        // LateUpdate springs it back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        eventData.Use();
    }

    protected override void LateUpdate()
    {
        RectTransform? content = Content;
        if (content is null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        // A zero time step is skipped because nothing can move in it and the velocity measurement
        // below divides by it. During a drag the pointer alone decides the position.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // The spring is tested before inertia, so content past an elastic edge returns
                // even with inertia switched off.
                if (_movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = _velocity[axis];
                    float smoothTime = _elasticity;
                    if (_scrolling) smoothTime *= 3f;
                    // The target is the current position plus the offset, which is the edge
                    // itself. The speed carried in by ref lets a fast coast run past the edge
                    // before it turns round.
                    position[axis] = Mathf.SmoothDamp(content.AnchoredPosition[axis], content.AnchoredPosition[axis] + offset[axis], ref speed, smoothTime, float.PositiveInfinity, dt);
                    // SmoothDamp and the decay below only approach zero, so speeds under 1 unit
                    // per second are cut to let the motion end.
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity[axis] = speed;
                }
                else if (_inertia)
                {
                    // Raising the rate to the power dt makes the slowdown independent of the frame
                    // rate: at rate 0.135 a speed of 1000 drops to about 367 after half a second
                    // and to 135 after a full one, however many frames that takes.
                    float v = _velocity[axis] * MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    _velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }
            if (_movementType == MovementType.Clamped)
            {
                // The cached bounds still describe the content before this step, so the planned
                // movement is passed as the delta.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0f)
        {
            // Must run before the snapshot below is replaced, since _prevPosition is still last
            // frame's position here.
            Vector2 newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // Blending smooths uneven pointer input: with dt 0.02 the velocity moves 20 percent of
            // the way to the new measurement. Holding the pointer still before release lets it
            // fade, so the content does not fly off.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
        }
        // The comparison is exact and includes both bounds, so resizing the view or the content
        // also updates the scrollbars and raises the event, not just movement.
        if (!_hasPrev || !_viewBounds.Equals(_prevViewBounds) || !_contentBounds.Equals(_prevContentBounds) || !content.AnchoredPosition.Equals(_prevPosition))
        {
            UpdateBounds();
            UpdateScrollbars(CalculateOffset(Vector2.Zero));
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            // Stored after the event, so a move made by a listener becomes part of the snapshot
            // and does not raise the event again next frame.
            _prevPosition = content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    /// <summary>Moves the content along the enabled axes only.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        RectTransform? content = Content;
        if (content is null) return;
        Vector2 current = content.AnchoredPosition;
        if (!_horizontal) position.x = current.x;
        if (!_vertical) position.y = current.y;
        if (!position.Equals(current))
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Places the content so that the given share of its hidden length lies before the view's lower
    /// edge. With a view of 100 starting at 0 and content of 300, value 0.25 puts the content's
    /// minimum at -50. The value is not clamped and the axis flags are not consulted. Listeners are
    /// told later, when LateUpdate sees the change.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        RectTransform? content = Content;
        if (content is null) return;
        UpdateBounds();
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        float contentMin = _viewBounds.Min[axis] - value * hidden;
        float delta = contentMin - _contentBounds.Min[axis];
        // Ignoring tiny differences keeps rounding from moving the content and from cancelling its
        // velocity.
        if (MathF.Abs(delta) > 0.01f)
        {
            Vector2 p = content.AnchoredPosition;
            p[axis] += delta;
            content.AnchoredPosition = p;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    private float NormalizedOnAxis(int axis)
    {
        float contentSize = _contentBounds.Size[axis], viewSize = _viewBounds.Size[axis];
        // Content no longer than the view has no hidden length to divide by, so the answer is one
        // end or the other.
        if (contentSize <= viewSize + 0.001f) return _viewBounds.Min[axis] > _contentBounds.Min[axis] + 0.001f ? 1f : 0f;
        return (_viewBounds.Min[axis] - _contentBounds.Min[axis]) / (contentSize - viewSize);
    }

    /// <summary>
    /// Resistance curve: the result grows with the overshoot but stays below viewSize, so the
    /// content cannot be dragged out of the view. It keeps the sign of its input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view's limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        // UpdateBounds makes the content at least as large as the view, so a gap can open at only
        // one end of an axis. With a view from 0 to 100 and content from 20 to 320, minOffset is
        // -20 and moves the content left. Gaps up to 0.001 are ignored as rounding.
        Vector2 min = _contentBounds.Min + delta, max = _contentBounds.Max + delta;
        if (_horizontal)
        {
            float maxOffset = _viewBounds.Max.x - max.x;
            float minOffset = _viewBounds.Min.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (_vertical)
        {
            float maxOffset = _viewBounds.Max.y - max.y;
            float minOffset = _viewBounds.Min.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// The view's and the content's bounds in the view's space. Content smaller than the view is treated as view-sized,
    /// placed by its pivot, so a short list rests at its top (for a top pivot) instead of being pushed around.
    /// </summary>
    private void UpdateBounds()
    {
        RectTransform view = ViewRect;
        Rect vr = view.Rect;
        _viewBounds = new Bounds2(vr.Min, vr.Max);
        RectTransform? content = Content;
        if (content is null)
        {
            _contentBounds = default;
            return;
        }
        content.GetWorldCorners(_corners);
        Matrix4x4 toView = view.WorldToLocalMatrix;
        Vector2 min = new(float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue);
        // All four corners are needed: if the content is rotated relative to the view, the
        // extremes may lie on any of them.
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = toView.MultiplyPoint3x4(_corners[i]);
            min = Vector2.Min(min, new Vector2(p.x, p.y));
            max = Vector2.Max(max, new Vector2(p.x, p.y));
        }
        Vector2 size = max - min, center = (min + max) * 0.5f;
        Vector2 pivot = content.Pivot;
        Vector2 excess = _viewBounds.Size - size;
        if (excess.x > 0f)
        {
            // Grows the box around the pivot. In a view from -50 to 50, content from 10 to 50 with
            // pivot y 1 has centre 30 and excess 60; the centre drops by 30 to 0, and the box
            // matches the view, so no offset arises.
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = _viewBounds.Size.x;
        }
        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = _viewBounds.Size.y;
        }
        _contentBounds = new Bounds2(center - size * 0.5f, center + size * 0.5f);
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        Scrollbar? h = HorizontalScrollbar, v = VerticalScrollbar;
        if (h is not null)
        {
            // Overstretch shortens the handle: a view of 100 over content of 400 gives 0.25, but
            // 0.2 while pulled 20 past an edge.
            h.Size = _contentBounds.Size.x > 0f ? Mathf.Clamp01((_viewBounds.Size.x - MathF.Abs(offset.x)) / _contentBounds.Size.x) : 1f;
            h.SetValueWithoutNotify(NormalizedOnAxis(0));
        }
        if (v is not null)
        {
            v.Size = _contentBounds.Size.y > 0f ? Mathf.Clamp01((_viewBounds.Size.y - MathF.Abs(offset.y)) / _contentBounds.Size.y) : 1f;
            v.SetValueWithoutNotify(NormalizedOnAxis(1));
        }
    }

    private void Rebind(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        // The old bar has to be released before the field is overwritten, or its listener would go
        // on moving this content. While disabled the bar is only stored, and OnEnable binds it.
        if (IsActiveAndEnabled) Unbind(field, listener);
        field = value;
        if (IsActiveAndEnabled) Bind(field, listener);
        _hasPrev = false;
    }

    private static void Bind(Scrollbar? bar, Action<float> listener)
    {
        if (bar is not null && !bar.IsDestroyed) bar.OnValueChanged.AddListener(listener);
    }

    private static void Unbind(Scrollbar? bar, Action<float> listener)
    {
        if (bar is not null && !bar.IsDestroyed) bar.OnValueChanged.RemoveListener(listener);
    }

    /// <summary>
    /// Turns a destroyed object into null, so callers need one null check and ?? can supply a
    /// fallback.
    /// </summary>
    private static T? Alive<T>(T? o) where T : EngineObject => o is not null && !o.IsDestroyed ? o : null;

    /// <summary>
    /// As a record struct it compares by value, which LateUpdate relies on to detect changed
    /// bounds.
    /// </summary>
    private readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
