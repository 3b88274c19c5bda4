/*
 * Drives the immediate-mode GUI through simulated pointer and key input, then checks both the
 * state the behaviours keep and the draw commands the engine recorded. Panel hosts a draggable
 * window with a button and a text field, and StyledLabel draws one tinted text. Input is queued
 * frame by frame first, and RunFrames then plays it back while OnGUI runs.
 */
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.DebugGuiTests;

public class DebugGuiTests
{
    private sealed class Panel : Behaviour
    {
        public Rect Window = new(100, 100, 400, 300);
        public int Clicks;
        public string Field = "";
        public int WindowId;

        protected override void OnGUI()
        {
            // Gui.Window returns the rectangle after any drag. It must be stored and passed in
            // again on the next call, or the window would fall back to its old place.
            Window = Gui.Window(WindowId, Window, _ =>
            {
                if (Gui.Button(new Rect(10, 10, 200, 50), "Press")) Clicks++;
                Field = Gui.TextField(new Rect(10, 80, 300, 40), Field);
            }, "Tools");
        }
    }

    // GUI coordinates are top-left; the pointer is given bottom-left on a 1080×1920 screen.
    private static Vector2 Screen(float x, float y) => new(x, 1920 - y);

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_window_drags_by_its_title_and_its_controls_answer_the_pointer_and_keys(int id)
    {
        using var host = new TestHost();
        var panel = new GameObject("gui").AddComponent<Panel>();
        // Runs with 0 and with 7, so an id of zero has to drag and take input like any other.
        panel.WindowId = id;
        host.Step();
        // Drag the title bar 50 px right and 40 px down.
        host.Input.MouseMove(Screen(150, 110)).NextFrame().MouseButton(0, true).NextFrame()
            .MouseMove(Screen(200, 150)).NextFrame().MouseButton(0, false).NextFrame();
        host.RunFrames(5);
        // The pointer went from (150,110) to (200,150), so the window moves by (50,40) from
        // (100,100) to (150,140).
        Assert.Equal(new Vector2(150, 140), panel.Window.Position);

        // The button sits below the title bar (height 1.3 × font size) inside the moved window.
        float top = panel.Window.y + Gui.FontSize * 1.3f;
        host.Input.MouseMove(Screen(panel.Window.x + 50, top + 30)).NextFrame().MouseButton(0, true).NextFrame().MouseButton(0, false).NextFrame();
        host.RunFrames(4);
        // The click is 50 right of the window's edge and 30 below the title bar, inside the
        // button's area of x 10 to 210 and y 10 to 60.
        Assert.Equal(1, panel.Clicks);

        // An offset of 95 below the title bar falls in the text field, which spans 80 to 120, and
        // the click gives it the focus. Typing "hi", then a backspace and "!", leaves "h!".
        host.Input.MouseMove(Screen(panel.Window.x + 50, top + 95)).NextFrame().MouseButton(0, true).NextFrame().MouseButton(0, false).NextFrame()
            .Type("hi").NextFrame().Type("\b!").NextFrame();
        host.RunFrames(5);
        Assert.Equal("h!", panel.Field);
        Assert.Contains(host.Engine.Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == "Tools");
    }
    private sealed class StyledLabel : Behaviour
    {
        public GuiStyle Style = new();

        protected override void OnGUI()
        {
            Gui.Color = new Color(1f, 1f, 1f, 0.5f);
            Gui.Label(new Rect(100, 200, 400, 100), "abc", Style);
        }
    }

    [Theory]
    [InlineData(Brindlow.Engine.UI.TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(Brindlow.Engine.UI.TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(Brindlow.Engine.UI.TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(Brindlow.Engine.UI.TextAnchor.UpperCenter, 0.5f, 0f)]
    public void A_styled_label_sits_by_its_alignment_at_its_size_tinted_by_the_gui_colour(Brindlow.Engine.UI.TextAnchor alignment, float fx, float fy)
    {
        using var host = new TestHost();
        var label = new GameObject("gui").AddComponent<StyledLabel>();
        // Starts from a copy of the label style and changes only the size, colour and alignment
        // under test.
        label.Style = new GuiStyle(Gui.LabelStyle) { FontSize = 18, TextColor = Color.Green, Alignment = alignment };
        host.Step();

        GuiCommand text = Assert.Single(host.Engine.Gui.Commands, c => c.Kind == GuiCommandKind.Text);
        Vector2 size = host.Engine.Gui.MeasureText("abc", 18);
        Assert.Equal(18f, text.FontSize);
        // The style colour and Gui.Color multiply per channel: green (0,1,0,1) times (1,1,1,0.5)
        // gives (0,1,0,0.5).
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), text.Color);
        // The factor shares out the free space beside the text. With a text 40 wide, 360 is free,
        // so x is 100 for factor 0, 280 for 0.5 and 460 for 1.
        Assert.Equal(100 + (400 - size.x) * fx, text.Rect.x, 3);
        Assert.Equal(200 + (100 - size.y) * fy, text.Rect.y, 3);
    }
}
