/*
 * Turns a value and a size from 0 to 1 into the anchors of a handle, and pointer positions on the
 * track back into a value. Changes to the value go through Set, which clamps, redraws and
 * optionally notifies; UpdateVisuals is the step that writes to the handle. A press either records
 * where the handle was grabbed or pages towards the pointer, and later drag events use that grab
 * offset. PositionToValue is the inverse of the placement in UpdateVisuals, so the two must be
 * changed together.
 */
using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>
/// A bar with a handle whose length is <see cref="Size"/> (the visible share) and whose position is
/// <see cref="Value"/>, both 0 to 1. Dragging the handle moves the value; a press beside the handle pages one
/// handle length towards the pointer. A scroll view drives it and listens to it.
/// </summary>
public partial class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;

    /// <summary>
    /// Pointer position relative to the handle's centre at the press, so the handle does not jump
    /// to centre itself under the pointer when dragged.
    /// </summary>
    private Vector2 _grabOffset;

    public ScrollbarEvent OnValueChanged { get; } = new();

    public RectTransform? HandleRect
    {
        get => _handleRect is not null && !_handleRect.IsDestroyed ? _handleRect : null;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public Direction ScrollDirection
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; UpdateVisuals(); } }
    }

    /// <summary>Position of the handle, 0 to 1 (stepped when <see cref="NumberOfSteps"/> is above 1).</summary>
    public float Value
    {
        get
        {
            float v = _value;
            // Rounded on reading while _value keeps the raw input. With 5 steps, 0.6 becomes
            // round(2.4) / 4 = 0.5.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>Length of the handle as a share of the bar, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            // NaN counts as 0, so it cannot reach the handle's anchors.
            float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (_size.Equals(v)) return;
            _size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Distinct positions the value snaps to; 0 or 1 for a continuous value.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set { int v = Math.Clamp(value, 0, 11); if (_numberOfSteps != v) { _numberOfSteps = v; Set(_value, true); UpdateVisuals(); } }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int AxisIndex => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        float v = float.IsNaN(input) ? 0f : Mathf.Clamp01(input);
        float before = Value;
        _value = v;
        // Compares the stepped values: with 5 steps, going from 0.55 to 0.6 reads as 0.5 both
        // times, so nothing is redrawn or reported.
        if (Value.Equals(before)) return;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(Value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnFieldsLoaded()
    {
        base.OnFieldsLoaded();
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void UpdateVisuals()
    {
        RectTransform? handle = HandleRect;
        if (handle is null) return;
        int axis = AxisIndex;
        // The handle can travel only the part of the bar it does not cover. Size 0.2 and value 0.5
        // give movement 0.4 and anchors 0.4 to 0.6; the other axis stays stretched from 0 to 1.
        float movement = Mathf.Clamp01(Value) * (1f - _size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (ReverseValue)
        {
            min[axis] = 1f - movement - _size;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + _size;
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == InputButton.Left;

    /// <summary>
    /// Anchors are relative to the handle's parent, so pointer positions must be measured in that
    /// same rect.
    /// </summary>
    private RectTransform Track => HandleRect?.Parent as RectTransform ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        RectTransform? handle = HandleRect;
        _grabOffset = Vector2.Zero;
        if (handle is not null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, out Vector2 local))
                _grabOffset = local - handle.Rect.Center;
            return;
        }
        // Beside the handle: one page towards the pointer.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Track, eventData.Position, out Vector2 p)) return;
        float t = PositionToValue(p);
        float step = _size > 0f ? _size : 0.1f;
        // Min and Max stop the page at the pointer. From value 0.2 with size 0.2, a press at 0.9
        // moves to 0.4, but a press at 0.3 moves only to 0.3.
        Value = t > Value ? MathF.Min(t, Value + step) : MathF.Max(t, Value - step);
    }

    /// <summary>
    /// Dragging starts with the first movement, so the handle does not lag behind the pointer.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        RectTransform? handle = HandleRect;
        // A drag that began off the handle has no grab point, so the handle's centre goes to the
        // pointer.
        if (handle is null || !RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.PressPosition)) _grabOffset = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Track, eventData.Position, out Vector2 p)) return;
        Value = PositionToValue(p - _grabOffset);
    }

    /// <summary>The value that puts the handle's centre at a point of the track.</summary>
    private float PositionToValue(Vector2 local)
    {
        int axis = AxisIndex;
        Rect r = Track.Rect;
        float length = r.Size[axis] * (1f - _size);
        // A handle as long as the bar has no room to move; keeping the current value also avoids
        // dividing by zero.
        if (length <= 0f) return Value;
        float handleHalf = r.Size[axis] * _size * 0.5f;
        // On a track of 200 with size 0.2, the centre can travel 160, starting 20 in. A point 100
        // from the start gives (100 - 20) / 160 = 0.5.
        float t = Mathf.Clamp01((local[axis] - r.Min[axis] - handleHalf) / length);
        return ReverseValue ? 1f - t : t;
    }
}
