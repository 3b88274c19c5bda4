/*
 * Runs the built player as a separate headless process and judges it by its exit code, console
 * output, newest log file and stored preferences. Each test makes a temporary folder, seeds
 * preferences, files or an edited copy of the content where its case needs them, and calls
 * RunPlayer, which returns once the process has ended. Seeding must come before the run, and
 * reading the log or preferences after it. The data folder is the state that successive runs
 * share, so a second run on the same folder acts as a relaunch, while a new folder gives a first
 * launch.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The whole start-up chain in the real player process, headless, read back from its log and preferences.</summary>
public class StartupChainTests
{
    /// <summary>
    /// The same line is expected whether the entry module throws while loading or loads without a
    /// function the launcher binds, so a test needs a further message to tell the two apart.
    /// </summary>
    private const string BindFailed = "Launcher.initApp: Load 'Launcher.lua' failed, initApp call failed!";

    /// <summary>
    /// Runs until the start-up chain ended (however long its worker threads and files take on a loaded machine),
    /// then a few frames more, and quits normally; the limits only end a run that hangs.
    /// </summary>
    internal static readonly string[] UntilStarted = ["--headless", "--quit-after-start", "10", "--frames", "100000", "--max-seconds", "60"];

    /// <summary>
    /// The 90 s given to PlayerProcess.Run lies above the 60 s of --max-seconds in UntilStarted, so
    /// a slow run reaches the player's own limit first and can still report its output.
    /// </summary>
    private static PlayerProcess.Result RunPlayer(string dataRoot, params string[] extra)
    {
        // The list is a copy, since UntilStarted is a shared array that other test classes build
        // their arguments from too.
        var args = new List<string>(UntilStarted) { "--data-dir", dataRoot };
        args.AddRange(extra);
        return PlayerProcess.Run(args, window: false, TimeSpan.FromSeconds(90));
    }

    /// <summary>
    /// Returns the text of the newest log. The names carry a fixed-width date and time, so ordinal
    /// order is time order: Log_2026-01-01_00-00-00 sorts before the log of any later run. Last
    /// throws when the folder is empty, so a run must have written a log first.
    /// </summary>
    internal static string LogText(string dataRoot)
    {
        string folder = Path.Combine(dataRoot, "persistent", "Log");
        string last = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).Last();
        return File.ReadAllText(last);
    }

    /// <summary>
    /// Opens the store by path at each call; a test that checks what the player wrote calls this
    /// again after the run.
    /// </summary>
    private static PreferenceStore Prefs(string dataRoot) => Preferences.Open(Path.Combine(dataRoot, "prefs.json"));

    /// <summary>A copy of the game's source content whose entry module the test may rewrite.</summary>
    internal static string CopyContent(TempDir dir, Func<string, string>? editLauncher = null)
    {
        // The source tree is only read, so edits stay inside the temporary folder. File.Copy does
        // not overwrite, so a second call with the same TempDir would throw.
        string source = RepoPaths.Combine("content");
        string target = dir.Combine("content");
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            // File.Copy creates no folders, so the parent is made first; the call does nothing
            // when it already exists.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        if (editLauncher is not null)
        {
            string launcher = Path.Combine(target, "Assets", "Brindlow", "LuaScript", "Launcher.lua");
            // string.Replace returns the text unchanged when it finds no match, so each test that
            // edits the module also asserts an effect of its edit, such as a printed line or a
            // logged failure.
            File.WriteAllText(launcher, editLauncher(File.ReadAllText(launcher)));
        }
        return target;
    }

    [Fact]
    public void Shipped_content_starts_the_game_and_a_run_leaves_one_log_with_banners()
    {
        using var dir = new TempDir();
        string data = dir.Combine("data");
        PlayerProcess.Result r = RunPlayer(data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("2048: title screen ready, content 6.1.0, language en", r.StdErr);
        string log = LogText(data);
        // Without the Multiline option ^ matches only at the start of the text, so the opening
        // banner has to be the very first thing in the log.
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d:\[I\]:\[main\]:/\*+ Log Start \*+/", log);
        // TrimEnd drops the final newline; otherwise Split would give an empty last element
        // instead of the closing banner.
        Assert.Contains(":[I]:[main]:/***********************************", log.TrimEnd().Split('\n').Last());
        Assert.Contains("Log End", log.TrimEnd().Split('\n').Last());
        Assert.DoesNotContain(BindFailed, log);

        PreferenceStore prefs = Prefs(data);
        Assert.Equal("6.1.0", prefs.GetString("kAppBundle", ""));
        Assert.Equal(1, prefs.GetInt("kHasQuitFlag", 0)); // gameRelease recorded a normal quit
        // Both sides are brought to forward slashes, so the comparison does not depend on the
        // platform's separator.
        Assert.StartsWith(Path.Combine(data, "persistent", "Log", "Log_").Replace('\\', '/'), prefs.GetString("kRecentLog", "").Replace('\\', '/'));

        // A second run writes its own log file.
        Assert.True(RunPlayer(data).ExitCode == 0);
        Assert.True(Directory.GetFiles(Path.Combine(data, "persistent", "Log")).Length >= 2);
    }

    [Fact]
    public void The_service_bridges_start_with_the_game_and_the_analytics_key_never_shows()
    {
        const string key = "5f0c2a9e7b3d4c1a8e6f9b2d0a7c3e51";
        using var dir = new TempDir();
        string data = dir.Combine("data");
        PlayerProcess.Result r = RunPlayer(data, "--set", "Sdk:VeldAndroidAppKey=" + key, "--set", "Sdk:AttributionDelayMs=0");
        Assert.True(r.ExitCode == 0, r.ToString());
        // The SDK fronts write their lines to the console.
        string console = r.StdOut + r.StdErr;
        Assert.Contains("initAndroid.", console);
        Assert.Contains("setOnAttributeListener success.", console);
        Assert.Contains("VelSDK received device info: {", console);
        Assert.Contains("VelSDK: onAttributionChanged {", console);
        Assert.DoesNotContain("PELADS: SDK not init", console);
        Assert.Contains("[login]:Facebook Init Success!", LogText(data));
        // The key is searched for in each place this run leaves text behind: console, log file and
        // preferences.
        Assert.DoesNotContain(key, console);
        Assert.DoesNotContain(key, LogText(data));
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(data, "prefs.json")));

        // Without the key the analytics stay off with one line; the ads still start.
        string other = dir.Combine("other");
        PlayerProcess.Result off = RunPlayer(other, "--platform", "android");
        Assert.True(off.ExitCode == 0, off.ToString());
        // Assert.Single with a predicate fails on no match and on several, so the notice must
        // appear on exactly one line.
        Assert.Single((off.StdOut + off.StdErr).Split('\n'), l => l.Contains("analytics off (setting Sdk:VeldAndroidAppKey is not set)"));
        Assert.DoesNotContain("initAndroid.", off.StdOut + off.StdErr);

        // A desktop profile has no SDKs at all.
        string windows = dir.Combine("windows");
        // The key is set here on purpose: the missing initAndroid line then comes from the windows
        // profile and not from an absent key, as in the run before.
        PlayerProcess.Result desktop = RunPlayer(windows, "--platform", "windows", "--set", "Sdk:VeldAndroidAppKey=" + key);
        Assert.True(desktop.ExitCode == 0, desktop.ToString());
        Assert.DoesNotContain("initAndroid.", desktop.StdOut + desktop.StdErr);
        Assert.DoesNotContain("Facebook Init", LogText(windows));
    }

    [Fact]
    public void Scripts_log_in_and_reach_support_at_start_up_and_the_support_secrets_never_show()
    {
        const string secret = "d4d849cb9c70ac83a1785a9907a3593a";
        const string apiKey = "0f09ce8994003c90a1db34e73a1a2eb1";
        using var dir = new TempDir();
        // The replacement repeats the function header and puts the calls directly beneath it, so
        // they run at the start of gameInit, ahead of the module's own code.
        string content = CopyContent(dir, text => text.Replace("function gameInit(physicsRate)", """
            function gameInit(physicsRate)
                HSSdk.Init()
                HSSdk.RegisterHSSdkMessageCountCallback(function(c) print("support unread " .. c) end)
                HSSdk.UserLogin("player-1")
                HSSdk.ShowFAQ()
                MainApplication.facebook:ShowLoginPrompt(function(id, token, asked, granted)
                    print("social login " .. id .. " " .. granted.Count)
                end, function(r) print("social failed " .. r) end)
            """));
        string data = dir.Combine("data");
        string[] sets = ["--set", "Sdk:SupportSecret=" + secret, "--set", "Sdk:SupportApiKey=" + apiKey, "--set", "Sdk:SupportDomain=tavisk.support.example",
            "--set", "Sdk:SupportAppId=tavisk_platform_20240101000000000-0123456789abcdef"];
        // The edited script is used only because the editor platform is combined with
        // ContentSourceDir. Outcome=Approve leads the login to its first callback, whose line ends
        // in 2, the number of granted permissions.
        PlayerProcess.Result r = RunPlayer(data, [.. sets, "--platform", "editor", "--set", "Player:ContentSourceDir=" + content, "--set", "Sdk:Outcome=Approve"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        string console = r.StdOut + r.StdErr;
        Assert.Contains("social login 10000000000001 2", console);
        Assert.Contains("Helpshift user login:player-1", console);
        Assert.Contains("[Helpshift]Request Show FAQs  !!", console);
        string log = LogText(data);
        Assert.Contains("[login]:Facebook Init Success!", log);
        Assert.DoesNotContain("Customer support runs without its installation settings", console + log);
        foreach (string hidden in new[] { secret, apiKey })
        {
            Assert.DoesNotContain(hidden, console);
            Assert.DoesNotContain(hidden, log);
            Assert.DoesNotContain(hidden, File.ReadAllText(Path.Combine(data, "prefs.json")));
        }

        // Calls PlayerProcess.Run directly because this run only prints settings and needs none of
        // the start-up limits. Both secrets must be listed as set while their values stay out of
        // the output.
        PlayerProcess.Result dump = PlayerProcess.Run(["--dump-settings", "--data-dir", dir.Combine("dump"), .. sets], window: false, TimeSpan.FromSeconds(60));
        Assert.True(dump.ExitCode == 0, dump.ToString());
        Assert.Contains("Sdk:SupportSecret = (set, hidden)", dump.StdOut);
        Assert.Contains("Sdk:SupportApiKey = (set, hidden)", dump.StdOut);
        Assert.DoesNotContain(secret, dump.StdOut + dump.StdErr);
        Assert.DoesNotContain(apiKey, dump.StdOut + dump.StdErr);
    }

    [Fact]
    public void Development_mode_runs_the_scripts_straight_from_the_content_folder()
    {
        using var dir = new TempDir();
        string content = CopyContent(dir, text => text.Replace("function gameInit(physicsRate)", "function gameInit(physicsRate)\n    print(\"edited in place\")"));
        PlayerProcess.Result r = RunPlayer(dir.Combine("data"), "--platform", "editor", "--set", "Player:ContentSourceDir=" + content);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("edited in place", r.StdErr);
        Assert.Contains("2048: title screen ready", r.StdErr);
    }

    /// <summary>
    /// The first row renames a function, so the module loads but lacks gameLateUpdate; the second
    /// throws while the module loads. Only the second has an error text of its own to look for,
    /// hence the null message in the first.
    /// </summary>
    [Theory]
    [InlineData("missing", "function gameLateUpdate(dt)", "function notGameLateUpdate(dt)", null)]
    [InlineData("error", "local App = require \"game.App\"", "error(\"entry module exploded\")", "entry module exploded")]
    public void A_broken_entry_module_is_logged_and_the_player_keeps_running(string name, string find, string replace, string? message)
    {
        using var dir = new TempDir(name);
        string content = CopyContent(dir, text => text.Replace(find, replace));
        string data = dir.Combine("data");
        PlayerProcess.Result r = RunPlayer(data, "--platform", "editor", "--set", "Player:ContentSourceDir=" + content);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Exit code 0 together with a frame count shows that the main loop went on after the
        // scripts failed to start.
        Assert.Matches(@"ran \d+ frames", r.StdOut);
        string log = LogText(data);
        Assert.Contains(":[E]:[com]:" + BindFailed, log);
        if (message is not null) Assert.Contains(message, log);
        Assert.DoesNotContain("2048: title screen ready", r.StdErr);
    }

    [Fact]
    public void First_launch_after_an_upgrade_wipes_downloaded_content_and_a_second_launch_keeps_it()
    {
        using var dir = new TempDir();
        string data = dir.Combine("data");
        string stale = Path.Combine(data, "persistent", "Android", "old.qbundle");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "from 6.0.0");
        // The stored version must differ from the shipped 6.1.0 before the run, as this difference
        // is what makes the launch count as an upgrade.
        Prefs(data).SetString("kAppBundle", "6.0.0");

        Assert.True(RunPlayer(data).ExitCode == 0);
        Assert.False(File.Exists(stale));
        Assert.Equal("6.1.0", Prefs(data).GetString("kAppBundle", ""));

        // WriteAllText creates no folders, so this also relies on the Android folder being there
        // after the wipe. The stored version is now 6.1.0, so the next run must leave the file
        // alone.
        File.WriteAllText(stale, "downloaded by 6.1.0");
        Assert.True(RunPlayer(data).ExitCode == 0);
        Assert.True(File.Exists(stale));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_log_of_a_run_without_a_normal_quit_is_chosen_for_upload(int quitFlag, bool uploaded)
    {
        using var dir = new TempDir();
        string data = dir.Combine("data");
        string oldLog = Path.Combine(data, "persistent", "Log", "Log_2026-01-01_00-00-00");
        Directory.CreateDirectory(Path.GetDirectoryName(oldLog)!);
        File.WriteAllText(oldLog, "previous run");
        PreferenceStore prefs = Prefs(data);
        // Storing the current version keeps this run from counting as an upgrade, so the quit flag
        // is the only thing that differs between the two rows.
        prefs.SetString("kAppBundle", "6.1.0");
        prefs.SetString("kRecentLog", oldLog);
        prefs.SetInt("kHasQuitFlag", quitFlag);

        PlayerProcess.Result r = RunPlayer(data);
        Assert.True(r.ExitCode == 0, r.ToString());
        // One comparison serves both rows: flag 0 requires the upload line and flag 1 requires its
        // absence. LogText picks the new run's log, as the seeded one has an older name.
        Assert.Equal(uploaded, LogText(data).Contains("did not quit normally; uploading Log_2026-01-01_00-00-00"));
    }

    [Fact]
    public void A_recent_log_path_outside_the_log_folder_is_never_uploaded()
    {
        using var dir = new TempDir();
        string data = dir.Combine("data");
        // The file lies beside the data folder, hence outside persistent/Log. With the quit flag
        // at 0 an upload would otherwise be due, so only the check of the path can prevent it.
        string secret = dir.Write("secret.txt", "not a log");
        PreferenceStore prefs = Prefs(data);
        prefs.SetString("kAppBundle", "6.1.0");
        prefs.SetString("kRecentLog", secret);
        prefs.SetInt("kHasQuitFlag", 0);
        Assert.True(RunPlayer(data).ExitCode == 0);
        string log = LogText(data);
        Assert.DoesNotContain("uploading", log);
        Assert.Contains("ignoring a recent-log path outside the log folder", log);
    }
}
