namespace Brindlow.Engine;

/// <summary>Triangles for a mesh renderer: positions, optional texture coordinates (v up) and colours, and an index list.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() => Name = "Mesh";

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Version++; }
    }

    /// <summary>One per vertex, or empty (then every vertex samples (0, 0)).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Version++; }
    }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])(value ?? Array.Empty<Color>()).Clone(); Version++; }
    }

    /// <summary>Three vertex indices per triangle; a list whose length is not a multiple of three or that points past the vertices is refused.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            int[] t = value ?? Array.Empty<int>();
            if (t.Length % 3 != 0) throw new ArgumentException($"Triangle list length {t.Length} is not a multiple of 3", nameof(value));
            foreach (int i in t)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"Triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = (int[])t.Clone();
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    public int Version { get; private set; }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        Version++;
    }

    /// <summary>A unit quad in the XY plane centred on the origin, UVs covering the texture.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float x = width / 2f, y = height / 2f;
        var m = new Mesh { Name = "Quad" };
        m.Vertices = new[] { new Vector3(-x, -y, 0f), new Vector3(-x, y, 0f), new Vector3(x, y, 0f), new Vector3(x, -y, 0f) };
        m.Uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        m.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        return m;
    }
}
