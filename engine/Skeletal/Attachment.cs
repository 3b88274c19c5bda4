namespace Brindlow.Engine.Skeletal;

/// <summary>Something a slot shows: an image region placed on its bone, or a mesh deformed by bones.</summary>
public abstract class Attachment
{
    protected Attachment(string name, AtlasRegion region)
    {
        Name = name;
        Region = region;
    }

    public string Name { get; }
    public AtlasRegion Region { get; }
    public Color Color { get; init; } = Color.White;

    /// <summary>Vertices the attachment draws.</summary>
    public abstract int VertexCount { get; }

    /// <summary>Triangle indices over those vertices.</summary>
    public abstract ReadOnlySpan<int> Triangles { get; }

    /// <summary>Texture coordinates of each vertex within the region (0..1, v down).</summary>
    public abstract ReadOnlySpan<float> RegionUvs { get; }

    /// <summary>Fills <paramref name="xy"/> (two floats a vertex) with positions in skeleton space.</summary>
    internal abstract void ComputeVertices(Skeleton skeleton, Slot slot, Span<float> xy);
}

/// <summary>A rectangle of the atlas region, placed, turned and scaled relative to its slot's bone.</summary>
public sealed class RegionAttachment : Attachment
{
    private static readonly int[] s_quad = { 0, 1, 2, 2, 3, 0 };
    private static readonly float[] s_uvs = { 0f, 1f, 0f, 0f, 1f, 0f, 1f, 1f };
    private readonly float[] _offsets = new float[8];

    public RegionAttachment(string name, AtlasRegion region, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, region)
    {
        X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY; Width = width; Height = height;
        float hw = width * 0.5f * scaleX, hh = height * 0.5f * scaleY;
        float r = rotation * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
        // Corners bottom-left, top-left, top-right, bottom-right in bone space.
        Span<float> corners = stackalloc float[] { -hw, -hh, -hw, hh, hw, hh, hw, -hh };
        for (int i = 0; i < 4; i++)
        {
            float px = corners[2 * i], py = corners[2 * i + 1];
            _offsets[2 * i] = x + px * c - py * s;
            _offsets[2 * i + 1] = y + px * s + py * c;
        }
    }

    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    public float Width { get; }
    public float Height { get; }

    public override int VertexCount => 4;
    public override ReadOnlySpan<int> Triangles => s_quad;
    public override ReadOnlySpan<float> RegionUvs => s_uvs;

    internal override void ComputeVertices(Skeleton skeleton, Slot slot, Span<float> xy)
    {
        Bone b = slot.Bone;
        for (int i = 0; i < 4; i++)
        {
            float ox = _offsets[2 * i], oy = _offsets[2 * i + 1];
            xy[2 * i] = b.A * ox + b.B * oy + b.WorldX;
            xy[2 * i + 1] = b.C * ox + b.D * oy + b.WorldY;
        }
    }
}

/// <summary>
/// A triangle mesh over the atlas region. Unweighted, its vertices are in its slot's bone space; weighted, each
/// vertex is the sum over its bones of weight × (that bone's transform of the vertex's position in that bone).
/// </summary>
public sealed class MeshAttachment : Attachment
{
    private readonly float[] _uvs;
    private readonly int[] _triangles;
    private readonly float[]? _vertices;      // unweighted: x, y per vertex
    private readonly int[]? _weightStarts;    // weighted: start of each vertex's influences, plus an end
    private readonly int[]? _weightBones;
    private readonly float[]? _weightData;    // x, y, weight per influence

    internal MeshAttachment(string name, AtlasRegion region, float[] uvs, int[] triangles, float[]? vertices,
        int[]? weightStarts, int[]? weightBones, float[]? weightData) : base(name, region)
    {
        _uvs = uvs;
        _triangles = triangles;
        _vertices = vertices;
        _weightStarts = weightStarts;
        _weightBones = weightBones;
        _weightData = weightData;
    }

    public bool IsWeighted => _weightStarts is not null;
    public override int VertexCount => _uvs.Length / 2;
    public override ReadOnlySpan<int> Triangles => _triangles;
    public override ReadOnlySpan<float> RegionUvs => _uvs;

    internal override void ComputeVertices(Skeleton skeleton, Slot slot, Span<float> xy)
    {
        int n = VertexCount;
        if (_vertices is not null)
        {
            Bone b = slot.Bone;
            for (int i = 0; i < n; i++)
            {
                float vx = _vertices[2 * i], vy = _vertices[2 * i + 1];
                xy[2 * i] = b.A * vx + b.B * vy + b.WorldX;
                xy[2 * i + 1] = b.C * vx + b.D * vy + b.WorldY;
            }
            return;
        }
        IReadOnlyList<Bone> bones = skeleton.Bones;
        for (int i = 0; i < n; i++)
        {
            float wx = 0f, wy = 0f;
            for (int k = _weightStarts![i]; k < _weightStarts[i + 1]; k++)
            {
                Bone b = bones[_weightBones![k]];
                float vx = _weightData![3 * k], vy = _weightData[3 * k + 1], w = _weightData[3 * k + 2];
                wx += (b.A * vx + b.B * vy + b.WorldX) * w;
                wy += (b.C * vx + b.D * vy + b.WorldY) * w;
            }
            xy[2 * i] = wx;
            xy[2 * i + 1] = wy;
        }
    }
}
