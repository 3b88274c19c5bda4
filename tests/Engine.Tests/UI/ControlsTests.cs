/*
 * Drives toggles, a slider and buttons with a simulated pointer and checks their values, events
 * and visual transitions. A PointerDriver wraps the test's UIFixture and takes screen pixels, so a
 * control at the canvas centre is hit at (540, 960). State and events are asserted right after the
 * input, while tints are read after several f.Step() calls because they fade over frames.
 * TriggerLog stands in for an animator and records the triggers a button fires.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

public class ControlsTests
{
    /// <summary>
    /// Lives on the same object as the button, which reaches it through IAnimationTriggerTarget.
    /// Only SetTrigger is recorded, so resets leave no entry in Fired.
    /// </summary>
    private sealed class TriggerLog : UIBehaviour, IAnimationTriggerTarget
    {
        public List<string> Fired { get; } = new();
        public void SetTrigger(string name) => Fired.Add(name);
        public void ResetTrigger(string name) { }
    }

    /// <summary>
    /// Builds a 200×60 clickable background with a checkmark child as the toggle's Graphic. The
    /// tests place toggles 200 apart in y, so a click at one centre cannot touch its neighbour.
    /// </summary>
    private static Toggle MakeToggle(Transform parent, string name, float y, ToggleGroup? group)
    {
        Image back = UIFixture.Add<Image>(parent, name, new Vector2(200, 60));
        back.RectTransform.AnchoredPosition = new Vector2(0, y);
        Toggle t = back.GameObject.AddComponent<Toggle>();
        t.Graphic = UIFixture.Add<Image>(back.Transform, "Checkmark", new Vector2(40, 40));
        t.Group = group;
        return t;
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_and_clicks_switch_between_them()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        ToggleGroup group = UIFixture.Add<ToggleGroup>(canvas.Transform, "group", new Vector2(10, 10));
        Toggle a = MakeToggle(canvas.Transform, "a", 200, group);
        Toggle b = MakeToggle(canvas.Transform, "b", 0, group);
        Toggle c = MakeToggle(canvas.Transform, "c", -200, group);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        f.Step(10);
        Assert.True(a.IsOn); // a group that may not be empty starts with its first toggle on
        Assert.Equal(1f, a.Graphic!.CanvasTint.a, 3);
        Assert.Equal(0f, b.Graphic!.CanvasTint.a, 3);

        // Drops whatever was reported while the group picked its first toggle, leaving just the
        // effects of the click.
        changes.Clear();
        input.Click(540, 960);
        Assert.Equal(new[] { false, true, false }, new[] { a.IsOn, b.IsOn, c.IsOn });
        // Sorted before comparing, so the test fixes which events fire but not whether the old
        // toggle reports before the new one.
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes.OrderBy(x => x));
        f.Step(20);
        Assert.Equal(1f, b.Graphic.CanvasTint.a, 3); // the mark faded in

        // Clicking the one that is on keeps it on, unless switching off is allowed.
        input.Click(540, 960);
        Assert.True(b.IsOn);
        // With this set, a click on the toggle that is on turns it off, and the group may end up
        // empty.
        group.AllowSwitchOff = true;
        input.Click(540, 960);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_press_on_the_slider_track_jumps_and_a_drag_follows_the_pointer()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        Slider slider = DefaultControls.CreateSlider("slider", canvas.Transform, Color.Gray, Color.White, withHandle: true);
        DefaultControls.Place(slider.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        slider.MaxValue = 100;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        f.Step();

        // The track spans x 340..740.
        input.Click(440, 960);
        // 440 lies 100 pixels into the 400 pixel track, a quarter of the way, so the value is 25
        // of 100. The drag ends 300 pixels in, which gives 75.
        Assert.Equal(25f, slider.Value, 1);
        input.Drag(new Vector2(440, 960), new Vector2(640, 960), steps: 4);
        Assert.Equal(75f, slider.Value, 1);
        Assert.True(values.Count >= 3);

        slider.Interactable = false;
        // The left end of the track would mean 0, so an unchanged 75 shows that the press was
        // ignored.
        input.Click(340, 960);
        Assert.Equal(75f, slider.Value, 1);
    }

    [Fact]
    public void Colour_tint_fades_on_the_target_graphic_without_touching_its_colour()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        Image image = UIFixture.Add<Image>(canvas.Transform, "button", new Vector2(200, 100));
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        Button button = image.GameObject.AddComponent<Button>();
        f.Step();

        input.Move(540, 960);
        input.Down();
        // Ten frames let the fade finish, which the exact comparison with PressedColor needs.
        f.Step(10);
        Assert.Equal(button.Colors.PressedColor, image.CanvasTint);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), image.Color);

        input.Up();
        // Releasing over the button would leave it highlighted, so the pointer has to move away
        // before the normal tint can return.
        input.Move(100, 100);
        f.Step(10);
        Assert.Equal(button.Colors.NormalColor, image.CanvasTint);

        // A canvas group that forbids interaction shows the disabled state and stops clicks.
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        CanvasGroup group = image.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        input.Click(540, 960);
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
        f.Step(10);
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(button.Colors.DisabledColor, image.CanvasTint);
        group.Interactable = true;
        // The pointer still rests on the button after the click, so the test asks only that the
        // disabled tint is gone, not for one particular state.
        f.Step(10);
        Assert.NotEqual(button.Colors.DisabledColor, image.CanvasTint);
    }

    [Fact]
    public void The_animation_transition_fires_the_state_triggers()
    {
        using var f = new UIFixture();
        var input = new PointerDriver(f);
        Canvas canvas = UIFixture.MakeCanvas();
        Image image = UIFixture.Add<Image>(canvas.Transform, "button", new Vector2(200, 100));
        TriggerLog log = image.GameObject.AddComponent<TriggerLog>();
        Button button = image.GameObject.AddComponent<Button>();
        button.TransitionMode = Selectable.Transition.Animation;
        f.Step();
        // Forgets triggers fired while the button was starting up, so the list below begins with
        // the pointer entering.
        log.Fired.Clear();

        input.Move(540, 960);
        input.Down();
        input.Up();
        input.Move(100, 100);
        button.Interactable = false;

        // One trigger per action: enter, press, release while still over the button, leave, and
        // disable. The last one comes straight from the Interactable setter, as no frame is
        // stepped in between.
        Assert.Equal(new[] { "Highlighted", "Pressed", "Highlighted", "Normal", "Disabled" }, log.Fired);
        Assert.Equal("Disabled", button.LastTrigger);
    }
}
