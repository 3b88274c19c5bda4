using Brindlow.Player;
using Brindlow.Player.Settings;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

public class PlayerOptionsTests
{
    [Theory]
    [InlineData("--frames", "Option --frames needs a value.")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not '0'.")]
    [InlineData("--frames x", "--frames needs a positive whole number, not 'x'.")]
    [InlineData("--max-seconds -1", "--max-seconds needs a positive number, not '-1'.")]
    [InlineData("--set nokey", "--set needs Section:Key=value, not 'nokey'.")]
    [InlineData("--set a=b", "--set needs Section:Key=value, not 'a=b'.")]
    [InlineData("--bogus", "Unknown option '--bogus'.")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window; drop --headless.")]
    public void Bad_command_lines_give_clear_messages(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Good_command_line_is_read()
    {
        PlayerOptions o = PlayerOptions.Parse("--platform EDITOR --frames 5 --max-seconds 1.5 --set Server:Url=https://x --data-dir d".Split(' '));
        Assert.Equal("editor", o.Platform);
        Assert.Equal(5, o.MaxFrames);
        Assert.Equal(1.5, o.MaxSeconds);
        Assert.Equal(new KeyValuePair<string, string?>("Server:Url", "https://x"), Assert.Single(o.Overrides));
    }

    [Fact]
    public void Exit_after_init_is_off_unless_asked_and_listed_in_the_usage()
    {
        Assert.False(PlayerOptions.Parse(new[] { "--headless" }).ExitAfterInit);
        Assert.True(PlayerOptions.Parse(new[] { "--headless", "--exit-after-init" }).ExitAfterInit);
        Assert.Contains("--exit-after-init", PlayerOptions.Usage);
    }

    [Fact]
    public void Settings_layers_apply_in_order_and_secrets_stay_hidden()
    {
        using var dir = new TempDir();
        dir.Write("exe/settings.json", """{"Player":{"Scene":"fromExe","TargetFps":30},"Server":{"Url":"https://exe"}}""");
        string data = dir.Combine("data");
        dir.Write("data/settings.json", """{"Player":{"Scene":"fromUser"},"Device":{"Name":"user-device"}}""");
        Environment.SetEnvironmentVariable("BRINDLOW_Device__Language", "ChineseSimplified");
        try
        {
            PlayerOptions o = PlayerOptions.Parse(new[] { "--data-dir", data, "--set", "Player:TargetFps=45" });
            (BrindlowSettings s, string root) = SettingsLoader.Load(dir.Combine("exe"), o);
            Assert.Equal(Path.GetFullPath(data), root);
            Assert.Equal("fromUser", s.Player.Scene);
            Assert.Equal(45, s.Player.TargetFps);
            Assert.Equal("https://exe", s.Server.Url);
            Assert.Equal("user-device", s.Device.Name);
            Assert.Equal("ChineseSimplified", s.Device.Language);

            (BrindlowSettings keyed, _) = SettingsLoader.Load(dir.Combine("exe"), PlayerOptions.Parse(new[] { "--data-dir", data, "--set", "Sdk:VeldAndroidAppKey=5f0c2a9e7b3d4c1a8e6f9b2d0a7c3e51" }));
            Assert.Equal("5f0c2a9e7b3d4c1a8e6f9b2d0a7c3e51", keyed.Sdk.VeldAndroidAppKey);
            Assert.Contains("Sdk:VeldAndroidAppKey = (set, hidden)", keyed.Dump());
            Assert.Contains("Sdk:VeldIosAppKey = (not set)", keyed.Dump());
            Assert.DoesNotContain(keyed.Dump(), l => l.Contains("5f0c2a9e"));
        }
        finally { Environment.SetEnvironmentVariable("BRINDLOW_Device__Language", null); }
    }

    [Theory]
    [InlineData("../android", "Bad device profile name")]
    [InlineData("nosuch", "Unknown platform 'nosuch'")]
    public void Bad_profiles_are_refused(string name, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => DeviceProfile.Load(RepoPaths.Combine("player", "Profiles"), name));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("android", Engine.RuntimePlatform.Android, false)]
    [InlineData("ios", Engine.RuntimePlatform.IPhonePlayer, false)]
    [InlineData("windows", Engine.RuntimePlatform.WindowsPlayer, false)]
    [InlineData("editor", Engine.RuntimePlatform.WindowsEditor, true)]
    public void Shipped_profiles_load(string name, Engine.RuntimePlatform platform, bool editor)
    {
        DeviceProfile p = DeviceProfile.Load(RepoPaths.Combine("player", "Profiles"), name);
        Assert.Equal(platform, p.Platform);
        Assert.Equal(editor, p.IsEditor);
        Assert.True(p.SafeAreaRect.width > 0);
    }
}
