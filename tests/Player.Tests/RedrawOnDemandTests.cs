using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// The window presents only frames that draw something new: the picture is the same as when every frame draws,
/// a scene that moves presents every frame, and a resize and the background states still present.
/// </summary>
public class RedrawOnDemandTests
{
    private static (PngImage Image, string Output) Shot(string scene, int frames, bool onDemand, params string[] extra)
    {
        using var dir = new TempDir();
        string shot = dir.Combine(scene + ".png");
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dir.Combine("data"), "--set", "Player:RedrawOnDemand=" + (onDemand ? "true" : "false") };
        args.AddRange(extra);
        PlayerProcess.Result r = PlayerProcess.Run(args, window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        return (PngImage.Load(shot), r.StdOut);
    }

    private static int Presented(string output)
    {
        var m = System.Text.RegularExpressions.Regex.Match(output, @"ran (\d+) frames \((\d+) presented");
        Assert.True(m.Success, output);
        return int.Parse(m.Groups[2].Value);
    }

    [Theory]
    [InlineData("gallery", 120)]
    // Four cameras, render targets, shaders and their uniforms, held still for three seconds of game time; each
    // frame counts at most a third of a second, so ten frames stay inside that on however slow a machine.
    [InlineData("effects", 10)]
    public void A_still_scene_looks_the_same_and_presents_only_a_few_frames(string scene, int frames)
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        (PngImage every, _) = Shot(scene, frames, onDemand: false);
        (PngImage onDemand, string output) = Shot(scene, frames, onDemand: true);
        Assert.Null(every.FirstDifference(onDemand));
        // The first frames, the screenshot and the refreshes twice a second present; the rest draw the same.
        Assert.InRange(Presented(output), 1, 40);
    }

    [Fact]
    public void Moving_scenes_present_every_frame_and_a_resize_and_the_background_states_present()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        (_, string motion) = Shot("motion", 90, onDemand: true);
        Assert.InRange(Presented(motion), 85, 90);
        // A bench scene draws every frame, also when its picture stays the same.
        (_, string bench) = Shot("rendering", 60, onDemand: true);
        Assert.Equal(60, Presented(bench));

        // A still scene resized while idle, unfocused and minimised (as a window manager would), then back: the
        // shot after it is the window's new shape with the picture centred, as when every frame draws.
        using var dir = new TempDir();
        string script = dir.Write("resize.txt", "wait 20\nwindow unfocused\nwait 20\nresize 640 400\nwait 20\nwindow minimised\nwait 10\nwindow real\nwait 10\n");
        (PngImage still, string output) = Shot("gallery", 120, onDemand: true, "--input-script", script);
        (PngImage every, _) = Shot("gallery", 120, onDemand: false, "--input-script", script);
        Assert.Equal((640, 400), (still.Width, still.Height));
        Assert.Null(every.FirstDifference(still));
        Assert.InRange(Presented(output), 2, 60);
    }
}
