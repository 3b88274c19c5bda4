using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The real raylib window under a virtual display, checked through its screenshot.</summary>
public class WindowTests
{
    private static (int, int, int) Rgb(Engine.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    [Fact]
    public void First_scene_shows_the_loading_panel_with_slider_and_chinese_tips()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string shot = dir.Combine("root.png");
        // Frame 3: the panel is drawn, and the start-up chain cannot have reached the game yet (it needs more frame
        // boundaries than that; on a slow machine it may by frame 6).
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--frames", "3", "--screenshot", shot, "--data-dir", dir.Combine("data") }, window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage img = PngImage.Load(shot);
        Assert.True(img.Height > img.Width, "portrait window expected");

        // Backdrop of the login panel in the corners and above the slider.
        foreach ((double x, double y) in new[] { (0.02, 0.02), (0.98, 0.02), (0.02, 0.98), (0.98, 0.98), (0.5, 0.5) })
            Assert.True(PngImage.Near(img.At(x, y), Rgb(Player.RootScene.Backdrop)), $"backdrop at {x},{y}: {img.At(x, y)}");

        // The slider sits at 22 % from the bottom: orange fill on its left end, its background further right.
        double sliderY = 1 - 0.22;
        Assert.True(PngImage.Near(img.At(0.13, sliderY), Rgb(Player.RootScene.SliderFill), 20), $"fill {img.At(0.13, sliderY)}");
        Assert.True(PngImage.Near(img.At(0.8, sliderY), Rgb(Player.RootScene.SliderBack), 20), $"slider back {img.At(0.8, sliderY)}");

        // The tips line under the slider: many separate dark strokes (CJK glyphs), not boxes or nothing.
        static bool Ink((int r, int g, int b) c) => c.r < 200 && c.g < 200;
        double tipsTop = sliderY + 0.025, tipsBottom = sliderY + 0.06;
        double ink = img.Share(0.2, tipsTop, 0.8, tipsBottom, Ink);
        Assert.InRange(ink, 0.05, 0.5);
        int strokes = Enumerable.Range(0, 12).Max(i => img.InkRuns(tipsTop + (tipsBottom - tipsTop) * i / 12.0, 0.2, 0.8, Ink));
        Assert.True(strokes >= 20, $"only {strokes} strokes across the tips line");
    }
}
