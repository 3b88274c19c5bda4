namespace Brindlow.Engine.UI;

/// <summary>A graphic that shows a sprite (or plain colour without one): simple, nine-sliced or filled.</summary>
public partial class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Type _type = Type.Simple;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;

    /// <summary>The sprite shown; without one the rect is filled with the colour.</summary>
    public Sprite? Sprite
    {
        get => _sprite is not null && !_sprite.IsDestroyed ? _sprite : null;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } }
    }

    /// <summary>How the sprite covers the rect.</summary>
    public Type ImageType
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rect, placed by the pivot.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced or tiled image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>How a filled image grows with <see cref="FillAmount"/>.</summary>
    public FillMethod ImageFillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (!_fillAmount.Equals(v)) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts; see <see cref="FillMethod"/> for the values of each method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => Sprite?.Texture;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        Sprite? s = Sprite;
        if (s is null) return;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Sprite? sprite = Sprite;
        Rect rect = RectTransform.Rect;
        Vector4 uv = sprite is null ? new Vector4(0f, 0f, 1f, 1f) : sprite.OuterUv;
        Color32 color = Color;
        switch (_type)
        {
            case Type.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                ImageMeshes.Sliced(vh, rect, sprite, _fillCenter, color);
                break;
            case Type.Tiled when sprite is not null:
                ImageMeshes.Tiled(vh, rect, sprite, _fillCenter, color);
                break;
            case Type.Filled:
                if (_preserveAspect && sprite is not null) rect = ImageMeshes.FitAspect(rect, sprite.Rect.Size, RectTransform.Pivot);
                ImageMeshes.Filled(vh, rect, uv, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, color);
                break;
            default:
                if (_preserveAspect && sprite is not null) rect = ImageMeshes.FitAspect(rect, sprite.Rect.Size, RectTransform.Pivot);
                vh.AddRect(rect.Min, rect.Max, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w), color);
                break;
        }
    }
}
