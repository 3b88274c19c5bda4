/*
 * Checks buttons, click listeners and their visual helpers by sending simulated pointer input to a
 * hosted UI and reading back callbacks, materials and scales. Each test builds its boxes through
 * the m_Ui fixture, presses or clicks them, and advances frames with Step where an effect takes
 * time. A test that relies on the shipped animator controller has to copy it into the host before
 * it adds the component. xUnit creates a new instance of the class for each test, so every test
 * gets its own fixture and Dispose ends it.
 */
using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.UI;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because the tests read
/// static state such as UIEventListener.pointEventData.
/// </summary>
[Collection(GameHostCollection.Name)]
public sealed class ButtonTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>Puts the shipped button controller among the host's built-in resources.</summary>
    private void ShipController()
    {
        // The resource path repeats the part of the source path below content/Assets/Brindlow.
        // ReadAllText throws if the file is missing, so the test stops here instead of at a later
        // assert.
        string source = RepoPaths.Combine("content", "Assets", "Brindlow", "Prefab", "Buildin", "Animator", "Button.controller");
        m_Ui.Host.WriteResource("Prefab/Buildin/Animator/Button.controller", File.ReadAllText(source));
    }

    [Fact]
    public void The_listener_forwards_pointer_events_and_gates_only_the_click()
    {
        Image box = m_Ui.Box("Box", 100, 100, 300, 200);
        UIEventListener listener = UIEventListener.Get(box.GameObject)!;
        // The first Get attached a listener; a second must return that one, or callbacks would be
        // split over two components.
        Assert.Same(listener, UIEventListener.Get(box.GameObject));
        var events = new List<string>();
        listener.onClick = go => events.Add("click " + go!.Name);
        listener.onDown = _ => events.Add("down");
        listener.onUp = _ => events.Add("up");
        listener.onEnter = _ => events.Add("enter");
        listener.onExit = _ => events.Add("exit");

        m_Ui.Click(box.RectTransform);
        // The order matters: the click is reported only after the release. No exit is recorded, so
        // the pointer still rests on the box and the second click below brings no new enter.
        Assert.Equal(new[] { "enter", "down", "up", "click Box" }, events);
        Assert.NotNull(UIEventListener.pointEventData);
        Assert.False(UIEventListener.pointEventData!.Used);

        events.Clear();
        listener.isEnabled = false;
        m_Ui.Click(box.RectTransform);
        Assert.Equal(new[] { "down", "up" }, events);
    }

    [Fact]
    public void A_click_on_a_taken_button_reaches_onClick_once_while_enabled_and_interactable()
    {
        Image image = m_Ui.Box("Btn", 100, 100, 300, 200);
        Button button = image.GameObject.AddComponent<Button>();
        int earlier = 0, clicks = 0;
        button.OnClick.AddListener(() => earlier++);
        // With true as second argument the handler added before this call no longer runs, which is
        // why the count below is (0, 1).
        UIEventListener listener = UIEventListener.Get(image.GameObject, true)!;
        listener.onClick = _ => clicks++;

        m_Ui.Click(image.RectTransform);
        Assert.Equal((0, 1), (earlier, clicks));
        // The two gates are closed one at a time, each with the other open, so either alone must
        // be enough to keep clicks at 1.
        listener.isEnabled = false;
        m_Ui.Click(image.RectTransform);
        listener.isEnabled = true;
        button.Interactable = false;
        m_Ui.Click(image.RectTransform);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void GetButton_reports_a_wrong_argument_and_stops()
    {
        Image plain = m_Ui.Box("Plain", 0, 0, 10, 10);
        // 42 is neither an object nor a button, and Plain is an object without a Button. Each case
        // has its own error message.
        UIEventListener.GetButton(42, () => { });
        UIEventListener.GetButton(plain.GameObject, () => { });
        Assert.Contains("Invalid argument!!!!!", m_Ui.Host.Errors);
        Assert.Contains(m_Ui.Host.Errors, e => e.StartsWith("if you want to add listener to a button"));

        Button b = m_Ui.Box("B", 100, 100, 300, 200).GameObject.AddComponent<Button>();
        int calls = 0;
        // Adding 100 here and 1 below makes the sum tell which handlers ran: 1 means only the new
        // one, 100 only the old one, 101 both.
        b.OnClick.AddListener(() => calls += 100);
        UIEventListener.GetButton(b, () => calls++);
        m_Ui.Click(b.RectTransform);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_button_greys_when_not_interactable_and_highlights_only_while_pressed_and_interactable()
    {
        // Has to come before ButtonComponent is added: without the controller that component logs
        // an error, and the final assert expects none.
        ShipController();
        Image back = m_Ui.Box("Btn", 100, 100, 300, 200);
        var own = new Material("UI/Default");
        Image icon = m_Ui.Box("Icon", 10, 10, 50, 50, back.RectTransform);
        icon.Material = own;
        ButtonComponent button = back.GameObject.AddComponent<ButtonComponent>();
        // The button puts its own material on its own graphic only; a child that already has a
        // material keeps it.
        Assert.Same(own, icon.Material);
        Assert.Same(button.material, back.Material);
        Assert.Equal("UI/Button", button.material!.ShaderName);
        Assert.Equal(Selectable.Transition.Animation, button.TransitionMode);
        Assert.True(button.mAnimator!.HasController);

        button.Interactable = false;
        Assert.Equal(1f, button.material.GetFloat("_Gray"));
        // The child keeps its material but is greyed as well, because _Gray is also written to
        // that material.
        Assert.Equal(1f, own.GetFloat("_Gray"));
        m_Ui.Press(back.RectTransform);
        // Pressed while not interactable, the button keeps the black highlight it has when idle.
        Assert.Equal(new Color(0, 0, 0, 1), button.material.GetColor("_HighLight"));
        m_Ui.Release();

        button.Interactable = true;
        Assert.Equal(0f, button.material.GetFloat("_Gray"));
        m_Ui.Press(back.RectTransform);
        Assert.Equal(button.highLightColor, button.material.GetColor("_HighLight"));
        m_Ui.Release();
        Assert.Equal(Color.Black, button.material.GetColor("_HighLight"));
        Assert.Empty(m_Ui.Host.Errors);
    }

    [Fact]
    public void The_button_animation_scales_to_0_95_on_press_and_back_on_release()
    {
        ShipController();
        Image back = m_Ui.Box("Btn", 100, 100, 300, 200);
        back.GameObject.AddComponent<Button>();
        ButtonAnimation anim = back.GameObject.AddComponent<ButtonAnimation>();
        // Gives ButtonAnimation one frame before its effect is read: the Button's own transition
        // is then None, so the two do not both animate the press.
        m_Ui.Step();
        Assert.Equal(Selectable.Transition.None, back.GameObject.GetComponent<Button>()!.TransitionMode);
        m_Ui.Press(back.RectTransform);
        // Ten frames of 1/60 s are about 0.17 s, enough for the scale to reach its end value.
        m_Ui.Step(10);
        Assert.Equal(0.95f, back.Transform.LocalScale.x, 3);
        Assert.Equal(0.95f, back.Transform.LocalScale.y, 3);
        m_Ui.Release();
        m_Ui.Step(10);
        Assert.Equal(1f, back.Transform.LocalScale.x, 3);

        // The scale is back at 1 here, so a press that still animated would show as a value below
        // 1.
        anim.isEnabled = false;
        m_Ui.Press(back.RectTransform);
        m_Ui.Step(10);
        Assert.Equal(1f, back.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void A_button_animation_without_a_button_does_nothing_and_a_missing_controller_is_reported()
    {
        Image back = m_Ui.Box("NoButton", 100, 100, 300, 200);
        back.GameObject.AddComponent<ButtonAnimation>();
        m_Ui.Click(back.RectTransform);
        // Without a Button no Animator is added either, even after a click.
        Assert.Null(back.GameObject.GetComponent<Animator>());

        // ShipController is left out on purpose here, so the component finds no controller and
        // logs the error.
        Image other = m_Ui.Box("Btn", 500, 100, 300, 200);
        other.GameObject.AddComponent<ButtonComponent>();
        Assert.Contains(m_Ui.Host.Errors, e => e.Contains("Button animator controller not loaded!"));
        m_Ui.Click(other.RectTransform);
    }

    [Fact]
    public void UIGray_gives_every_graphic_its_own_material_back()
    {
        Image back = m_Ui.Box("Panel", 100, 100, 300, 200);
        var own = new Material("UI/Dissolve");
        Image icon = m_Ui.Box("Icon", 10, 10, 50, 50, back.RectTransform);
        icon.Material = own;
        UIGray gray = back.GameObject.AddComponent<UIGray>();
        m_Ui.Step();
        Assert.Equal("Brindlow/Default-UI-Gray", gray.grayMaterial!.ShaderName);
        Assert.Same(gray.grayMaterial, back.Material);
        Assert.Same(gray.grayMaterial, icon.Material);
        // Disabling restores two different cases: the panel never had a material and goes back to
        // null, the icon gets back the very object it was given.
        gray.Enabled = false;
        Assert.Null(back.Material);
        Assert.Same(own, icon.Material);
        gray.Enabled = true;
        Assert.Same(gray.grayMaterial, icon.Material);
    }
}
