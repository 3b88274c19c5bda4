/*
 * Builds the opening screen from code, parent first: canvas, full-size panel, then the title and
 * slider on it, and the slider's two texts. Each step needs the object returned by an earlier one,
 * so the order matters. The launcher comes last, when the controls already exist, and only if the
 * search finds none.
 */
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>
/// The first scene: the login panel "Canvas/LoginPanel" with the loading slider "LoadingProgress", its text
/// "LoadingProgress/Fill Area/Text" and the tips "LoadingProgress/Tips", and the launcher's object.
/// </summary>
public static class RootScene
{
    public static readonly Color Backdrop = new(0.98f, 0.97f, 0.93f, 1f);
    public static readonly Color SliderBack = new(0.80f, 0.76f, 0.70f, 1f);
    public static readonly Color SliderFill = new(0.96f, 0.58f, 0.24f, 1f);
    public static readonly Color TextColor = new(0.47f, 0.43f, 0.40f, 1f);

    public static void Build(Scene scene)
    {
        Canvas canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1080, 1920), 0.5f);
        RectTransform panel = DefaultControls.Stretch(DefaultControls.CreateImage("LoginPanel", canvas.Transform, Backdrop).GetComponent<RectTransform>()!);

        // The colour repeats the values of TextColor in its own literal, so changing that field
        // recolours the tips but not the title.
        Text title = DefaultControls.CreateText("Title", panel, "2048", 220, new Color(0.47f, 0.43f, 0.40f, 1f));
        DefaultControls.Place(title.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 300));

        Slider slider = DefaultControls.CreateSlider("LoadingProgress", panel, SliderBack, SliderFill);
        DefaultControls.Place(slider.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(820, 56));
        // Matches the "Loading 5%" text below; the two are set separately, so change them
        // together.
        slider.Value = 0.05f;

        // Looks up the slider's "Fill Area" child by name, so the slider must already exist.
        Text progress = DefaultControls.CreateText("Text", slider.Transform.Find("Fill Area")!, "Loading 5%", 38, Color.White);
        DefaultControls.Place(progress.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 56));

        Text tips = DefaultControls.CreateText("Tips", slider.Transform, "正在加载游戏资源，请稍候…", 40, TextColor);
        // Anchored to the slider's bottom edge and shifted 70 units down, so the tips follow the
        // slider if it moves.
        DefaultControls.Place(tips.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), new Vector2(0, -70), new Vector2(1000, 60));

        // A development-mode reload rebuilds the scene under the launcher that is already running.
        if (EngineObject.FindObjectOfType<Tavisk.Launcher>() == null) new GameObject("Launcher").AddComponent<Tavisk.Launcher>();
    }
}
