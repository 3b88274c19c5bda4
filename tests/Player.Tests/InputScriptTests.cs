/*
 * Checks the input script language at two levels. The first tests parse small scripts and poll
 * them by hand against an InputState and a ScreenState, one Poll per frame, so the number of polls
 * between assertions is itself part of what is tested. The last two run the player as a separate
 * process with a script file and judge the screenshot it leaves; they need a real window and
 * return early where there is none.
 */
using Brindlow.Engine;
using Brindlow.Engine.NullBackend;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

public class InputScriptTests
{
    /// <summary>
    /// Parsing itself throws, before any frame is polled. The message counts lines from 1 and
    /// quotes the offending one; the "key Nope" case has a good line ahead of it, so its number
    /// must be 2.
    /// </summary>
    [Theory]
    [InlineData("hop 1 2", "input script line 1: 'hop 1 2': unknown command")]
    [InlineData("wait 2\nkey Nope", "input script line 2: 'key Nope': unknown key 'Nope'")]
    [InlineData("click 10", "input script line 1: 'click 10': needs 2 numbers")]
    [InlineData("screenshot", "input script line 1: 'screenshot': needs a path")]
    [InlineData("units inches", "input script line 1: 'units inches': needs 'screen' or 'window'")]
    [InlineData("resize 50 900", "input script line 1: 'resize 50 900': needs a width and height from 120 to 8192 pixels")]
    [InlineData("wait 99999999", "input script line 1: 'wait 99999999': needs a frame count from 0 to 1000000")]
    [InlineData("window away", "input script line 1: 'window away': needs focused, unfocused, minimised or real")]
    public void Bad_lines_are_named(string text, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => InputScript.Parse(text, new ScriptedInput())).Message);

    [Fact]
    public void Commands_play_frame_by_frame_with_top_left_coordinates()
    {
        // The script takes six polls: key down, key up, pointer move, button down, button up,
        // typed text. Script positions count from the top and the engine's from the bottom, so y
        // 200 on a 1920 high screen becomes 1920 - 200 = 1720. Text after # is ignored, also at
        // the end of a command.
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

    /// <summary>
    /// The picture is scaled by the smaller of the two ratios and centred. For a 1000 × 768 window
    /// that is min(1000 / 1080, 768 / 1920) = 0.4, so the picture is 432 wide with bars of (1000 -
    /// 432) / 2 = 284. Window x 500 then maps to (500 - 284) / 0.4 = 540, and window y 0 to the
    /// top, 1920.
    /// </summary>
    [Theory]
    // window pixels, logical screen, window x, window y -> logical x, logical y (bottom-left origin)
    [InlineData(432, 768, 1080, 1920, 216, 384, 540, 960)] // same shape: plain scale 0.4
    [InlineData(1000, 768, 1080, 1920, 500, 0, 540, 1920)] // wider window: bars left and right, top centre
    [InlineData(1000, 768, 1080, 1920, 284, 768, 0, 0)] // bottom-left corner of the picture
    [InlineData(0, 0, 1080, 1920, 100, 200, 100, 1720)] // headless: no window, window units are screen units
    public void Window_units_map_through_the_letterboxed_picture(int pw, int ph, int w, int h, float x, float y, float lx, float ly)
    {
        InputScript s = InputScript.Parse($"units window\nclick {x} {y}\nunits screen\nclick 100 200", new ScriptedInput());
        var state = new InputState();
        var screen = new ScreenState(w, h) { PixelWidth = pw, PixelHeight = ph };
        s.Poll(state, screen);
        Assert.Equal(lx, state.MousePosition.x, 0.01f);
        Assert.Equal(ly, state.MousePosition.y, 0.01f);
        // Press and release of the first click, then the move of the second, which is read in
        // screen units.
        for (int i = 0; i < 3; i++) s.Poll(state, screen);
        Assert.Equal(new Vector2(100, 1720), state.MousePosition); // "units screen" switched back
    }

    [Fact]
    public void Resize_asks_the_window_once_in_its_frame()
    {
        // The wait uses up the first poll, the resize comes in the second, and quit is called only
        // in the fourth; the third must still leave it uncalled.
        InputScript s = InputScript.Parse("wait 1\nresize 600 400\nquit", new ScriptedInput());
        var sizes = new List<(int, int)>();
        int quits = 0;
        s.Resize = (w, h) => sizes.Add((w, h));
        s.Quit = () => quits++;
        var state = new InputState();
        var screen = new ScreenState(1080, 1920);
        s.Poll(state, screen);
        Assert.Empty(sizes);
        s.Poll(state, screen);
        Assert.Equal([(600, 400)], sizes);
        s.Poll(state, screen);
        Assert.Equal(0, quits);
        s.Poll(state, screen);
        Assert.Equal(1, quits);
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
        // A drag of 3 steps takes six polls: move, press, three held steps and release. The
        // pressed and released flags may each show in one frame only, while the held state spans
        // the steps between.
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
        // These two polls are the "wait 2": the key stays held through them, but its down flag has
        // gone.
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
        // Without a usable window the reason is printed and the test passes without checking
        // anything.
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string shot = dir.Combine("playing.png");
        // The documented script is run as it stands except for its screenshot path, which is
        // redirected into the temporary folder; the path here must match the one in the script for
        // that to work.
        string script = File.ReadAllText(RepoPaths.Combine("docs", "scripts", "play-a-few-moves.txt")).Replace("docs/screenshots/playing.png", shot);
        string scriptFile = dir.Write("play.txt", script);
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--input-script", scriptFile, "--data-dir", dir.Combine("data"), "--max-seconds", "40" }, window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage img = PngImage.Load(shot);
        // Board background and at least three tiles (light tile colours) on it.
        Assert.True(PngImage.Near(img.At(0.06, 0.32), (187, 173, 160), 16), $"board edge {img.At(0.06, 0.32)}");
        // Samples one point in each of the 16 cells, from (0.135, 0.375) in steps of 0.216 across
        // and 0.121 down. A cell counts as a tile when its colour is not near (205, 193, 180).
        int tiles = 0;
        for (int row = 0; row < 4; row++)
        for (int col = 0; col < 4; col++)
        {
            (int r, int g, int b) c = img.At(0.135 + col * 0.216, 0.375 + row * 0.121);
            if (!PngImage.Near(c, (205, 193, 180), 10)) tiles++;
        }
        Assert.InRange(tiles, 3, 16);
    }

    [Fact]
    public void A_scripted_resize_changes_the_window_and_the_screenshot_shows_it()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string shot = dir.Combine("wide.png");
        // The wait after the resize gives the window frames to take its new size before the
        // screenshot.
        string scriptFile = dir.Write("resize.txt", $"wait 5\nresize 640 400\nwait 5\nscreenshot {shot}\nquit\n");
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--input-script", scriptFile, "--data-dir", dir.Combine("data"), "--max-seconds", "30" }, window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage img = PngImage.Load(shot);
        Assert.Equal((640, 400), (img.Width, img.Height));
        // The portrait picture is centred with black bars beside it.
        Assert.Equal((0, 0, 0), img.At(0.02, 0.5));
        // A 1080 × 1920 picture in 640 × 400 is scaled by 400 / 1920 to 225 pixels wide, leaving
        // bars of about 207 pixels; the samples lie some 13 pixels in from each side.
        Assert.Equal((0, 0, 0), img.At(0.98, 0.5));
    }
}
