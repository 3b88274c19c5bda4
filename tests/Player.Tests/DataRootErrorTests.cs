/*
 * Starts the real player on data roots it cannot use and checks the exit code and the error text.
 * One test puts a plain file where a folder is needed; the other makes the root read-only with a
 * mount, which needs root rights and returns early where the system does not allow it.
 */
using System.Diagnostics;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>A data root the player cannot use ends it with a message and exit code 1, never an unhandled exception.</summary>
public class DataRootErrorTests
{
    [Theory]
    [InlineData("data-dir-is-a-file", "is a file, not a folder")]
    [InlineData("persistent-is-a-file", "is a file, not a folder")]
    public void A_file_in_the_way_is_reported(string layout, string message)
    {
        using var dir = new TempDir();
        string root = dir.Combine("root");
        // Either the root itself is a file, or the root is a folder whose "persistent" entry is
        // one.
        if (layout == "data-dir-is-a-file") File.WriteAllText(root, "x");
        else
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, "persistent"), "x");
        }
        PlayerProcess.Result r = PlayerProcess.Run(["--headless", "--frames", "2", "--data-dir", root], window: false, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(message, r.StdErr);
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
    }

    [Fact]
    public async Task An_empty_read_only_data_root_is_reported()
    {
        // Root writes through permissions, so the read-only root is a read-only bind mount in a private mount namespace.
        if (!string.Equals(Environment.UserName, "root", StringComparison.Ordinal) || !File.Exists("/usr/bin/unshare"))
        {
            Console.WriteLine("skipped: a read-only bind mount needs root and unshare");
            // Returning early counts as a pass in xUnit, so the console line is the only sign that
            // nothing was checked.
            return;
        }
        using var dir = new TempDir();
        string root = dir.Combine("root");
        Directory.CreateDirectory(root);
        string dll = Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll");
        var psi = new ProcessStartInfo("/usr/bin/unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoPaths.PlayerBin };
        // In the sh script $0 is the root and $1 the player's dll. The root is bound onto itself
        // read-only, inside the namespace that -m creates, so the test's own view stays writable
        // and the folder can be deleted. With exec the player replaces the shell, and its exit
        // code is the one seen here.
        foreach (string a in new[] { "-m", "sh", "-c", "mount --bind -o ro \"$0\" \"$0\" && exec dotnet \"$1\" --headless --frames 2 --data-dir \"$0\"", root, dll })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Both pipes are read while the child runs; a full pipe would block it and look like a
        // hang.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the player hung");
        string err = await stderr;
        string output = await stdout;
        // These words come from the tools before the player starts, so they mean the setup failed,
        // not the player.
        if (err.Contains("mount:", StringComparison.Ordinal) || err.Contains("unshare:", StringComparison.Ordinal))
        {
            Console.WriteLine("skipped: no private mount namespace here: " + err);
            return;
        }
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}\n{output}\n{err}");
        Assert.Contains("Read-only file system", err);
        Assert.Contains("Cannot create", err);
        Assert.DoesNotContain("Unhandled exception", err);
    }
}
