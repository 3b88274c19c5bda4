namespace Brindlow.Engine.UI;

/// <summary>A graphic that shows a whole texture, or the part of it given by <see cref="UvRect"/>.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture shown (an image or a render texture); without one the rect is filled with the colour.</summary>
    public Texture? Texture
    {
        get => _texture is not null && !_texture.IsDestroyed ? _texture : null;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v = 0 at the bottom).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set { if (!_uvRect.Equals(value)) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => Texture;

    /// <summary>Sizes the rect to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        Texture? t = Texture;
        if (t is null) return;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(t.Width * _uvRect.width), MathF.Round(t.Height * _uvRect.height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = RectTransform.Rect;
        vh.AddRect(r.Min, r.Max, new Vector2(_uvRect.XMin, _uvRect.YMin), new Vector2(_uvRect.XMax, _uvRect.YMax), Color);
    }
}
