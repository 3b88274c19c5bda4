using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Brindlow.TestKit;
using BundleFileInfo = Corrane.BundleFileInfo;
using FileUtil = Corrane.FileUtil;

namespace Brindlow.Player.Tests;

/// <summary>
/// The real player against the content tool's server on loopback: a newer release is downloaded, checked and
/// used; without a server, with an untrusted one or with a refused address the shipped content starts.
/// </summary>
public class UpdateTests
{
    private const string Shipped = "2048: title screen ready, content 6.1.0, language en";
    private const string Updated = "2048: title screen ready, content " + UpdateServer.Version + ", language en";
    private const string LogTime = @"\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d";

    /// <summary>Runs until the game started (after the update, whatever its outcome) and quits normally.</summary>
    private static PlayerProcess.Result RunPlayer(string dataRoot, string url, params string[] extra)
    {
        var args = new List<string>(StartupChainTests.UntilStarted) { "--data-dir", dataRoot, "--set", "Server:Url=" + url };
        args.AddRange(extra);
        return PlayerProcess.Run(args, window: false, TimeSpan.FromSeconds(90));
    }

    private static string LogText(string dataRoot)
    {
        string folder = Path.Combine(dataRoot, "persistent", "Log");
        return File.ReadAllText(Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).Last());
    }

    private static string ContentFolder(string dataRoot) => Path.Combine(dataRoot, "persistent", "Android");

    private static void AssertStartedWithUpdate(PlayerProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.ToString());
        // The whole run in the message: the output is long and a failure is only readable with all of it.
        Assert.True(r.StdErr.Contains(UpdateServer.Marker + UpdateServer.NewSubtitle, StringComparison.Ordinal), r.ToString());
        Assert.True(r.StdErr.Contains(Updated, StringComparison.Ordinal), r.ToString());
    }

    [Fact]
    public async Task A_newer_release_is_downloaded_over_https_and_used_and_the_next_start_downloads_nothing()
    {
        using var dir = new TempDir("update");
        await using UpdateServer server = await UpdateServer.StartAsync(dir, https: true, delayMs: 200);
        string data = dir.Combine("data");
        string trust = "Server:ExtraTrustedRootPem=" + server.CaPemFile;

        PlayerProcess.Result first = RunPlayer(data, server.Url, "--set", trust);
        AssertStartedWithUpdate(first);
        // The bundles the edit changed; the others (atlas, prefabs) are the app package's own and stay as they are.
        var shipped = new Corrane.FileIndices();
        shipped.Load(Path.Combine(RepoPaths.PlayerBin, "StreamingAssets", "Android", "Version", "FileIndex.bytes"));
        List<BundleFileInfo> rows = server.Release.Rows
            .Where(row => !row.IsResourceFile && !shipped.FileList.Any(s => s.FileName == row.FileName && s.ContentHash == row.ContentHash))
            .ToList();
        Assert.Equal(2, rows.Count);
        foreach (BundleFileInfo row in rows)
        {
            string host = server.Url + "/content/" + UpdateServer.Version;
            Assert.Contains("downloading " + host + "/" + row.HashedFileName, first.StdErr);
            string local = Path.Combine(ContentFolder(data), row.HashedFileName);
            Assert.True(File.Exists(local), "missing " + local + "\n" + first);
            Assert.Equal(row.FileMd5, FileUtil.GetMD5(local));
        }
        // Finished: the new rows merged and the new dynamic version written last.
        Assert.Contains("Write " + rows.Count + " Indices to Version " + UpdateServer.Version, first.StdErr);
        Assert.Contains("DynamicUpdate Version is " + UpdateServer.Version, first.StdErr);
        Assert.Equal(UpdateServer.Version, File.ReadLines(Path.Combine(ContentFolder(data), "Version", "Version.bytes")).First());
        string log = LogText(data);
        string release = Regex.Escape(server.Url + "/content/" + UpdateServer.Version);
        Assert.Matches(new Regex(@":\[I\]:\[com\]:Dynamic update: fetching content 6\.1\.1 from " + release
            + @"\r?\n(.*\n)*.*:\[I\]:\[com\]:Dynamic update finished: content 6\.1\.1\r?$", RegexOptions.Multiline), log);
        Assert.DoesNotContain(":[E]:", log);
        // The one warning is the prescribed note that the downloaded content is older than the app's, before the update.
        Assert.Equal([":[W]:[com]:[Dyn] is voted by version"], log.Split('\n').Where(l => l.Contains(":[W]:", StringComparison.Ordinal))
            .Select(l => l.Substring(l.IndexOf(":[W]:", StringComparison.Ordinal)).TrimEnd('\r')).Distinct());
        Assert.Equal(1 + rows.Count + 1, server.Requests.Count(l => l.Contains("-> 200", StringComparison.Ordinal)));

        server.ClearRequests();
        PlayerProcess.Result second = RunPlayer(data, server.Url, "--set", trust);
        AssertStartedWithUpdate(second);
        Assert.DoesNotContain("downloading", second.StdErr);
        string query = Assert.Single(server.Requests);
        Assert.Contains("resversion=1 ", query);
        Assert.Contains("-> 200 {\"update\":false", query);
    }

    /// <summary>A test class of its own, so that it runs beside the other update tests.</summary>
    public class DamagedDownloads
    {
        [Theory]
        [InlineData("payload")]
        [InlineData("header")]
        public async Task A_downloaded_bundle_damaged_on_disk_is_removed_and_fetched_again_by_the_next_update(string where)
        {
            using var dir = new TempDir("update");
            await using UpdateServer server = await UpdateServer.StartAsync(dir, https: false, delayMs: 0);
            string data = dir.Combine("data");
            string[] http = ["--set", "Server:AllowHttpLoopback=true"];
            AssertStartedWithUpdate(RunPlayer(data, server.Url, http));

            // One byte of the downloaded script bundle flips: inside a script (the bundle still opens, only its
            // MD5 tells), or in the bundle's signature (it no longer opens).
            BundleFileInfo lua = server.Release.Rows.Single(r => r.FileName.Contains("lua", StringComparison.OrdinalIgnoreCase) && !r.IsResourceFile);
            string local = Path.Combine(ContentFolder(data), lua.HashedFileName);
            byte[] bytes = File.ReadAllBytes(local);
            bytes[where == "header" ? 1 : bytes.Length / 2] ^= 0x20;
            File.WriteAllBytes(local, bytes);
            string marker = Path.Combine(ContentFolder(data), "Version", "Recheck.bytes");

            // The version is current, so the update fetches nothing; the script bundle is refused when the entry
            // module is read: removed, logged, and the game does not start its scripts this time.
            server.ClearRequests();
            PlayerProcess.Result damaged = RunPlayer(data, server.Url, http);
            Assert.True(damaged.ExitCode == 0, damaged.ToString());
            Assert.DoesNotContain("downloading", damaged.StdErr);
            Assert.DoesNotContain("title screen ready", damaged.StdErr);
            string damagedLog = LogText(data);
            Assert.True(damagedLog.Contains("Content file damaged: " + local, StringComparison.Ordinal), damagedLog);
            Assert.False(File.Exists(local));
            Assert.True(File.Exists(marker));

            // The next start checks every file of the current release and fetches just the removed one.
            server.ClearRequests();
            PlayerProcess.Result healed = RunPlayer(data, server.Url, http);
            AssertStartedWithUpdate(healed);
            Assert.Contains("a damaged file was removed, so every file is checked", LogText(data));
            Assert.Equal([lua.HashedFileName], server.Requests.Where(l => l.Contains(".qbundle", StringComparison.Ordinal) && l.Contains("-> 200", StringComparison.Ordinal))
                .Select(l => Regex.Match(l, @"[^/ ]+\.qbundle").Value));
            Assert.Equal(lua.FileMd5, FileUtil.GetMD5(local));
            Assert.False(File.Exists(marker));
            // The index gained no rows: the release's rows were merged by the first update already.
            var index = new Corrane.FileIndices();
            index.Load(Path.Combine(ContentFolder(data), "Version", "FileIndex.bytes"));
            Assert.Single(index.FileList, r => r.FileName == lua.FileName);

            // And the start after that is an ordinary one again.
            server.ClearRequests();
            PlayerProcess.Result after = RunPlayer(data, server.Url, http);
            AssertStartedWithUpdate(after);
            Assert.DoesNotContain("downloading", after.StdErr);
        }
    }

    [Fact]
    public void Without_a_reachable_server_the_shipped_content_starts_at_once()
    {
        using var dir = new TempDir("update");
        int port = ClosedPort();
        string data = dir.Combine("data");
        PlayerProcess.Result r = PlayerProcess.Run(["--headless", "--exit-after-init", "--max-seconds", "60", "--data-dir", data,
            "--set", "Server:Url=https://127.0.0.1:" + port], window: false, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(Shipped, r.StdErr);
        // The refused query ends the update step at once: it does not wait for the 4 s response time-out.
        double Mark(string name) => double.Parse(Regex.Match(r.StdOut, @"^startup:\s+([0-9.]+) ms\s+\(\+\s*[0-9.]+\)\s+" + Regex.Escape(name) + @"\s*$",
            RegexOptions.Multiline).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(Mark("version files read again") - Mark("configuration done"), 0, 3000);
        string log = LogText(data);
        Assert.Matches(new Regex("^" + LogTime + @":\[E\]:\[com\]:exception:Connection refused \(127\.0\.0\.1:" + port + @"\)\r?$", RegexOptions.Multiline), log);
        // Not being able to ask is no failed update.
        Assert.DoesNotContain("OnDynamicUpdateFinished(failed)", log);
        Assert.False(File.Exists(Path.Combine(ContentFolder(data), "Version", "Version.bytes")));
    }

    [Fact]
    public async Task A_server_certificate_from_an_untrusted_authority_is_refused()
    {
        using var dir = new TempDir("update");
        await using UpdateServer server = await UpdateServer.StartAsync(dir, https: true, delayMs: 0);
        string data = dir.Combine("data");
        PlayerProcess.Result r = RunPlayer(data, server.Url);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(Shipped, r.StdErr);
        string log = LogText(data);
        Assert.Matches(new Regex("^" + LogTime + @":\[E\]:\[com\]:exception:The SSL connection could not be established", RegexOptions.Multiline), log);
        // The reason itself, not "see inner exception".
        Assert.True(!log.Contains("see inner exception"), log);
        Assert.True(Regex.IsMatch(log, @"exception:.*server certificate 'CN=127\.0\.0\.1' issued by '[^']+' not trusted: .*(UntrustedRoot|PartialChain)"), log);
        Assert.Empty(server.Requests);
        Assert.Empty(Directory.GetFiles(ContentFolder(data), "*.qbundle"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Plain_http_on_loopback_works_only_with_the_development_setting(bool allowed)
    {
        using var dir = new TempDir("update");
        await using UpdateServer server = await UpdateServer.StartAsync(dir, https: false, delayMs: 0);
        Assert.StartsWith("http://127.0.0.1:", server.Url);
        string data = dir.Combine("data");
        PlayerProcess.Result r = allowed
            ? RunPlayer(data, server.Url, "--set", "Server:AllowHttpLoopback=true")
            : RunPlayer(data, server.Url);
        if (allowed)
        {
            AssertStartedWithUpdate(r);
            return;
        }
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(Shipped, r.StdErr);
        Assert.Empty(server.Requests);
        string log = LogText(data);
        Assert.Matches(new Regex("^" + LogTime + @":\[W\]:\[com\]:Launcher: the version server address " + Regex.Escape(server.Url)
            + @"/BI/open/getVersion\.do is plain http; use https, or for a loopback development server set Server:AllowHttpLoopback=true\. Starting with the local content\.\r?$", RegexOptions.Multiline), log);
        Assert.DoesNotContain("exception:", log);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:1", "refused (scheme not allowed: ftp://127.0.0.1:1/BI/open/getVersion.do); set Server:Url to an https address.")]
    [InlineData("127.0.0.1:1", "refused (not an absolute URL: 127.0.0.1:1/BI/open/getVersion.do); set Server:Url to an https address.")]
    public void An_unusable_server_address_is_refused_with_one_warning(string url, string expected)
    {
        using var dir = new TempDir("update");
        string data = dir.Combine("data");
        PlayerProcess.Result r = RunPlayer(data, url);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(Shipped, r.StdErr);
        string log = LogText(data);
        Assert.Contains(":[W]:[com]:Launcher: the version server address is " + expected + " Starting with the local content.", log);
        Assert.DoesNotContain("exception:", log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task With_a_release_key_set_only_a_signed_release_is_used(bool signed)
    {
        using var dir = new TempDir("update");
        await using UpdateServer server = await UpdateServer.StartAsync(dir, https: true, delayMs: 0);
        string key = dir.Combine("release.key"), pub = dir.Combine("release.pub");
        ContentTool.Signing.ReleaseSigner.GenerateKeys(key, pub);
        if (signed) ContentTool.Signing.ReleaseSigner.Sign(server.Release.ReleaseFolder!, key);
        string data = dir.Combine("data");
        PlayerProcess.Result r = RunPlayer(data, server.Url, "--set", "Server:ExtraTrustedRootPem=" + server.CaPemFile, "--set", "Server:ReleasePublicKeyPem=" + pub);
        if (signed)
        {
            AssertStartedWithUpdate(r);
            return;
        }
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(Shipped, r.StdErr);
        string log = LogText(data);
        Assert.Contains(":[E]:[com]:Error FileIndex signature missing or not valid.", log);
        Assert.Contains(":[W]:[com]:Launcher: OnDynamicUpdateFinished(failed)!", log);
        Assert.DoesNotContain(".qbundle", string.Join("\n", server.Requests));
        Assert.Empty(Directory.GetFiles(ContentFolder(data), "*.qbundle"));
    }

    [Theory]
    [InlineData("Server:ExtraTrustedRootPem", "missing", null, "the file '{0}' does not exist")]
    [InlineData("Server:ExtraTrustedRootPem", "garbage", "not a certificate\n", "'{0}' holds no PEM certificate")]
    [InlineData("Server:ExtraTrustedRootPem", "truncated", "-----BEGIN CERTIFICATE-----\nMIIB\n-----END CERTIFICATE-----\n", "'{0}' holds no PEM certificate")]
    [InlineData("Server:ReleasePublicKeyPem", "bad-key", "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n", "'{0}' holds no PEM public key")]
    public void A_missing_or_bad_pem_file_stops_the_player_with_a_clear_message(string setting, string name, string? text, string expected)
    {
        using var dir = new TempDir("update");
        string pem = dir.Combine(name + ".pem");
        if (text is not null) File.WriteAllText(pem, text);
        PlayerProcess.Result r = RunPlayer(dir.Combine("data"), "https://127.0.0.1:" + ClosedPort(), "--set", setting + "=" + pem);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("Brindlow: " + setting + ": " + string.Format(expected, pem), r.StdErr);
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
    }

    /// <summary>A test class of its own, so that it runs beside the other update tests.</summary>
    public class InAWindow
    {
        [Fact]
        public async Task The_loading_panel_shows_the_update_in_progress_in_a_window()
        {
            string? skip = PlayerProcess.WindowSkipReason();
            if (skip is not null) { Console.WriteLine(skip); return; }
            using var dir = new TempDir("update");
            // Every reply waits 3 s (under the 4 s reply time-out): the query ends at about 3 s, the index at
            // about 6 s, the bundles at about 9 s, so a frame at 7.5 s falls inside the file downloads.
            await using UpdateServer server = await UpdateServer.StartAsync(dir, https: true, delayMs: 3000);
            string shot = dir.Combine("updating.png");
            double seconds = 7.5;
            for (int attempt = 0; ; attempt++)
            {
                PlayerProcess.Result r = PlayerProcess.Run(new[]
                {
                    "--max-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
                    "--data-dir", dir.Combine("data" + attempt),
                    "--set", "Server:Url=" + server.Url, "--set", "Server:ExtraTrustedRootPem=" + server.CaPemFile,
                }, window: true, TimeSpan.FromSeconds(60));
                Assert.True(r.ExitCode == 0, r.ToString());
                bool downloading = r.StdErr.Contains(".qbundle", StringComparison.Ordinal);
                bool started = r.StdErr.Contains("title screen ready", StringComparison.Ordinal);
                if (downloading && !started) break;
                // A loaded machine shifts the whole exchange (a slow start-up pushes it later); try again with the
                // frame moved towards the downloads, a few times.
                Assert.True(attempt < 3, "the screenshot was not taken while the bundles downloaded\n" + r);
                seconds += started ? -1.5 : 1.5;
            }

            string idleShot = dir.Combine("idle.png");
            // Frame 3, before the start-up chain can have reached the game (see WindowTests).
            PlayerProcess.Result idle = PlayerProcess.Run(new[] { "--frames", "3", "--screenshot", idleShot, "--data-dir", dir.Combine("idle") }, window: true, TimeSpan.FromSeconds(60));
            Assert.True(idle.ExitCode == 0, idle.ToString());

            PngImage img = PngImage.Load(shot), before = PngImage.Load(idleShot);
            (int, int, int) backdrop = Rgb(RootScene.Backdrop);
            foreach ((double x, double y) in new[] { (0.02, 0.02), (0.98, 0.98), (0.5, 0.5) })
                Assert.True(PngImage.Near(img.At(x, y), backdrop), $"backdrop at {x},{y}: {img.At(x, y)}");

            // The slider at its lowest step: orange fill on the left end, its background further right.
            const double sliderY = 1 - 0.22;
            Assert.True(PngImage.Near(img.At(0.13, sliderY), Rgb(RootScene.SliderFill), 20), $"fill {img.At(0.13, sliderY)}");
            Assert.True(PngImage.Near(img.At(0.8, sliderY), Rgb(RootScene.SliderBack), 20), $"slider back {img.At(0.8, sliderY)}");

            // The slider's white text is centred and longer than the panel's own "Loading 5%": "Updating 5%".
            static bool White((int r, int g, int b) c) => c.r > 240 && c.g > 240 && c.b > 240;
            (double left, double right) label = img.InkSpan(0.17, sliderY - 0.012, 0.86, sliderY + 0.012, White) ?? throw new Xunit.Sdk.XunitException("no slider text");
            (double left, double right) idleLabel = before.InkSpan(0.17, sliderY - 0.012, 0.86, sliderY + 0.012, White) ?? throw new Xunit.Sdk.XunitException("no idle slider text");
            Assert.InRange((label.left + label.right) / 2, 0.47, 0.53);
            double wider = (label.right - label.left) - (idleLabel.right - idleLabel.left);
            Assert.True(wider is > 0.01 and < 0.05, $"slider text {label} against the idle {idleLabel}");

            // The tips line: the English update line spans most of the panel, the idle Chinese line far less.
            static bool Ink((int r, int g, int b) c) => c.r < 200 && c.g < 200;
            const double tipsTop = sliderY + 0.025, tipsBottom = sliderY + 0.06;
            (double left, double right) tips = img.InkSpan(0.02, tipsTop, 0.98, tipsBottom, Ink) ?? throw new Xunit.Sdk.XunitException("no tips text");
            (double left, double right) idleTips = before.InkSpan(0.02, tipsTop, 0.98, tipsBottom, Ink) ?? throw new Xunit.Sdk.XunitException("no idle tips text");
            Assert.True(tips.left < 0.2 && tips.right > 0.8, $"tips span {tips}");
            Assert.True(idleTips.left > 0.2 && idleTips.right < 0.8, $"idle tips span {idleTips}");
            int strokes = Enumerable.Range(0, 12).Max(i => img.InkRuns(tipsTop + (tipsBottom - tipsTop) * i / 12.0, 0.1, 0.9, Ink));
            Assert.True(strokes >= 48, $"only {strokes} strokes across the tips line");
        }
    }

    private static (int, int, int) Rgb(Engine.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    /// <summary>A loopback port that nothing listens on (taken and given back at once).</summary>
    internal static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
