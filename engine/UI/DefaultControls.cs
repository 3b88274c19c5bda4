namespace Brindlow.Engine.UI;

/// <summary>Builds the common UI objects from code, with the children and defaults people expect.</summary>
public static class DefaultControls
{
    /// <summary>A screen-space canvas that scales with the screen from a reference resolution.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty rect object under a parent.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        go.Layer = parent.GameObject.Layer;
        return rt;
    }

    /// <summary>Anchors a rect to fill its parent with the given insets (left, bottom, right, top).</summary>
    public static RectTransform Stretch(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>Places a rect of a fixed size at an anchor point of its parent.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        RectTransform rt = CreateRect(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        RectTransform rt = CreateRect(name, parent);
        var t = rt.GameObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// A horizontal slider with the usual children: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle"
    /// (the handle only when <paramref name="withHandle"/>).
    /// </summary>
    public static Slider CreateSlider(string name, Transform parent, Color background, Color fill, bool withHandle = false)
    {
        RectTransform root = CreateRect(name, parent);
        Stretch(CreateImage("Background", root, background).GetComponent<RectTransform>()!);
        RectTransform fillArea = Stretch(CreateRect("Fill Area", root));
        Image fillImage = CreateImage("Fill", fillArea, fill);
        RectTransform fillRect = fillImage.GetComponent<RectTransform>()!;
        fillRect.SizeDelta = Vector2.Zero;
        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        if (withHandle)
        {
            RectTransform area = Stretch(CreateRect("Handle Slide Area", root));
            Image handle = CreateImage("Handle", area, Color.White);
            RectTransform hr = handle.GetComponent<RectTransform>()!;
            hr.SizeDelta = new Vector2(40, 0);
            slider.HandleRect = hr;
        }
        return slider;
    }
}
