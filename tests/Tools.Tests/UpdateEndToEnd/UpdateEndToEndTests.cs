/*
 * Drives the launcher's update chain through whole runs: the content builder makes an app package
 * and newer releases, a content server serves them over HTTPS or plain HTTP, and the chain fetches
 * what differs. A test ships the app, starts the server and calls Run, which takes its endpoint
 * from that server; then it checks the outcome against the server's log and the files on disk. The
 * content sets build on one another (V0, V12, V20), so the bundles a later set replaces or adds
 * are the ones an update must download. AssertContentIs finishes a scenario by starting the host
 * once more and comparing its index with the release.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Releases;
using Corrane;
using Task = System.Threading.Tasks.Task;
using Version = Corrane.Version;

namespace Brindlow.Tools.Tests.UpdateEndToEnd;

/// <summary>The launcher's update chain against the real content server serving releases built by the content builder.</summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateEndToEndTests
{
    /// <summary>
    /// The seed fixes the bytes, so V0 and V12 hold an identical art/big.qbundle (seed 1) although
    /// each call builds a new array, while V20 changes it with seed 3.
    /// </summary>
    private static byte[] Random(int seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>The app package's content.</summary>
    private static Dictionary<string, byte[]> V0() => new()
    {
        ["lua.qbundle"] = Text("return 'launcher v0'"),
        ["art/big.qbundle"] = Random(1, 300_000),
        ["data.qbundle"] = Text("[1,2,3]"),
    };

    /// <summary>1.4.12: the scripts change, a bundle is added.</summary>
    private static Dictionary<string, byte[]> V12() => new(V0())
    {
        ["lua.qbundle"] = Text("return 'launcher v12'"),
        ["ui/extra.qbundle"] = Random(2, 50_000),
    };

    /// <summary>1.4.20: the art changes as well.</summary>
    private static Dictionary<string, byte[]> V20() => new(V12())
    {
        ["lua.qbundle"] = Text("return 'launcher v20'"),
        ["art/big.qbundle"] = Random(3, 300_000),
    };

    /// <summary>
    /// Single throws when the name is missing or listed twice, so a wrong fixture stops the test
    /// here.
    /// </summary>
    private static BundleFileInfo Row(ContentBuildResult release, string name) => release.Rows.Single(r => r.FileName == name);

    /// <summary>The lookup the launcher built holds exactly the release's rows, and each file matches (checked by the load).</summary>
    private static void AssertContentIs(UpdateRig rig, ContentBuildResult release)
    {
        (List<string> problems, Version version, var host) = rig.Check();
        Assert.Empty(problems);
        // Compares references, not values: it relies on Version.FromString returning the same
        // object for the same text.
        Assert.Same(Version.FromString(release.Version), version);
        foreach (BundleFileInfo row in release.Rows.Where(r => !r.IsResourceFile))
        {
            BundleFileInfo? used = host.Files.ResIndices.GetBundleFileInfo(row.FileName);
            Assert.NotNull(used);
            Assert.Equal(row.ContentHash, used!.ContentHash);
            Assert.Equal(row.FileMd5, used.FileMd5);
        }
    }

    [Fact]
    public async Task Nothing_newer_on_the_server_starts_the_app_content_without_a_download()
    {
        // Disposal at the end of the scope also runs when an assertion fails; it resets the
        // process-wide engine state, stops the server and removes the temp folder.
        await using var rig = new UpdateRig();
        // ShipApp also writes this content as release 1.4.0, so the server has a release to
        // compare with but none above the app's version.
        ContentBuildResult app = rig.ShipApp(V0());
        await rig.StartServer(https: true);

        var (outcome, problems, version, _) = rig.Run();

        Assert.True(outcome);
        Assert.Empty(problems);
        Assert.Same(Version.FromString(UpdateRig.AppVersion), version);
        // Run makes one version query; the Check it ends with only reads local versions and the
        // index, so a second matching POST would fail this.
        Assert.Single(rig.ServerLog, l => l.StartsWith("POST ", StringComparison.Ordinal) && l.Contains("-> 200 {\"update\":false", StringComparison.Ordinal));
        Assert.Empty(rig.ContentGets);
        Assert.False(Directory.Exists(Path.Combine(rig.Persistent, "Version")));
        AssertContentIs(rig, app);
    }

    [Fact]
    public async Task An_update_over_https_fetches_only_new_and_changed_files_and_every_file_matches_the_new_index()
    {
        await using var rig = new UpdateRig();
        rig.ShipApp(V0());
        ContentBuildResult v12 = rig.Publish("1.4.12", V12());
        await rig.StartServer(https: true);

        var (outcome, problems, version, _) = rig.Run();

        Assert.True(outcome);
        Assert.Empty(problems);
        Assert.Same(Version.FromString("1.4.12"), version);
        // art/big.qbundle and data.qbundle have the same bytes in V0 and V12, so only the index
        // and two bundles may be requested.
        string[] expected =
        [
            "/content/1.4.12/" + ReleaseInfo.IndexStem + "." + v12.ReleaseIndexMd5,
            UpdateRig.ContentPath("1.4.12", Row(v12, "lua.qbundle")),
            UpdateRig.ContentPath("1.4.12", Row(v12, "ui/extra.qbundle")),
        ];
        // "GET path -> 200 gzip": the client asks for compressed transfers and the server compresses what
        // shrinks (the index always does; a bundle of random bytes goes as it is).
        Assert.All(rig.ContentGets, l => Assert.Contains(" -> 200", l));
        // The inner Assert.Single returns the matching line, so this also proves that the index
        // was requested exactly once.
        Assert.EndsWith(" -> 200 gzip", Assert.Single(rig.ContentGets, l => l.Contains(ReleaseInfo.IndexStem, StringComparison.Ordinal)));
        Assert.Contains(rig.ContentGets, l => l.EndsWith(" -> 200", StringComparison.Ordinal));
        // Word 1 of "GET path -> 200" is the path. Both sides are sorted because the order of
        // downloads is not part of the check; a file fetched twice still fails, as the sequences
        // then differ in length.
        Assert.Equal(expected.Order(), rig.ContentGets.Select(l => l.Split(' ')[1]).Order());
        AssertContentIs(rig, v12);

        // Started again: the server has nothing newer, nothing is fetched, the content stays.
        int gets = rig.ContentGets.Count();
        Assert.True(rig.Run().Outcome);
        Assert.Equal(gets, rig.ContentGets.Count());
        AssertContentIs(rig, v12);
    }

    [Fact]
    public async Task Download_slots_move_on_to_the_next_file_without_waiting_for_a_frame()
    {
        await using var rig = new UpdateRig();
        rig.ShipApp(V0());
        var many = V0();
        for (int i = 0; i < 60; i++) many[$"small/s{i:00}.qbundle"] = Random(100 + i, 2_000);
        ContentBuildResult release = rig.Publish("1.4.12", many);
        await rig.StartServer(https: false);

        // Frames 50 ms apart: 60 small files through 4 slots would need 15 frames if each slot waited for one.
        int batchFrames = 0;
        var (outcome, problems, _, _) = rig.Run(frameSeconds: 0.05, onInformation: (_, _) => batchFrames++);

        Assert.True(outcome);
        Assert.Empty(problems);
        // The upper bound is well below the 15 frames of 60 / 4; the lower bound shows that the
        // callback ran at all, so a count of 0 cannot pass.
        Assert.InRange(batchFrames, 1, 8);
        AssertContentIs(rig, release);
    }

    /// <summary>Where the fault is made: by the proxy in transit, or in the release folder the server reads.</summary>
    public enum At { Proxy, ServerDisk }

    public static TheoryData<Fault, At, bool> Faults => new()
    {
        { Fault.CorruptOnce, At.Proxy, true },
        { Fault.CorruptAlways, At.Proxy, false },
        { Fault.CorruptAlways, At.ServerDisk, false },
        { Fault.ServerError, At.Proxy, false },
        { Fault.Truncated, At.Proxy, false },
        { Fault.Stalled, At.Proxy, false },
        { Fault.None, At.ServerDisk, false }, // the file is missing from the release: the server answers 404
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failing_transfer_is_retried_and_a_failed_update_keeps_the_old_content(Fault fault, At at, bool succeeds)
    {
        // Keeps the stalled case short: three attempts at the rig's default of 10,000 ms would
        // take about half a minute, here about one second.
        await using var rig = new UpdateRig { ReadTimeOutMs = 300 };
        rig.ShipApp(V0());
        ContentBuildResult v12 = rig.Publish("1.4.12", V12());
        await rig.StartServer(https: false, behindProxy: true);
        // A clean update to 1.4.12 comes first, so the snapshot holds downloaded content that the
        // faulty update must leave alone.
        Assert.True(rig.Run().Outcome);
        Dictionary<string, byte[]> before = rig.Snapshot();

        ContentBuildResult v20 = rig.Publish("1.4.20", V20());
        // The art is the file to break because V20 changes it; an unchanged bundle would not be
        // requested and the fault would never show.
        BundleFileInfo art = Row(v20, "art/big.qbundle");
        string artPath = UpdateRig.ContentPath("1.4.20", art);
        if (at == At.ServerDisk)
        {
            string file = rig.ReleaseFile("1.4.20", art);
            if (fault == Fault.None) File.Delete(file);
            else
            {
                byte[] bytes = File.ReadAllBytes(file);
                // XOR with a non-zero value always changes the byte and keeps the length, so the
                // size still matches and only the content is wrong.
                bytes[bytes.Length / 3] ^= 0x5A;
                File.WriteAllBytes(file, bytes);
            }
        }
        else
        {
            rig.Proxy!.FaultPath = artPath;
            rig.Proxy.Fault = fault;
        }

        var (outcome, problems, version, _) = rig.Run();

        Assert.Equal(succeeds, outcome);
        Assert.Empty(problems);
        // One bad and one good transfer make 2 hits; a lasting fault uses up 3 attempts. Disk
        // faults are counted too, since their requests also pass through the proxy.
        Assert.Equal(succeeds ? 2 : 3, rig.Proxy!.Hits[artPath]);
        if (fault == Fault.None) Assert.Contains("GET " + artPath + " -> 404", rig.ServerLog);
        if (succeeds)
        {
            AssertContentIs(rig, v20);
            return;
        }
        Assert.Same(Version.FromString("1.4.12"), version);
        Dictionary<string, byte[]> after = rig.Snapshot();
        foreach ((string file, byte[] bytes) in before)
        {
            // The scratch copy of the server's index is replaced by every update that gets that far.
            if (file == Tavisk.DynamicUpdateProcessor.m_localIndexFile) continue;
            Assert.True(after.TryGetValue(file, out byte[]? now), file + " is gone");
            Assert.Equal(bytes, now);
        }
        // The prefix match also catches the new art under a longer name, but Snapshot has already
        // left out names ending in the temporary suffix, so a partial download may remain.
        Assert.DoesNotContain(after.Keys, f => f.StartsWith(art.HashedFileName, StringComparison.Ordinal));
        AssertContentIs(rig, v12);
    }

    [Fact]
    public async Task An_index_row_that_climbs_out_of_the_content_folder_fails_the_update_and_writes_nothing_outside()
    {
        await using var rig = new UpdateRig();
        ContentBuildResult app = rig.ShipApp(V0());
        ContentBuildResult v12 = rig.Publish("1.4.12", V12());
        byte[] payload = Text("escaped");
        string md5 = Convert.ToHexString(MD5.HashData(payload));
        // MD5 and length match the payload, which leaves the path as the reason to refuse the row.
        TamperIndex(rig, "1.4.12", v12, $"../../escape.qbundle\tE1\t{md5}\t{payload.Length}\tx;\t\n");
        // The server would not serve it anyway; the client must not even ask.
        File.WriteAllBytes(Path.Combine(rig.Releases, "escape.E1.qbundle"), payload);
        await rig.StartServer(https: true);

        var (outcome, problems, version, _) = rig.Run();

        Assert.False(outcome);
        Assert.Empty(problems);
        Assert.Same(Version.FromString(UpdateRig.AppVersion), version);
        Assert.DoesNotContain(rig.ContentGets, l => l.Contains("escape", StringComparison.Ordinal));
        string[] escaped = Directory.GetFiles(rig.Temp.Path, "escape*", SearchOption.AllDirectories);
        // The search covers the whole temp folder, device and releases alike; the one permitted
        // hit is the payload this test placed itself.
        Assert.Equal([Path.Combine(rig.Releases, "escape.E1.qbundle")], escaped);
        Assert.False(File.Exists(Path.Combine(rig.Persistent, EngineConfig.Version_Path)));
        AssertContentIs(rig, app);
    }

    /// <summary>Appends a row to a release's index and renames the index (and release.json) to its new MD5.</summary>
    private static void TamperIndex(UpdateRig rig, string version, ContentBuildResult release, string row)
    {
        string folder = Path.Combine(rig.Releases, version);
        string oldIndex = Path.Combine(folder, ReleaseInfo.IndexStem + "." + release.ReleaseIndexMd5);
        byte[] bytes = [.. File.ReadAllBytes(oldIndex), .. Text(row)];
        string md5 = Convert.ToHexString(MD5.HashData(bytes));
        // The index is named after its own MD5, so changed bytes need a new file name and a
        // matching IndexMd5 in the release info. The release object keeps the old MD5, so a second
        // call with it would look for the file deleted here.
        File.Delete(oldIndex);
        File.WriteAllBytes(Path.Combine(folder, ReleaseInfo.IndexStem + "." + md5), bytes);
        string infoFile = Path.Combine(folder, ReleaseInfo.FileName);
        Assert.True(ReleaseInfo.TryParse(File.ReadAllText(infoFile), out ReleaseInfo? info, out string error), error);
        info!.IndexMd5 = md5;
        File.WriteAllText(infoFile, info.ToJson());
    }
}
