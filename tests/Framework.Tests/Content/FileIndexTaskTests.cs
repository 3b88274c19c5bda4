/*
 * Checks the tasks that write, read, generate, merge and load bundle index files, from the bytes
 * on disk up to the lookup that the file and resource managers use. Row, IndexText and Rows build
 * the input, and Names reads an index file back for comparison. A task does its work over several
 * frames: a test starts it with Run or through host.Files, then waits in host.Until for its end
 * flag or callback. Results such as Success, Error or ResIndices are read after that wait. Each
 * test makes its own ContentHost, so no index or lookup carries over from one test to the next.
 */
using System.Text;
using Brindlow.Engine;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Content;

/// <summary>
/// xUnit runs the classes of one collection one after another, and FileManagerTests belongs to the
/// same one, so the hosts of the two classes do not overlap.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class FileIndexTaskTests
{
    /// <summary>
    /// Joins the fields with tabs and ends on a tab, which leaves the sixth field empty.
    /// Row("a.qbundle") gives a.qbundle, H, M, 1 and two empty fields. Names in the assets argument
    /// are each closed by a semicolon, as in "x;".
    /// </summary>
    private static string Row(string name, string hash = "H", string md5 = "M", int size = 1, string assets = "") =>
        $"{name}\t{hash}\t{md5}\t{size}\t{assets}\t";

    /// <summary>
    /// Puts the byte order mark in front and a line end after each row, the same shape
    /// FileIndices.Save gives a file. With no rows just the mark is left.
    /// </summary>
    private static string IndexText(params string[] rows) => "\uFEFF" + string.Concat(rows.Select(r => r + "\n"));

    /// <summary>
    /// Parses the rows with AddLine, so rows built in memory go through the index's own line parser
    /// and need neither mark nor line end.
    /// </summary>
    private static FileIndices Rows(params string[] rows)
    {
        var indices = new FileIndices();
        foreach (string row in rows) indices.AddLine(row);
        return indices;
    }

    /// <summary>
    /// Loads into a fresh FileIndices, so the names come from the disk and not from a task's
    /// memory. Order and duplicates are kept, which lets callers compare whole lists.
    /// </summary>
    private static List<string> Names(string path)
    {
        var indices = new FileIndices();
        indices.Load(path);
        return indices.FileList.Select(r => r.FileName).ToList();
    }

    /// <summary>
    /// Runs four writes on one target, each building on the state the last one left: a, then a and
    /// b, then a, b and c from the backup, and at last d alone. The steps can't be reordered.
    /// </summary>
    [Fact]
    public void Write_appends_by_default_replaces_on_request_and_starts_from_a_lone_bak()
    {
        using var host = new ContentHost();
        string target = host.Persistent("Version/Index.bytes");

        var first = new WriteFileIndicesTask(target, Rows(Row("a.qbundle")));
        first.Run();
        host.Until(() => first.IsDone, "first write");
        var second = new WriteFileIndicesTask(target, Rows(Row("b.qbundle")));
        second.Run();
        host.Until(() => second.IsDone, "second write");
        Assert.True(second.Success);
        Assert.Equal(["a.qbundle", "b.qbundle"], Names(target));
        byte[] bytes = File.ReadAllBytes(target);
        // Decoding with GetString keeps a byte order mark as a character, while a text reader
        // would swallow a leading one. The count would be 2 if appending wrote the mark again.
        Assert.Equal(1, Encoding.UTF8.GetString(bytes).Count(c => c == '\uFEFF'));

        // An interrupted earlier write left only the ".bak": appending builds on it.
        File.Move(target, target + ".bak");
        var third = new WriteFileIndicesTask(target, Rows(Row("c.qbundle")));
        third.Run();
        host.Until(() => third.IsDone, "append after a stop");
        Assert.Equal(["a.qbundle", "b.qbundle", "c.qbundle"], Names(target));
        // A finished append leaves neither side file behind. A ".bak" that stayed would hold the
        // older rows a and b.
        Assert.False(File.Exists(target + ".bak"));
        Assert.False(File.Exists(target + ".tmp"));

        // With Append off the three rows on disk are dropped, not merged, so d is the only name
        // left.
        var replace = new WriteFileIndicesTask(target, Rows(Row("d.qbundle"))) { Append = false };
        replace.Run();
        host.Until(() => replace.IsDone, "replace");
        Assert.Equal(["d.qbundle"], Names(target));
    }

    /// <summary>
    /// Null rows do not throw out of Run or leave the task hanging: it reaches IsDone with Success
    /// false and a fixed error text.
    /// </summary>
    [Fact]
    public void Write_of_null_rows_fails_with_its_message()
    {
        using var host = new ContentHost();
        var task = new WriteFileIndicesTask(host.Persistent("Version/Index.bytes"), null);
        task.Run();
        host.Until(() => task.IsDone, "write");
        Assert.False(task.Success);
        Assert.Equal("Write Null AssetFileIndices", task.Error);
    }

    /// <summary>
    /// First only the ".bak" exists, and its row is what the read returns. Then the target itself
    /// exists but holds just the mark.
    /// </summary>
    [Fact]
    public void Read_falls_back_to_the_bak_and_gives_null_for_an_empty_index()
    {
        using var host = new ContentHost();
        string target = host.Persistent("Version/FileIndex.bytes");
        ContentHost.WriteFile(target + ".bak", IndexText(Row("a.qbundle")));
        var read = new ReadFileIndicesTask(target);
        read.Run();
        host.Until(() => read.IsDone, "read of the bak");
        Assert.Equal("a.qbundle", Assert.Single(read.FileIndices!.FileList).FileName);

        ContentHost.WriteFile(target, "\uFEFF");
        var empty = new ReadFileIndicesTask(target);
        empty.Run();
        host.Until(() => empty.IsDone, "read of an empty index");
        // An index without rows comes back as null and not as an empty FileIndices, so a caller
        // has to test for null before using FileList.
        Assert.Null(empty.FileIndices);
    }

    /// <summary>
    /// Follows the update path: the picked rows are written to a separate index file, which is then
    /// merged behind the rows of the main index.
    /// </summary>
    [Fact]
    public void Generate_then_merge_append_rows_frame_by_frame_and_fill_in_versions()
    {
        using var host = new ContentHost();
        ContentHost.WriteFile(host.Files.FullDynamicFileIndicesPath, IndexText(Row("old.qbundle")));
        FileIndices picked = Rows(Row("a.qbundle"), Row("b.qbundle"));
        Version ver = Version.FromString("1.4.12")!;
        GenerateIndicesTask? generated = null;

        host.Files.GenerateFileIndices("Version/FileIndex_Updated.bytes", picked, ver, t => generated = (GenerateIndicesTask)t);
        // The callback must not fire inside the call that starts the task, nor after a single
        // frame. A caller can therefore store the returned task before its callback arrives.
        Assert.Null(generated);
        host.Framework.Step();
        Assert.Null(generated);
        host.Until(() => generated is not null, "generate");
        Assert.True(generated!.Success);
        // Generating changes the caller's own rows: each one ends up with a reference to the very
        // Version object passed in, which is why the check is Same and not Equal.
        Assert.All(picked.FileList, r => Assert.Same(ver, r.Version));

        MergeIndicesTask? merged = null;
        host.Files.MergeToLocalFileIndices("Version/FileIndex_Updated.bytes", ver, t => merged = (MergeIndicesTask)t);
        host.Until(() => merged is not null, "merge");
        Assert.True(merged!.Success);
        // Merging appends, so the old row stays first and the picked rows follow in the order they
        // had.
        Assert.Equal(["old.qbundle", "a.qbundle", "b.qbundle"], Names(host.Files.FullDynamicFileIndicesPath));
    }

    /// <summary>
    /// A merge source of zero bytes yields no rows, and the task must stop there as failed. The
    /// main index is compared byte by byte with a copy taken before the merge, so even a rewrite
    /// with the same rows but other bytes would show.
    /// </summary>
    [Fact]
    public void Merging_an_empty_index_fails_and_leaves_the_main_index_untouched()
    {
        using var host = new ContentHost();
        using var log = new LogRecorder();
        ContentHost.WriteFile(host.Files.FullDynamicFileIndicesPath, IndexText(Row("old.qbundle")));
        byte[] before = File.ReadAllBytes(host.Files.FullDynamicFileIndicesPath);
        ContentHost.WriteFile(host.Persistent("Version/FileIndex_Updated.bytes"), "");

        // No callback is given here, so the test watches Finished on the returned task instead.
        MergeIndicesTask task = host.Files.MergeToLocalFileIndices("Version/FileIndex_Updated.bytes", Version.Empty, null);
        host.Until(() => task.Finished, "merge");

        Assert.False(task.Success);
        Assert.True(log.Has(LogType.Error, "MergeIndicesTask Read No AssetFileIndices In "));
        Assert.Equal(before, File.ReadAllBytes(host.Files.FullDynamicFileIndicesPath));
    }

    /// <summary>
    /// The failure has to travel from the inner write to the outer task: Finished still turns true,
    /// Success stays false and Error tells where the write failed.
    /// </summary>
    [Fact]
    public void Generate_reports_a_failed_write()
    {
        using var host = new ContentHost();
        // A folder where the index file should be makes every write fail.
        Directory.CreateDirectory(host.Persistent("Version/FileIndex_Updated.bytes"));
        GenerateIndicesTask task = host.Files.GenerateFileIndices("Version/FileIndex_Updated.bytes", Rows(Row("a.qbundle")), Version.Empty, null);
        host.Until(() => task.Finished, "generate");
        Assert.False(task.Success);
        Assert.StartsWith("MergeIndicesTask Write Failed To ", task.Error);
    }

    /// <summary>
    /// Bundle b appears three times: B1 in the app index, then B2 and B3 in the dynamic one. Rows
    /// are taken in that order and a later one replaces an earlier one, so b ends with B3 and the
    /// persistent location, while a keeps its app location.
    /// </summary>
    [Fact]
    public void Load_files_app_rows_then_valid_dynamic_rows_and_the_manager_adopts_the_lookup()
    {
        using var host = new ContentHost();
        ContentHost.WriteFile(host.Streaming("Version/FileIndex.bytes"), IndexText(Row("a.qbundle", "A1", assets: "x;"), Row("b.qbundle", "B1", assets: "y;")));
        ContentHost.WriteFile(host.Files.FullDynamicFileIndicesPath, IndexText(Row("b.qbundle", "B2"), Row("b.qbundle", "B3", assets: "y;")));
        // The dynamic version 1.4.2 is ahead of the app's 1.4.0, which is what lets the dynamic
        // rows count.
        host.Root.AppBundleVersion = Version.FromString("1.4.0");
        host.Root.DynamicUpdatedVersion = Version.FromString("1.4.2");
        var order = new List<string>();

        // Records, at the moment of the callback, whether the manager already holds the task's
        // lookup. The lookup must be adopted before the caller is told, and the single list entry
        // also proves that the callback runs once.
        BaseLoadFileIndicesTask task = host.Files.LoadFileIndices(t => order.Add("caller sees " + (host.Files.ResIndices == ((BaseLoadFileIndicesTask)t).ResIndices)));
        host.Until(() => task.Finished, "index load");

        Assert.True(task.Success);
        Assert.Equal(["caller sees True"], order);
        // Both managers share one lookup object. A copy in either would let the two drift apart
        // after later changes.
        Assert.Same(task.ResIndices, host.Root.ResourceManager!.ResIndices);
        ResBundleIndices lookup = host.Files.ResIndices;
        Assert.Equal(host.Root.StreamAssetsUrl, lookup.GetBundleURL("a.qbundle"));
        Assert.Equal(host.Root.PersisDataUrl, lookup.GetBundleURL("b.qbundle", out string guid));
        // The out value is the row's content hash, here the one from the last duplicate.
        Assert.Equal("B3", guid);
        Assert.Equal("b.qbundle", lookup.GetAssetInfo("y")!.VirtualPath);
        // The file is listed as a.qbundle, so asking for "A" shows that the check ignores case and
        // supplies the extension.
        Assert.True(host.Files.HasBundleFile("A"));
    }

    /// <summary>
    /// The dynamic version 1.3.9 is behind the app's 1.4.0, so the whole dynamic index is left out:
    /// a keeps hash A1 instead of A2, and z, which only the dynamic index lists, is unknown. A
    /// warning is logged.
    /// </summary>
    [Fact]
    public void Load_ignores_the_dynamic_index_when_its_version_is_behind_the_app()
    {
        using var host = new ContentHost();
        using var log = new LogRecorder();
        ContentHost.WriteFile(host.Streaming("Version/FileIndex.bytes"), IndexText(Row("a.qbundle", "A1")));
        ContentHost.WriteFile(host.Files.FullDynamicFileIndicesPath, IndexText(Row("a.qbundle", "A2"), Row("z.qbundle")));
        host.Root.AppBundleVersion = Version.FromString("1.4.0");
        host.Root.DynamicUpdatedVersion = Version.FromString("1.3.9");

        BaseLoadFileIndicesTask task = host.Files.LoadFileIndices(null);
        host.Until(() => task.Finished, "index load");

        Assert.True(log.Has(LogType.Warning, "[Dyn] is voted by version"));
        Assert.Equal("A1", task.ResIndices.GetBundleFileInfo("a.qbundle")!.ContentHash);
        Assert.False(task.ResIndices.HasBundleFileInfo("z.qbundle"));
    }

    /// <summary>
    /// A failed load does not mean an empty lookup. The missing app index sets Success and Error,
    /// yet the dynamic row, read here from a lone ".bak", still reaches the manager.
    /// </summary>
    [Fact]
    public void Load_without_an_app_index_fails_but_still_adopts_the_dynamic_rows()
    {
        using var host = new ContentHost();
        ContentHost.WriteFile(host.Files.FullDynamicFileIndicesPath + ".bak", IndexText(Row("d.qbundle")));

        BaseLoadFileIndicesTask task = host.Files.LoadFileIndices(null);
        host.Until(() => task.Finished, "index load");

        Assert.False(task.Success);
        Assert.StartsWith("AppBundle Version File Loading has Error: ", task.Error);
        Assert.True(host.Files.ResIndices.HasBundleFileInfo("d.qbundle"));
    }

    /// <summary>
    /// The lookup knows one file, known.qbundle with hash K. A row is dropped only when both name
    /// and hash match: "k" counts as changed because hashes compare with case, and "Resources" is
    /// kept despite hash K because its name is unknown.
    /// </summary>
    [Theory]
    [InlineData("a.qbundle", "NEW", true)]
    [InlineData("known.qbundle", "K", false)]
    [InlineData("known.qbundle", "k", true)]
    [InlineData("Resources", "K", true)]
    public void Default_filter_keeps_unknown_files_and_changed_hashes(string name, string hash, bool kept)
    {
        using var host = new ContentHost();
        host.Files.ResIndices.BuildBoundFileInfo(new BundleFileInfo("known.qbundle") { ContentHash = "K" });
        var row = new BundleFileInfo(name) { ContentHash = hash };
        Assert.Equal(kept, host.Files.DefaultFilterDownload([row])!.Contains(row));
        // Null passes through as null and is not turned into an empty list.
        Assert.Null(host.Files.DefaultFilterDownload(null));
    }

    /// <summary>
    /// Of the five files two are found: one under Invariant and one under the current language
    /// zh_CN. The others drop out as a ".meta" file, another resolution folder and another
    /// language.
    /// </summary>
    [Fact]
    public void Development_lookup_walks_the_current_and_invariant_languages_and_skips_meta_files()
    {
        using var host = new ContentHost(developMode: true);
        string root = Path.Combine(host.Framework.DataRoot, "data", ContentHost.Platform, "Localization");
        ContentHost.WriteFile(Path.Combine(root, "Invariant", "ui", "a.txt"), "i");
        ContentHost.WriteFile(Path.Combine(root, "Invariant", "ui", "a.txt.meta"), "m");
        ContentHost.WriteFile(Path.Combine(root, "zh_CN", "1920.1080", "b.txt"), "r");
        ContentHost.WriteFile(Path.Combine(root, "zh_CN", "640.480", "c.txt"), "other resolution");
        ContentHost.WriteFile(Path.Combine(root, "en_US", "d.txt"), "other language");
        host.Root.Language = Language.zh_CN;

        // Built and run directly, not through host.Files, so the checks read the task's own
        // ResIndices and not the manager's.
        var task = new DevLoadFileIndicesTask(root);
        task.Run();
        host.Until(() => task.Finished, "development lookup");

        Assert.True(task.Success, task.Error);
        ResBundleIndices lookup = task.ResIndices;
        Assert.Equal("Localization/Invariant/ui/a.txt", lookup.GetAssetInfo("ui/a.txt")!.VirtualPath);
        Assert.Equal(StorageMode.Native, lookup.GetAssetInfo("ui/a.txt")!.Storage);
        // The asset name leaves out the language and resolution folders, while VirtualPath keeps
        // them: "b.txt" leads to zh_CN/1920.1080/b.txt. Callers can thus ask for one name whatever
        // the language.
        Assert.Equal("Localization/zh_CN/1920.1080/b.txt", lookup.GetAssetInfo("b.txt")!.VirtualPath);
        Assert.False(lookup.HasAssetInfo("ui/a.txt.meta"));
        Assert.False(lookup.HasAssetInfo("c.txt"));
        Assert.False(lookup.HasAssetInfo("d.txt"));
    }
}
