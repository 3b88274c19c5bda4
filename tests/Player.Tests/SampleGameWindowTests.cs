using System.Net.Http;
using System.Text;
using Brindlow.DevServices;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// The README's tour of the sample game (docs/scripts/screens-tour.txt) in the real window, against a database
/// with other players on its leaderboard: each screenshot is checked for what its screen must show.
/// Set TOUR_SHOTS_OUT to a folder to keep the pictures (docs/screenshots for the README; a relative folder counts from the repository root).
/// </summary>
public class SampleGameWindowTests
{
    private static readonly string[] Shots = { "game-title", "game-playing", "game-leaderboard", "game-wheel", "game-settings" };

    private static async Task SeedLeaderboard(DevServicesHost dev)
    {
        string[] names = { "Ava", "Bo", "Chen", "Dara", "Eli", "Fen", "Gus", "Hana", "Ivo", "Jun", "Kai", "Lin" };
        using var http = new HttpClient();
        for (int i = 0; i < names.Length; i++)
        {
            string uid = "seed" + i;
            string body = $"{{\"uid\":\"{uid}\",\"name\":\"{names[i]}\",\"level\":{4096 - i * 300}}}";
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using HttpResponseMessage r = await http.PutAsync(dev.DatabaseUrl + "distribute/Android/leaderboard/v6/" + uid + ".json", content);
            Assert.True(r.IsSuccessStatusCode, $"seeding the leaderboard: {(int)r.StatusCode}");
        }
    }

    [Fact]
    public async Task The_screens_tour_shows_the_intro_a_game_the_leaderboard_the_wheel_and_the_settings()
    {
        string? skip = PlayerProcess.WindowSkipReason();
        if (skip is not null) { Console.WriteLine(skip); return; }
        using var dir = new TempDir();
        await using var dev = new DevServicesHost(new DevServicesOptions { DataDir = dir.Combine("services") });
        await dev.StartAsync();
        await SeedLeaderboard(dev);

        string script = File.ReadAllText(RepoPaths.Combine("docs", "scripts", "screens-tour.txt"));
        foreach (string s in Shots) script = script.Replace("docs/screenshots/" + s + ".png", dir.Combine(s + ".png"));
        var args = new List<string> { "--input-script", dir.Write("tour.txt", script), "--data-dir", dir.Combine("data"), "--max-seconds", "90" };
        args.AddRange(SampleGameTests.SandboxApprove);
        args.AddRange(new[] { "--set", "Online:DatabaseUrl=" + dev.DatabaseUrl, "--set", "Server:AllowHttpLoopback=true" });
        PlayerProcess.Result r = PlayerProcess.Run(args, window: true, TimeSpan.FromSeconds(150));
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = r.StdOut + r.StdErr;
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[exception]", log);
        Assert.Contains("game: language zh", log);

        string? keep = Environment.GetEnvironmentVariable("TOUR_SHOTS_OUT");
        if (!string.IsNullOrEmpty(keep))
        {
            // A relative folder is taken from the repository's root, not from the test binaries' folder.
            keep = Path.IsPathRooted(keep) ? keep : RepoPaths.Combine(keep);
            Directory.CreateDirectory(keep);
            foreach (string s in Shots) File.Copy(dir.Combine(s + ".png"), Path.Combine(keep, s + ".png"), overwrite: true);
        }

        (int, int, int) board = (187, 173, 160), cell = (205, 193, 180), button = (143, 122, 102), gold = (237, 194, 46), row = (238, 228, 218);
        bool Dark((int r, int g, int b) c) => c.r < 160 && c.g < 150 && c.b < 140;

        // The intro: the clip's board in the middle, a caption under it.
        PngImage title = PngImage.Load(dir.Combine("game-title.png"));
        Assert.True(title.Share(0.3, 0.45, 0.7, 0.6, c => PngImage.Near(c, board, 14) || PngImage.Near(c, cell, 14)) > 0.5, "the intro clip plays");
        Assert.True(title.Share(0.1, 0.8, 0.9, 0.86, c => !PngImage.Near(c, (250, 248, 239), 12)) > 0.005, "a caption is shown");

        // A game: the board, tiles on it, the bar's buttons under it.
        PngImage playing = PngImage.Load(dir.Combine("game-playing.png"));
        Assert.True(PngImage.Near(playing.At(0.06, 0.32), board, 16), $"board edge {playing.At(0.06, 0.32)}");
        Assert.True(playing.Share(0.05, 0.9, 0.25, 0.95, c => PngImage.Near(c, button, 14)) > 0.5, "the menu button");

        // The leaderboard: rows from the seeded database and the player's own row in gold.
        PngImage board2 = PngImage.Load(dir.Combine("game-leaderboard.png"));
        int rows = 0;
        for (int i = 0; i < 8; i++) if (PngImage.Near(board2.At(0.5, 0.23 + i * 0.063), row, 14)) rows++;
        Assert.True(rows >= 6, $"{rows} rows on the list");
        Assert.True(board2.InkRuns(0.232, 0.05, 0.95, Dark) >= 4, "the first row carries a rank, a name and a score");

        // The wheel: its gold cards in the window.
        PngImage wheel = PngImage.Load(dir.Combine("game-wheel.png"));
        Assert.True(wheel.Share(0.1, 0.3, 0.9, 0.4, c => PngImage.Near(c, gold, 20)) > 0.4, "the wheel's cards");

        // The settings: four switches, the language one now in Chinese.
        PngImage settings = PngImage.Load(dir.Combine("game-settings.png"));
        for (int i = 0; i < 4; i++)
            Assert.True(PngImage.Near(settings.At(0.2, 0.3125 + i * 0.0885), button, 14), $"switch {i}: {settings.At(0.2, 0.3125 + i * 0.0885)}");
    }
}
