using System.Diagnostics;
using Brindlow.Player.Settings;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>A script that never returns does not stop the player from ending at its time limit.</summary>
public class ScriptLimitTests
{
    // The limit counts from the game's start, so the scripts reach the stuck gameUpdate however long a loaded machine
    // takes to start the player; --max-seconds only bounds a run that never gets there (and fails the checks then).
    [Theory]
    // The hook ends each frame call at its limit; the frame loop goes on and stops at the time limit as usual.
    [InlineData("loop", "while true do end", 0)]
    // One library call running in C cannot be interrupted; the process is ended once the time limit has passed.
    [InlineData("pattern", "string.find(string.rep('a', 200000), '.-.-.-.-.-.-.-b')", PlayerApp.StuckExitCode)]
    public void A_script_stuck_in_gameUpdate_still_lets_the_player_end_at_max_seconds(string name, string stuck, int exitCode)
    {
        using var dir = new TempDir(name);
        string content = StartupChainTests.CopyContent(dir, text => text.Replace("function gameUpdate(dt)", "function gameUpdate(dt)\n    " + stuck));
        string data = dir.Combine("data");
        var clock = Stopwatch.StartNew();
        PlayerProcess.Result r = PlayerProcess.Run(
            ["--headless", "--max-seconds-after-start", "4", "--max-seconds", "60", "--data-dir", data, "--platform", "editor",
             "--set", "Player:ContentSourceDir=" + content, "--set", "Lua:FrameCallSeconds=0.5"],
            window: false, TimeSpan.FromSeconds(90));
        Assert.False(r.TimedOut, r.ToString());
        Assert.True(r.ExitCode == exitCode, r.ToString());
        Assert.InRange(clock.Elapsed.TotalSeconds, 4, 40);
        if (exitCode == 0)
            Assert.Contains("Launcher: gameUpdate failed: Launcher.lua:13: script timed out\nstack traceback:", StartupChainTests.LogText(data));
        else
            Assert.Contains("stuck in a library function past its time limit", r.StdErr);
    }

    [Fact]
    public void The_lua_settings_become_the_limits_with_the_documented_defaults()
    {
        Assert.Equal(new Corrane.LuaLimits(), new LuaSection().ToLimits());
        Corrane.LuaLimits l = new LuaSection { FrameCallSeconds = 0.25, StartupCallSeconds = 3, MemoryLimitMB = 256, NoTimeLimitsInDevelopMode = true }.ToLimits();
        Assert.Equal(TimeSpan.FromMilliseconds(250), l.FrameCall);
        Assert.Equal(TimeSpan.FromSeconds(3), l.StartupCall);
        Assert.Equal(256L << 20, l.MemoryBytes);
        Assert.True(l.NoTimeLimitsInDevelopMode);
    }

    [Theory]
    [InlineData(0, 5, 1024, "Lua:FrameCallSeconds")]
    [InlineData(1, double.NaN, 1024, "Lua:StartupCallSeconds")]
    [InlineData(1, 5, 8, "Lua:MemoryLimitMB must be at least 16")]
    public void Out_of_range_lua_settings_are_refused_by_name(double frame, double startup, int megabytes, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new LuaSection { FrameCallSeconds = frame, StartupCallSeconds = startup, MemoryLimitMB = megabytes }.ToLimits());
        Assert.Contains(message, e.Message);
    }
}
