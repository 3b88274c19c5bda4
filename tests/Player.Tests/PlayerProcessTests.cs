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
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--frames", "2", "--data-dir", data.Path }, window: false, TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("No display found", r.StdErr);
        Assert.False(r.Crashed, r.ToString());
    }
}
