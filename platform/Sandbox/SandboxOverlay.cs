using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// A canvas above the game on which the sandboxes show what a phone's SDK would (full-screen ads, banners,
/// dialogs). While something modal is shown a full-screen blocker takes every pointer event, so the game
/// below gets none. Main thread only; made on first use and kept across scene loads.
/// </summary>
public sealed class SandboxOverlay : Behaviour
{
    /// <summary>Above any canvas the game makes.</summary>
    public const int SortingOrder = 30000;
    public const string ObjectName = "SandboxOverlay";

    public static readonly Color Shade = new(0f, 0f, 0f, 0.78f);
    public static readonly Color CardColor = new(0.16f, 0.45f, 0.85f, 1f);
    public static readonly Color BannerColor = new(0.95f, 0.62f, 0.10f, 1f);
    public static readonly Color CloseColor = new(0.85f, 0.20f, 0.25f, 1f);
    public static readonly Color ToastColor = new(0.12f, 0.12f, 0.14f, 1f);

    /// <summary>Seconds a notification toast stays up.</summary>
    public const float ToastSeconds = 6f;
    public const int MaxToasts = 3;

    private readonly Dictionary<string, GameObject> _banners = new(StringComparer.Ordinal);
    private readonly List<(GameObject Go, float Left)> _toasts = new();
    private Canvas? _canvas;
    private GameObject? _modal;
    private Text? _countdown;
    private Button? _close;
    private Button? _confirm;
    private float _remaining;
    private bool _countdownDone;
    private Action<bool>? _onClosed;
    private bool _autoClose;

    /// <summary>The overlay of the running engine, made when first asked for.</summary>
    public static SandboxOverlay Get()
    {
        GameObject? go = GameObject.Find(ObjectName);
        if (go != null)
        {
            SandboxOverlay? existing = go!.GetComponent<SandboxOverlay>();
            if (existing != null) return existing!;
        }
        Canvas canvas = DefaultControls.CreateCanvas(ObjectName, new Vector2(1080, 1920), 0.5f, SortingOrder);
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        SandboxOverlay overlay = canvas.GameObject.AddComponent<SandboxOverlay>();
        overlay._canvas = canvas;
        return overlay;
    }

    /// <summary>True while a full-screen view is up (and input is held).</summary>
    public bool IsModalShown => _modal != null;

    /// <summary>Seconds left on the shown ad's countdown.</summary>
    public float Remaining => _remaining;

    /// <summary>The banners on screen, by ad space.</summary>
    public IReadOnlyCollection<string> Banners => _banners.Keys;

    /// <summary>The countdown text of the shown ad (for tests and the showcase).</summary>
    public string CountdownText => _countdown == null ? "" : _countdown!.TextValue;

    /// <summary>
    /// Shows a full-screen ad for <paramref name="seconds"/>; the close button appears when the countdown ends.
    /// <paramref name="onClosed"/> gets true when the ad ran to its end. With <paramref name="autoClose"/> it
    /// closes itself then; <paramref name="onClicked"/> runs when the ad's body is clicked.
    /// </summary>
    public void ShowFullScreen(string title, string subtitle, float seconds, bool autoClose, Action<bool> onClosed, Action? onClicked = null)
    {
        if (_modal != null) CloseModal(false);
        Transform root = _canvas!.Transform;
        Image shade = DefaultControls.CreateImage("Ad", root, Shade);
        DefaultControls.Stretch(shade.RectTransform);
        _modal = shade.GameObject;
        Image card = DefaultControls.CreateImage("Card", shade.Transform, CardColor);
        DefaultControls.Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1300));
        Button body = card.GameObject.AddComponent<Button>();
        if (onClicked is not null) body.OnClick.AddListener(onClicked);
        Place(DefaultControls.CreateText("Title", card.Transform, title, 72, Color.White), 0, 420, 860, 120);
        Place(DefaultControls.CreateText("Subtitle", card.Transform, subtitle, 44, Color.White), 0, 300, 860, 80);
        _countdown = DefaultControls.CreateText("Countdown", card.Transform, "", 96, Color.White);
        Place(_countdown, 0, -100, 860, 160);
        Image closeImage = DefaultControls.CreateImage("Close", card.Transform, CloseColor);
        DefaultControls.Place(closeImage.RectTransform, new Vector2(1f, 1f), new Vector2(-70, -70), new Vector2(110, 110));
        Place(DefaultControls.CreateText("X", closeImage.Transform, "X", 64, Color.White), 0, 0, 110, 110);
        _close = closeImage.GameObject.AddComponent<Button>();
        _close.OnClick.AddListener(() => CloseModal(_countdownDone));
        closeImage.GameObject.SetActive(false);
        _remaining = MathF.Max(0f, seconds);
        _countdownDone = false;
        _autoClose = autoClose;
        _onClosed = onClosed;
        LayoutToasts();
        ShowCountdown();
    }

    /// <summary>
    /// Shows a modal dialog with a confirm and a cancel button (a store's buy sheet, a login prompt);
    /// <paramref name="onAnswer"/> gets true for the confirm button, false for cancel or when the dialog is closed.
    /// </summary>
    public void ShowDialog(string title, string body, string confirmLabel, string cancelLabel, Action<bool> onAnswer)
    {
        if (_modal != null) CloseModal(false);
        Transform root = _canvas!.Transform;
        Image shade = DefaultControls.CreateImage("Dialog", root, Shade);
        DefaultControls.Stretch(shade.RectTransform);
        _modal = shade.GameObject;
        Image card = DefaultControls.CreateImage("Card", shade.Transform, Color.White);
        DefaultControls.Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 700));
        Place(DefaultControls.CreateText("Title", card.Transform, title, 64, Color.Black), 0, 220, 860, 110);
        Place(DefaultControls.CreateText("Body", card.Transform, body, 44, Color.Black), 0, 60, 860, 180);
        _confirm = AddButton(card.Transform, "Confirm", confirmLabel, CardColor, 200, () => CloseModal(true));
        AddButton(card.Transform, "Cancel", cancelLabel, CloseColor, -200, () => CloseModal(false));
        _remaining = 0f;
        _countdownDone = true;
        _autoClose = false;
        _onClosed = onAnswer;
        LayoutToasts();
    }

    /// <summary>One row of a panel: a heading, a text, and whether it is new (unread rows carry a marker).</summary>
    public sealed record PanelRow(string Heading, string Body, bool Highlight);

    /// <summary>Rows a panel shows at most; further rows are summed up in a last line.</summary>
    public const int MaxPanelRows = 6;

    public static readonly Color PanelColor = new(0.96f, 0.96f, 0.97f, 1f);
    public static readonly Color RowColor = Color.White;
    public static readonly Color UnreadColor = new(0.90f, 0.25f, 0.30f, 1f);

    /// <summary>The rows of the shown panel (for tests and the showcase); empty when none is shown.</summary>
    public IReadOnlyList<PanelRow> PanelRows { get; private set; } = Array.Empty<PanelRow>();

    /// <summary>
    /// Shows a full-screen panel (a support FAQ or inbox) with a title bar, its rows and a close button;
    /// <paramref name="onClosed"/> runs when it is closed.
    /// </summary>
    public void ShowPanel(string title, IReadOnlyList<PanelRow> rows, Action onClosed)
    {
        if (_modal != null) CloseModal(false);
        Transform root = _canvas!.Transform;
        Image sheet = DefaultControls.CreateImage("Panel", root, PanelColor);
        DefaultControls.Stretch(sheet.RectTransform);
        _modal = sheet.GameObject;
        Image bar = DefaultControls.CreateImage("TitleBar", sheet.Transform, CardColor);
        RectTransform bt = bar.RectTransform;
        bt.AnchorMin = new Vector2(0f, 1f);
        bt.AnchorMax = new Vector2(1f, 1f);
        bt.Pivot = new Vector2(0.5f, 1f);
        bt.AnchoredPosition = Vector2.Zero;
        bt.SizeDelta = new Vector2(0f, 200f);
        Place(DefaultControls.CreateText("Title", bar.Transform, title, 64, Color.White), 0, 0, 800, 120);
        Image closeImage = DefaultControls.CreateImage("Close", bar.Transform, CloseColor);
        DefaultControls.Place(closeImage.RectTransform, new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(120, 120));
        Place(DefaultControls.CreateText("X", closeImage.Transform, "X", 64, Color.White), 0, 0, 120, 120);
        _close = closeImage.GameObject.AddComponent<Button>();
        _close.OnClick.AddListener(() => CloseModal(true));
        int shown = Math.Min(rows.Count, MaxPanelRows);
        for (int i = 0; i < shown; i++)
        {
            PanelRow row = rows[i];
            Image card = DefaultControls.CreateImage("Row " + i, sheet.Transform, RowColor);
            DefaultControls.Place(card.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -330 - 250 * i), new Vector2(1000, 220));
            Text heading = DefaultControls.CreateText("Heading", card.Transform, row.Heading, 48, Color.Black);
            DefaultControls.Place(heading.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(30, 55), new Vector2(880, 70));
            Text body = DefaultControls.CreateText("Body", card.Transform, row.Body, 38, new Color(0.3f, 0.3f, 0.3f, 1f));
            DefaultControls.Place(body.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(30, -35), new Vector2(880, 100));
            if (row.Highlight)
            {
                Image dot = DefaultControls.CreateImage("Unread", card.Transform, UnreadColor);
                DefaultControls.Place(dot.RectTransform, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(40, 40));
            }
        }
        if (rows.Count > shown)
        {
            Text more = DefaultControls.CreateText("More", sheet.Transform, "+" + (rows.Count - shown) + " more", 40, Color.Black);
            DefaultControls.Place(more.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -330 - 250 * shown), new Vector2(1000, 80));
        }
        if (rows.Count == 0) Place(DefaultControls.CreateText("Empty", sheet.Transform, "Nothing here yet", 48, Color.Black), 0, 0, 1000, 100);
        PanelRows = rows.ToArray();
        _remaining = 0f;
        _countdownDone = true;
        _autoClose = false;
        _onClosed = _ => onClosed();
        LayoutToasts();
    }

    /// <summary>Presses the shown dialog's confirm button (what a click on it does).</summary>
    public bool PressConfirm()
    {
        if (_confirm == null) return false;
        _confirm!.Press();
        return true;
    }

    private static Button AddButton(Transform parent, string name, string label, Color color, float x, Action onClick)
    {
        Image image = DefaultControls.CreateImage(name, parent, color);
        DefaultControls.Place(image.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, -220), new Vector2(360, 130));
        Place(DefaultControls.CreateText("Label", image.Transform, label, 48, Color.White), 0, 0, 360, 130);
        Button button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Closes the shown full-screen view as the user would; <paramref name="completed"/> says whether it ran to its end.</summary>
    public void CloseModal(bool completed)
    {
        if (_modal == null) return;
        EngineObject.Destroy(_modal!);
        _modal = null;
        _countdown = null;
        _close = null;
        _confirm = null;
        PanelRows = Array.Empty<PanelRow>();
        Action<bool>? done = _onClosed;
        _onClosed = null;
        done?.Invoke(completed);
    }

    /// <summary>Presses the close button when it is shown (what a click on it does).</summary>
    public bool PressClose()
    {
        if (_close == null || !_close!.GameObject.ActiveSelf) return false;
        _close!.Press();
        return true;
    }

    /// <summary>Shows (or moves) the banner of an ad space at the top or bottom, with the SDK size name's height.</summary>
    public void ShowBanner(string adSpaceId, bool top, string size)
    {
        HideBanner(adSpaceId);
        (float w, float h) = BannerSize.Pixels(size, 1080f);
        Image banner = DefaultControls.CreateImage("Banner " + adSpaceId, _canvas!.Transform, BannerColor);
        RectTransform rt = banner.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, top ? 1f : 0f);
        rt.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        Place(DefaultControls.CreateText("Label", banner.Transform, "Sandbox banner " + size, 40, Color.White), 0, 0, w, h);
        // Behind a modal view, in front of the game.
        banner.Transform.SetSiblingIndex(0);
        _banners[adSpaceId] = banner.GameObject;
    }

    public void HideBanner(string adSpaceId)
    {
        if (_banners.Remove(adSpaceId, out GameObject? go) && go != null) EngineObject.Destroy(go);
    }

    /// <summary>The toasts on screen, newest last.</summary>
    public int ToastCount => _toasts.Count;

    /// <summary>
    /// Shows a notification toast at the top of the window for <see cref="ToastSeconds"/> (at most
    /// <see cref="MaxToasts"/>, the oldest goes first); a click on it closes it and runs <paramref name="onClick"/>.
    /// </summary>
    public void ShowToast(string title, string body, Action onClick)
    {
        while (_toasts.Count >= MaxToasts) RemoveToast(0);
        Image card = DefaultControls.CreateImage("Toast", _canvas!.Transform, ToastColor);
        RectTransform rt = card.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(1000, 220);
        Place(DefaultControls.CreateText("Title", card.Transform, title, 48, Color.White), 0, 45, 960, 70);
        Place(DefaultControls.CreateText("Body", card.Transform, body, 38, new Color(0.85f, 0.85f, 0.85f, 1f)), 0, -40, 960, 110);
        Button button = card.GameObject.AddComponent<Button>();
        GameObject go = card.GameObject;
        button.OnClick.AddListener(() =>
        {
            int index = _toasts.FindIndex(t => ReferenceEquals(t.Go, go));
            if (index >= 0) RemoveToast(index);
            onClick();
        });
        _toasts.Add((go, ToastSeconds));
        LayoutToasts();
    }

    /// <summary>Clicks the newest toast (what a click on it does); false when none is shown.</summary>
    public bool PressToast()
    {
        if (_toasts.Count == 0) return false;
        _toasts[^1].Go.GetComponent<Button>()?.Press();
        return true;
    }

    private void RemoveToast(int index)
    {
        GameObject go = _toasts[index].Go;
        _toasts.RemoveAt(index);
        if (go != null) EngineObject.Destroy(go);
        LayoutToasts();
    }

    // Toasts are the phone's own notifications: in front of everything, also of a modal view shown after them.
    private void LayoutToasts()
    {
        for (int i = 0; i < _toasts.Count; i++)
        {
            _toasts[i].Go.Transform.SetAsLastSibling();
            var rt = _toasts[i].Go.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(0, -40 - 240 * (_toasts.Count - 1 - i));
        }
    }

    protected override void Update()
    {
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            float left = _toasts[i].Left - Time.UnscaledDeltaTime;
            if (left <= 0f) RemoveToast(i);
            else _toasts[i] = (_toasts[i].Go, left);
        }
        if (_modal == null || _countdownDone) return;
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            _remaining = 0f;
            _countdownDone = true;
            if (_autoClose)
            {
                CloseModal(true);
                return;
            }
            _close?.GameObject.SetActive(true);
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (_countdown == null) return;
        _countdown!.TextValue = _remaining > 0f ? "Reward in " + ((int)MathF.Ceiling(_remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture) : "Done";
    }

    private static void Place(Text text, float x, float y, float w, float h) =>
        DefaultControls.Place(text.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
}
