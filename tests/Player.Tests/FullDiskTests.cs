using System.Diagnostics;
using Brindlow.TestKit;
using Xunit.Abstractions;

namespace Brindlow.Player.Tests;

/// <summary>
/// The player with its data root on a nearly full disk (a size-limited tmpfs in a private mount namespace): the
/// log, the preferences and the device id cannot all be written, and the game still starts, or stops with a
/// message, never with an unhandled exception; the same data root with space then starts normally. Needs
/// root for the mount; skipped otherwise.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output)
{
    private const string Script = """
        set -e
        mnt=$1; size=$2; out=$3; shift 3
        mount -t tmpfs -o size="$size" tmpfs "$mnt"
        # With KEEP set, fill the disk first, so the run finds no room at all.
        if [ "$KEEP" -ge 0 ]; then dd if=/dev/zero of="$mnt/filler" bs=4096 2>/dev/null || true; fi
        set +e
        "$@"
        echo "exit $?"
        rm -f "$mnt/filler"
        cp -a "$mnt/." "$out/"
        """;

    private static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux()) return "a private tmpfs needs Linux";
        if (Environment.UserName != "root") return "mounting a tmpfs in a private namespace needs root";
        try
        {
            using Process p = Process.Start(new ProcessStartInfo("unshare", ["-m", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "unshare -m is refused here";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare is not installed: " + e.Message;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_player_on_a_full_disk_starts_or_stops_with_a_message_and_starts_normally_once_there_is_space(bool fillFirst)
    {
        if (SkipReason() is { } skip) { output.WriteLine("skipped: " + skip); return; }
        using var dir = new TempDir("full-disk");
        string mount = dir.Combine("mnt"), after = dir.Combine("after");
        Directory.CreateDirectory(mount);
        Directory.CreateDirectory(after);
        string dll = Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll");
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoPaths.PlayerBin };
        // 64 KiB, room for the folders and a short log; filled up first, nothing at all is left.
        foreach (string a in (string[])["-m", "sh", "-c", Script, "sh", mount, "65536", after, "dotnet", dll, "--headless", "--frames", "360", "--data-dir", mount])
            psi.ArgumentList.Add(a);
        psi.Environment["KEEP"] = fillFirst ? "0" : "-1";
        using Process p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the player did not finish");
        string text = stdout + await stderr;
        output.WriteLine(text);
        Assert.DoesNotContain("Unhandled exception", text);
        Assert.Matches(@"exit [01]\b", text);
        if (text.Contains("exit 1", StringComparison.Ordinal)) Assert.Contains("Brindlow: ", text);
        else Assert.Contains("2048: title screen ready", text);

        // With space: a normal start on the same data root.
        PlayerProcess.Result again = PlayerProcess.Run(["--headless", "--frames", "360", "--data-dir", after], window: false, TimeSpan.FromSeconds(60));
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("2048: title screen ready", again.StdErr);
        Assert.False(File.Exists(Path.Combine(after, "persistent", "prefs.json.corrupt")) || File.Exists(Path.Combine(after, "prefs.json.corrupt")),
            "the preferences were set aside as torn");
    }
}
