namespace Brindlow.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum shown by a fill rect (stretched from the start to the value)
/// and a handle rect (anchored at the value), both driven through their anchors.
/// </summary>
public partial class Slider : UIBehaviour
{
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;

    /// <summary>Called with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public SliderEvent OnValueChanged { get; } = new();

    /// <summary>Stretched from the start of the slider to the value (a filled image gets its fill amount set instead).</summary>
    public RectTransform? FillRect
    {
        get => Alive(_fillRect);
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Anchored at the value along the slider.</summary>
    public RectTransform? HandleRect
    {
        get => Alive(_handleRect);
        set { _handleRect = value; UpdateVisuals(); }
    }

    /// <summary>Which way the value grows on screen.</summary>
    public Direction SliderDirection
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; UpdateVisuals(); } }
    }

    /// <summary>The value at the start; the current value is clamped into the new range.</summary>
    public float MinValue
    {
        get => _minValue;
        set { if (!_minValue.Equals(value)) { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    }

    /// <summary>The value at the end; the current value is clamped into the new range.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set { if (!_maxValue.Equals(value)) { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }
    }

    /// <summary>The current value, clamped to the range (and rounded with whole numbers); setting it notifies on change.</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from minimum (0) to maximum (1); 0 when both are equal.</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private Axis CurrentAxis => _direction is Direction.LeftToRight or Direction.RightToLeft ? Axis.Horizontal : Axis.Vertical;

    private bool ReverseValue => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (_value.Equals(v)) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        Set(_value, false);
        UpdateVisuals();
    }

    protected internal override void OnFieldsLoaded() => UpdateVisuals();

    /// <summary>Moves the fill and handle anchors to the current value.</summary>
    private void UpdateVisuals()
    {
        int axis = (int)CurrentAxis;
        float t = NormalizedValue;
        float at = ReverseValue ? 1f - t : t;
        RectTransform? fill = Alive(_fillRect);
        if (fill is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            Image? image = fill.GetComponent<Image>();
            if (image is not null && image.ImageType == Image.Type.Filled)
            {
                image.FillAmount = t;
            }
            else if (ReverseValue) min[axis] = at;
            else max[axis] = at;
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        RectTransform? handle = Alive(_handleRect);
        if (handle is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            min[axis] = at;
            max[axis] = at;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static RectTransform? Alive(RectTransform? rt) => rt is not null && !rt.IsDestroyed ? rt : null;
}
