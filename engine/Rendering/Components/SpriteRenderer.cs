using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine;

/// <summary>Draws a sprite as a quad in the object's plane, sized by its pixels per unit and placed by its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;

    private readonly Vertex[] _quad = new Vertex[4];
    private static readonly int[] s_quadIndices = { 0, 1, 2, 2, 3, 0 };

    public Sprite? Sprite
    {
        get => _sprite is not null && _sprite ? _sprite : null;
        set => _sprite = value;
    }

    /// <summary>Tint multiplied with the texture (alpha included).</summary>
    public Color Color { get => _color; set => _color = value; }

    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }

    /// <summary>The sprite's rect in local units (its size over pixels per unit, offset by the pivot).</summary>
    public Rect LocalBounds
    {
        get
        {
            Sprite? s = Sprite;
            if (s is null) return default;
            float ppu = s.PixelsPerUnit;
            return new Rect(-s.Pivot.x / ppu, -s.Pivot.y / ppu, s.Rect.width / ppu, s.Rect.height / ppu);
        }
    }

    internal override Shader DefaultShader => ShaderLibrary.SpritesDefault;

    internal override void Draw(UIBatcher batcher, IGraphicsDevice device, in Matrix4x4 worldToPixel, Material? material)
    {
        Sprite? s = Sprite;
        if (s is null) return;
        Rect b = LocalBounds;
        Matrix4x4 m = worldToPixel * Transform.LocalToWorldMatrix;
        Vector4 uv = s.OuterUv; // v up: (u0, v0) bottom-left
        float u0 = uv.x, v0 = uv.y, u1 = uv.z, v1 = uv.w;
        if (_flipX) (u0, u1) = (u1, u0);
        if (_flipY) (v0, v1) = (v1, v0);
        Color32 c = _color;
        _quad[0] = Corner(m, b.XMin, b.YMin, u0, v0, c);
        _quad[1] = Corner(m, b.XMin, b.YMax, u0, v1, c);
        _quad[2] = Corner(m, b.XMax, b.YMax, u1, v1, c);
        _quad[3] = Corner(m, b.XMax, b.YMin, u1, v0, c);
        batcher.SetMaterial(material ?? SharedMaterial, PropertyBlock, DefaultShader);
        batcher.AddVertices(s.Texture.GetGpuTexture(device), _quad, s_quadIndices);
    }

    private static Vertex Corner(in Matrix4x4 m, float x, float y, float u, float v, Color32 c)
    {
        Vector3 p = m.MultiplyPoint(new Vector3(x, y, 0f));
        // Device texture coordinates start at the image's top.
        return new Vertex(p.x, p.y, u, 1f - v, c);
    }
}
