/*
 * Kills a real process while it writes preferences and checks that no reported set is lost. The
 * helper prints a line with an index as it goes; the test reads until a random target, kills it
 * and reopens the file here.
 */
using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Storage;

public class PreferencesKillTests
{
    private static string HelperDll => RepoPaths.Combine("tests", "ProcessHelper", "bin", RepoPaths.Configuration, "net10.0", "Brindlow.ProcessHelper.dll");

    [Fact]
    public void Every_completed_set_survives_a_kill_during_writes()
    {
        Assert.True(File.Exists(HelperDll), "build the solution first: " + HelperDll);
        // The fixed seed repeats the same targets, 1 to 199, though the exact moment of each kill
        // still varies.
        var random = new Random(1234);
        for (int run = 0; run < 20; run++)
        {
            using var dir = new TempDir();
            string file = dir.Combine("prefs.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(HelperDll);
            psi.ArgumentList.Add("prefs-writer");
            psi.ArgumentList.Add(file);
            psi.ArgumentList.Add("100000");
            using Process p = Process.Start(psi)!;
            int target = random.Next(1, 200);
            int last = -1;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                last = int.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
                if (last >= target) break;
            }
            p.Kill();
            // The helper must be gone before the file is opened, or it could still be writing to
            // it.
            p.WaitForExit(10000);

            PreferenceStore reopened = Preferences.Open(file);
            // Sets after the last line read may or may not have finished, so only k0 to that index
            // are required.
            for (int i = 0; i <= last; i++)
                Assert.True(reopened.HasKey("k" + i), $"run {run}: k{i} lost after kill at {last}");
            Assert.False(File.Exists(file + ".corrupt"), $"run {run}: the file was damaged");
        }
    }
}
