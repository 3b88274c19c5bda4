using System.Diagnostics;
using Brindlow.ContentTool.Build;
using Brindlow.TestKit.App;
using Brindlow.TestKit;
using Corrane;
using Xunit.Abstractions;
using Task = System.Threading.Tasks.Task;
using Version = Corrane.Version;

namespace Brindlow.Tools.Tests.UpdateEndToEnd;

/// <summary>
/// The update chain on a full disk: the device's data root on a size-limited tmpfs, mounted in a private mount
/// namespace (`unshare -m`, so nothing outside sees it), with room for the app's files and a little more. The
/// update, the preferences written meanwhile and the player's log must fail cleanly and tear nothing; the
/// same device moved to a disk with space then completes the update. Needs root (mounting); skipped otherwise.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class FullDiskTests(ITestOutputHelper output)
{
    private static string HelperDll => RepoPaths.Combine("tests", "ProcessHelper.App", "bin", RepoPaths.Configuration, "net10.0", "Brindlow.ProcessHelper.App.dll");

    // Mounts a tmpfs of $2 bytes on $1, copies the device $3 onto it, runs the command after $4 there (its
    // output is the script's), then copies what is left on the small disk to $4.
    private const string Script = """
        set -e
        mnt=$1; size=$2; src=$3; out=$4; shift 4
        mount -t tmpfs -o size="$size" tmpfs "$mnt"
        cp -a "$src/." "$mnt/"
        set +e
        "$@"
        echo "exit $?"
        cp -a "$mnt/." "$out/"
        """;

    /// <summary>Why the namespace cannot be made here, or null when it can.</summary>
    private static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux()) return "a private tmpfs needs Linux";
        if (Environment.UserName != "root") return "mounting a tmpfs in a private namespace needs root";
        var psi = new ProcessStartInfo("unshare", ["-m", "true"]) { RedirectStandardError = true, UseShellExecute = false };
        try
        {
            using Process p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "unshare -m is refused here: " + p.StandardError.ReadToEnd().Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare is not installed: " + e.Message;
        }
    }

    private static (int Exit, string Out) OnSmallDisk(TempDir temp, long bytes, string device, string after, Func<string, string[]> command)
    {
        string mount = temp.Combine("small-disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(mount);
        Directory.CreateDirectory(after);
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-m", "sh", "-c", Script, "sh", mount, bytes.ToString(System.Globalization.CultureInfo.InvariantCulture), device, after, .. command(mount)])
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the run on the small disk did not finish");
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>What the device's files take on a tmpfs: whole pages each.</summary>
    private static long Footprint(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => (new FileInfo(f).Length + 4095) / 4096 * 4096)
        + Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Length * 4096L;

    private static Dictionary<string, byte[]> Content(int seed, int changed)
    {
        var bundles = new Dictionary<string, byte[]>();
        for (int i = 0; i < 12; i++)
        {
            var bytes = new byte[40_000 + i * 1000];
            new Random(i < changed ? seed * 1000 + i : i).NextBytes(bytes);
            bundles[$"pack/b{i:00}.qbundle"] = bytes;
        }
        return bundles;
    }

    [Theory]
    [InlineData(16 * 1024)]
    [InlineData(128 * 1024)]
    [InlineData(320 * 1024)]
    public async Task An_update_on_a_full_disk_fails_cleanly_and_completes_once_there_is_space(int room)
    {
        if (SkipReason() is { } skip) { output.WriteLine("skipped: " + skip); return; }
        Assert.True(File.Exists(HelperDll), "build the helper first: " + HelperDll);
        await using var rig = new UpdateRig();
        rig.ShipApp(Content(0, 0));
        ContentBuildResult release = rig.Publish("1.4.20", Content(20, 10));
        await rig.StartServer(https: false);

        // Room for the app's files and a little more, never for the ten changed bundles (about 450 KB).
        long size = Footprint(rig.DataRoot) + room;
        string after = rig.Temp.Combine("after-full-disk");
        (int exit, string text) = OnSmallDisk(rig.Temp, size, rig.DataRoot, after, mount => ["dotnet", HelperDll, "update", mount, rig.Endpoint]);
        output.WriteLine($"{room / 1024} KiB of room:\n{text}");
        Assert.True(exit == 0, text);
        Assert.Contains("exit 0", text);
        Assert.DoesNotContain("Unhandled exception", text);
        Assert.Contains("updated false", text);
        // The content it then starts with is whole: the app's, every row's file in place.
        Assert.Contains("after version=1.4.0 rows=12 problems=0", text);
        Version claimed = LoadVersionTask.ReadDynamicVersionFile(Path.Combine(after, "persistent", HeadlessUpdate.Platform, EngineConfig.Version_Path));
        Assert.True(Version.IsNullOrEmpty(claimed), "the version file claims " + claimed + " after a failed update");
        string prefs = Path.Combine(after, "prefs.json");
        Assert.False(File.Exists(prefs + ".corrupt"), "the preferences were torn");
        if (File.Exists(prefs)) using (System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(prefs))) { }

        // The same device on a disk with space: the update completes.
        Process next = Process.Start(new ProcessStartInfo("dotnet", [HelperDll, "update", after, rig.Endpoint]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        string nextText = next.StandardOutput.ReadToEnd();
        Assert.True(next.WaitForExit(120_000));
        Assert.Contains("updated true", nextText);
        Assert.Contains("after version=1.4.20 rows=12 problems=0", nextText);
        Assert.NotEmpty(release.Rows);
    }
}
