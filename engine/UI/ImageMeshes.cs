namespace Brindlow.Engine.UI;

/// <summary>
/// Mesh builders of <see cref="Image"/>. Triangles wind the same way as <see cref="VertexHelper.AddRect"/>
/// (clockwise with y up) so a backend that culls treats every UI triangle alike.
/// </summary>
internal static class ImageMeshes
{
    /// <summary>The largest rect of the sprite's aspect inside <paramref name="rect"/>, the spare room split by the pivot.</summary>
    public static Rect FitAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.x <= 0f || spriteSize.y <= 0f || rect.width <= 0f || rect.height <= 0f) return rect;
        float spriteRatio = spriteSize.x / spriteSize.y;
        float rectRatio = rect.width / rect.height;
        if (spriteRatio > rectRatio)
        {
            float h = rect.width / spriteRatio;
            rect.y += (rect.height - h) * pivot.y;
            rect.height = h;
        }
        else
        {
            float w = rect.height * spriteRatio;
            rect.x += (rect.width - w) * pivot.x;
            rect.width = w;
        }
        return rect;
    }

    /// <summary>Nine-slice grid of 16 vertices; borders shrink proportionally when the rect is smaller than they are.</summary>
    public static void Sliced(VertexHelper vh, Rect rect, Sprite sprite, bool fillCenter, Color32 color)
    {
        Vector4 b = sprite.Border;
        float left = b.x, bottom = b.y, right = b.z, top = b.w;
        Shrink(ref left, ref right, rect.width);
        Shrink(ref bottom, ref top, rect.height);
        Vector4 outer = sprite.OuterUv;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;

        Span<float> xs = stackalloc float[4] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[4] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        Span<float> us = stackalloc float[4] { outer.x, outer.x + b.x / tw, outer.z - b.z / tw, outer.z };
        Span<float> vs = stackalloc float[4] { outer.y, outer.y + b.y / th, outer.w - b.w / th, outer.w };

        int start = vh.CurrentVertCount;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                vh.AddVert(new Vector2(xs[i], ys[j]), color, new Vector2(us[i], vs[j]));
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                int bl = start + j * 4 + i;
                int tl = bl + 4;
                vh.AddTriangle(bl, tl, tl + 1);
                vh.AddTriangle(tl + 1, bl + 1, bl);
            }
        }
    }

    /// <summary>Most tiles along one axis; beyond it tiles grow so a mesh stays within one draw call's vertex range.</summary>
    public const int MaxTilesPerAxis = 100;

    /// <summary>
    /// The sprite's middle repeated at its pixel size from the bottom-left, the last tile of each row and column
    /// cut (with its UVs) at the rect's edge; a border stays at the edges as in a sliced image.
    /// </summary>
    public static void Tiled(VertexHelper vh, Rect rect, Sprite sprite, bool fillCenter, Color32 color)
    {
        Vector4 b = sprite.Border;
        Vector4 outer = sprite.OuterUv;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<Segment> xs = stackalloc Segment[MaxTilesPerAxis + 2];
        Span<Segment> ys = stackalloc Segment[MaxTilesPerAxis + 2];
        int nx = Segments(xs, rect.XMin, rect.XMax, b.x, b.z, sprite.Rect.width - b.x - b.z, outer.x, outer.z, b.x / tw, b.z / tw, out int midX0, out int midX1);
        int ny = Segments(ys, rect.YMin, rect.YMax, b.y, b.w, sprite.Rect.height - b.y - b.w, outer.y, outer.w, b.y / th, b.w / th, out int midY0, out int midY1);
        for (int j = 0; j < ny; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                if (!fillCenter && i >= midX0 && i < midX1 && j >= midY0 && j < midY1) continue;
                Segment x = xs[i], y = ys[j];
                vh.AddRect(new Vector2(x.P0, y.P0), new Vector2(x.P1, y.P1), new Vector2(x.U0, y.U0), new Vector2(x.U1, y.U1), color);
            }
        }
    }

    /// <summary>Cuts one axis into border, tile and border segments; [mid0, mid1) are the tiles.</summary>
    private static int Segments(Span<Segment> into, float start, float end, float near, float far, float tile,
        float uv0, float uv1, float nearUv, float farUv, out int mid0, out int mid1)
    {
        Shrink(ref near, ref far, end - start);
        int n = 0;
        if (near > 0f) into[n++] = new Segment(start, start + near, uv0, uv0 + nearUv);
        float m0 = start + near, m1 = end - far;
        float t0 = uv0 + nearUv, t1 = uv1 - farUv;
        mid0 = n;
        if (m1 > m0)
        {
            float length = m1 - m0;
            if (tile <= 0f) into[n++] = new Segment(m0, m1, t0, t1);
            else
            {
                if (length / tile > MaxTilesPerAxis) tile = length / MaxTilesPerAxis;
                for (int k = 0; k < MaxTilesPerAxis; k++)
                {
                    float p0 = m0 + k * tile;
                    if (p0 >= m1 - 1e-4f) break;
                    float p1 = MathF.Min(p0 + tile, m1);
                    into[n++] = new Segment(p0, p1, t0, t0 + (t1 - t0) * ((p1 - p0) / tile));
                }
            }
        }
        mid1 = n;
        if (far > 0f) into[n++] = new Segment(end - far, end, uv1 - farUv, uv1);
        return n;
    }

    private readonly record struct Segment(float P0, float P1, float U0, float U1);

    private static void Shrink(ref float a, ref float b, float size)
    {
        float sum = a + b;
        if (sum <= size || sum <= 0f) return;
        float k = MathF.Max(0f, size) / sum;
        a *= k;
        b *= k;
    }

    public static void Filled(VertexHelper vh, Rect rect, Vector4 uv, Image.FillMethod method, int origin, float amount, bool clockwise, Color32 color)
    {
        if (amount <= 0f) return;
        var uvMin = new Vector2(uv.x, uv.y);
        var uvMax = new Vector2(uv.z, uv.w);
        if (amount >= 1f)
        {
            vh.AddRect(rect.Min, rect.Max, uvMin, uvMax, color);
            return;
        }
        Vector2 min = rect.Min, max = rect.Max;
        switch (method)
        {
            case Image.FillMethod.Horizontal:
                if (origin == 1) { min.x = max.x - rect.width * amount; uvMin.x = uvMax.x - (uv.z - uv.x) * amount; }
                else { max.x = min.x + rect.width * amount; uvMax.x = uvMin.x + (uv.z - uv.x) * amount; }
                vh.AddRect(min, max, uvMin, uvMax, color);
                break;
            case Image.FillMethod.Vertical:
                if (origin == 1) { min.y = max.y - rect.height * amount; uvMin.y = uvMax.y - (uv.w - uv.y) * amount; }
                else { max.y = min.y + rect.height * amount; uvMax.y = uvMin.y + (uv.w - uv.y) * amount; }
                vh.AddRect(min, max, uvMin, uvMax, color);
                break;
            default:
                Radial(vh, rect, uv, origin, amount, clockwise, color);
                break;
        }
    }

    /// <summary>
    /// The part of the rect swept by a ray turning around the centre: a fan from the centre through the
    /// start point on the border, every corner inside the sweep and the end point on the border.
    /// </summary>
    private static void Radial(VertexHelper vh, Rect rect, Vector4 uv, int origin, float amount, bool clockwise, Color32 color)
    {
        Vector2 c = rect.Center;
        float startDeg = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = clockwise ? -1f : 1f;
        float sweep = 360f * amount;

        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> offsets = stackalloc float[4];
        int n = 0;
        points[n++] = BorderPoint(rect, c, startDeg);
        // Corners inside the sweep, ordered by how far along the sweep they lie.
        Span<Vector2> corners = stackalloc Vector2[4] { new(rect.XMax, rect.YMin), new(rect.XMax, rect.YMax), new(rect.XMin, rect.YMax), new(rect.XMin, rect.YMin) };
        int cornerCount = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - c;
            float deg = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            float off = ((deg - startDeg) * dir % 360f + 360f) % 360f;
            if (off <= 0f || off >= sweep) continue;
            int k = cornerCount++;
            while (k > 0 && offsets[k - 1] > off) { offsets[k] = offsets[k - 1]; inside[k] = inside[k - 1]; k--; }
            offsets[k] = off;
            inside[k] = corners[i];
        }
        for (int i = 0; i < cornerCount; i++) points[n++] = inside[i];
        points[n++] = BorderPoint(rect, c, startDeg + dir * sweep);

        int center = vh.CurrentVertCount;
        vh.AddVert(c, color, UvAt(rect, uv, c));
        for (int i = 0; i < n; i++) vh.AddVert(points[i], color, UvAt(rect, uv, points[i]));
        for (int i = 1; i < n; i++)
        {
            if (clockwise) vh.AddTriangle(center, center + i, center + i + 1);
            else vh.AddTriangle(center, center + i + 1, center + i);
        }
    }

    private static Vector2 BorderPoint(Rect rect, Vector2 c, float deg)
    {
        float rad = deg * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // cos(90°) in floats is not 0; without the snap a point on the centre line lands a hair off it.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float t = float.MaxValue;
        if (dx != 0f) t = MathF.Min(t, ((dx > 0f ? rect.XMax : rect.XMin) - c.x) / dx);
        if (dy != 0f) t = MathF.Min(t, ((dy > 0f ? rect.YMax : rect.YMin) - c.y) / dy);
        var p = new Vector2(c.x + dx * t, c.y + dy * t);
        // Snap away the rounding of the trigonometry so border points sit exactly on the edges.
        p.x = Mathf.Clamp(p.x, rect.XMin, rect.XMax);
        p.y = Mathf.Clamp(p.y, rect.YMin, rect.YMax);
        return p;
    }

    private static Vector2 UvAt(Rect rect, Vector4 uv, Vector2 p)
    {
        float fx = rect.width == 0f ? 0f : (p.x - rect.x) / rect.width;
        float fy = rect.height == 0f ? 0f : (p.y - rect.y) / rect.height;
        return new Vector2(uv.x + (uv.z - uv.x) * fx, uv.y + (uv.w - uv.y) * fy);
    }
}
