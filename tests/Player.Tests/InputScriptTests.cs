using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("hop 1 2", "input script line 1: 'hop 1 2': unknown command")]
    [InlineData("wait 2\nkey Nope", "input script line 2: 'key Nope': unknown key 'Nope'")]
    [InlineData("click 10", "input script line 1: 'click 10': needs 2 numbers")]
    [InlineData("screenshot", "input script line 1: 'screenshot': needs a path")]
    public void Bad_lines_are_named(string text, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => InputScript.Parse(text, new ScriptedInput())).Message);

    [Fact]
    public void Commands_play_frame_by_frame_with_top_left_coordinates()
    {
        InputScript s = InputScript.Parse("# comment\nkey Return\nclick 100 200 # tap\ntype hi", new ScriptedInput());
        var state = new InputState();
        var screen = new ScreenState(1080, 1920);
        s.Poll(state, screen);
        Assert.True(state.GetKeyDown(KeyCode.Return));
        s.Poll(state, screen);
        Assert.True(state.GetKeyUp(KeyCode.Return));
        s.Poll(state, screen);
        Assert.Equal(new Vector2(100, 1720), state.MousePosition);
        s.Poll(state, screen);
        Assert.True(state.GetMouseButtonDown(0));
        s.Poll(state, screen);
        Assert.True(state.GetMouseButtonUp(0));
        s.Poll(state, screen);
        Assert.Equal("hi", state.InputString);
        Assert.Equal(0, s.PendingFrames);
    }

    [Fact]
    public void What_the_script_holds_stays_held_while_the_window_reports_its_released_devices()
    {
        // The window's own source reports a released button and keys every frame (nobody is at it).
        InputScript s = InputScript.Parse("drag 0 0 0 30 3\ndown LeftShift\nwait 2\nup LeftShift", new ScriptedInput());
        var state = new InputState();
        var screen = new ScreenState(1080, 1920);
        s.Poll(state, screen); // move to the start
        s.Poll(state, screen);
        Assert.True(state.GetMouseButtonDown(0));
        for (int i = 0; i < 3; i++)
        {
            s.Poll(state, screen);
            Assert.True(state.GetMouseButton(0));
            Assert.False(state.GetMouseButtonDown(0) || state.GetMouseButtonUp(0), "no press or release in the middle of a drag");
        }
        s.Poll(state, screen);
        Assert.True(state.GetMouseButtonUp(0));
        s.Poll(state, screen);
        Assert.True(state.GetKeyDown(KeyCode.LeftShift));
        s.Poll(state, screen);
        s.Poll(state, screen);
        Assert.True(state.GetKey(KeyCode.LeftShift));
        Assert.False(state.GetKeyDown(KeyCode.LeftShift));
        s.Poll(state, screen);
        Assert.True(state.GetKeyUp(KeyCode.LeftShift));
    }

    [Fact]
    public void A_scripted_game_in_the_window_shows_tiles_and_a_score()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string shot = dir.Combine("playing.png");
        string script = File.ReadAllText(RepoPaths.Combine("docs", "scripts", "play-a-few-moves.txt")).Replace("docs/screenshots/playing.png", shot);
        string scriptFile = dir.Write("play.txt", script);
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--input-script", scriptFile, "--data-dir", dir.Combine("data"), "--max-seconds", "40" }, window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage img = PngImage.Load(shot);
        // Board background and at least three tiles (light tile colours) on it.
        Assert.True(PngImage.Near(img.At(0.06, 0.32), (187, 173, 160), 16), $"board edge {img.At(0.06, 0.32)}");
        int tiles = 0;
        for (int row = 0; row < 4; row++)
        for (int col = 0; col < 4; col++)
        {
            (int r, int g, int b) c = img.At(0.135 + col * 0.216, 0.375 + row * 0.121);
            if (!PngImage.Near(c, (205, 193, 180), 10)) tiles++;
        }
        Assert.InRange(tiles, 3, 16);
    }
}
