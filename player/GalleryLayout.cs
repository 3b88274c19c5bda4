using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>The placing helpers of the gallery pages: every rect is centred at (x, y) from its parent's top-left corner.</summary>
internal static class GalleryLayout
{
    public static Text Label(RectTransform parent, string name, string text, int size, float x, float y, float w, float h, Color color)
    {
        Text t = DefaultControls.CreateText(name, parent, text, size, color);
        Place(t.RectTransform, x, y, w, h);
        t.RaycastTarget = false;
        return t;
    }

    public static Image Box(RectTransform parent, string name, Color color, Sprite? sprite, float x, float y, float w, float h)
    {
        Image image = DefaultControls.CreateImage(name, parent, color, sprite);
        Place(image.RectTransform, x, y, w, h);
        return image;
    }

    public static RectTransform Rect(RectTransform parent, string name, float x, float y, float w, float h) =>
        Place(DefaultControls.CreateRect(name, parent), x, y, w, h);

    /// <summary>Centres a rect at (x, y) measured from the parent's top-left corner.</summary>
    public static RectTransform Place(RectTransform rt, float x, float y, float w, float h) =>
        DefaultControls.Place(rt, new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
}
