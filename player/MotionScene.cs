using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>
/// Motion on one screen: four boxes crossing the screen with different eases, a sequence (a move, then a
/// fade joined by a scale, then a callback that lights a marker), and a panel an animator opens (a trigger
/// taken at the closed state's exit time, a cross-fade, and an animation event that writes the label and
/// lights a second marker). Everything starts after one second and has settled by 3.5 s, so screenshots
/// at the start and at the end show fixed pictures; a spinner and a pulse run for ever beside them.
/// Positions are given from the top-left of the 1080×1920 design.
/// </summary>
public static class MotionScene
{
    public static readonly Color Backdrop = new(0.10f, 0.12f, 0.20f, 1f);
    public static readonly Color Ink = new(0.92f, 0.93f, 0.96f, 1f);
    public static readonly Color[] EaseColors = { new(0.90f, 0.25f, 0.25f, 1f), new(0.25f, 0.75f, 0.35f, 1f), new(0.30f, 0.45f, 0.95f, 1f), new(0.95f, 0.80f, 0.20f, 1f) };
    public static readonly Ease[] Eases = { Ease.Linear, Ease.OutBack, Ease.OutBounce, Ease.InOutSine };
    public static readonly Color MarkerOff = new(0.35f, 0.37f, 0.42f, 1f);
    public static readonly Color MarkerOn = new(0.20f, 0.85f, 0.40f, 1f);
    public static readonly Color SequenceColor = new(0.85f, 0.45f, 0.90f, 1f);
    public static readonly Color PanelClosed = new(0.50f, 0.10f, 0.10f, 1f);
    public static readonly Color PanelOpen = new(0.20f, 0.70f, 0.90f, 1f);

    public const float StartDelay = 1f;
    public const float EaseStartX = 360f, EaseEndX = 960f;
    public static readonly float[] EaseRowsY = { 260f, 420f, 580f, 740f };
    public const float SequenceY = 1060f;
    public const float PanelY = 1480f;

    private const string PanelController = """
    {
      "parameters": [ {"name": "Open", "type": "trigger"} ],
      "clips": [
        {"name": "Closed", "length": 1, "curves": [
          {"component": "RectTransform", "property": "sizeDelta.x", "keys": [[0, 300], [1, 300]]},
          {"component": "Graphic", "property": "color.r", "keys": [[0, 0.5], [1, 0.5]]},
          {"component": "Graphic", "property": "color.g", "keys": [[0, 0.1], [1, 0.1]]},
          {"component": "Graphic", "property": "color.b", "keys": [[0, 0.1], [1, 0.1]]} ]},
        {"name": "Opening", "length": 0.5, "curves": [
          {"component": "RectTransform", "property": "sizeDelta.x", "interpolation": "smooth", "keys": [[0, 300], [0.5, 900]]},
          {"component": "Graphic", "property": "color.r", "keys": [[0, 0.5], [0.5, 0.2]]},
          {"component": "Graphic", "property": "color.g", "keys": [[0, 0.1], [0.5, 0.7]]},
          {"component": "Graphic", "property": "color.b", "keys": [[0, 0.1], [0.5, 0.9]]},
          {"path": "Label", "component": "RectTransform", "property": "anchoredPosition.y", "keys": [[0, -60], [0.5, 0]]} ],
         "events": [ {"time": 0.5, "function": "OnPanelOpened", "string": "Opened · 已打开"} ]}
      ],
      "layers": [ {"name": "Base", "defaultState": "Closed", "states": [
        {"name": "Closed", "clip": "Closed",
         "transitions": [ {"to": "Opening", "hasExitTime": true, "exitTime": 1, "duration": 0.2,
                           "conditions": [{"parameter": "Open", "mode": "if"}]} ]},
        {"name": "Opening", "clip": "Opening", "tag": "Open"}
      ]} ]
    }
    """;

    public static void Build(Scene scene)
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        RectTransform root = DefaultControls.Stretch(DefaultControls.CreateImage("Backdrop", canvas.Transform, Backdrop).RectTransform);
        Label(root, "Title", "Motion · 动效", 60, 540, 90, 900, 100);

        // Eased moves, one row each.
        for (int i = 0; i < Eases.Length; i++)
        {
            Label(root, "Ease " + i, Eases[i].ToString(), 34, 150, EaseRowsY[i], 260, 60);
            Image box = Box(root, "Eased " + i, EaseColors[i], EaseStartX, EaseRowsY[i], 100, 100);
            box.RectTransform.DoAnchorPosX(EaseEndX, 2f).SetEase(Eases[i]).SetDelay(StartDelay);
        }

        // Endless motion outside the checked places: a spinner and a pulse.
        Image spinner = Box(root, "Spinner", Ink, 960, 90, 60, 60);
        spinner.Transform.DoLocalRotate(new Vector3(0, 0, 360), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        Image pulse = Box(root, "Pulse", EaseColors[3], 120, 90, 50, 50);
        pulse.Transform.DoScale(1.4f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // The sequence: move, then fade joined by a scale, a pause, then the marker lights up.
        Label(root, "Sequence", "Sequence · 序列", 34, 540, SequenceY - 110, 600, 60);
        Image mover = Box(root, "Seq Move", SequenceColor, 150, SequenceY, 100, 100);
        Image fader = Box(root, "Seq Fade", SequenceColor, 620, SequenceY, 100, 100);
        fader.Color = new Color(SequenceColor.r, SequenceColor.g, SequenceColor.b, 0f);
        fader.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Image marker = Box(root, "Seq Marker", MarkerOff, 900, SequenceY, 100, 100);
        Tween.Sequence()
            .Append(mover.RectTransform.DoAnchorPosX(420f, 0.6f).SetEase(Ease.OutCubic))
            .Append(fader.DoFade(1f, 0.5f))
            .Join(fader.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack))
            .AppendInterval(0.2f)
            .AppendCallback(() => marker.Color = MarkerOn)
            .SetDelay(StartDelay);

        // The animator-driven panel.
        Label(root, "Animator", "Animator · 动画机", 34, 540, PanelY - 230, 600, 60);
        Image panel = Box(root, "Panel", PanelClosed, 540, PanelY, 300, 300);
        Text panelText = Label(panel.RectTransform, "Label", "Closed", 40, 0, 0, 800, 80);
        DefaultControls.Place(panelText.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(800, 80));
        Image eventMarker = Box(root, "Event Marker", MarkerOff, 540, PanelY + 230, 100, 60);
        PanelEvents events = panel.GameObject.AddComponent<PanelEvents>();
        events.Label = panelText;
        events.Marker = eventMarker;
        Animator animator = panel.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = AnimatorJson.ReadController("Panel", AnimatorJson.Bytes(PanelController));
        animator.SetTrigger("Open");
    }

    /// <summary>Receives the panel's animation event.</summary>
    public sealed class PanelEvents : Behaviour
    {
        [NonSerialized] public Text? Label;
        [NonSerialized] public Image? Marker;

        public void OnPanelOpened(string text)
        {
            if (Label is not null) Label.TextValue = text;
            if (Marker is not null) Marker.Color = MarkerOn;
        }
    }

    private static Text Label(RectTransform parent, string name, string text, int size, float x, float y, float w, float h)
    {
        Text t = DefaultControls.CreateText(name, parent, text, size, Ink);
        Place(t.RectTransform, x, y, w, h);
        return t;
    }

    private static Image Box(RectTransform parent, string name, Color color, float x, float y, float w, float h)
    {
        Image image = DefaultControls.CreateImage(name, parent, color);
        Place(image.RectTransform, x, y, w, h);
        return image;
    }

    /// <summary>Centres a rect at (x, y) measured from the parent's top-left corner.</summary>
    private static RectTransform Place(RectTransform rt, float x, float y, float w, float h) =>
        DefaultControls.Place(rt, new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
}
