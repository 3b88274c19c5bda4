using System.Diagnostics;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>A script that never returns does not stop the player from ending at --max-seconds.</summary>
public class ScriptLimitTests
{
    [Theory]
    // The hook ends each frame call at its limit; the frame loop goes on and stops at --max-seconds as usual.
    [InlineData("loop", "while true do end", 0)]
    // One library call running in C cannot be interrupted; the process is ended once --max-seconds has passed.
    [InlineData("pattern", "string.find(string.rep('a', 200000), '.-.-.-.-.-.-.-b')", PlayerApp.StuckExitCode)]
    public void A_script_stuck_in_gameUpdate_still_lets_the_player_end_at_max_seconds(string name, string stuck, int exitCode)
    {
        using var dir = new TempDir(name);
        string content = StartupChainTests.CopyContent(dir, text => text.Replace("function gameUpdate(dt)", "function gameUpdate(dt)\n    " + stuck));
        string data = dir.Combine("data");
        var clock = Stopwatch.StartNew();
        PlayerProcess.Result r = PlayerProcess.Run(
            ["--headless", "--max-seconds", "4", "--data-dir", data, "--platform", "editor",
             "--set", "Player:ContentSourceDir=" + content, "--set", "Lua:FrameCallSeconds=0.5"],
            window: false, TimeSpan.FromSeconds(60));
        Assert.False(r.TimedOut, r.ToString());
        Assert.True(r.ExitCode == exitCode, r.ToString());
        Assert.InRange(clock.Elapsed.TotalSeconds, 4, 40);
        if (exitCode == 0)
            Assert.Contains("Launcher: gameUpdate failed: Launcher.lua:13: script timed out\nstack traceback:", StartupChainTests.LogText(data));
        else
            Assert.Contains("stuck in a library function past its time limit", r.StdErr);
    }
}
