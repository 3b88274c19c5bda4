/*
 * Build assembles the whole gallery under one canvas: a stretched backdrop image is the root of
 * the widget page, and a second page sits beside it, hidden at first. Box, Rect and Place come
 * from GalleryLayout through the static import, while the private Make methods here combine them
 * with DefaultControls into finished controls. Two nine-sliced sprites are made first and shared
 * by the widgets that follow. Behaviour lives in listeners that capture Build's local variables,
 * so a click count or a swatch belongs to one call of Build.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;
using static Brindlow.Player.GalleryLayout;

namespace Brindlow.Player;

/// <summary>
/// Every UI widget on one screen, for looking at and clicking through: buttons on nine-sliced images, a toggle
/// group, a slider, a scrollbar, an input field, a grid and a masked scroll list of 40 rows, in English and
/// Chinese. Positions are given from the top-left of the 1080×1920 design, as a person reads a screenshot.
/// </summary>
public static class GalleryScene
{
    public static readonly Color Backdrop = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Color Idle = new(0.55f, 0.57f, 0.62f, 1f);
    public static readonly Color Clicked = new(0.20f, 0.70f, 0.35f, 1f);
    public static readonly Color Ink = new(0.15f, 0.17f, 0.22f, 1f);
    public static readonly Color Accent = new(0.25f, 0.48f, 0.85f, 1f);
    /// <summary>
    /// Indexed in step with the toggle captions in Build: three captions need three colours in the
    /// same order, and entry 0 is also the swatch's starting colour.
    /// </summary>
    public static readonly Color[] Swatches = { new(0.85f, 0.25f, 0.25f, 1f), new(0.25f, 0.70f, 0.30f, 1f), new(0.25f, 0.40f, 0.85f, 1f) };

    public static void Build(Scene scene)
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        // The backdrop doubles as the parent of the first page, so switching this one object off
        // hides every widget on it.
        RectTransform root = DefaultControls.Stretch(DefaultControls.CreateImage("Backdrop", canvas.Transform, Backdrop).RectTransform);
        Sprite panel = NineSlice(new Color32(255, 255, 255, 255), new Color32(170, 176, 190, 255));
        Sprite rounded = NineSlice(new Color32(250, 250, 252, 255), new Color32(110, 120, 140, 255));

        Label(root, "Title", "Widget gallery · 控件库", 64, 540, 90, 1000, 100);

        // Button and the swatch it turns green, with a click counter.
        Image status = Box(root, "Status", Idle, null, 850, 230, 300, 120);
        // The counter is a child of the swatch, so its position counts from the swatch's corner:
        // 150, 60 is the middle of the 300×120 box.
        Text counter = Label(status.RectTransform, "Count", "Clicks: 0", 40, 150, 60, 300, 120, Color.White);
        Button button = MakeButton(root, "Button", "Click me 点我", rounded, 330, 230, 500, 120);
        // Captured by the listener below, which keeps this one variable alive and counts on it
        // from click to click.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            counter.TextValue = $"Clicks: {clicks}";
            status.Color = Clicked;
        });

        // A toggle group that picks the colour of a swatch.
        Image pick = Box(root, "Picked", Swatches[0], null, 940, 390, 160, 120);
        RectTransform toggles = Rect(root, "Toggles", 400, 390, 740, 120);
        HorizontalLayoutGroup row = toggles.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        ToggleGroup group = toggles.GameObject.AddComponent<ToggleGroup>();
        string[] names = { "Red 红", "Green 绿", "Blue 蓝" };
        for (int i = 0; i < names.Length; i++)
        {
            Toggle t = MakeToggle(toggles, "Toggle " + i, names[i], panel, group);
            // The first toggle starts on to match the swatch, which was created with Swatches[0];
            // no change event is needed for that.
            t.SetIsOnWithoutNotify(i == 0);
            // The loop variable is shared by all the lambdas and ends at 3, which would be outside
            // Swatches; the copy gives each listener its own index.
            int index = i;
            // Choosing another toggle also turns the old one off, and that event must not recolour
            // the swatch, so only the one switched on acts.
            t.OnValueChanged.AddListener(on => { if (on) pick.Color = Swatches[index]; });
        }

        // Slider and a scrollbar, each with its value.
        Text sliderValue = Label(root, "SliderValue", "Slider 滑块: 30%", 34, 860, 540, 380, 60);
        Slider slider = DefaultControls.CreateSlider("Slider", root, new Color(0.80f, 0.82f, 0.86f, 1f), Accent, withHandle: true);
        Place(slider.RectTransform, 350, 540, 620, 50);
        // Set before the listener is attached, so the label does not follow this assignment; its
        // literal 30% has to agree with the value here.
        slider.Value = 0.3f;
        slider.OnValueChanged.AddListener(v => sliderValue.TextValue = $"Slider 滑块: {Mathf.RoundToInt(v * 100)}%");
        Text barValue = Label(root, "ScrollbarValue", "Bar 滚动条: 0.00", 34, 860, 640, 380, 60);
        Scrollbar bar = MakeScrollbar(root, "Scrollbar", Scrollbar.Direction.LeftToRight, 350, 640, 620, 40, rounded);
        bar.Size = 0.25f;
        bar.OnValueChanged.AddListener(v => barValue.TextValue = $"Bar 滚动条: {v:0.00}");

        // Input field with a placeholder; what is typed is echoed below it.
        InputField field = MakeInputField(root, "InputField", rounded, 540, 760, 960, 100);
        Text echo = Label(root, "Echo", "", 34, 540, 845, 960, 50);
        // Emptying the field clears the echo as well, instead of leaving the prefix standing
        // alone.
        field.OnValueChanged.AddListener(t => echo.TextValue = t.Length == 0 ? "" : "You typed 你输入了: " + t);

        // A grid of coloured cells.
        RectTransform grid = Rect(root, "Grid", 540, 960, 960, 140);
        GridLayoutGroup g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Eight cells with their gaps take 8 × 110 + 7 × 10 = 950 of the 960 width, so 16 cells
        // make two rows, 130 high within 140.
        g.CellSize = new Vector2(110, 60);
        g.Spacing = new Vector2(10, 10);
        g.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 16; i++)
        {
            // Runs from 0 to 15/16 of a turn. The three sines are a third of a turn apart and keep
            // each channel between 0.1 and 0.9: cell 4 has h = 0.25 and comes out near (0.9, 0.3,
            // 0.3), a red.
            float h = i / 16f;
            DefaultControls.CreateImage("Cell " + i, grid, new Color(0.5f + 0.4f * MathF.Sin(h * 6.283f), 0.5f + 0.4f * MathF.Sin(h * 6.283f + 2.09f), 0.5f + 0.4f * MathF.Sin(h * 6.283f + 4.19f), 1f));
        }

        BuildList(root, panel, rounded);

        // The game's own components on a second page: the corner button or Page Down / Page Up switch pages.
        RectTransform components = GalleryComponentsPage.Build(canvas.Transform, NineSlice);
        components.GameObject.SetActive(false);
        // Each page owns one of the two buttons, at the same spot, so the button disappears with
        // its page and its counterpart takes its place.
        Button next = MakeButton(root, "PageButton", "Components 组件 ›", rounded, 930, 1893, 280, 50, 28);
        Button back = MakeButton(components, "PageButton", "‹ Widgets 控件", rounded, 930, 1893, 280, 50, 28);
        // Sets both pages from one flag, so exactly one is active after any call; the buttons and
        // the key component all go through it.
        void Show(bool second)
        {
            components.GameObject.SetActive(second);
            root.GameObject.SetActive(!second);
        }
        next.OnClick.AddListener(() => Show(true));
        back.OnClick.AddListener(() => Show(false));
        // Attached to the canvas and not to a page, because the canvas stays active whichever page
        // is hidden.
        canvas.GameObject.AddComponent<GalleryPageKeys>().Show = Show;
    }

    /// <summary>A masked, scrolling list of 40 rows laid out by a vertical group that a size fitter keeps as tall as its rows.</summary>
    private static void BuildList(RectTransform root, Sprite rowSprite, Sprite barSprite)
    {
        Image frame = Box(root, "List", new Color(0.85f, 0.87f, 0.91f, 1f), null, 510, 1460, 900, 800);
        ScrollRect scroll = frame.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform viewport = DefaultControls.Stretch(DefaultControls.CreateRect("Viewport", frame.RectTransform), 10, 10, 10, 10);
        viewport.GameObject.AddComponent<RectMask2D>();
        scroll.Viewport = viewport;
        RectTransform content = DefaultControls.CreateRect("Content", viewport);
        // Anchored across the viewport's top edge with the pivot at the top: the width follows the
        // viewport, and added height grows downwards from the first row.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        VerticalLayoutGroup column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.Padding = new RectOffset(8, 8, 8, 8);
        column.ChildForceExpandHeight = false;
        // The fitter takes the height from the column: 40 rows of 90, 39 gaps of 8 and 16 of
        // padding make 3928, against a viewport of 780.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 1; i <= 40; i++)
        {
            Image rowImage = DefaultControls.CreateImage("Row " + i, content, i % 2 == 0 ? new Color(0.92f, 0.95f, 1f, 1f) : Color.White, rowSprite);
            rowImage.ImageType = Image.Type.Sliced;
            rowImage.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
            Button rowButton = rowImage.GameObject.AddComponent<Button>();
            Text text = DefaultControls.CreateText("Text", rowImage.RectTransform, $"Row {i} · 第 {i} 行", 38, Ink, TextAnchor.MiddleLeft);
            DefaultControls.Stretch(text.RectTransform, 30, 0, 30, 0);
            text.RaycastTarget = false;
            // A copy for each row; the shared loop variable would be 41 by the time anyone clicks.
            int n = i;
            rowButton.OnClick.AddListener(() => text.TextValue = $"Row {n} · 第 {n} 行 ✓");
        }
        // A child of the root, not of the frame, so it stands to the right of the list and outside
        // the viewport's mask.
        Scrollbar bar = MakeScrollbar(root, "ListScrollbar", Scrollbar.Direction.BottomToTop, 1000, 1460, 40, 800, barSprite);
        scroll.VerticalScrollbar = bar;
    }

    /// <summary>
    /// The position is the button's centre in its parent. The caption is a child as large as the
    /// button, centred at w / 2, h / 2, and ignores the pointer so that hits land on the image
    /// carrying the Button.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string name, string caption, Sprite sprite, float x, float y, float w, float h, int fontSize = 44)
    {
        Image image = Box(parent, name, Accent, sprite, x, y, w, h);
        image.ImageType = Image.Type.Sliced;
        Button button = image.GameObject.AddComponent<Button>();
        Text text = Label(image.RectTransform, "Text", caption, fontSize, w / 2, h / 2, w, h, Color.White);
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Takes no position because the parent's layout group arranges the toggles. The 50-wide box
    /// centred at 45 covers 20 to 70, and the caption starts at 80 to clear it.
    /// </summary>
    private static Toggle MakeToggle(RectTransform parent, string name, string caption, Sprite sprite, ToggleGroup group)
    {
        Image back = DefaultControls.CreateImage(name, parent, Color.White, sprite);
        back.ImageType = Image.Type.Sliced;
        Toggle toggle = back.GameObject.AddComponent<Toggle>();
        Image box = DefaultControls.CreateImage("Box", back.RectTransform, new Color(0.80f, 0.82f, 0.86f, 1f));
        DefaultControls.Place(box.RectTransform, new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(50, 50));
        Image check = DefaultControls.CreateImage("Checkmark", box.RectTransform, Accent);
        DefaultControls.Stretch(check.RectTransform, 8, 8, 8, 8);
        Text text = DefaultControls.CreateText("Label", back.RectTransform, caption, 30, Ink, TextAnchor.MiddleLeft);
        DefaultControls.Stretch(text.RectTransform, 80, 0, 4, 0);
        text.RaycastTarget = false;
        // The check mark and group are connected before returning, so they are in place when the
        // caller sets the initial state.
        toggle.Graphic = check;
        toggle.Group = group;
        return toggle;
    }

    private static Scrollbar MakeScrollbar(RectTransform parent, string name, Scrollbar.Direction direction, float x, float y, float w, float h, Sprite sprite)
    {
        Image back = Box(parent, name, new Color(0.80f, 0.82f, 0.86f, 1f), null, x, y, w, h);
        Scrollbar bar = back.GameObject.AddComponent<Scrollbar>();
        RectTransform area = DefaultControls.Stretch(DefaultControls.CreateRect("Sliding Area", back.RectTransform), 4, 4, 4, 4);
        Image handle = DefaultControls.CreateImage("Handle", area, Accent, sprite);
        handle.ImageType = Image.Type.Sliced;
        // With no extra size the handle fills just the span of its anchors, which the scrollbar
        // controls: at Size 0.25 in a 612-wide area that is 153.
        handle.RectTransform.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        bar.ScrollDirection = direction;
        return bar;
    }

    private static InputField MakeInputField(RectTransform parent, string name, Sprite sprite, float x, float y, float w, float h)
    {
        Image back = Box(parent, name, Color.White, sprite, x, y, w, h);
        back.ImageType = Image.Type.Sliced;
        InputField field = back.GameObject.AddComponent<InputField>();
        Text placeholder = DefaultControls.CreateText("Placeholder", back.RectTransform, "Type here… 在此输入", 40, new Color(0.6f, 0.62f, 0.66f, 1f), TextAnchor.MiddleLeft);
        DefaultControls.Stretch(placeholder.RectTransform, 24, 10, 24, 10);
        placeholder.RaycastTarget = false;
        Text text = DefaultControls.CreateText("Text", back.RectTransform, "", 40, Ink, TextAnchor.MiddleLeft);
        // Same insets, font size and alignment as the placeholder, so typed text begins where the
        // hint stood.
        DefaultControls.Stretch(text.RectTransform, 24, 10, 24, 10);
        // Keeps a long entry on one line instead of wrapping it out of the field's height.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 32;
        return field;
    }

    /// <summary>
    /// Supplies Ink as the default colour. The class name in the call is required: a bare Label
    /// would find this method first and recurse without end.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, int size, float x, float y, float w, float h, Color? color = null) =>
        GalleryLayout.Label(parent, name, text, size, x, y, w, h, color ?? Ink);

    /// <summary>A 24×24 texture with a 6-pixel border and clipped corners, sliced so the border keeps its size at any scale.</summary>
    private static Sprite NineSlice(Color32 fill, Color32 border)
    {
        const int size = 24, edge = 6;
        var texture = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distances to the nearest vertical and horizontal edge, 0 to 11, which make all four
            // corners mirror images.
            int dx = Math.Min(x, size - 1 - x), dy = Math.Min(y, size - 1 - y);
            // Cuts six pixels from each corner. These also satisfy the rim test, so corner must be
            // checked first: (1, 1) sums to 2 and is clear, (2, 1) sums to 3 and is rim, (3, 3) is
            // fill.
            bool corner = dx + dy < 3;
            bool rim = dx < 3 || dy < 3;
            texture.SetPixel(x, y, corner ? new Color32(0, 0, 0, 0) : rim ? border : fill);
        }
        // SetPixel changes only the texture's pixel data in memory; Apply makes the finished
        // picture available for drawing.
        texture.Apply();
        // The slice margin of 6 contains the 3-pixel rim and the cut corners, leaving the middle
        // 12 pixels to stretch. This takes effect on images whose type is Sliced, which the
        // callers set.
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(edge, edge, edge, edge));
    }
}
