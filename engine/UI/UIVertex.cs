namespace Brindlow.Engine.UI;

/// <summary>A vertex of a graphic's mesh: position in the graphic's local space, colour, and texture coordinates with v = 0 at the bottom.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UIVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
