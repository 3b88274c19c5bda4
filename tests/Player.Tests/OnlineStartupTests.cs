/*
 * Starts a local DevServices host, runs the player three times on one data directory, and checks
 * the log, the saved configuration and the stored objects between runs. The order matters: the
 * first run creates the preferences and a log, the second shows that a normal quit leaves nothing
 * to upload, and the third follows a quit flag cleared by hand. State passes from run to run
 * through the files in the data directory and through the host.
 */
using Brindlow.DevServices;
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>The start-up chain of the real player against DevServices on loopback.</summary>
public class OnlineStartupTests
{
    private static PlayerProcess.Result RunPlayer(string dataRoot, DevServicesHost dev)
    {
        var args = new List<string>(StartupChainTests.UntilStarted) { "--data-dir", dataRoot };
        foreach (KeyValuePair<string, string> s in dev.PlayerSettings())
        {
            // A setting with an empty value is left off the command line, so the player keeps what
            // its other settings layers give for that key.
            if (s.Value.Length == 0) continue;
            args.Add("--set");
            args.Add(s.Key + "=" + s.Value);
        }
        return PlayerProcess.Run(args, window: false, TimeSpan.FromSeconds(90));
    }

    /// <summary>
    /// Takes the ordinally last file name, so it relies on log names that sort by age. An empty
    /// folder makes Last throw.
    /// </summary>
    private static string LastLog(string dataRoot) =>
        File.ReadAllText(Directory.GetFiles(Path.Combine(dataRoot, "persistent", "Log")).OrderBy(f => f, StringComparer.Ordinal).Last());

    [Fact]
    public async Task Online_start_fetches_the_configuration_opens_the_database_and_uploads_a_crashed_runs_log()
    {
        using var dir = new TempDir();
        await using var dev = new DevServicesHost(new DevServicesOptions { DataDir = dir.Combine("services") });
        await dev.StartAsync();
        string data = dir.Combine("data");

        PlayerProcess.Result first = RunPlayer(data, dev);
        Assert.True(first.ExitCode == 0, first.ToString());
        string log = LastLog(data);
        // The database comes up with the application objects, before the configuration is settled.
        int db = log.IndexOf("FirebaseDelegate finish checking dependencies", StringComparison.Ordinal);
        // An index of -1 means the log has no such line, which is accepted below; the order is
        // compared only when the line is there.
        int config = log.IndexOf("configuration done", StringComparison.Ordinal);
        Assert.True(db >= 0, log);
        Assert.True(config < 0 || db < config);
        Assert.DoesNotContain(dev.StorageSecretKey, log);
        string saved = Path.Combine(data, "persistent", "config_1_0.json");
        Assert.True(File.Exists(saved), first.ToString());
        Assert.Contains("\"DevServices\"", File.ReadAllText(saved));
        Assert.NotNull(dev.LastHeaders("QueryConfig_Rovazo"));
        // The first run quit normally: nothing to upload at the next start.
        Assert.True(RunPlayer(data, dev).ExitCode == 0);
        Assert.False(Directory.Exists(dev.ObjectsDir) && Directory.EnumerateFiles(dev.ObjectsDir, "*", SearchOption.AllDirectories).Any());

        // A run that ended without recording a normal quit has its log uploaded by the next start.
        PreferenceStore prefs = Preferences.Open(Path.Combine(data, "prefs.json"));
        prefs.SetInt("kHasQuitFlag", 0);
        // Read before the third run, because the log expected in the store is the second run's,
        // filed under this user id.
        string crashed = Path.GetFileName(prefs.GetString("kRecentLog", ""));
        string uid = prefs.GetString("kUID", "1234");
        Assert.True(RunPlayer(data, dev).ExitCode == 0);
        string stored = Path.Combine(dev.ObjectsDir, "Android", "6.1.0", uid, crashed + ".log");
        Assert.True(File.Exists(stored), string.Join('\n', Directory.Exists(dev.ObjectsDir) ? Directory.EnumerateFiles(dev.ObjectsDir, "*", SearchOption.AllDirectories) : []));
    }
}
