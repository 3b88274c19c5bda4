using Brindlow.Engine;

namespace Tavisk;

/// <summary>
/// Wire shapes for debug drawing. The engine has no scene view of its own, so the segments go to the line
/// drawer the caller passes (a debug renderer, a test); without one nothing is drawn.
/// </summary>
public static class GizmosExtension
{
    private const int CircleSegments = 36;

    /// <summary>Draws the twelve edges of the box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static void DrawWireCube(Vector3 center, Vector3 size, Action<Vector3, Vector3>? drawLine = null)
    {
        if (drawLine is null) return;
        Vector3 h = size * 0.5f;
        Vector3 C(int sx, int sy, int sz) => new(center.x + sx * h.x, center.y + sy * h.y, center.z + sz * h.z);
        for (int a = -1; a <= 1; a += 2)
        for (int b = -1; b <= 1; b += 2)
        {
            drawLine(C(-1, a, b), C(1, a, b));
            drawLine(C(a, -1, b), C(a, 1, b));
            drawLine(C(a, b, -1), C(a, b, 1));
        }
    }

    /// <summary>
    /// Draws three circles of <paramref name="radius"/> around <paramref name="position"/>, one in each axis plane,
    /// each as 36 segments of <paramref name="angle"/> degrees.
    /// </summary>
    public static void DrawIsoWireSphere(Vector3 position, float radius, float angle, Action<Vector3, Vector3>? drawLine = null)
    {
        if (drawLine is null) return;
        for (int plane = 0; plane < 3; plane++)
        {
            Vector3 previous = CirclePoint(position, radius, 0f, plane);
            for (int i = 1; i <= CircleSegments; i++)
            {
                Vector3 next = CirclePoint(position, radius, i * angle, plane);
                drawLine(previous, next);
                previous = next;
            }
        }
    }

    /// <summary>Draws nothing in the shipped build.</summary>
    public static void DrawRectXZ(Rect rect, float height)
    {
    }

    private static Vector3 CirclePoint(Vector3 center, float radius, float degrees, int plane)
    {
        float r = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(r) * radius, s = MathF.Sin(r) * radius;
        return plane switch
        {
            0 => new Vector3(center.x + c, center.y + s, center.z),
            1 => new Vector3(center.x + c, center.y, center.z + s),
            _ => new Vector3(center.x, center.y + c, center.z + s),
        };
    }
}
