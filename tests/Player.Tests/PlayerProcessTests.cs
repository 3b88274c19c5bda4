/*
 * Starts the player with different command lines and judges it from outside, by its exit code, its
 * two output streams and the files it leaves behind. Each test gives it a fresh temporary data
 * directory, so no run sees another's preferences or logs. Expected refusals must end with exit
 * code 1 and a message on the error stream.
 */
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>Runs the built player as a separate process, headless and in a virtual display.</summary>
public class PlayerProcessTests
{
    [Fact]
    public void Headless_run_stops_after_the_frame_limit()
    {
        using var data = new TempDir();
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--headless", "--frames", "20", "--data-dir", data.Path }, window: false, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("ran 20 frames", r.StdOut);
        Assert.True(Directory.Exists(Path.Combine(data.Path, "persistent")));
    }

    [Fact]
    public void Exit_after_init_prints_the_start_up_marks_in_order_and_stops_once_the_game_started()
    {
        using var data = new TempDir();
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--headless", "--exit-after-init", "--data-dir", data.Path }, window: false, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("start-up ended in state LuaRunning", r.StdOut);
        var marks = new List<(string Name, double Ms)>();
        foreach (string line in r.StdOut.Split('\n'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^startup:\s+([0-9.]+) ms\s+\(\+\s*[0-9.]+\)\s+(.+)$");
            // The first mark of each name is kept and repeats are dropped, so FindIndex below has
            // one position per name. Trim also removes a carriage return left by splitting at the
            // newline.
            if (m.Success && !marks.Any(k => k.Name == m.Groups[2].Value.Trim()))
                marks.Add((m.Groups[2].Value.Trim(), double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }
        // The Lua environment is made by the first frame's tick, before the version files are read.
        string[] expected = ["runtime started", "engine and headless host", "first frame", "audio manager under AudioRoot", "Lua state created (sandbox, framework types)",
            "version files read", "file index read", "Lua and text bundles open", "entry module and its requires loaded",
            "gameInit returned", "Start returned", "gameStarted event"];
        // Gives each expected name its position among the printed marks, or -1 when it is missing.
        // Other marks may stand in between, since only the relative order is compared.
        int[] at = expected.Select(n => marks.FindIndex(k => k.Name == n)).ToArray();
        Assert.True(at.All(i => i >= 0), r.ToString());
        Assert.Equal(at.OrderBy(i => i), at);
        // Times must not run backwards over all the marks, including those not in the expected
        // list; equal times pass.
        Assert.Equal(marks.Select(k => k.Ms).OrderBy(ms => ms), marks.Select(k => k.Ms));
        // It stops at once instead of running on: no frame limit was given.
        Assert.Matches(@"ran \d{1,3} frames", r.StdOut);
    }

    [Fact]
    public void Unknown_platform_fails_with_a_message()
    {
        using var data = new TempDir();
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--headless", "--platform", "amiga", "--data-dir", data.Path }, window: false, TimeSpan.FromSeconds(60));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Unknown platform 'amiga'", r.StdErr);
    }

    [Fact]
    public void Window_without_display_refuses_cleanly()
    {
        using var data = new TempDir();
        // Both variables are emptied so that a display on the developer's machine can't be picked
        // up. Without --headless the player then has to refuse, and the Crashed check tells that
        // refusal from an abnormal end.
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--frames", "2", "--data-dir", data.Path }, window: false, TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("No display found", r.StdErr);
        Assert.False(r.Crashed, r.ToString());
    }

    [Fact]
    public void Dump_settings_needs_no_display_and_warns_of_a_misspelt_key()
    {
        using var data = new TempDir();
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--dump-settings", "--data-dir", data.Path, "--set", "Player:Scen=x" }, window: false, TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Player:Platform = android", r.StdOut);
        // The warning goes to the error stream, so the dump on standard output stays free of it.
        Assert.Contains("Unknown setting 'Player:Scen' in --set (did you mean 'Scene'?)", r.StdErr);
        Assert.False(Directory.Exists(Path.Combine(data.Path, "persistent")), "dumping the settings writes nothing");
    }
}
