namespace Brindlow.Engine.UI;

/// <summary>Clips the graphics of its object and everything below it to its rect on screen.</summary>
public sealed class RectMask2D : UIBehaviour
{
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The screen-aligned bounds of the rect (overlay canvases: world = screen pixels).</summary>
    public Rect ScreenRect()
    {
        RectTransform.GetWorldCorners(_corners);
        float x0 = _corners[0].x, y0 = _corners[0].y, x1 = x0, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, _corners[i].x);
            y0 = MathF.Min(y0, _corners[i].y);
            x1 = MathF.Max(x1, _corners[i].x);
            y1 = MathF.Max(y1, _corners[i].y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
