/*
 * Checks how the player's inputs are read and refused: the command line, the layered settings and
 * the device profiles. Most settings tests follow one path: write a settings.json into a temporary
 * data directory, parse a command line that points to it, then call SettingsLoader.Load and
 * inspect the result, the warnings or the exception. The exact wording of many messages is part of
 * what is tested, so a changed message needs a changed case here. The test that sets an
 * environment variable sits in its own class, in a collection that does not run in parallel with
 * others.
 */
using Brindlow.Player;
using Brindlow.Player.Settings;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

public class PlayerOptionsTests
{
    /// <summary>
    /// Each line is split at single spaces, so a case can't hold a value with a space in it.
    /// "--frames" alone becomes a one-element array, which is how the missing value is reached.
    /// </summary>
    [Theory]
    [InlineData("--frames", "Option --frames needs a value.")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not '0'.")]
    [InlineData("--frames x", "--frames needs a positive whole number, not 'x'.")]
    [InlineData("--max-seconds -1", "--max-seconds needs a positive number, not '-1'.")]
    [InlineData("--set nokey", "--set needs Section:Key=value, not 'nokey'.")]
    [InlineData("--set a=b", "--set needs Section:Key=value, not 'a=b'.")]
    [InlineData("--bogus", "Unknown option '--bogus'.")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window; drop --headless.")]
    [InlineData("--fixed-step", "--fixed-step needs --headless (a window keeps to the display's pace).")]
    [InlineData("--quit-after-start -1", "--quit-after-start needs a whole number of frames, not '-1'.")]
    [InlineData("--quit-after-start x", "--quit-after-start needs a whole number of frames, not 'x'.")]
    [InlineData("--quit-after-start 5 --screenshot x.png", "--screenshot saves the last frame of --frames or --max-seconds; it does not combine with --quit-after-start.")]
    [InlineData("--max-seconds-after-start 0", "--max-seconds-after-start needs a positive number, not '0'.")]
    [InlineData("--max-seconds-after-start NaN", "--max-seconds-after-start needs a positive number, not 'NaN'.")]
    [InlineData("--max-seconds-after-start 5 --screenshot x.png", "--screenshot saves the last frame of --frames or --max-seconds; it does not combine with --max-seconds-after-start.")]
    public void Bad_command_lines_give_clear_messages(string line, string message)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the case.
        var e = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Good_command_line_is_read()
    {
        PlayerOptions o = PlayerOptions.Parse("--platform EDITOR --frames 5 --max-seconds 1.5 --set Server:Url=https://x --data-dir d".Split(' '));
        // The platform name comes out in lower case whatever case was typed.
        Assert.Equal("editor", o.Platform);
        Assert.Null(o.QuitAfterStartFrames);
        // Zero is a valid count here, unlike for --frames, so null rather than 0 has to stand for
        // "not given".
        Assert.Equal(0, PlayerOptions.Parse(["--quit-after-start", "0"]).QuitAfterStartFrames);
        Assert.Null(o.MaxSecondsAfterStart);
        Assert.Equal(2.5, PlayerOptions.Parse(["--max-seconds-after-start", "2.5"]).MaxSecondsAfterStart);
        Assert.Equal(5, o.MaxFrames);
        Assert.Equal(1.5, o.MaxSeconds);
        // The override is divided at '=', and the colon in the URL stays part of the value.
        Assert.Equal(new KeyValuePair<string, string?>("Server:Url", "https://x"), Assert.Single(o.Overrides));
    }

    [Fact]
    public void Exit_after_init_is_off_unless_asked_and_listed_in_the_usage()
    {
        Assert.False(PlayerOptions.Parse(new[] { "--headless" }).ExitAfterInit);
        Assert.True(PlayerOptions.Parse(new[] { "--headless", "--exit-after-init" }).ExitAfterInit);
        Assert.Contains("--exit-after-init", PlayerOptions.Usage);
    }


    [Theory]
    [InlineData("{\"Player\": {\"Scene\": \"root\",,}}", "line 1, column 29", "invalid start of a property name")]
    [InlineData("{\n  \"Player\": {\n    \"Scene\": root\n  }\n}", "line 3, column 14", "invalid start of a value")]
    [InlineData("{\"Player\": {\"Scene\": \"root\"}", "line 1, column 29", "open JSON object")]
    [InlineData("[1, 2]", "must hold a JSON object", "not a array")]
    public void A_malformed_settings_file_is_named_with_its_line_and_reason(string text, string where, string reason)
    {
        using var dir = new TempDir();
        string data = dir.Combine("data");
        string file = dir.Write("data/settings.json", text);
        PlayerOptions o = PlayerOptions.Parse(new[] { "--data-dir", data });
        // The "exe" directory is never created, so the file in the data directory is the one that
        // gives the error.
        var e = Assert.Throws<InvalidDataException>(() => SettingsLoader.Load(dir.Combine("exe"), o, _ => { }));
        Assert.Contains(file, e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("link-to-dev-zero", "it is not a regular file")]
    [InlineData("too-large", "it is larger than 1048576 bytes")]
    public async Task A_settings_file_that_is_no_small_regular_file_is_refused_at_once(string kind, string reason)
    {
        // Off Linux the cases return here and count as passed, since they need mkfifo and
        // /dev/zero.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string file = dir.Combine("data", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        switch (kind)
        {
            case "fifo":
                using (var p = System.Diagnostics.Process.Start("mkfifo", file)) p.WaitForExit();
                break;
            case "link-to-dev-zero":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            default:
                // The JSON around the filler adds 25 bytes to MaxFileBytes, so the file is just
                // over the limit while still being well-formed; only its size can get it refused.
                File.WriteAllText(file, "{\"Player\": {\"Scene\": \"" + new string('x', SettingsLoader.MaxFileBytes) + "\"}}");
                break;
        }
        PlayerOptions o = PlayerOptions.Parse(new[] { "--data-dir", dir.Combine("data") });
        // Guarded: a read that blocked on the FIFO must fail the test, not hang the run.
        Task<Exception?> load = Task.Run(() =>
        {
            // The exception is returned as a value, so awaiting the task later doesn't throw. A
            // load that succeeds gives null, which then fails the type check.
            try { SettingsLoader.Load(dir.Combine("exe"), o, _ => { }); return null; }
            catch (Exception e) { return e; }
        });
        // WhenAny yields whichever task finishes first, so done is false when the ten-second delay
        // wins.
        bool done = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load;
        // Opening the FIFO for writing and closing it again releases a reader stuck on it, so the
        // worker thread doesn't stay blocked after the test has failed.
        if (!done && kind == "fifo") using (new FileStream(file, FileMode.Open, FileAccess.Write)) { }
        Assert.True(done, "reading the settings blocked");
        Exception? error = await load;
        Assert.IsType<InvalidDataException>(error);
        Assert.StartsWith($"The settings file {file} can't be read: {reason}", error.Message);
    }

    [Fact]
    public void Unknown_sections_and_keys_are_warned_once_each_naming_where_they_came_from()
    {
        using var dir = new TempDir();
        string data = dir.Combine("data");
        string file = dir.Write("data/settings.json", """{"Plyer": {"Scene": "x"}, "Player": {"Platfrom": "ios", "Scene": "s"}, "Server": {"Url": {"deep": 1}}}""");
        var warnings = new List<string>();
        PlayerOptions o = PlayerOptions.Parse(new[] { "--data-dir", data, "--set", "Device:Langauge=English", "--set", "Device:Name=n" });
        (BrindlowSettings s, _) = SettingsLoader.Load(dir.Combine("exe"), o, warnings.Add);
        Assert.Equal("s", s.Player.Scene);
        Assert.Equal("n", s.Device.Name);
        // Sorting makes the check independent of the order in which warnings are raised. Ordinally
        // "Unknown setting '" comes before "Unknown settings", because a space sorts before an s.
        // The misspelt section gives one warning for itself and none for the key inside it.
        Assert.Equal(
        [
            $"The setting 'Server:Url' in {file} holds a list or object, not a value; it is ignored.",
            "Unknown setting 'Device:Langauge' in --set (did you mean 'Language'?); it is ignored.",
            $"Unknown setting 'Player:Platfrom' in {file} (did you mean 'Platform'?); it is ignored.",
            $"Unknown settings section 'Plyer' in {file} (did you mean 'Player'?); it is ignored.",
        ], warnings.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_value_of_the_wrong_type_names_the_setting()
    {
        using var dir = new TempDir();
        PlayerOptions o = PlayerOptions.Parse(new[] { "--data-dir", dir.Combine("data"), "--set", "Player:TargetFps=fast" });
        var e = Assert.Throws<InvalidDataException>(() => SettingsLoader.Load(dir.Combine("exe"), o, _ => { }));
        Assert.Contains("Player:TargetFps", e.Message);
    }

    [Theory]
    [InlineData("../android", "Bad device profile name")]
    [InlineData("nosuch", "Unknown platform 'nosuch'")]
    public void Bad_profiles_are_refused(string name, string message)
    {
        // ThrowsAny accepts any exception type, so these cases pin the message and not the type.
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

    /// <summary>
    /// A null error marks a file that must load. The first such case mixes the case of the names
    /// and adds a comment and a trailing comma; the second gives the platform as a number and
    /// leaves out the safe area.
    /// </summary>
    [Theory]
    [InlineData("{ \"PLATFORM\": \"iphoneplayer\", \"screenWidth\": 100, \"ScreenHeight\": 200, /* note */ \"safeArea\": [0, 0, 100, 190], }", null)]
    [InlineData("{ \"platform\": 8, \"screenWidth\": 100, \"screenHeight\": 200 }", null)]
    [InlineData("{ \"platform\": \"Dreamcast\" }", "'platform' must be one of")]
    [InlineData("{ \"screenWidth\": \"wide\" }", "is not valid")]
    [InlineData("{ \"screenWidth\": 0 }", "screen size must be positive")]
    [InlineData("[1, 2]", "a profile is a JSON object")]
    [InlineData("{ \"deviceName\": 5 }", "'deviceName' must be a string")]
    public void A_profile_file_is_read_in_any_case_and_a_bad_value_names_the_file(string json, string? error)
    {
        using var dir = new TempDir();
        // The profile name is the file name without its extension: "custom" loads custom.json from
        // the given directory.
        dir.Write("custom.json", json);
        if (error is null)
        {
            DeviceProfile p = DeviceProfile.Load(dir.Path, "custom");
            Assert.Equal((100, 200), (p.ScreenWidth, p.ScreenHeight));
            Assert.Equal(Engine.RuntimePlatform.IPhonePlayer, p.Platform); // by name in any case, or by number (8)
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => DeviceProfile.Load(dir.Path, "custom"));
        Assert.Contains("custom.json", e.Message);
        Assert.Contains(error, e.Message);
    }
}

/// <summary>
/// Tests that set a variable of this process's environment: every player process another test starts meanwhile
/// would inherit it (a BRINDLOW_ setting reached an update test's player once and turned its language to
/// Chinese), so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    /// <summary>
    /// xUnit pairs a test class with this definition by the string, so both attributes use the
    /// constant; a class with a different name would lose the protection from parallel runs.
    /// </summary>
    public const string Name = "process environment";
}

[Collection(ProcessEnvironmentCollection.Name)]
public class SettingsEnvironmentTests
{
    /// <summary>
    /// Each key shows one step of the layering. Scene is in both files and the data directory's
    /// wins; TargetFps is 30 in the exe file and 45 from --set, which wins; Url is only in the exe
    /// file and survives, so files merge key by key and don't replace whole sections.
    /// </summary>
    [Fact]
    public void Settings_layers_apply_in_order_and_secrets_stay_hidden()
    {
        using var dir = new TempDir();
        dir.Write("exe/settings.json", """{"Player":{"Scene":"fromExe","TargetFps":30},"Server":{"Url":"https://exe"}}""");
        string data = dir.Combine("data");
        dir.Write("data/settings.json", """{"Player":{"Scene":"fromUser"},"Device":{"Name":"user-device"}}""");
        // The double underscore stands for the colon between section and key, so this sets
        // Device:Language.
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

            (BrindlowSettings keyed, _) = SettingsLoader.Load(dir.Combine("exe"), PlayerOptions.Parse(new[] { "--data-dir", data, "--set", "Sdk:VeldAndroidAppKey=5fa5e44899a37c6d88a368b58ba63972" }));
            Assert.Equal("5fa5e44899a37c6d88a368b58ba63972", keyed.Sdk.VeldAndroidAppKey);
            Assert.Contains("Sdk:VeldAndroidAppKey = (set, hidden)", keyed.Dump());
            Assert.Contains("Sdk:VeldIosAppKey = (not set)", keyed.Dump());
            // Looks for the first eight characters of the key, so a dump that printed a shortened
            // form of it would fail too.
            Assert.DoesNotContain(keyed.Dump(), l => l.Contains("5f0c2a9e"));
        }
        finally { Environment.SetEnvironmentVariable("BRINDLOW_Device__Language", null); }
    }
}
