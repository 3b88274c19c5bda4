/*
 * Drives DynamicUpdateProcessor from the version query to the written version, against a local
 * server, and judges it by its outcome, the requests the server saw, the logs and the files on
 * disk. ShipApp lays out the installed package, Publish on the server offers a release, Update
 * runs the processor to its single report, and AssertEveryFileMatches reloads the index and
 * compares files with it. Runs on one host share its persistent folder and the versions held by
 * the root, so ShipApp comes before Update, and a test that goes on to a newer release moves the
 * root's versions forward itself.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.Engine;
using Corrane;
using Version = Corrane.Version;

namespace Tavisk.Game.Tests.App;

[Collection(AppCollection.Name)]
public sealed class DynamicUpdateProcessorTests
{
    /// <summary>
    /// Each row is name, content hash and body. The hash is just a label such as "A1", not computed
    /// from the body; a release that repeats it marks the file as unchanged.
    /// </summary>
    private static readonly (string, string, string)[] s_appRows = [("a.qbundle", "A1", "a one"), ("b.qbundle", "B1", "b one")];

    /// <summary>The app package: version 1.4.0, an index of a and b, their files; the root knows the versions.</summary>
    private static void ShipApp(AppHost host)
    {
        var index = new StringBuilder("\uFEFF");
        foreach ((string name, string hash, string body) in s_appRows)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            // Tab-separated columns: name, content hash, MD5, byte length, asset list and an empty
            // last one. The first row gives a.qbundle, A1, the MD5 of "a one", 5 and
            // "a.qbundle.asset;".
            index.Append($"{name}\t{hash}\t{UpdateServer.Md5(bytes)}\t{bytes.Length}\t{name}.asset;\t\n");
            // The file is stored under its hashed name, so a.qbundle with hash A1 becomes
            // a.A1.qbundle.
            AppHost.WriteFile(host.Streaming(FileUtil.InsertContentHash(name, hash)), bytes);
        }
        AppHost.WriteFile(host.Streaming("Version/FileIndex.bytes"), index.ToString());
        AppHost.WriteFile(host.Streaming("Version/Version.bytes"), "1.4.0");
        // The root gets the versions directly, as no start-up load runs here. Both are equal,
        // which stands for an app that has never been updated.
        host.Root.AppBundleVersion = Version.FromString("1.4.0");
        host.Root.RequiredVersion = Version.FromString("1.4.0");
    }

    /// <summary>
    /// Collects what the processor reports. Outcome stays null until the first report, and Reports
    /// counts the calls so that a second one is noticed.
    /// </summary>
    private sealed class Run
    {
        public bool? Outcome;
        public int Reports;
        public List<(float Progress, string Info)> Info { get; } = new();
    }

    private static Run Update(AppHost host, string endpoint, bool allowHttpLoopback = true)
    {
        // A process-wide setting, written on every call so that a value from an earlier run on the
        // same host does not carry over.
        DownloadSettings.AllowHttpLoopback = allowHttpLoopback;
        var run = new Run();
        var processor = new DynamicUpdateProcessor(endpoint, host.Root, ok => { run.Outcome = ok; run.Reports++; }, (p, i) => run.Info.Add((p, i)));
        processor.Start();
        // The outcome must not arrive inside Start; callers can rely on it coming in a later
        // frame.
        Assert.Null(run.Outcome);
        host.Until(() => run.Outcome is not null, "the update's outcome");
        // One more frame gives a wrongly repeated report the chance to arrive before the count is
        // checked.
        host.Step();
        Assert.Equal(1, run.Reports);
        return run;
    }

    private static byte[]? Read(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Loads the index as the launcher does after an update and checks each row's file against its MD5.</summary>
    private static void AssertEveryFileMatches(AppHost host, byte[] serverIndex)
    {
        // The root must hold the version now on disk before the index is loaded, the same order as
        // after a real update.
        host.Root.DynamicUpdatedVersion = host.Files.ReadLocalVersion();
        BaseLoadFileIndicesTask load = host.Files.LoadFileIndices(null);
        host.Until(() => load.Finished, "the index load");
        var index = new FileIndices();
        index.Load(new MemoryStream(serverIndex), false);
        // Resource rows are skipped because they have no bundle file to compare; the "Resources"
        // row published below has an empty hash and MD5.
        foreach (BundleFileInfo row in index.FileList.Where(r => !r.IsResourceFile))
        {
            BundleFileInfo? known = load.ResIndices.GetBundleFileInfo(row.FileName);
            Assert.NotNull(known);
            Assert.Equal(row.ContentHash, known!.ContentHash);
            // LocationPath says which folder the winning row belongs to, the app package or the
            // persistent one. It is a file URL, so it is turned back into a path before the file
            // is read.
            string file = WebRequest.FileUrlToPath(FileUtil.PathCombine(known.LocationPath, known.HashedFileName));
            Assert.Equal(row.FileMd5, FileUtil.GetMD5(file));
        }
    }

    [Fact]
    public void No_update_finishes_true_without_fetching_or_writing()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);

        Run run = Update(host, server.Endpoint);

        Assert.True(run.Outcome);
        // The one request is the version query itself. Without an update not even the Version
        // folder may be created.
        Assert.Single(server.Requests);
        Assert.False(Directory.Exists(host.Persistent("Version")));
    }

    [Fact]
    public void The_query_carries_the_headers_in_order_and_runs_while_frames_go_on()
    {
        using var host = new AppHost();
        // Until sleeps 2 ms between frames, so a 400 ms wait leaves room for far more than the 5
        // frames asked for below, while a query that blocked the frame loop would leave almost
        // none.
        using var server = new UpdateServer { QueryDelayMs = 400 };
        ShipApp(host);
        // Differs from the app version so that the two headers can be told apart: appversion stays
        // 1.4.0, and resversion is only the last part of 1.4.7.
        host.Root.RequiredVersion = Version.FromString("1.4.7");
        GameConst.channel = "develop";
        LogicContext.Instance.UID = "u-42";

        int before = host.Frames;
        Run run = Update(host, server.Endpoint);

        Assert.True(host.Frames - before > 5, "frames must keep running while the server is asked");
        var query = Assert.Single(server.Requests);
        Assert.Equal("POST", query.Method);
        Assert.Equal("/BI/open/getVersion.do", query.Path);
        // The "develop" channel is sent to the server under the name "trunk".
        Assert.Equal("trunk", query.Headers["env"]);
        Assert.Equal("u-42", query.Headers["uid"]);
        Assert.Equal("Android", query.Headers["platform"]);
        Assert.Equal("1.4.0", query.Headers["appversion"]);
        Assert.Equal("7", query.Headers["resversion"]);
        Assert.True(run.Outcome);
    }

    [Fact]
    public void New_and_changed_files_arrive_and_every_local_file_matches_the_new_index()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        // Against the shipped package, a is unchanged, b has a new hash and ui/c is new, so only b
        // and c should be fetched.
        byte[] index = server.Publish("1.4.12", [("a.qbundle", "A1", "a one"), ("b.qbundle", "B2", "b two"), ("ui/c.qbundle", "C1", "c one")],
            ["Resources\t\t\t0\tbuiltin;\t"]);

        Run run = Update(host, server.Endpoint);

        Assert.True(run.Outcome);
        Assert.Equal(["DFileIndices=true", "DynamicFinished=true"], host.Events);
        // Both sides are sorted because the order in which files are requested is not part of the
        // contract.
        Assert.Equal(
            new[] { "/content/1.4.12/Version/FileIndex." + UpdateServer.Md5(index), "/content/1.4.12/b.B2.qbundle", "/content/1.4.12/ui/c.C1.qbundle" }.Order(),
            server.ContentRequests.Order());
        // Assert.Same compares references, so this also relies on FromString returning one shared
        // instance for equal versions.
        Assert.Same(Version.FromString("1.4.12"), host.Files.ReadLocalVersion());
        Assert.Equal(index, Read(host.Persistent("Version/FileIndex_Update.bytes")));
        var merged = new FileIndices();
        merged.Load(host.Persistent("Version/FileIndex.bytes"));
        // The merged index holds only rows that differ from the app package. The row for a is
        // absent because the package already provides it, and the load below must still find it
        // there.
        Assert.Equal(["b.qbundle", "ui/c.qbundle", "Resources"], merged.FileList.Select(r => r.FileName));
        Assert.Contains(run.Info, i => i.Info.StartsWith("bytes:0/0, FileCount:", StringComparison.Ordinal));
        AssertEveryFileMatches(host, index);
    }

    [Fact]
    public void Reply_without_host_uses_the_endpoint_as_the_root()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        // With neither host nor version in the reply, the index address is the endpoint followed
        // by /Version/FileIndex.M. The server has no such file, so the run fails after showing
        // which address was asked.
        server.Reply = new JsonObject { ["update"] = true, ["md5"] = "M" };

        Run run = Update(host, server.Endpoint);

        Assert.False(run.Outcome);
        Assert.Contains("/BI/open/getVersion.do/Version/FileIndex.M", server.ContentRequests);
        Assert.Equal(["DFileIndices=false"], host.Events);
    }

    [Fact]
    public void Server_failures_start_with_the_old_content_intact()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.3")));
        AppHost.WriteFile(host.Persistent("Version/FileIndex.bytes"), "\uFEFFb.qbundle\tB9\tX\t1\t\t\n");
        AppHost.WriteFile(host.Persistent("b.B9.qbundle"), "b nine");
        // Snapshot of the persistent folder before any failing run. Only these files are compared
        // at the end, so extra files left by a failed run do not matter here.
        string[] files = Directory.GetFiles(host.Root.PersisDataPath, "*", SearchOption.AllDirectories).Order().ToArray();
        byte[][] before = files.Select(File.ReadAllBytes).ToArray();
        using var log = new LogRecorder();

        server.QueryStatus = 500;
        // A failed query counts as "no update" and reports true, so the game starts with what it
        // has. Only a failure after an update was accepted reports false, as in the last case of
        // this test.
        Assert.True(Update(host, server.Endpoint).Outcome);
        Assert.True(log.Has(LogType.Error, "exception:"));

        // Unreachable server.
        Assert.True(Update(host, "http://127.0.0.1:1/BI/open/getVersion.do").Outcome);

        // Malformed reply.
        server.QueryStatus = 200;
        server.Reply = "{not json";
        Assert.True(Update(host, server.Endpoint).Outcome);

        // The release's content file is missing: the update fails after its retries and nothing is advanced.
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        server.Files.Remove("/content/1.4.12/b.B2.qbundle");
        Assert.False(Update(host, server.Endpoint).Outcome);
        // Both counters are 0 because the only file of the release never arrived.
        Assert.True(log.Has(LogType.Error, "download failed: Processbytes:0 ProcessFileCount:0"));
        Assert.True(log.Has(LogType.Error, "Failed Download "));
        Assert.Contains("DynamicFinished=false", host.Events);

        foreach ((string file, byte[] bytes) in files.Zip(before)) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Same(Version.FromString("1.4.3"), host.Files.ReadLocalVersion());
    }

    /// <summary>
    /// One bad field rejects the whole reply, even though update is true. The md5 becomes part of
    /// the index file name, which is why a value with path characters such as "../x" is not
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"update\":true,\"version\":\"abc\"}", "\"version\" is not a version")]
    [InlineData("{\"update\":true,\"version\":7}", "\"version\" is not a string")]
    [InlineData("{\"update\":true,\"md5\":\"../x\"}", "\"md5\" is not a file name suffix")]
    [InlineData("{\"update\":true,\"host\":\"ftp://127.0.0.1/x\"}", "content root refused")]
    [InlineData("[true]", "not a JSON object")]
    public void An_unusable_reply_counts_as_no_update_with_a_log_line(string reply, string logged)
    {
        using var host = new AppHost();
        using var server = new UpdateServer { Reply = reply };
        ShipApp(host);
        using var log = new LogRecorder();

        Assert.True(Update(host, server.Endpoint).Outcome);

        Assert.True(log.Has(LogType.Error, logged));
        Assert.Empty(server.ContentRequests);
    }

    [Fact]
    public void A_plain_http_content_root_is_refused_without_the_development_setting()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        using var log = new LogRecorder();

        // The endpoint is itself plain http on loopback, so it is refused before the query is
        // sent. The server sees no request, and the run ends like any failed query, with true.
        Assert.True(Update(host, server.Endpoint, allowHttpLoopback: false).Outcome);
        Assert.Empty(server.Requests);
        Assert.True(log.Has(LogType.Error, "exception:Refused URL"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1.4")]
    public void A_missing_or_broken_app_version_fails_the_update_with_a_log_line(string appVersion)
    {
        // Only GameConst.s_versionApp gets this value; ShipApp still gives the root 1.4.0. A valid
        // root version therefore does not make up for an empty app version or one with just two
        // parts.
        using var host = new AppHost(appVersion);
        using var server = new UpdateServer();
        ShipApp(host);
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        using var log = new LogRecorder();

        // Unlike an unusable reply, which counts as no update, this reports false.
        Assert.False(Update(host, server.Endpoint).Outcome);
        Assert.True(log.Has(LogType.Error, "\"Version/AppVersion\" is missing or not a version"));
        Assert.Empty(server.ContentRequests);
    }

    [Fact]
    public void An_index_that_does_not_match_the_replied_md5_fails_the_update()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        byte[] index = server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        string md5 = UpdateServer.Md5(index);
        // Replaces the content but keeps the address with the old MD5, so only hashing the
        // downloaded bytes can reveal the change.
        server.Files["/content/1.4.12/Version/FileIndex." + md5] = Encoding.UTF8.GetBytes("\uFEFFb.qbundle\tEVIL\tX\t1\t\t\n");

        Assert.False(Update(host, server.Endpoint).Outcome);

        Assert.Equal(["DFileIndices=false"], host.Events);
        Assert.DoesNotContain("/content/1.4.12/b.EVIL.qbundle", server.ContentRequests);
        // The rejected index must not stay on disk, where a later step could take it for the
        // release's index.
        Assert.False(File.Exists(host.Persistent("Version/FileIndex_Update.bytes")));
    }

    [Fact]
    public void With_a_release_key_only_a_signed_index_is_used()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        byte[] index = server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        string sigPath = "/content/1.4.12/Version/FileIndex." + UpdateServer.Md5(index) + ".sig";
        using ECDsa signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using ECDsa stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // From here on an index needs a valid signature, fetched from its own address plus ".sig".
        // The setting is process-wide and is cleared with the host.
        DownloadSettings.ReleasePublicKeyPem = signer.ExportSubjectPublicKeyInfoPem();

        // No signature at all, then one by another key: refused.
        Assert.False(Update(host, server.Endpoint).Outcome);
        // Same bytes, hash and signature format as the accepted case below, so the key is the only
        // difference that can cause the refusal.
        server.Files[sigPath] = Encoding.ASCII.GetBytes(ReleaseSignature.Encode(
            stranger.SignData(index, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
        Assert.False(Update(host, server.Endpoint).Outcome);
        Assert.DoesNotContain("/content/1.4.12/b.B2.qbundle", server.ContentRequests);

        server.Files[sigPath] = Encoding.ASCII.GetBytes(ReleaseSignature.Encode(
            signer.SignData(index, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
        // The same release now succeeds, which shows that the two refusals left nothing behind
        // that blocks a retry.
        Assert.True(Update(host, server.Endpoint).Outcome);
        Assert.Same(Version.FromString("1.4.12"), host.Files.ReadLocalVersion());
    }

    [Fact]
    public void A_version_left_behind_its_merged_content_is_still_written()
    {
        // A run stopped after the merge and before the version write: rows and files are in place, the
        // version is the previous one, and the filter finds nothing to fetch.
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        byte[] index = server.Publish("1.4.12", [("a.qbundle", "A1", "a one"), ("b.qbundle", "B2", "b two")]);
        // Takes the second line of the published index, the row for b with hash B2, and writes it
        // as the whole merged index. The byte order mark is stripped first and put back in front,
        // so it appears exactly once.
        AppHost.WriteFile(host.Persistent("Version/FileIndex.bytes"), "\uFEFF" + Encoding.UTF8.GetString(index).TrimStart('\uFEFF').Split('\n')[1] + "\n");
        AppHost.WriteFile(host.Persistent("b.B2.qbundle"), "b two");
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.3")));
        // The root agrees with the 1.4.3 on disk, as it would after a restart.
        host.Root.DynamicUpdatedVersion = Version.FromString("1.4.3");
        host.Root.RequiredVersion = Version.FromString("1.4.3");

        Run run = Update(host, server.Endpoint);

        Assert.True(run.Outcome);
        Assert.Same(Version.FromString("1.4.12"), host.Files.ReadLocalVersion());
        // The merged row already has B2, so b is not fetched; the version must move on even with
        // an empty download list.
        Assert.DoesNotContain("/content/1.4.12/b.B2.qbundle", server.ContentRequests);
        AssertEveryFileMatches(host, index);
    }

    [Fact]
    public void Picked_files_already_on_disk_are_not_fetched_but_still_merged_and_versioned()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        byte[] index = server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        // The file is in place but no merged index mentions it, so the row still has to be picked
        // and merged.
        AppHost.WriteFile(host.Persistent("b.B2.qbundle"), "b two");

        Assert.True(Update(host, server.Endpoint).Outcome);

        // The single content request is the index; b is recognised on disk and not asked for.
        Assert.Single(server.ContentRequests);
        Assert.Same(Version.FromString("1.4.12"), host.Files.ReadLocalVersion());
        var merged = new FileIndices();
        merged.Load(host.Persistent("Version/FileIndex.bytes"));
        Assert.Equal("b.qbundle", Assert.Single(merged.FileList).FileName);
        AssertEveryFileMatches(host, index);
    }

    [Fact]
    public void A_failed_version_write_fails_the_update()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        // A folder in place of the version file makes its replace fail.
        Directory.CreateDirectory(host.Persistent("Version/Version.bytes.tmp"));
        using var log = new LogRecorder();

        // The version is written after the merge, so the merged rows can be ahead of the stored
        // version here. That is the state from which
        // A_version_left_behind_its_merged_content_is_still_written recovers.
        Assert.False(Update(host, server.Endpoint).Outcome);
        Assert.True(log.Has(LogType.Error, "the dynamic version 1.4.12 could not be written"));
    }

    [Fact]
    public void A_failed_generate_fails_the_update_before_the_merge()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        // A folder under the name of the generated index makes writing it fail. Neither a merged
        // index nor a version may exist afterwards, so a failed step stops the ones that follow.
        Directory.CreateDirectory(host.Persistent("Version/FileIndex_Updated.bytes"));

        Assert.False(Update(host, server.Endpoint).Outcome);
        Assert.False(File.Exists(host.Persistent("Version/FileIndex.bytes")));
        Assert.False(File.Exists(host.Persistent("Version/Version.bytes")));
    }

    [Fact]
    public void A_second_update_appends_again_so_the_newest_rows_win()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        Assert.True(Update(host, server.Endpoint).Outcome);
        // Moves the root to 1.4.12, as a restart would, so that the second run starts from the
        // first one's result.
        host.Root.DynamicUpdatedVersion = host.Files.ReadLocalVersion();
        host.Root.RequiredVersion = host.Root.DynamicUpdatedVersion;
        byte[] index = server.Publish("1.4.13", [("b.qbundle", "B3", "b three")]);

        Assert.True(Update(host, server.Endpoint).Outcome);

        var updated = new FileIndices();
        updated.Load(host.Persistent("Version/FileIndex_Updated.bytes"));
        // The generated index is appended to, not replaced: the first run writes B2 and the second
        // adds B3 after it.
        Assert.Equal(["B2", "B3"], updated.FileList.Select(r => r.ContentHash));
        var merged = new FileIndices();
        merged.Load(host.Persistent("Version/FileIndex.bytes"));
        // Each merge appends the whole generated index. The first run gives B2; the second adds B2
        // and B3, making B2, B2, B3. Duplicates are harmless because the last row for a name wins
        // on load, so the order of rows must be kept.
        Assert.Equal(["B2", "B2", "B3"], merged.FileList.Select(r => r.ContentHash));
        AssertEveryFileMatches(host, index);
    }

    [Fact]
    public void A_failed_update_leaves_its_reasons_in_the_run_log_file()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        server.Files.Remove("/content/1.4.12/b.B2.qbundle");
        string path = Path.Combine(host.DataRoot, "Log_update");
        // The log manager is a shared instance, so it is closed in the finally block, before the
        // file is read and before the host deletes its folder.
        LogManager.Instance.Init(path);
        try
        {
            Assert.False(Update(host, server.Endpoint).Outcome);
        }
        finally
        {
            LogManager.Instance.Close();
        }

        // The file is what is uploaded after a crash: the processor's summary, the batch's failed file and
        // each attempt's reason must all be in it, not only on the console.
        string[] lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.EndsWith(":[E]:[com]:download failed: Processbytes:0 ProcessFileCount:0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(":[E]:[com]:Failed Download ", StringComparison.Ordinal) && l.Contains("b.B2.qbundle", StringComparison.Ordinal));
        // One warning for each attempt at the single missing file; a download that succeeds, such
        // as the index, must not add any.
        Assert.Equal(EngineConfig.Web_Retry_Count, lines.Count(l => l.Contains(":[W]:[com]:Http Download ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Files_that_arrived_before_a_failure_are_not_fetched_again()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        byte[] index = server.Publish("1.4.12", [("b.qbundle", "B2", "b two"), ("c.qbundle", "C1", "c one")]);
        byte[] c = server.Files["/content/1.4.12/c.C1.qbundle"];
        // Leaves b available and c missing, so the batch ends half done.
        server.Files.Remove("/content/1.4.12/c.C1.qbundle");

        Assert.False(Update(host, server.Endpoint).Outcome);
        Assert.False(File.Exists(host.Persistent("Version/FileIndex.bytes")));
        Assert.False(File.Exists(host.Persistent("Version/Version.bytes")));
        // The arrived file is kept although neither index nor version was written; this is what
        // spares the next run the download.
        Assert.True(File.Exists(host.Persistent("b.B2.qbundle")));

        server.Files["/content/1.4.12/c.C1.qbundle"] = c;
        // Requests add up over both runs, so skipping this many leaves only those of the second.
        int before = server.ContentRequests.Count();
        Assert.True(Update(host, server.Endpoint).Outcome);

        Assert.DoesNotContain("/content/1.4.12/b.B2.qbundle", server.ContentRequests.Skip(before));
        Assert.Contains("/content/1.4.12/c.C1.qbundle", server.ContentRequests.Skip(before));
        AssertEveryFileMatches(host, index);
    }

    [Fact]
    public void An_index_over_its_cap_fails_the_update_and_leaves_no_file()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        byte[] index = server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        // One byte below the real size, so even the smallest excess has to be caught.
        DownloadSettings.MaxFileIndexBytes = index.Length - 1;
        using var log = new LogRecorder();

        Assert.False(Update(host, server.Endpoint).Outcome);

        Assert.Equal(["DFileIndices=false"], host.Events);
        Assert.True(log.Has(LogType.Error, "Error Load FileIndex Failed."));
        Assert.DoesNotContain("/content/1.4.12/b.B2.qbundle", server.ContentRequests);
        Assert.False(File.Exists(host.Persistent("Version/FileIndex_Update.bytes")));
        // The partly written temporary file must be gone as well, not only the final one.
        Assert.False(File.Exists(host.Persistent("Version/FileIndex_Update.bytes.tmp")));
    }

    [Fact]
    public void A_version_reply_over_its_cap_counts_as_no_update()
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        server.Publish("1.4.12", [("b.qbundle", "B2", "b two")]);
        // Shorter than the reply that announces the release, so the update goes unseen. An
        // oversized reply is treated as a failed query and reports true, while an oversized index
        // reports false.
        DownloadSettings.MaxVersionReplyBytes = 20;
        using var log = new LogRecorder();

        Assert.True(Update(host, server.Endpoint).Outcome);

        Assert.True(log.Has(LogType.Error, "exception:Version reply larger than 20 bytes"));
        Assert.Empty(server.ContentRequests);
    }

    [Theory]
    // Plain http outside loopback: refused before it is asked.
    [InlineData("http://192.0.2.1/BI/open/getVersion.do", "exception:Refused redirect from ", 1)]
    // A redirect loop: the address and five redirects, then the query fails.
    [InlineData("LOOP", "more than 5 redirects", 6)]
    // A loopback target is asked with the same POST and headers.
    [InlineData("UPDATE", null, 1)]
    public void Version_query_redirects_are_checked_and_capped(string location, string? logged, int asked)
    {
        using var host = new AppHost();
        using var server = new UpdateServer();
        ShipApp(host);
        Brindlow.TestKit.LoopbackServer? front = null;
        // The variable is declared first because the handler reads it: in the LOOP case it
        // redirects to the server's own address, which is known only once the server exists.
        front = new Brindlow.TestKit.LoopbackServer(async (req, stream, ct) =>
        {
            string to = location switch { "LOOP" => front!.BaseUrl + req.Path, "UPDATE" => server.Endpoint, _ => location };
            // Status 307 requires the client to repeat the request with the same method, so a POST
            // must stay a POST at the new address.
            await Brindlow.TestKit.LoopbackServer.WriteResponse(stream, 307, [], ct: ct, headers: new Dictionary<string, string> { ["Location"] = to });
        });
        using (front)
        {
            LogicContext.Instance.UID = "u-7";
            using var log = new LogRecorder();

            // True in all three cases: a refused or endless redirect is a failed query, and the
            // followed one reaches a server that has no release to offer.
            Assert.True(Update(host, front.BaseUrl + "/BI/open/getVersion.do").Outcome);

            Assert.Equal(asked, front.Requests.Count);
            if (logged is not null)
            {
                Assert.True(log.Has(LogType.Error, logged), string.Join("\n", log.Messages.Select(m => m.Text)));
                Assert.Empty(server.Requests);
                return;
            }
            Brindlow.TestKit.LoopbackRequest query = Assert.Single(server.Requests);
            Assert.Equal("POST", query.Method);
            Assert.Equal("u-7", query.Headers["uid"]);
        }
    }
}
