namespace Brindlow.Engine.UI;

/// <summary>
/// Screen-space helpers for rect transforms. Overlay canvases place their contents in screen pixels, so for
/// them world space is screen space (origin bottom-left, y up).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>True when the screen point lies inside the rect as it appears on screen (rotation and scale included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local)) return false;
        Rect r = rect.Rect;
        return local.x >= r.XMin && local.x <= r.XMax && local.y >= r.YMin && local.y <= r.YMax;
    }

    /// <summary>
    /// Converts a screen point to the rect's local space (pivot at the origin). False when the rect is seen
    /// edge-on (its plane does not face the screen) and no such point exists.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        // The point is the intersection of the viewing ray (along z) with the rect's plane.
        Matrix4x4 toWorld = rect.LocalToWorldMatrix;
        Vector3 origin = toWorld.MultiplyPoint3x4(Vector3.Zero);
        Vector3 ax = toWorld.MultiplyVector(new Vector3(1f, 0f, 0f));
        Vector3 ay = toWorld.MultiplyVector(new Vector3(0f, 1f, 0f));
        // Solve origin.xy + a*ax.xy + b*ay.xy = screenPoint for (a, b).
        // Measured against the axes' own lengths, so a scaled rect and rounding in a 90° turn are judged alike.
        float det = ax.x * ay.y - ax.y * ay.x;
        float norm = ax.Magnitude * ay.Magnitude;
        if (norm == 0f || MathF.Abs(det) < 1e-5f * norm) return false;
        float dx = screenPoint.x - origin.x;
        float dy = screenPoint.y - origin.y;
        localPoint = new Vector2((dx * ay.y - dy * ay.x) / det, (ax.x * dy - ax.y * dx) / det);
        return true;
    }

    /// <summary>Screen position of a world point; for overlay canvases the point's x and y.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);
}
