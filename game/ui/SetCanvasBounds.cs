/*
 * Sets the panel's anchors once, in Start, to the safe area's edges as fractions of the screen.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Fits its rectangle to the screen's safe area on its first frame.</summary>
public class SetCanvasBounds : Behaviour
{
    [NonSerialized] public RectTransform? panel;

    protected override void Start()
    {
        panel = GameObject.GetComponent<RectTransform>();
        if (panel is null) return;
        Rect safe = GameUtil.GetSafeArea();
        float w = Screen.Width, h = Screen.Height;
        // A zero screen size would break the divisions below, so the anchors stay as they were.
        if (w <= 0f || h <= 0f) return;
        panel.AnchorMin = new Vector2(safe.x / w, safe.y / h);
        panel.AnchorMax = new Vector2((safe.x + safe.width) / w, (safe.y + safe.height) / h);
    }
}
