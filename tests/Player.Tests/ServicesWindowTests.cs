/*
 * Runs the player in a real window on each services scene, takes a screenshot after 30 frames and
 * compares chosen points with the colours the sandbox overlay and the scene's backdrop should give
 * there. The first two tests start the player themselves; the other three go through SceneShots,
 * which keeps one picture and log per scene and frame count. Points are given in 1080 × 1920 units
 * with y up and turned into screenshot fractions before sampling. Flat areas are checked by
 * colour, text by counting pixels along a line, and events that leave no picture by the player's
 * output.
 */
using Brindlow.Platform.Sandbox;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The services showcase in the real window: a rewarded ad with its countdown over two banners, on the sandbox overlay.</summary>
public class ServicesWindowTests
{
    /// <summary>
    /// The shade factor scales a colour as a black layer over it would: with a layer alpha of 0.6
    /// the factor is 0.4, and a full channel becomes 0.4 × 255 = 102. The default of 1 is for
    /// surfaces drawn in front of the layer.
    /// </summary>
    private static (int, int, int) Rgb(Engine.Color c, float shade = 1f) =>
        ((int)MathF.Round(c.r * shade * 255), (int)MathF.Round(c.g * shade * 255), (int)MathF.Round(c.b * shade * 255));

    /// <summary>A point of the portrait logical screen (1080 × 1920, y up) as screenshot fractions.</summary>
    private static (double, double) At(double x, double y) => (x / 1080.0, 1.0 - y / 1920.0);

    [Fact]
    public void The_ad_shows_its_countdown_without_a_close_button_over_dimmed_banners()
    {
        // Without a display the reason is printed and the test returns early, so it counts as
        // passed with nothing checked.
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        // The screenshot and the player's data live in this folder, so the picture has to be
        // loaded before the method ends and the folder is disposed.
        using var dir = new TempDir();
        string shot = dir.Combine("services.png");
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", "services", "--frames", "30", "--screenshot", shot, "--data-dir", dir.Combine("data") }, window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage img = PngImage.Load(shot);
        float behindShade = 1f - SandboxOverlay.Shade.a;
        // The points sit just either side of the banner edges. A centred 960-wide banner covers x
        // 60 to 1020, so x = 100 is on it and x = 30 beside it; the 270-high top banner starts at
        // y = 1650, so 1800 is on it and 1620 below. A banner of the wrong size or position fails
        // one of each pair.
        var expected = new (string what, (double x, double y) p, (int, int, int) rgb)[]
        {
            ("the ad card", At(540, 700), Rgb(SandboxOverlay.CardColor)),
            ("the card's corner, where the close button appears only after the countdown", At(920, 1540), Rgb(SandboxOverlay.CardColor)),
            ("the bottom 50 dp banner (960 × 150) behind the shade", At(100, 20), Rgb(SandboxOverlay.BannerColor, behindShade)),
            ("beside the bottom banner: the game behind the shade", At(30, 20), Rgb(ServicesScene.Backdrop, behindShade)),
            ("the top 90 dp banner (full width, 270 high) behind the shade", At(20, 1800), Rgb(SandboxOverlay.BannerColor, behindShade)),
            ("below the top banner: the game behind the shade", At(20, 1620), Rgb(ServicesScene.Backdrop, behindShade)),
        };
        foreach ((string what, (double x, double y) p, (int, int, int) rgb) in expected)
            Assert.True(PngImage.Near(img.At(p.x, p.y), rgb, 14), $"{what} at {p}: {img.At(p.x, p.y)}, expected {rgb}");

        // The countdown line ("Reward in 30") is white text across the card's middle.
        int white = 0;
        (double _, double fy) = At(0, 960 - 100);
        // Samples 241 points along y = 860, 100 units below the screen's centre; moving the
        // countdown text off that height makes the count drop to nothing.
        for (double x = 300; x <= 780; x += 2)
        {
            (int cr, int cg, int cb) = img.At(x / 1080.0, fy);
            if (cr > 200 && cg > 200 && cb > 200) white++;
        }
        Assert.True(white >= 10, $"only {white} white pixels along the countdown line");
    }

    /// <summary>
    /// Only the game is expected dimmed here: the dialog, its buttons and the toast are compared
    /// with their full colours, which proves they are drawn in front of the shade.
    /// </summary>
    [Fact]
    public void The_buy_dialog_waits_for_the_player_under_a_notification_toast()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        string shot = dir.Combine("services-store.png");
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", "services-store", "--frames", "30", "--screenshot", shot, "--data-dir", dir.Combine("data") }, window: true, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Both output streams are joined, so the check holds whichever one the player logs to.
        Assert.Contains("VoskIAP OnInitialized", r.StdOut + r.StdErr);
        Assert.Contains("Notification Received Your energy is full Extra data is: energy:1", r.StdOut + r.StdErr);
        PngImage img = PngImage.Load(shot);
        float behindShade = 1f - SandboxOverlay.Shade.a;
        var expected = new (string what, (double x, double y) p, (int, int, int) rgb)[]
        {
            ("the dialog card", At(140, 1100), (255, 255, 255)),
            ("the buy button", At(860, 700), Rgb(SandboxOverlay.CardColor)),
            ("the cancel button", At(220, 700), Rgb(SandboxOverlay.CloseColor)),
            ("the toast, in front of the shade", At(60, 1680), Rgb(SandboxOverlay.ToastColor)),
            ("the game behind the shade", At(20, 400), Rgb(ServicesScene.Backdrop, behindShade)),
        };
        foreach ((string what, (double x, double y) p, (int, int, int) rgb) in expected)
            Assert.True(PngImage.Near(img.At(p.x, p.y), rgb, 14), $"{what} at {p}: {img.At(p.x, p.y)}, expected {rgb}");
    }

    /// <summary>
    /// Stops at the first point that differs, so a failure names one region even if later ones are
    /// wrong too.
    /// </summary>
    private static void Expect(PngImage img, (string what, (double x, double y) p, (int, int, int) rgb)[] expected)
    {
        foreach ((string what, (double x, double y) p, (int, int, int) rgb) in expected)
            Assert.True(PngImage.Near(img.At(p.x, p.y), rgb, 14), $"{what} at {p}: {img.At(p.x, p.y)}, expected {rgb}");
    }

    // Pixels along a line of the logical screen that differ clearly from the colour around them (text).
    private static int Inked(PngImage img, double y, double x0, double x1, (int, int, int) around, int tolerance = 60)
    {
        // Steps by 2 units, so a line from 200 to 880 gives 341 samples; callers' minimum counts
        // depend on that step and on the range they pass.
        int n = 0;
        for (double x = x0; x <= x1; x += 2)
            if (!PngImage.Near(img.At(x / 1080.0, 1.0 - y / 1920.0), around, tolerance)) n++;
        return n;
    }

    [Fact]
    public void The_login_dialog_waits_for_the_player()
    {
        (PngImage? img, string output) = SceneShots.Run("services-login", 30);
        // A null picture means no display was available; a player run that failed has already
        // thrown inside SceneShots.
        if (img is null) return;
        Assert.Contains("Facebook Init Success!", output);
        Expect(img, [
            ("the dialog card", At(140, 1100), (255, 255, 255)),
            ("the continue button", At(860, 700), Rgb(SandboxOverlay.CardColor)),
            ("the cancel button", At(220, 700), Rgb(SandboxOverlay.CloseColor)),
            ("the game behind the shade", At(20, 400), Rgb(ServicesScene.Backdrop, 1f - SandboxOverlay.Shade.a)),
        ]);
        // Colour points cannot tell an empty card from a filled one, so two heights are scanned
        // for anything that is not the card's white.
        Assert.True(Inked(img, 1180, 200, 880, (255, 255, 255)) >= 20, "no title on the login dialog");
        Assert.True(Inked(img, 1040, 200, 880, (255, 255, 255)) >= 20, "no permissions line on the login dialog");
    }

    [Fact]
    public void After_a_login_the_friends_show_and_the_share_dialog_waits()
    {
        (PngImage? img, string output) = SceneShots.Run("services-share", 30);
        if (img is null) return;
        Assert.Contains("logged in as 10000000000001 with public_profile,email", output);
        Assert.Contains("friends: Ada Fox,Bo Lin,Cy Moreau of 3", output);
        (int, int, int) shaded = Rgb(ServicesScene.Backdrop, 1f - SandboxOverlay.Shade.a);
        // The same dimmed backdrop colour serves twice: as the expected colour of a bare point
        // here, and as the surroundings of the friends line below.
        Expect(img, [
            ("the dialog card", At(140, 1100), (255, 255, 255)),
            ("the post button", At(860, 700), Rgb(SandboxOverlay.CardColor)),
            ("the game behind the shade", At(20, 400), shaded),
        ]);
        // The narrower tolerance of 20 in the friends check is needed because the shade shrinks
        // the contrast between text and backdrop along with their brightness; the default of 60
        // could miss it.
        Assert.True(Inked(img, 1020, 200, 880, (255, 255, 255)) >= 20, "no link on the share dialog");
        // Dimmed white text behind the shade.
        Assert.True(Inked(img, 1580, 100, 980, shaded, 20) >= 20, "no friends line on the game screen");
    }

    [Fact]
    public void The_support_inbox_shows_its_unread_messages_after_the_counts_arrived()
    {
        (PngImage? img, string output) = SceneShots.Run("services-support", 30);
        if (img is null) return;
        Assert.Contains("support counts: Unread: 1 from support, 2 in the inbox", output);
        Assert.Contains("Campaigns : didReceiveUnreadMessagesCount : 0", output);
        Assert.DoesNotContain("no object named", output);
        // The marks of the first and third rows are 500 units apart, which puts rows 250 apart; a
        // change to the row height moves the third mark away from its point.
        Expect(img, [
            ("the title bar", At(300, 1880), Rgb(SandboxOverlay.CardColor)),
            ("the close button", At(945, 1770), Rgb(SandboxOverlay.CloseColor)),
            ("the first row", At(160, 1530), (255, 255, 255)),
            ("the unread mark of the first row", At(90, 1590), Rgb(SandboxOverlay.UnreadColor)),
            ("the unread mark of the third row", At(90, 1090), Rgb(SandboxOverlay.UnreadColor)),
            ("the panel below the rows", At(540, 400), Rgb(SandboxOverlay.PanelColor)),
        ]);
        Assert.True(Inked(img, 1645, 200, 880, (255, 255, 255)) >= 10, "no heading on the first row");
    }
}
