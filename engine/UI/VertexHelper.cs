/*
 * Holds a mesh as two lists, vertices and the indices that refer to them by position, three to a
 * triangle. Callers add vertices and triangles, may adjust vertices in place, and read both lists
 * back as spans.
 */
using System.Runtime.InteropServices;

namespace Brindlow.Engine.UI;

/// <summary>A growable triangle list that a graphic fills with its mesh; its storage is kept between rebuilds.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>
    /// The span looks straight into the list's own array, without a copy. Adding vertices can move
    /// the list to a larger array, so take the span again after any add or clear.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector2 position, Color32 color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad from its bottom-left and top-right corners and UVs.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        // Index of the first new corner. With 4 vertices already present the triangles are 4, 5, 6
        // and 6, 7, 4, sharing the diagonal.
        int i = _vertices.Count;
        _vertices.Add(new UIVertex(new Vector2(min.x, min.y), color, new Vector2(uvMin.x, uvMin.y)));
        _vertices.Add(new UIVertex(new Vector2(min.x, max.y), color, new Vector2(uvMin.x, uvMax.y)));
        _vertices.Add(new UIVertex(new Vector2(max.x, max.y), color, new Vector2(uvMax.x, uvMax.y)));
        _vertices.Add(new UIVertex(new Vector2(max.x, min.y), color, new Vector2(uvMax.x, uvMin.y)));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex v) => _vertices[index] = v;
}
