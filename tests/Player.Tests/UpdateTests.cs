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

    private static PlayerProcess.Result RunPlayer(string dataRoot, string url, params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", "240", "--data-dir", dataRoot, "--set", "Server:Url=" + url };
        args.AddRange(extra);
        return PlayerProcess.Run(args, window: false, TimeSpan.FromSeconds(60));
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
        Assert.Contains(UpdateServer.Marker + UpdateServer.NewSubtitle, r.StdErr);
        Assert.Contains(Updated, r.StdErr);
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
        List<BundleFileInfo> rows = server.Release.Rows.Where(row => !row.IsResourceFile).ToList();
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
        Assert.DoesNotContain(":[E]:", log);
        Assert.DoesNotContain(":[W]:", log);
        Assert.Equal(1 + rows.Count + 1, server.Requests.Count(l => l.Contains("-> 200", StringComparison.Ordinal)));

        server.ClearRequests();
        PlayerProcess.Result second = RunPlayer(data, server.Url, "--set", trust);
        AssertStartedWithUpdate(second);
        Assert.DoesNotContain("downloading", second.StdErr);
        string query = Assert.Single(server.Requests);
        Assert.Contains("resversion=1 ", query);
        Assert.Contains("-> 200 {\"update\":false", query);
    }

    [Fact]
    public void Without_a_reachable_server_the_shipped_content_starts_at_once()
    {
        using var dir = new TempDir("update");
        int port = ClosedPort();
        string data = dir.Combine("data");
        PlayerProcess.Result r = RunPlayer(data, "https://127.0.0.1:" + port);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(Shipped, r.StdErr);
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
        Assert.Matches(new Regex("^" + LogTime + @":\[E\]:\[com\]:exception:The SSL connection could not be established", RegexOptions.Multiline), LogText(data));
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
