using System.Text;
using System.Text.RegularExpressions;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// The sample game end to end in the real player, headless, driven by input scripts with the sandboxes set to
/// approve: a game to game over, an undo paid by an ad, the leaderboard, the wheel, a theme bought; then a second
/// process on the same data resumes it.
/// </summary>
public class SampleGameTests
{
    // Screen units (top-left origin) of the screens' buttons on the 1080×1920 canvas.
    internal const string Play = "540 480", NewGame = "540 645", Leaderboard = "540 810", Wheel = "540 975",
        Themes = "540 1140", Settings = "540 1305", BarMenu = "165 1780", BarUndo = "915 1780", Spin = "540 1000",
        Back = "540 1680", Share = "705 1470", Support = "375 1470", NightTheme = "460 740", SettingsBack = "540 1480", SoundSwitch = "540 600", LanguageSwitch = "540 940";

    /// <summary>Enter until the intro has surely started and been skipped (Enter means nothing on a board in play).</summary>
    internal const string SkipIntro = "wait 60\nkey Return\nwait 40\nkey Return\nwait 40\nkey Return\nwait 10\n";

    internal static readonly string[] SandboxApprove =
    {
        "--set", "Sdk:Outcome=Approve", "--set", "Sdk:AdCountdownSeconds=1", "--set", "Sdk:AdLatencyMs=0",
    };

    /// <summary>Moves in an arbitrary (seeded) order: play without a plan ends a game in a few hundred moves at most.</summary>
    internal static void PlayUntilStuck(StringBuilder s, int moves)
    {
        string[] keys = { "LeftArrow", "UpArrow", "RightArrow", "DownArrow" };
        var order = new Random(2048);
        for (int i = 0; i < moves; i++) s.Append("key ").Append(keys[order.Next(keys.Length)]).Append('\n');
    }

    private static string Run(TempDir dir, string name, string script, int maxSeconds)
    {
        string file = dir.Write(name + ".txt", script);
        var args = new List<string> { "--headless", "--input-script", file, "--data-dir", dir.Combine("data"), "--max-seconds", maxSeconds.ToString() };
        args.AddRange(SandboxApprove);
        PlayerProcess.Result r = PlayerProcess.Run(args, window: false, TimeSpan.FromSeconds(maxSeconds + 60));
        Assert.True(r.ExitCode == 0, r.ToString());
        return r.StdOut + r.StdErr;
    }

    private static void NoErrors(string log)
    {
        string[] bad = log.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal)
            || l.Contains("LuaScriptException", StringComparison.Ordinal)).ToArray();
        Assert.True(bad.Length == 0, "errors in the log:\n" + string.Join("\n", bad) + "\n---\n" + log);
    }

    private static int Number(string log, string pattern)
    {
        Match m = Regex.Match(log, pattern);
        Assert.True(m.Success, $"no line matching '{pattern}' in:\n{log}");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_game_is_played_to_the_end_with_every_service_and_resumed_by_a_second_process()
    {
        using var dir = new TempDir();
        var s = new StringBuilder();
        s.Append(SkipIntro);
        PlayUntilStuck(s, 900);                                       // to game over
        s.Append("wait 5\nkey R\nwait 5\n");                          // a fresh game
        for (int i = 0; i < 12; i++) s.Append("key LeftArrow\nwait 6\nkey UpArrow\nwait 6\n");   // a few merges: a score to resume
        s.Append($"click {BarUndo}\nwait 400\n");                     // an undo paid by a rewarded ad
        s.Append($"click {BarMenu}\nwait 5\nclick {Leaderboard}\nwait 30\nclick {Back}\nwait 5\n");
        s.Append($"click {Wheel}\nwait 20\nclick {Spin}\nwait 600\nclick {Back}\nwait 5\n");
        s.Append($"click {Themes}\nwait 5\nclick {NightTheme}\nwait 120\nclick {Back}\nwait 5\n");
        s.Append($"click {Share}\nwait 90\nclick {Support}\nwait 30\nquit\n");  // the social bridge and the support service last
        string first = Run(dir, "first", s.ToString(), 240);
        NoErrors(first);

        Assert.Contains("title: intro done", first);
        int best = Number(first, @"game: over with \d+ points, best (\d+)");
        Assert.True(best > 0, first);
        // The board's history (undo) and saved games belong to the board's scripts (game/Save.lua beside them).
        bool boardKeepsGames = File.Exists(RepoPaths.Combine("content", "Assets", "Brindlow", "LuaScript", "game", "Save.lua"));
        if (boardKeepsGames) Assert.Matches(@"undo: done \(ad\)", first);
        else Assert.Matches(@"undo: not done \(nothing\)", first);
        Assert.True(Number(first, @"leaderboard: (\d+) rows") >= 1, "the player's own score is on the board");
        Assert.Matches(@"wheel: won [1-5] undo tokens", first);
        Assert.Matches(@"Schedule Notification .*Your daily spin is ready", first);
        Assert.Contains("store: theme night owned", first);
        Assert.Contains("game: theme night", first);
        Assert.Contains("share: success", first);
        Assert.Contains("support: FAQ opened", first);

        // A second process on the same data: the theme is still owned and in use, the best score and the game are back.
        // The wheel has been spun today: its button is gone, a tap where it was spins nothing.
        string second = Run(dir, "second", SkipIntro + $"click {BarMenu}\nwait 5\nclick {Wheel}\nwait 20\nclick {Spin}\nwait 200\nquit\n", 90);
        NoErrors(second);
        Assert.Contains("store: owned themes: night", second);
        Assert.Contains("game: theme night", second);
        Match resumed = Regex.Match(second, @"title: intro done; (\w+), score (\d+), best (\d+)");
        Assert.True(resumed.Success, second);
        Assert.Equal(best, int.Parse(resumed.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        if (boardKeepsGames)
            Assert.True(int.Parse(resumed.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, "the game in progress came back:\n" + second);
        else
            Console.WriteLine("the content has no saved games yet (game/Save.lua): the resumed board is not checked");
        Assert.DoesNotContain("VoskIAP ProcessPurchase", second); // confirmed in the first run: not delivered again
        Assert.Contains("wheel: shown", second);
        Assert.DoesNotContain("wheel: won", second);
    }
}
