using System.Globalization;
using Brindlow.Engine;

namespace Tavisk;

/// <summary>One slot of a scroll list's virtual grid: where it is, which entry it shows, its position in the list.</summary>
public sealed class ScrollListItemRect
{
    /// <summary>x, y the minimum corner, in the list's mirrored slot coordinates.</summary>
    public Rect rect;
    /// <summary>The entry shown in this slot.</summary>
    public int index;
    /// <summary>The slot's position, 0-based.</summary>
    public int order;

    public ScrollListItemRect(float x, float y, float width, float height, int index, int order) =>
        Init(x, y, width, height, index, order);

    public void Init(float x, float y, float width, float height, int index, int order)
    {
        rect = new Rect(x, y, width, height);
        this.index = index;
        this.order = order;
    }

    /// <summary>The two rectangles share an area; edges that only touch do not count.</summary>
    public bool Overlaps(ScrollListItemRect? otherRect)
    {
        if (otherRect is null) return false;
        return Overlaps(otherRect.rect);
    }

    internal bool Overlaps(in Rect other) =>
        rect.x < other.x + other.width && other.x < rect.x + rect.width &&
        rect.y < other.y + other.height && other.y < rect.y + rect.height;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "index:{0}, x:{1}, y:{2}, w:{3}, h:{4}, order:{5}", index, rect.x, rect.y, rect.width, rect.height, order);
}
