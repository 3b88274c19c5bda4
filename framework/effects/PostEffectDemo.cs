using Brindlow.Engine;
using Brindlow.Engine.DebugGui;

namespace Corrane;

/// <summary>Debug window "PostEffectDemo" with buttons that switch the screen effects on through <see cref="EffectExtension"/>.</summary>
public sealed class PostEffectDemo : Behaviour
{
    public const int WindowId = 1;
    public const string Title = "PostEffectDemo";
    public const float ButtonWidth = 150f, ButtonHeight = 50f, ButtonX = 25f, FirstY = 20f, Step = 50f, Width = 200f;

    private Rect _window = new(0f, 100f, Width, FirstY + ButtonHeight);

    /// <summary>While false (the start) the window offers only "Enable OnGUI".</summary>
    public bool guiEnabled;

    /// <summary>The window's rectangle (it moves when dragged).</summary>
    public Rect WindowRect => _window;

    /// <summary>The buttons shown, top to bottom, with what each does.</summary>
    public IReadOnlyList<(string label, Action action)> Buttons()
    {
        if (!guiEnabled) return [("Enable OnGUI", () => guiEnabled = true)];
        return
        [
            ("Disable OnGUI", () => guiEnabled = false),
            ("BloomEffect", EffectExtension.AddBloomEffect),
            ("GrayEffect", EffectExtension.AddGrayEffect),
            ("BlurEffect", EffectExtension.AddBlurEffect),
            ("TwistEffect", EffectExtension.AddScreenTwistEffect),
            ("DistortEffect", EffectExtension.AddDistortEffect),
            ("BegDream", EffectExtension.BeginDreamEffect),
            ("EndDream", EffectExtension.EndDreamEffect),
        ];
    }

    /// <summary>Where button <paramref name="index"/> sits inside the window.</summary>
    public static Rect ButtonRect(int index) => new(ButtonX, FirstY + Step * index, ButtonWidth, ButtonHeight);

    protected override void OnGUI()
    {
        IReadOnlyList<(string label, Action action)> buttons = Buttons();
        _window.height = ButtonRect(buttons.Count - 1).YMax;
        _window = Gui.Window(WindowId, _window, _ => DrawButtons(buttons), Title);
    }

    private static void DrawButtons(IReadOnlyList<(string label, Action action)> buttons)
    {
        for (int i = 0; i < buttons.Count; i++)
            if (Gui.Button(ButtonRect(i), buttons[i].label)) buttons[i].action();
    }
}
