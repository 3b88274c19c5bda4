/*
 * Runs the file update against a loopback server and a ContentHost with its own persistent folder.
 * Most tests write an index there, start the task through host.Files and pump the host until the
 * task ends; then they compare the stored files, the requests the server saw and the task's
 * results. The server's body repeats the requested path, so a row's MD5 must be computed from the
 * exact path the client will ask for. Two tests call BuildRemote and BuildLocal directly, without
 * a host.
 */
using Brindlow.Engine;
using System.Security.Cryptography;
using System.Text;
using Brindlow.TestKit;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Content;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which matters because
/// they change the static EngineConfig.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class UpdateFilesTaskTests
{
    /// <summary>
    /// ToHexString gives upper-case digits; one test below relies on that by lowering them.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Serves "/&lt;name&gt;" as the text "body of &lt;name&gt;" (the hash part included as sent).</summary>
    private static LoopbackServer ContentServer() => new(async (req, stream, ct) =>
        await LoopbackServer.WriteResponse(stream, 200, Encoding.UTF8.GetBytes("body of " + req.Path.TrimStart('/')), ct: ct));

    /// <summary>
    /// The size is the character count, which equals the byte count as long as the body is ASCII.
    /// </summary>
    private static string Row(string name, string hash, string body) => $"{name}\t{hash}\t{Md5(body)}\t{body.Length}\t\t";

    /// <summary>
    /// The index must be on disk before the task starts. The method returns after the finish
    /// callback has run, so callers can read the task's results at once.
    /// </summary>
    private static UpdateFilesTask Update(ContentHost host, string url, params string[] rows)
    {
        ContentHost.WriteFile(host.Persistent("Version/FileIndex_Update.bytes"), "\uFEFF" + string.Concat(rows.Select(r => r + "\n")));
        UpdateFilesTask? done = null;
        UpdateFilesTask task = host.Files.UpdateFilesFromFileIndices(url, "Version/FileIndex_Update.bytes", t => done = (UpdateFilesTask)t, null, null);
        host.Until(() => done is not null, "file update");
        return task;
    }

    [Fact]
    public void Hashed_names_go_into_the_file_name_and_only_missing_or_damaged_files_are_fetched()
    {
        using var host = new ContentHost();
        EngineConfig.AssetBundlesNameWithGUID.Value = true;
        using var server = ContentServer();
        string root = server.BaseUrl + "/content/1.4.2";
        // Present with the right bytes: not fetched. Present but damaged: fetched. Index with a lower-case MD5: fetched.
        ContentHost.WriteFile(host.Persistent("ui/ok.H1.qbundle"), "body of content/1.4.2/ui/ok.H1.qbundle");
        ContentHost.WriteFile(host.Persistent("ui/bad.H2.qbundle"), "damaged");
        // Apart from its letter case this MD5 is right, so the comparison must be case-sensitive
        // for the download to fail.
        string lower = $"low.qbundle\tH3\t{Md5("body of content/1.4.2/low.H3.qbundle").ToLowerInvariant()}\t1\t\t";

        UpdateFilesTask task = Update(host, root,
            Row("ui/ok.qbundle", "H1", "body of content/1.4.2/ui/ok.H1.qbundle"),
            Row("ui/bad.qbundle", "H2", "body of content/1.4.2/ui/bad.H2.qbundle"),
            Row("nohash.qbundle", "", "body of content/1.4.2/nohash.qbundle"),
            lower);

        Assert.False(task.Success, "the lower-case MD5 can never match");
        Assert.Equal(4, task.BundleFileInfo!.Count);
        string[] paths = server.Requests.Select(r => r.Path).Order().ToArray();
        // Distinct allows a failing file to be requested more than once. The intact ui/ok file is
        // missing from the list, which shows that its stored bytes were accepted.
        Assert.Equal(new[] { "/content/1.4.2/low.H3.qbundle", "/content/1.4.2/nohash.qbundle", "/content/1.4.2/ui/bad.H2.qbundle" },
            paths.Distinct().ToArray());
        Assert.Equal("body of content/1.4.2/ui/bad.H2.qbundle", File.ReadAllText(host.Persistent("ui/bad.H2.qbundle")));
        // No hash in the row: the stored name still gets the (empty) hash, the URL does not.
        Assert.True(File.Exists(host.Persistent("nohash..qbundle")));
    }

    /// <summary>
    /// The hash goes before the last dot of the file name alone. A search through the whole text
    /// would find the dot in "v1.4" and build "v1.H.4/lua"; as "lua" has no dot, the hash is
    /// appended.
    /// </summary>
    [Fact]
    public void A_dot_in_the_host_or_a_parent_folder_never_receives_the_hash()
    {
        EngineConfig.ResetForTests();
        EngineConfig.AssetBundlesNameWithGUID.Value = true;
        var row = new BundleFileInfo("lua") { ContentHash = "H" };
        Assert.Equal("https://cdn.example.com/v1.4/lua.H", UpdateFilesTask.BuildRemote("https://cdn.example.com/v1.4", row));
        Assert.True(UpdateFilesTask.BuildLocal("/data/dir.with.dots", row, out string local, out _));
        Assert.Equal("/data/dir.with.dots/lua.H", local);
        EngineConfig.ResetForTests();
    }

    [Fact]
    public void Nothing_to_fetch_finishes_with_success_and_zero_files()
    {
        using var host = new ContentHost();
        using var server = ContentServer();
        ContentHost.WriteFile(host.Persistent("a.qbundle"), "x");
        UpdateFilesTask task = Update(host, server.BaseUrl, Row("a.qbundle", "A", "x"));
        Assert.True(task.Success);
        // TotalFileCount counts the files to fetch, while BundleFileInfo holds the rows of the
        // index, so they differ here.
        Assert.Equal(0, task.TotalFileCount);
        Assert.Single(task.BundleFileInfo!);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Duplicate_rows_start_one_download_and_resources_rows_none()
    {
        using var host = new ContentHost();
        using var server = ContentServer();
        string body = "body of a.qbundle";
        // The Resources row carries an MD5 that the server's body can't match, so fetching it
        // would also fail the task.
        UpdateFilesTask task = Update(host, server.BaseUrl,
            Row("a.qbundle", "A", body), Row("a.qbundle", "A", body), Row("Resources", "", "whatever"), Row("a.qbundle", "A", body));

        Assert.True(task.Success, string.Join("; ", task.ErrorList));
        Assert.Equal(1, task.TotalFileCount);
        Assert.Equal("/a.qbundle", Assert.Single(server.Requests).Path);
        Assert.False(File.Exists(host.Persistent("Resources")));
    }

    [Theory]
    [InlineData("../escape.qbundle", "")]
    [InlineData("/etc/escape.qbundle", "")]
    [InlineData("sub/../../escape.qbundle", "")]
    [InlineData("sub\\..\\escape.qbundle", "")]
    [InlineData("c:escape.qbundle", "")]
    [InlineData("bad\u0001name.qbundle", "")]
    [InlineData("ok.qbundle", "../../escape")]
    [InlineData("ok.qbundle", "a/b")]
    public void Unsafe_names_fail_their_download_and_write_nothing_outside(string name, string hash)
    {
        using var host = new ContentHost();
        EngineConfig.AssetBundlesNameWithGUID.Value = true;
        using var server = ContentServer();
        // The listing covers the parent of the persistent folder and is taken before the update,
        // so a file that escapes by one level shows up as new.
        string outside = Directory.GetParent(host.Root.PersisDataPath)!.FullName;
        var before = Directory.GetFiles(outside, "*", SearchOption.AllDirectories).ToHashSet();

        // The good second row shows that a refused one doesn't stop the rest.
        UpdateFilesTask task = Update(host, server.BaseUrl, $"{name}\t{hash}\t{Md5("x")}\t1\t\t", Row("fine.qbundle", "F", "body of fine.F.qbundle"));

        Assert.False(task.Success);
        Assert.StartsWith("Failed Download ", Assert.Single(task.ErrorList));
        Assert.Equal("/fine.F.qbundle", Assert.Single(server.Requests).Path);
        var after = Directory.GetFiles(outside, "*", SearchOption.AllDirectories).ToHashSet();
        after.ExceptWith(before);
        // The separator at the end keeps a sibling folder whose name merely begins the same from
        // passing.
        Assert.All(after, f => Assert.StartsWith(Path.GetFullPath(host.Root.PersisDataPath) + Path.DirectorySeparatorChar, Path.GetFullPath(f)));
    }

    [Fact]
    public void A_missing_index_finishes_without_success()
    {
        using var host = new ContentHost();
        UpdateFilesTask? done = null;
        host.Files.UpdateFilesFromLocalFileIndices("https://127.0.0.1:1", t => done = (UpdateFilesTask)t, null, null);
        host.Until(() => done is not null, "file update");
        Assert.False(done!.Success);
        // With no index read there are no rows, so the list stays null rather than empty. The
        // finish callback still comes, so a caller isn't left waiting.
        Assert.Null(done.BundleFileInfo);
    }

    /// <summary>
    /// The continue callback must see the file count while the server has had no request yet, so a
    /// caller can learn the amount before any transfer.
    /// </summary>
    [Fact]
    public void Continue_event_comes_before_any_download_and_progress_follows()
    {
        using var host = new ContentHost();
        using var server = ContentServer();
        ContentHost.WriteFile(host.Persistent("Version/FileIndex_Update.bytes"), "\uFEFF" + Row("a.qbundle", "A", "body of a.qbundle") + "\n");
        var seen = new List<string>();
        UpdateFilesTask task = host.Files.UpdateFilesFromFileIndices(server.BaseUrl, "Version/FileIndex_Update.bytes",
            _ => seen.Add("finished"),
            t => { if (seen.LastOrDefault() != "progress") seen.Add("progress"); },
            t => seen.Add("continue " + ((UpdateFilesTask)t).TotalFileCount + " requests " + server.Requests.Count));
        host.Until(() => task.Finished, "file update");
        Assert.Equal(["continue 1 requests 0", "progress", "finished"], seen);
    }

    /// <summary>
    /// The check has to look at the stored name, not just the row's: "Version/FileIndex" with the
    /// hash "bytes" becomes "Version/FileIndex.bytes", the client's own index. Other rows cover
    /// different letter case, the bare folder name and the .tmp and .BAK endings.
    /// </summary>
    [Theory]
    [InlineData("Version/FileIndex", "bytes", "Version/FileIndex.bytes")]
    [InlineData("Version/Version", "bytes", "Version/Version.bytes")]
    [InlineData("version/FileIndex.bytes", "", "version/FileIndex..bytes")]
    [InlineData("Version", "", "Version.")]
    [InlineData("Crash/report.txt", "R", "Crash/report.R.txt")]
    [InlineData("ui/a.tmp", "", "ui/a..tmp")]
    [InlineData("ui/a.BAK", "H", "ui/a.H.BAK")]
    public void Rows_that_would_land_on_the_clients_own_files_are_refused(string name, string hash, string stored)
    {
        using var host = new ContentHost();
        EngineConfig.AssetBundlesNameWithGUID.Value = true;
        using var server = ContentServer();
        ContentHost.WriteFile(host.Persistent("Version/FileIndex.bytes"), "own index");
        ContentHost.WriteFile(host.Persistent("Version/Version.bytes"), "1.4.0");
        // An empty hash is left out of the URL but still adds a dot to the stored name. The MD5 is
        // built from what the server would send, so a refusal can't come from a checksum mismatch.
        string remote = hash.Length > 0 ? FileUtil.InsertContentHash(name, hash) : name;
        using var log = new LogRecorder();

        UpdateFilesTask task = Update(host, server.BaseUrl, Row(name, hash, "body of " + remote), Row("fine.qbundle", "F", "body of fine.F.qbundle"));

        Assert.False(task.Success);
        Assert.StartsWith("Failed Download " + name + " at ", Assert.Single(task.ErrorList));
        Assert.True(log.Has(LogType.Error, "File index row names a file the client keeps for itself: " + name));
        Assert.Equal("/fine.F.qbundle", Assert.Single(server.Requests).Path);
        // Two of the stored names are files written above, so the file may exist as long as it
        // doesn't hold a downloaded body.
        Assert.False(File.Exists(host.Persistent(stored)) && File.ReadAllText(host.Persistent(stored)).StartsWith("body of", StringComparison.Ordinal));
        Assert.Equal("own index", File.ReadAllText(host.Persistent("Version/FileIndex.bytes")));
        Assert.Equal("1.4.0", File.ReadAllText(host.Persistent("Version/Version.bytes")));
    }

    /// <summary>
    /// A percent sign is itself encoded: "%2e%2e" is sent as "%252e%252e", which decodes to the
    /// literal name and not to a parent folder. Slashes stay as separators, and the local path
    /// keeps the name unencoded.
    /// </summary>
    [Theory]
    [InlineData("%2e%2e/%2e%2e/x", "", "https://cdn.example/r/1.4.2/%252e%252e/%252e%252e/x")]
    [InlineData("q?x=1#f", "", "https://cdn.example/r/1.4.2/q%3Fx%3D1%23f")]
    [InlineData("ui/a b+c.qbundle", "H", "https://cdn.example/r/1.4.2/ui/a%20b%2Bc.H.qbundle")]
    [InlineData("zh_CN/文本.qbundle", "", "https://cdn.example/r/1.4.2/zh_CN/%E6%96%87%E6%9C%AC.qbundle")]
    [InlineData("a%2Fb;c&d=e.qbundle", "", "https://cdn.example/r/1.4.2/a%252Fb%3Bc%26d%3De.qbundle")]
    public void Remote_names_are_encoded_segment_by_segment_and_local_names_kept(string name, string hash, string url)
    {
        EngineConfig.ResetForTests();
        EngineConfig.AssetBundlesNameWithGUID.Value = true;
        var row = new BundleFileInfo(name) { ContentHash = hash };
        Assert.Equal(url, UpdateFilesTask.BuildRemote("https://cdn.example/r/1.4.2", row));
        Assert.True(UpdateFilesTask.BuildLocal("/data", row, out string local, out _));
        Assert.Equal("/data/" + FileUtil.InsertContentHash(name, hash), local);
        EngineConfig.ResetForTests();
    }
}
