using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The widget gallery in the real window under a virtual display, looked at and clicked through.</summary>
public class GalleryWindowTests
{
    private static (int, int, int) Rgb(Engine.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    // Design positions (1080x1920, from the top-left) as fractions of the screenshot.
    private static (int, int, int) At(PngImage img, float x, float y) => img.At(x / 1080.0, y / 1920.0);

    private static bool Ink((int r, int g, int b) c) => c.r < 150 && c.g < 150 && c.b < 150;

    private static PngImage Run(TempDir dir, string name, string? script)
    {
        string shot = dir.Combine(name + ".png");
        var args = new List<string> { "--scene", "gallery", "--data-dir", dir.Combine("data") };
        if (script is null) args.AddRange(new[] { "--frames", "10", "--screenshot", shot });
        else args.AddRange(new[] { "--input-script", dir.Write(name + ".txt", script + $"\nscreenshot {shot}\nquit\n"), "--frames", "2000" });
        PlayerProcess.Result r = PlayerProcess.Run(args, window: true, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        return PngImage.Load(shot);
    }

    [Fact]
    public void Gallery_shows_the_widgets_with_sliced_images_and_chinese_text()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        PngImage img = Run(dir, "gallery", null);

        Assert.True(PngImage.Near(At(img, 5, 5), Rgb(GalleryScene.Backdrop)), $"backdrop {At(img, 5, 5)}");
        // The button's sliced fill on its left side, the idle status swatch, the first (red) colour picked.
        Assert.True(PngImage.Near(At(img, 120, 230), Rgb(GalleryScene.Accent), 20), $"button {At(img, 120, 230)}");
        Assert.True(PngImage.Near(At(img, 720, 200), Rgb(GalleryScene.Idle), 20), $"status {At(img, 720, 200)}");
        Assert.True(PngImage.Near(At(img, 940, 390), Rgb(GalleryScene.Swatches[0]), 20), $"swatch {At(img, 940, 390)}");
        // The slider is filled to 30%: accent at 20% of its track, grey at 60%.
        Assert.True(PngImage.Near(At(img, 100, 540), Rgb(GalleryScene.Accent), 30), $"slider fill {At(img, 100, 540)}");
        Assert.False(PngImage.Near(At(img, 500, 540), Rgb(GalleryScene.Accent), 30), $"slider rest {At(img, 500, 540)}");

        // The masked list: rows of text (many glyph strokes) inside the list frame and nothing drawn below it.
        int strokes = Enumerable.Range(0, 20).Max(i => img.InkRuns((1120 + i * 2) / 1920.0, 80 / 1080.0, 500 / 1080.0, Ink));
        Assert.True(strokes >= 8, $"only {strokes} strokes in the first row");
        Assert.True(PngImage.Near(At(img, 500, 1900), Rgb(GalleryScene.Backdrop)), $"below the list {At(img, 500, 1900)}");
        // The title is drawn (Latin and CJK ink across its line).
        Assert.InRange(img.Share(0.1, 60 / 1920.0, 0.9, 120 / 1920.0, Ink), 0.03, 0.6);
    }

    [Fact]
    public void Clicking_through_the_gallery_changes_what_it_shows()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        PngImage before = Run(dir, "before", "wait 3\n");
        PngImage img = Run(dir, "after", """
            # press the button, pick blue, set the slider to 80 %, type into the field, scroll the list
            click 330 230
            click 653 390
            click 536 540
            click 540 760
            type hello 你好
            drag 500 1500 500 1100 12
            wait 40
            """);

        Assert.True(PngImage.Near(At(img, 720, 200), Rgb(GalleryScene.Clicked), 20), $"status after click {At(img, 720, 200)}");
        Assert.True(PngImage.Near(At(img, 940, 390), Rgb(GalleryScene.Swatches[2]), 20), $"swatch after toggle {At(img, 940, 390)}");
        Assert.True(PngImage.Near(At(img, 500, 540), Rgb(GalleryScene.Accent), 30), $"slider at 80% {At(img, 500, 540)}");
        // Typed text in the field and echoed under it, where there was none before.
        double typedBefore = before.Share(40 / 1080.0, 730 / 1920.0, 500 / 1080.0, 790 / 1920.0, Ink);
        double typedAfter = img.Share(40 / 1080.0, 730 / 1920.0, 500 / 1080.0, 790 / 1920.0, Ink);
        Assert.True(typedAfter > typedBefore + 0.02, $"ink in the field {typedBefore:0.000} -> {typedAfter:0.000}");
        Assert.True(img.Share(150 / 1080.0, 830 / 1920.0, 930 / 1080.0, 860 / 1920.0, Ink) > before.Share(150 / 1080.0, 830 / 1920.0, 930 / 1080.0, 860 / 1920.0, Ink) + 0.01);
        // The list scrolled: its scrollbar handle left the top of the bar.
        Assert.True(PngImage.Near(At(before, 1000, 1090), Rgb(GalleryScene.Accent), 30), $"handle at the top before {At(before, 1000, 1090)}");
        Assert.False(PngImage.Near(At(img, 1000, 1090), Rgb(GalleryScene.Accent), 30), $"handle moved {At(img, 1000, 1090)}");
    }

    [Fact]
    public void The_component_page_shows_the_game_components_at_work()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        // Page Down shows the page; the wheel spins up, stops on "60" and the bar fills to 70 % within 5 s.
        PngImage img = Run(dir, "components", "wait 5\nkey PageDown\nwait 300\n");

        Assert.True(PngImage.Near(At(img, 5, 5), Rgb(GalleryComponentsPage.Backdrop)), $"backdrop {At(img, 5, 5)}");
        // The live button keeps its colour through the button shader; the disabled one is drawn in grey.
        Assert.True(PngImage.Near(At(img, 640, 250), Rgb(GalleryComponentsPage.Green), 25), $"live button {At(img, 640, 250)}");
        (int r, int g, int b) grey = At(img, 640, 370);
        Assert.True(Math.Abs(grey.r - grey.b) < 12 && Math.Abs(grey.g - grey.b) < 12 && grey.r is > 90 and < 170, $"grey button {grey}");
        // The grey panel's red icons show in luminance only.
        (int r, int g, int b) icon = At(img, 620, 480);
        Assert.True(Math.Abs(icon.r - icon.g) < 12, $"grey icon {icon}");
        // The progress bar is filled to 70 %: green at 20 % of its track, not at 90 %.
        Assert.True(PngImage.Near(At(img, 640, 660), Rgb(GalleryComponentsPage.Green), 30), $"bar fill {At(img, 640, 660)}");
        Assert.False(PngImage.Near(At(img, 990, 660), Rgb(GalleryComponentsPage.Green), 30), $"bar rest {At(img, 990, 660)}");
        // Recycled rows of text in the list, and the wheel at rest with a card centred under the marker.
        int strokes = Enumerable.Range(0, 20).Max(i => img.InkRuns((190 + i * 2) / 1920.0, 110 / 1080.0, 500 / 1080.0, Ink));
        Assert.True(strokes >= 6, $"only {strokes} strokes in the first row");
        Assert.True(PngImage.Near(At(img, 480, 1040), (255, 255, 255), 25) && PngImage.Near(At(img, 600, 1040), (255, 255, 255), 25),
            $"centred card {At(img, 480, 1040)} {At(img, 600, 1040)}");
        Assert.True(PngImage.Near(At(img, 540 - 75, 1040), Rgb(GalleryComponentsPage.Wood), 25), $"gap between cards {At(img, 465, 1040)}");
        // The atlas-position shader cuts its bar at 60 %.
        Assert.True(PngImage.Near(At(img, 640, 1430), Rgb(GalleryComponentsPage.Blue), 25), $"atlas bar shown {At(img, 640, 1430)}");
        Assert.True(PngImage.Near(At(img, 960, 1430), Rgb(GalleryComponentsPage.Backdrop), 12), $"atlas bar cut {At(img, 960, 1430)}");
    }

    [Fact]
    public void A_bad_input_script_is_refused_with_its_line_number()
    {
        using var dir = new TempDir();
        string script = dir.Write("bad.txt", "click 10 10\njump 3\n");
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--headless", "--scene", "gallery", "--input-script", script, "--data-dir", dir.Combine("data") }, window: false, TimeSpan.FromSeconds(60));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("line 2", r.StdErr);
        Assert.Contains("jump", r.StdErr);
    }
}
