/*
 * Covers how the version file is written, replaced and read. WriteLocalVersion and
 * ReadLocalVersion work directly on the dynamic copy in the persistent folder; LoadVersionTask
 * reads that copy and the app's copy while the host is pumped; WriteDynVersionTask writes on a
 * worker. Version.FromString returns the same object for the same text, so results are compared by
 * reference.
 */
using System.Text;
using Brindlow.Engine;
using Brindlow.TestKit;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Content;

[Collection(FrameworkCollection.Name)]
public sealed class VersionFileTests
{
    [Fact]
    public void Write_puts_bom_text_and_line_feed_in_place_and_leaves_no_tmp_or_bak()
    {
        using var host = new ContentHost();
        string path = host.Files.FullDynamicVersionPath;
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.12")));
        // The second write has an existing file to replace, which is the case that could leave a
        // .tmp or .bak behind.
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.13")));

        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.ASCII.GetBytes("1.4.13\n")), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(File.Exists(path + ".bak"));
        Assert.Same(Version.FromString("1.4.13"), host.Files.ReadLocalVersion());
    }

    [Fact]
    public void Writing_null_is_refused_and_leaves_the_file_as_it_was()
    {
        using var host = new ContentHost();
        using var log = new LogRecorder();
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.0.3")));
        byte[] before = File.ReadAllBytes(host.Files.FullDynamicVersionPath);

        Assert.False(host.Files.WriteLocalVersion(null));

        Assert.True(log.Has(LogType.Error, "Null Dynamic Version"));
        // The refusal must come before the file is touched, so the earlier bytes are still there.
        Assert.Equal(before, File.ReadAllBytes(host.Files.FullDynamicVersionPath));
    }

    /// <summary>
    /// A bad first line gives 0.0.0 even if a good version follows, as in "x.y.z\n1.2.3\n". A
    /// leading BOM and blanks around the number are ignored.
    /// </summary>
    [Theory]
    [InlineData("1.4\n", "0.0.0")]
    [InlineData("\uFEFF2.3.4\nrest", "2.3.4")]
    [InlineData(" 2.3.4 \r\n", "2.3.4")]
    [InlineData("", "0.0.0")]
    [InlineData("x.y.z\n1.2.3\n", "0.0.0")]
    public void Only_the_first_line_counts(string content, string expected)
    {
        using var dir = new TempDir();
        string path = dir.Combine("Version.bytes");
        // This encoding adds no BOM, so the file has one only where the test text does.
        File.WriteAllText(path, content, new UTF8Encoding(false));
        Assert.Equal(expected, LoadVersionTask.ReadDynamicVersionFile(path).ToString());
    }

    [Fact]
    public void A_stop_between_moving_aside_and_moving_in_leaves_a_readable_bak()
    {
        // The state an interrupted replace leaves: the old version as ".bak", the new one as ".tmp".
        using var host = new ContentHost();
        string path = host.Files.FullDynamicVersionPath;
        ContentHost.WriteFile(path + ".bak", "\uFEFF1.4.5\n");
        ContentHost.WriteFile(path + ".tmp", "\uFEFF1.4.");

        // The reader must take the complete old version from the .bak and pass over the cut-off
        // "1.4." in the .tmp.
        Assert.Same(Version.FromString("1.4.5"), host.Files.ReadLocalVersion());

        // The next write replaces the stale ".tmp" and ends with one clean file.
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.6")));
        Assert.Same(Version.FromString("1.4.6"), host.Files.ReadLocalVersion());
        Assert.False(File.Exists(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Load_task_reads_the_app_copy_by_url_and_logs_a_missing_dynamic_copy()
    {
        using var host = new ContentHost();
        using var log = new LogRecorder();
        ContentHost.WriteFile(host.Streaming("Version/Version.bytes"), "1.4.0\n");
        LoadVersionTask? done = null;

        LoadVersionTask task = host.Files.LoadVersionFile(t => done = (LoadVersionTask)t);
        // The callback must not run inside LoadVersionFile; it comes later, while the host is
        // pumped.
        Assert.Null(done);
        host.Until(() => done is not null, "the version load");

        Assert.Same(task, done);
        Assert.True(task.Success);
        Assert.Same(Version.FromString("1.4.0"), task.AppBundleVersion);
        // A missing dynamic copy is a normal state: the version is Empty, the message is a plain
        // log and the task succeeds.
        Assert.Same(Version.Empty, task.DynamicUpdateVersion);
        Assert.True(log.Has(LogType.Log, "No Dynamic Version File"));
        Assert.True(log.Has(LogType.Log, "AppBundle Version is 1.4.0"));
    }

    /// <summary>
    /// The recorder spans the whole test, so counts add up. Two equal loads log each line once;
    /// after the write to 1.4.9 the third load logs both lines again, which brings the unchanged
    /// app version to 2.
    /// </summary>
    [Fact]
    public void A_reload_logs_the_versions_again_only_when_they_changed()
    {
        using var host = new ContentHost();
        using var log = new LogRecorder();
        ContentHost.WriteFile(host.Streaming("Version/Version.bytes"), "1.4.0\n");
        int Count(string text) => log.Messages.Count(m => m.Text.Contains(text, StringComparison.Ordinal));
        void Load()
        {
            LoadVersionTask? done = null;
            host.Files.LoadVersionFile(t => done = (LoadVersionTask)t);
            // Waits for this load's own callback, so loads don't overlap.
            host.Until(() => done is not null, "the version load");
            Assert.True(done!.Success);
        }

        Load();
        Load();
        Assert.Equal(1, Count("AppBundle Version is 1.4.0"));
        Assert.Equal(1, Count("DynamicUpdate Version is 0.0.0"));
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.9")));
        Load();
        Assert.Equal(2, Count("AppBundle Version is 1.4.0"));
        Assert.Equal(1, Count("DynamicUpdate Version is 1.4.9"));
    }

    [Fact]
    public void Load_task_succeeds_without_an_app_copy_and_reads_the_dynamic_copy()
    {
        using var host = new ContentHost();
        using var log = new LogRecorder();
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.9")));
        LoadVersionTask task = host.Files.LoadVersionFile(null);
        // There is no callback to wait for, so the task's own flag is polled.
        host.Until(() => task.Finished, "the version load");

        Assert.True(task.Success);
        Assert.Same(Version.Empty, task.AppBundleVersion);
        Assert.Same(Version.FromString("1.4.9"), task.DynamicUpdateVersion);
        Assert.True(log.Has(LogType.Warning, "Load AppVersion Failed:"));
    }

    /// <summary>
    /// The two readers can disagree: with just a .bak present, the task reports Empty while
    /// ReadLocalVersion finds 1.4.5.
    /// </summary>
    [Fact]
    public void Load_task_ignores_a_lone_bak_while_the_direct_reader_uses_it()
    {
        using var host = new ContentHost();
        ContentHost.WriteFile(host.Files.FullDynamicVersionPath + ".bak", "\uFEFF1.4.5\n");
        LoadVersionTask task = host.Files.LoadVersionFile(null);
        host.Until(() => task.Finished, "the version load");

        Assert.Same(Version.Empty, task.DynamicUpdateVersion);
        Assert.Same(Version.FromString("1.4.5"), host.Files.ReadLocalVersion());
    }

    [Fact]
    public void Worker_writer_stores_the_bare_version_text()
    {
        using var host = new ContentHost();
        string path = host.Persistent("Version/Other.bytes");
        ContentHost.WriteFile(path, "old");
        var task = new WriteDynVersionTask(path, Version.FromString("3.2.1"));
        task.Run();
        // The write isn't known to be complete when Run returns, so the file is read after IsDone.
        host.Until(() => task.IsDone, "the worker write");

        Assert.True(task.Success);
        // Unlike WriteLocalVersion, this writer adds no line feed; the reader accepts a first line
        // without one.
        Assert.Equal("3.2.1", File.ReadAllText(path));
        Assert.Same(Version.FromString("3.2.1"), host.Files.ReadLocalVersion("Version/Other.bytes"));
        Assert.False(File.Exists(path + ".bak"));
    }
}
