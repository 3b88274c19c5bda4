/*
 * Builds one gallery page under the given canvas and returns its root. The helpers create and
 * place the controls at once, and those with something to animate return an Action. Build collects
 * these in a GalleryPageStarter, which runs them in order on the first Update after the page is
 * enabled. They run again at each showing, so they must reset or replace what the last run left.
 * State between runs lives in captured locals, not in fields.
 */
using Brindlow.Engine;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;
using Tavisk;
using static Brindlow.Player.GalleryLayout;

namespace Brindlow.Player;

/// <summary>
/// The gallery's second page: the game's own UI components at work. A recycling list of 10,000 rows, the prize
/// wheel, buttons in their pressed and grey looks, a grey panel, the count-up, progress bar and fly text, the
/// panel fader, a fading message, a mask with a hole, a limited input field and a text box that grows with its
/// text; the arrow keys, Tab and Enter move through the controls. Positions are from the top-left of 1080×1920.
/// </summary>
public static class GalleryComponentsPage
{
    public static readonly Color Backdrop = new(0.96f, 0.94f, 0.90f, 1f);
    /// <summary>
    /// Also the text colour of the count-up, the wheel's cards and the fading message, so a change
    /// here reaches further than the wheel's window.
    /// </summary>
    public static readonly Color Wood = new(0.55f, 0.36f, 0.20f, 1f);
    public static readonly Color Green = new(0.34f, 0.74f, 0.38f, 1f);
    public static readonly Color Blue = new(0.29f, 0.56f, 0.89f, 1f);
    public static readonly Color Yellow = new(0.96f, 0.77f, 0.25f, 1f);
    public const int ListRows = 10000;

    /// <summary>
    /// The three sprites from nineSlice are shared: green by the live button and the faded panel,
    /// blue by the list rows and the disabled button, yellow by the grey panel and the wheel's
    /// cards.
    /// </summary>
    public static RectTransform Build(Transform canvas, Func<Color32, Color32, Sprite> nineSlice)
    {
        GameComponents.Register();
        RectTransform page = DefaultControls.Stretch(DefaultControls.CreateImage("Components", canvas, Backdrop).RectTransform);
        page.GameObject.AddComponent<UINavigator>();
        // What moves starts each time the page is shown.
        GalleryPageStarter starter = page.GameObject.AddComponent<GalleryPageStarter>();

        var sprites = page.GameObject.AddComponent<ButtonSprites>();
        sprites.GreenBg = nineSlice(new Color32(255, 255, 255, 255), new Color32(46, 130, 60, 255));
        sprites.BlueBg = nineSlice(new Color32(255, 255, 255, 255), new Color32(40, 92, 170, 255));
        sprites.YellowBg = nineSlice(new Color32(255, 255, 255, 255), new Color32(196, 140, 30, 255));

        Label(page, "Title", "Game components · 游戏组件", 60, 540, 80, 1000, 90);
        starter.Steps.Add(BuildRecyclingList(page, sprites.BlueBg));
        // Returns no step, because the buttons have nothing to start; their state, such as the
        // press count, carries over from one showing to the next.
        BuildButtons(page, sprites);
        starter.Steps.Add(BuildCounters(page));
        starter.Steps.Add(BuildWheel(page, sprites.YellowBg));
        starter.Steps.Add(BuildFaders(page, sprites.GreenBg));
        return page;
    }

    /// <summary>10,000 rows shown by a dozen item objects that the list refills as they scroll through.</summary>
    private static Action BuildRecyclingList(RectTransform page, Sprite? rowSprite)
    {
        // The frame is 720 high and a row takes 84 plus 6 of spacing, so 720 / 90 = 8 full rows
        // fit in view.
        Image frame = Box(page, "RecyclingList", new Color(0.86f, 0.84f, 0.80f, 1f), null, 290, 520, 480, 720);
        frame.GameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = frame.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        ScrollListRenderer list = frame.GameObject.AddComponent<ScrollListRenderer>();
        list.spacingSize = new Vector2(0, 6);
        // Finds the Text of an item object by its key, so a refill needs no search through
        // children. The key names the reused object and the index names the row it shows now: one
        // key serves many indexes.
        var texts = new Dictionary<int, Text>();
        // The list is filled when the page is shown, not while it is built. The first callback
        // makes an item object, the second rewrites its text for a new row.
        return () => list.InitList(ListRows, key =>
        {
            Image row = DefaultControls.CreateImage("Row" + key, frame.Transform, Color.White, rowSprite);
            row.ImageType = Image.Type.Sliced;
            RectTransform rt = row.RectTransform;
            // Anchors and pivot all sit at the top-left corner, so a row's position is its offset
            // from there and its size is exactly SizeDelta, as wide as the 480 frame.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(480, 84);
            Image icon = DefaultControls.CreateImage("Icon", rt, Yellow);
            DefaultControls.Place(icon.RectTransform, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(48, 48));
            Text text = DefaultControls.CreateText("Text", rt, "", 34, Color.Black, TextAnchor.MiddleLeft);
            // The icon is centred at 50 and 48 wide, so it ends at 74; the inset of 96 leaves a
            // gap of 22 before the text.
            DefaultControls.Stretch(text.RectTransform, 96, 0, 16, 0);
            text.RaycastTarget = false;
            // The indexer overwrites, so making an item again under a used key replaces the entry
            // where Add would throw.
            texts[key] = text;
            row.GameObject.AddComponent<ScrollListItem>();
            return row.GameObject;
        }, (key, index) => texts[key].TextValue = $"Row {index} · 第 {index} 行", null, 1, 0f);
    }

    private static void BuildButtons(RectTransform page, ButtonSprites sprites)
    {
        Text pressed = Label(page, "Pressed", "Presses 次数: 0", 34, 800, 180, 480, 50);
        ButtonComponent live = MakeButton(page, "LiveButton", "Press me 按我", sprites.GreenBg, Green, 800, 250);
        // Captured by the click handler below, so the count lasts as long as the handler. The
        // increment comes before the value is read, so the first press shows 1.
        int presses = 0;
        UIEventListener.Get(live.GameObject, true)!.onClick = _ => pressed.TextValue = $"Presses 次数: {++presses}";
        ButtonComponent off = MakeButton(page, "GreyButton", "Disabled 禁用", sprites.BlueBg, Blue, 800, 370);
        off.Interactable = false;

        // A panel turned grey as a whole: its coloured icons show in luminance only.
        Image panel = Box(page, "GreyPanel", Color.White, sprites.YellowBg, 800, 480, 480, 100);
        panel.ImageType = Image.Type.Sliced;
        // Icon centres fall at 60, 180, 300 and 420; the last one ends at 455, inside the 480 wide
        // panel. Red and blue alternate, so the loss of colour is easy to see.
        for (int i = 0; i < 4; i++)
            Box(panel.RectTransform, "Icon" + i, i % 2 == 0 ? new Color(0.9f, 0.2f, 0.2f, 1f) : Blue, null, 60 + i * 120, 50, 70, 70);
        // Added after the loop, so the four icons are already its children.
        panel.GameObject.AddComponent<UIGray>();
    }

    private static Action BuildCounters(RectTransform page)
    {
        Text count = Label(page, "CountUp", "0", 56, 800, 580, 480, 70);
        count.Color = Wood;
        UITextNumberAnimation counter = count.GameObject.AddComponent<UITextNumberAnimation>();
        counter.startNum = 0;
        counter.endNum = 9999;
        // 9999 is not a multiple of 137: 72 steps give 9864 and a 73rd would give 10001, so the
        // step size alone does not land on the end number.
        counter.deltaNum = 137;
        counter.duration = 0.02f;

        Image back = Box(page, "Progress", new Color(0.80f, 0.78f, 0.74f, 1f), null, 800, 660, 440, 40);
        Scrollbar bar = back.GameObject.AddComponent<Scrollbar>();
        RectTransform area = DefaultControls.Stretch(DefaultControls.CreateRect("Sliding Area", back.RectTransform), 4, 4, 4, 4);
        Image handle = DefaultControls.CreateImage("Handle", area, Green);
        // With no size of its own the handle is as large as its anchors span, and the scrollbar
        // drives those, so the bar's Size shows as the filled length.
        handle.RectTransform.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle.RectTransform;
        // Starts empty, so no filled bar shows before the first step runs.
        bar.Size = 0f;
        ProgressHandler progress = back.GameObject.AddComponent<ProgressHandler>();
        progress.duration = 1.5f;

        // The setter added below is given no references to these texts. Keep the child names and
        // the Outline as they are unless you have checked how it finds them.
        RectTransform texts = Rect(page, "ProgressText", 800, 730, 440, 50);
        Text current = Label(texts, "text_current", "0", 36, 170, 25, 120, 50);
        Label(texts, "text_symbol", "/", 36, 220, 25, 40, 50);
        Text target = Label(texts, "text_target", "10", 36, 270, 25, 120, 50);
        current.GameObject.AddComponent<Outline>().Enabled = false;
        ProgressBarTextSetter setter = texts.GameObject.AddComponent<ProgressBarTextSetter>();
        setter.completeColor = Green;

        // "WIN 胜利" spelt by flying characters, from a template built here the way the content's prefab is.
        // The fly text centres itself on its parent: the holder says where.
        RectTransform holder = Rect(page, "FlyTextHolder", 800, 830, 0, 0);
        RectTransform line = DefaultControls.CreateRect("FlyText", holder);
        UITextFlyAnimation fly = line.GameObject.AddComponent<UITextFlyAnimation>();
        fly.template = FlyTemplate();
        fly.wordSpace = 6;
        fly.delay = 0.2f;
        fly.TextValue = "WIN 胜利";
        // The text starts at 0/10 and changes to 7/10 only in the progress callback, not while the
        // bar moves. The 0.7 and the 7 of 10 state the same share and have to change together.
        return () =>
        {
            counter.PlayAddAnimation();
            setter.SetTextStyle(0, 10);
            progress.AnimateToPercent(0f, 0.7f, () => setter.SetTextStyle(7, 10));
            // Clears the characters of the last showing first; without this, each showing would
            // add another set on top.
            fly.clearChildren();
            fly.generate();
        };
    }

    private static GameObject FlyTemplate()
    {
        var go = new GameObject("FlyTemplate");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(60, 90);
        Text t = go.AddComponent<Text>();
        t.FontSize = 72;
        t.Color = new Color(0.90f, 0.45f, 0.10f, 1f);
        t.Alignment = TextAnchor.MiddleCenter;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.RaycastTarget = false;
        TweenAnimation move = go.AddComponent<TweenAnimation>();
        move.animationType = TweenAnimationType.Move;
        move.duration = 0.4f;
        move.easeType = Ease.OutBack;
        // Switched off once it is set up, so the template itself is neither drawn nor animated.
        go.SetActive(false);
        return go;
    }

    private static Action BuildWheel(RectTransform page, Sprite? cardSprite)
    {
        Label(page, "WheelTitle", "Turntable 转盘 → 60", 36, 540, 920, 1000, 50);
        Image window = Box(page, "Wheel", Wood, null, 540, 1040, 1000, 170);
        window.GameObject.AddComponent<RectMask2D>();
        RectTransform strip = DefaultControls.CreateRect("Content", window.RectTransform);
        const int n = 8;
        // Pinned by its right edge to the window's right edge, so the strip reaches out to the
        // left, where the mask hides what passes the window. The grid fills from the same corner.
        strip.AnchorMin = strip.AnchorMax = strip.Pivot = new Vector2(1f, 0.5f);
        // A cell of 140 and a gap of 10 make a pitch of 150, so the strip is 2 × 8 × 150 = 2400
        // wide: room for two runs of the eight cards. Cell size, spacing and this 150 must change
        // together.
        strip.SizeDelta = new Vector2(2 * n * 150, 150);
        strip.AnchoredPosition = Vector2.Zero;
        GridLayoutGroup grid = strip.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(140, 150);
        grid.Spacing = new Vector2(10, 0);
        grid.StartCorner = GridLayoutGroup.Corner.UpperRight;
        grid.ChildAlignment = TextAnchor.UpperRight;

        // The pattern for the wheel's cards, given to each wheel as itemPrefab. It hangs on the
        // page rather than in the strip, so the grid doesn't lay it out, and it is switched off
        // below.
        Image card = DefaultControls.CreateImage("Card", page, Color.White, cardSprite);
        card.ImageType = Image.Type.Sliced;
        card.RectTransform.SizeDelta = new Vector2(140, 150);
        // The wheel gets only the card object, not its parts, so treat the names of these children
        // as something it may depend on.
        Text label = DefaultControls.CreateText("text_count", card.RectTransform, "0", 44, Wood, TextAnchor.MiddleCenter);
        DefaultControls.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -35), new Vector2(140, 60));
        Image diamond = DefaultControls.CreateImage("img_diamond", card.RectTransform, Blue);
        DefaultControls.Place(diamond.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(50, 50));
        Image glow = DefaultControls.CreateImage("img_diamond_copy", card.RectTransform, new Color(1f, 1f, 0.6f, 0.8f));
        DefaultControls.Place(glow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(70, 70));
        glow.GameObject.SetActive(false);
        card.GameObject.SetActive(false);

        // A centre marker over the window, and the wheel stopping on "60" after a short spin.
        Box(page, "Marker", new Color(0.95f, 0.2f, 0.2f, 1f), null, 540, 960, 8, 30);
        // A wheel spins once: each showing makes a new one.
        TurnTableComponent? wheel = null;
        return () =>
        {
            // Null only on the first showing. Later the old cards go first, since the list of them
            // is read from the old component, and then the component itself.
            if (wheel is not null)
            {
                foreach (GameObject c in wheel.items) EngineObject.Destroy(c);
                EngineObject.Destroy(wheel);
            }
            // Undoes the scrolling of the last spin, so the new wheel starts from the same place.
            strip.AnchoredPosition = Vector2.Zero;
            wheel = window.GameObject.AddComponent<TurnTableComponent>();
            wheel.itemPrefab = card.GameObject;
            wheel.maxSpeed = 2400f;
            wheel.minSpeed = 600f;
            wheel.accelerateTime = 0.5f;
            // The labels are "0", "10" and so on up to "70", and index 6 picks "60". The wheel's
            // title names that number as plain text, so change both together.
            wheel.Initialize(Enumerable.Range(0, n).Select(i => (i * 10).ToString()).ToArray(), 6);
            // The captured variable wheel is replaced at the next showing. This local keeps the
            // delayed call on the wheel it was made for, so a late stop can't hit a newer one.
            TurnTableComponent spinning = wheel;
            // Set before StartMove, so it is in place when top speed is reached; the stop is asked
            // for 0.3 s after that.
            wheel.SetMaxSpeedCallback(() => Tween.DelayedCall(0.3f, spinning.StopMove));
            wheel.StartMove();
        };
    }

    private static Action BuildFaders(RectTransform page, Sprite? panelSprite)
    {
        Image panel = Box(page, "FadedPanel", Color.White, panelSprite, 290, 1300, 500, 230);
        panel.ImageType = Image.Type.Sliced;
        Label(panel.RectTransform, "Text", "Panel fader 面板淡入", 38, 250, 70, 480, 60);
        RectTransform name = Rect(panel.RectTransform, "Name", 250, 160, 440, 80);
        Image nameBack = name.GameObject.AddComponent<Image>();
        nameBack.Color = new Color(0.93f, 0.93f, 0.95f, 1f);
        InputField field = name.GameObject.AddComponent<InputField>();
        Text typed = DefaultControls.CreateText("Text", name, "", 36, Color.Black, TextAnchor.MiddleLeft);
        DefaultControls.Stretch(typed.RectTransform, 16, 0, 16, 0);
        // Keeps a long name on one line instead of wrapping it inside the field.
        typed.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Text hint = DefaultControls.CreateText("Placeholder", name, "Name (10) 名字", 32, new Color(0.6f, 0.6f, 0.6f, 1f), TextAnchor.MiddleLeft);
        // Same insets as the typed text, so the hint stands where typing will begin.
        DefaultControls.Stretch(hint.RectTransform, 16, 0, 16, 0);
        field.TextComponent = typed;
        field.Placeholder = hint;
        // No limit is passed here. The 10 in the placeholder is only text and has to be kept in
        // step with the component by hand.
        name.GameObject.AddComponent<InputCharacterLimit>();
        PanelFader fader = panel.GameObject.AddComponent<PanelFader>();

        Text msg = Label(page, "FadingMsg", "Saved 已保存", 40, 790, 1230, 460, 60);
        msg.Color = Wood;
        FadingMsg fading = msg.GameObject.AddComponent<FadingMsg>();

        // A text box that grows with its text and wraps past its widest.
        RectTransform bubble = Rect(page, "Bubble", 790, 1330, 200, 60);
        bubble.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 1f);
        HorizontalLayoutGroup pad = bubble.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Left and right 16, top and bottom 8: the box is 32 wider and 16 higher than the room
        // left for its text.
        pad.Padding = new RectOffset(16, 16, 8, 8);
        pad.ChildAlignment = TextAnchor.MiddleCenter;
        bubble.GameObject.AddComponent<ContentSizeFitter>();
        Text said = DefaultControls.CreateText("Text", bubble, "Hi 你好", 34, Color.Black, TextAnchor.MiddleCenter);
        // Added last, when the text child and the layout components it works beside are already
        // there.
        bubble.GameObject.AddComponent<ContentSizeFitterCtrl>();

        // The atlas-position shader: 60 % of the bar is shown, measured in the sprite's own coordinates.
        Image atlasBar = Box(page, "AtlasShader", Blue, null, 790, 1430, 400, 40);
        var atlasMaterial = new Material(Tavisk.UIAssets.AtlasPositionShader);
        atlasMaterial.SetFloat("_Fill", 0.6f);
        atlasBar.Material = atlasMaterial;

        // A dark cover with a hole: the button under the hole still takes clicks.
        Image under = Box(page, "UnderHole", Green, null, 540, 1600, 300, 120);
        Button throughHole = under.GameObject.AddComponent<Button>();
        // Label turns off raycasts on its text, so a click on the caption reaches the button
        // beneath it.
        Text underText = Label(under.RectTransform, "Text", "Through 穿透", 36, 150, 60, 300, 120, Color.White);
        throughHole.OnClick.AddListener(() => underText.TextValue = "Clicked 已点");
        // Created after the button under the same parent, so it draws over it and meets the
        // pointer first. Moving it earlier would put the cover behind the button.
        MaskImage mask = Rect(page, "Cover", 540, 1600, 1000, 260).GameObject.AddComponent<MaskImage>();
        mask.Color = new Color(0.1f, 0.1f, 0.12f, 0.45f);
        RectTransform hole = DefaultControls.CreateImage("Hole", page, new Color(1f, 0.9f, 0.3f, 0.35f)).RectTransform;
        // The hole is 320 × 140 against a button of 300 × 120, which leaves a margin of 10 on each
        // side.
        DefaultControls.Place(hole, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 140));
        // The hole's own tinted image lies above the button too; as a raycast target it would
        // catch the clicks meant to go through.
        hole.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        mask.AddHole(hole);

        page.GameObject.AddComponent<AnimationEventHandler>();
        page.GameObject.AddComponent<GameObjectExpose>();
        // Replays only the two fades. A typed name and the "Clicked" caption stay as the user left
        // them.
        return () =>
        {
            fader.FadeIn(0.4f, null);
            fading.Reset(1000f);
        };
    }

    private static ButtonComponent MakeButton(RectTransform parent, string name, string caption, Sprite? sprite, Color color, float x, float y)
    {
        Image image = Box(parent, name, color, sprite, x, y, 440, 100);
        image.ImageType = Image.Type.Sliced;
        // (220, 50) is the centre of the 440 × 100 image, measured from its top-left corner, so
        // the caption must move if the button's size changes.
        Text text = Label(image.RectTransform, "Text", caption, 40, 220, 50, 440, 100, Color.White);
        text.RaycastTarget = false;
        ButtonComponent button = image.GameObject.AddComponent<ButtonComponent>();
        return button;
    }

    /// <summary>
    /// Hides the statically imported Label of the same name, which is why the call below is
    /// qualified. Color.Black can't be a default argument, as it is no compile-time constant, so
    /// null stands for it.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, int size, float x, float y, float w, float h, Color? color = null) =>
        GalleryLayout.Label(parent, name, text, size, x, y, w, h, color ?? Color.Black);
}
