/*
 * Checks the frame-rate overlay: its figure, colour, window and the world point shown under the
 * pointer. Most tests add an FPSCounter to an OverlayHost, advance it at a fixed frame length and
 * read both the component's fields and the recorded GUI commands. Others set accum and frames by
 * hand and call TakeSample, which turns them into text and colour and clears them for the next
 * interval.
 */
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.DebugGui;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Logging;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here since
/// they change engine-wide state such as Time.TimeScale.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class FPSCounterTests
{
    [Fact]
    public void At_45_frames_a_second_it_shows_45_0_in_green_in_a_window_at_the_top()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into the figure
        try
        {
            using var host = new OverlayHost(1080, 1920);
            FPSCounter fps = new GameObject("Stats").AddComponent<FPSCounter>();
            host.Host.Advance(1.2, 1f / 45f);

            Assert.Equal("45.0", fps.sFPS);
            Assert.Equal(Color.Green, fps.color);
            // The window is centred across the screen: (1080 - 136) / 2 = 472.
            Assert.Equal(new Rect(472, 0, 136, 48), fps.clientRc);

            // The space in front separates the figure from UserData, which is not set here; with
            // "dev" the next test expects "dev 32.0/60".
            GuiCommand label = Assert.Single(host.Texts, t => t.Text == " 45.0/60");
            Assert.Equal(Color.Green, label.Color);
            Assert.Equal(18f, label.FontSize);
            Assert.True(fps.clientRc.Contains(label.Rect.Center), "label inside the window");
            Assert.Contains(host.Commands, c => c.Kind == GuiCommandKind.Rect && c.Rect == fps.clientRc);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails;
            // otherwise later tests on the thread would format with a decimal comma.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void It_keeps_sampling_while_the_game_is_paused()
    {
        using var host = new OverlayHost();
        FPSCounter fps = new GameObject("Stats").AddComponent<FPSCounter>();
        fps.updateColor = false;
        fps.UserData = "dev";
        // With the time scale at 0 scaled time stands still, so a figure appears only if the
        // counter measures unscaled time.
        Time.TimeScale = 0f;

        host.Host.Advance(1.2, 1f / 32f);

        Assert.Equal("32.0", fps.sFPS);
        GuiCommand label = Assert.Single(host.Texts, t => t.Text == "dev 32.0/60");
        Assert.Equal(Color.White, label.Color);
    }

    /// <summary>
    /// The mean is accum / frames. It is green from 30, yellow above 10 and red at 10 or less,
    /// judged before rounding: 59.4 / 2 = 29.7 shows as "30" but is yellow. Decimals are held
    /// between 0 and 10, so 12 gives ten places and -3 gives none.
    /// </summary>
    [Theory]
    [InlineData(30f, 1, 1, "30.0", "green")]
    [InlineData(59.4f, 2, 0, "30", "yellow")]
    [InlineData(29.9f, 1, 2, "29.90", "yellow")]
    [InlineData(10.5f, 1, 1, "10.5", "yellow")]
    [InlineData(10f, 1, 1, "10.0", "red")]
    [InlineData(7f, 1, 12, "7.0000000000", "red")]
    [InlineData(7f, 1, -3, "7", "red")]
    public void A_sample_formats_the_mean_rate_and_picks_the_colour(float accum, int frames, int decimals, string text, string colour)
    {
        using var host = new OverlayHost();
        FPSCounter fps = new GameObject("Stats").AddComponent<FPSCounter>();
        fps.nbDecimal = decimals;
        fps.accum = accum;
        fps.frames = frames;

        // Called directly, with no frame stepped, so that accum and frames hold exactly the values
        // set above.
        fps.TakeSample();

        Assert.Equal(text, fps.sFPS);
        Color expected = colour switch { "green" => Color.Green, "yellow" => Color.Yellow, _ => Color.Red };
        Assert.Equal(expected, fps.color);
        Assert.Equal(0, fps.frames);
        Assert.Equal(0f, fps.accum);
    }

    [Fact]
    public void A_sample_without_frames_keeps_the_last_figure()
    {
        using var host = new OverlayHost();
        FPSCounter fps = new GameObject("Stats").AddComponent<FPSCounter>();
        fps.accum = 40f;
        fps.frames = 1;
        fps.TakeSample();

        // Both counters are 0 now, and dividing them would give NaN; the last text and colour have
        // to stay instead.
        fps.TakeSample();

        Assert.Equal("40.0", fps.sFPS);
        Assert.Equal(Color.Green, fps.color);
    }

    [Fact]
    public void The_whole_window_drags()
    {
        using var host = new OverlayHost();
        FPSCounter fps = new GameObject("Stats").AddComponent<FPSCounter>();
        host.Host.Step();
        Rect start = fps.clientRc;
        // Pointer positions count up from the bottom of the screen and window rectangles down from
        // the top, so each y is subtracted from the height. Going from 44 to 94 below the window's
        // top edge is a move of 50 px down.
        float h = Screen.Height;

        // Grab near the bottom of the window (below any title bar) and move 100 px right, 50 px down.
        host.Host.Input.MouseMove(new Vector2(start.x + 10, h - (start.y + 44))).MouseButton(0, true).NextFrame()
            .MouseMove(new Vector2(start.x + 110, h - (start.y + 94))).NextFrame()
            .MouseButton(0, false).NextFrame();
        host.Host.RunFrames(3);

        Assert.Equal(start.x + 100, fps.clientRc.x, 3);
        Assert.Equal(start.y + 50, fps.clientRc.y, 3);
    }
    [Fact]
    public void It_shows_the_world_point_under_the_pointer_and_keeps_the_last_hit_when_the_ray_meets_nothing()
    {
        using var host = new OverlayHost();
        FPSCounter fps = new GameObject("Stats").AddComponent<FPSCounter>();
        fps.updateColor = false;
        host.Host.Step();
        Assert.Equal(string.Empty, fps.coord); // no main camera

        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        var target = new GameObject("Box");
        // The box is 2 units deep around the origin, so a ray from z = -10 first meets it at z =
        // -1.
        target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);

        // The cases in order, since a miss shows the hit before it: (pointer in screen pixels, y up; shown text).
        (Vector2 Pointer, string Coord)[] steps =
        [
            (new Vector2(540, 960), "\n0.0:0.0:-1.0"),
            (new Vector2(10, 10), "\n0.0:0.0:-1.0"),
            (new Vector2(-20, 960), ""),
        ];
        // Over the box the hit is shown, at the corner the ray misses and the old text stays, and
        // left of the screen the text is emptied.
        foreach ((Vector2 pointer, string coord) in steps)
        {
            host.Host.Input.MouseMove(pointer).NextFrame();
            host.Host.Step();
            Assert.Equal(coord, fps.coord);
        }
        // The pointer outside the screen clears only the text; the stored hit is kept.
        Assert.Equal(new Vector3(0, 0, -1), fps.hit.Point);

        host.Host.Input.MouseMove(new Vector2(540, 960)).NextFrame();
        host.Host.Step();
        Assert.Single(host.Texts, t => t.Text == fps.DisplayText && t.Text.EndsWith("\n0.0:0.0:-1.0", StringComparison.Ordinal));
        Assert.NotNull(fps.style);
        Assert.Equal(Brindlow.Engine.UI.TextAnchor.MiddleCenter, fps.style!.Alignment);
    }
}
