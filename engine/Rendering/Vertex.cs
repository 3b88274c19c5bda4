using System.Runtime.InteropServices;

namespace Brindlow.Engine.Rendering;

/// <summary>
/// One vertex of a 2D draw: position in logical screen pixels (origin bottom-left, y up),
/// texture coordinates with (0, 0) at the image's top-left, and a colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;

    public Vertex(float x, float y, float u, float v, Color32 color)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        Color = color;
    }
}
