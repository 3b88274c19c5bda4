/*
 * Puts paths that are not ordinary small files, such as a FIFO, a link to /dev/zero, an oversized
 * file or a folder, in front of SmallFile and the preferences store. Make creates the chosen kind
 * inside a temporary folder. The read then runs as a pool task raced against a ten-second delay,
 * so a hang becomes a failed assertion. The tests that need a FIFO or /dev/zero return early on
 * anything but Linux.
 */
using System.Diagnostics;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Storage;

/// <summary>The shell's small files: only regular files are opened, and never read past their cap.</summary>
public class SmallFileTests
{
    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("link-to-dev-zero", "is not a regular file")]
    [InlineData("too-large", "is larger than 1024 bytes")]
    [InlineData("folder", "")]
    public async Task Anything_but_a_small_regular_file_is_refused_at_once(string kind, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string path = dir.Combine("lang.dat");
        Make(kind, path);
        // Guarded: a read that blocked on the FIFO must fail the test, not hang the run.
        Task<Exception?> read = Task.Run(() =>
        {
            try { SmallFile.ReadAllBytes(path, 1024); return null; }
            catch (Exception e) { return e; }
        });
        bool done = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read;
        // Opening the write end and closing it at once gives a reader stuck on the FIFO its end of
        // file, so the pool thread can finish. This has to come before the assertion, which throws
        // when the read blocked.
        if (!done && kind == "fifo") using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
        Assert.True(done, "the read blocked");
        Exception? error = await read;
        // The folder row expects an empty message, which every string contains, so for a folder
        // only the exception type is checked.
        Assert.True(error is IOException or UnauthorizedAccessException, $"{kind}: {error}");
        Assert.Contains(message, error!.Message);
    }

    [Fact]
    public void A_regular_file_within_the_cap_reads_whole()
    {
        using var dir = new TempDir();
        string path = dir.Combine("lang.dat");
        // Three byte-order-mark bytes plus "en" make exactly 5, so the cap is inclusive and the
        // mark counts towards it but is dropped from the text.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'e', (byte)'n']);
        Assert.Equal("en", SmallFile.ReadAllText(path, 5));
        Assert.Throws<FileNotFoundException>(() => SmallFile.ReadAllBytes(dir.Combine("missing"), 5));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link-to-dev-zero")]
    public async Task Preferences_over_a_special_file_start_empty(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string path = dir.Combine("prefs.json");
        Make(kind, path);
        Task<PreferenceStore> open = Task.Run(() => Preferences.Open(path));
        bool done = await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open;
        if (!done && kind == "fifo") using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
        Assert.True(done, "opening the preferences blocked");
        PreferenceStore store = await open;
        Assert.False(store.HasKey("x"));
        // The second open must see this value, so saving has to leave a readable file at a path
        // that held a FIFO or a link.
        store.SetInt("x", 1);
        Assert.Equal(1, Preferences.Open(path).GetInt("x"));
    }

    [Fact]
    public void A_change_that_would_pass_the_preferences_cap_is_refused()
    {
        using var dir = new TempDir();
        string path = dir.Combine("prefs.json");
        PreferenceStore store = Preferences.Open(path);
        store.SetString("small", "kept");
        // The value alone is as long as the cap, so its key and the earlier entry push the file
        // over. SetString does not throw; the change is missing both on disk and in memory.
        store.SetString("huge", new string('x', PreferenceStore.MaxFileBytes));
        PreferenceStore reopened = Preferences.Open(path);
        Assert.Equal("kept", reopened.GetString("small"));
        Assert.False(reopened.HasKey("huge"));
        Assert.False(store.HasKey("huge"));
    }

    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (Process p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "link-to-dev-zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "too-large":
                File.WriteAllBytes(path, new byte[1025]);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
    }
}
