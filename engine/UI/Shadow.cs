namespace Brindlow.Engine.UI;

/// <summary>Draws a copy of the graphic's mesh behind it, offset and in one colour.</summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 _effectDistance = new(1f, -1f);
    [SerializeField] private bool _useGraphicAlpha = true;

    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    /// <summary>Colour of the copy.</summary>
    public Color EffectColor
    {
        get => _effectColor;
        set { if (!_effectColor.Equals(value)) { _effectColor = value; Refresh(); } }
    }

    /// <summary>Offset of the copy in canvas units (y up).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { if (!_effectDistance.Equals(value)) { _effectDistance = value; Refresh(); } }
    }

    /// <summary>Multiply the copy's alpha by each vertex's own alpha, so a fading graphic fades its shadow too.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; Refresh(); } }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0) return;
        BeginCopies(vh);
        AddCopy(vh, _effectDistance);
        EndCopies(vh);
    }

    /// <summary>Takes the mesh out of <paramref name="vh"/> so copies can go first (behind it).</summary>
    protected void BeginCopies(VertexHelper vh)
    {
        _vertices.Clear();
        _indices.Clear();
        _vertices.AddRange(vh.Vertices);
        _indices.AddRange(vh.Indices);
        vh.Clear();
    }

    /// <summary>Adds one recoloured copy of the taken mesh, shifted by <paramref name="offset"/>.</summary>
    protected void AddCopy(VertexHelper vh, Vector2 offset)
    {
        int start = vh.CurrentVertCount;
        Color32 c = _effectColor;
        for (int i = 0; i < _vertices.Count; i++)
        {
            UIVertex v = _vertices[i];
            Color32 color = c;
            if (_useGraphicAlpha) color.a = (byte)(c.a * v.Color.a / 255);
            vh.AddVert(v.Position + offset, color, v.Uv);
        }
        for (int i = 0; i < _indices.Count; i += 3) vh.AddTriangle(start + _indices[i], start + _indices[i + 1], start + _indices[i + 2]);
    }

    /// <summary>Puts the original mesh back on top of the copies.</summary>
    protected void EndCopies(VertexHelper vh)
    {
        int start = vh.CurrentVertCount;
        for (int i = 0; i < _vertices.Count; i++) vh.AddVert(_vertices[i]);
        for (int i = 0; i < _indices.Count; i += 3) vh.AddTriangle(start + _indices[i], start + _indices[i + 1], start + _indices[i + 2]);
    }
}
