/*
 * Tests ContentServer over real loopback connections: the version query, file downloads, HTTPS
 * trust, reply delay and which paths are refused, together with the serve and testcert commands.
 * Most tests lay out releases by hand with FakeRelease, start a server, and send the query through
 * Query, which fills in the client's headers with AddHeaders. One test joins the real builder,
 * signer and server from end to end. A server has to be started before its address is used,
 * because the port is part of it. The command tests run Program.Run in a task, read the address
 * from its captured output and then cancel it.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.ContentTool;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Releases;
using Brindlow.ContentTool.Serve;
using Brindlow.ContentTool.Signing;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

public class ContentServerTests
{
    /// <summary>
    /// The first two numbers of the client's version choose the release line and resversion is
    /// compared with the third. For 1.4.0 the newest release open to tag is 1.4.5, so 0 gets an
    /// update while 5 and 7 do not, though the version is still named. The rows with a null version
    /// have no fitting release at all: none for 2.0, and none of the 1.4 line for
    /// StandaloneWindows64.
    /// </summary>
    public static TheoryData<string, string, string, string?, bool, string?> Queries => new()
    {
        // platform, appversion, resversion, env -> update, version offered
        { "Android", "1.4.0", "0", "tag", true, "1.4.5" },
        { "Android", "1.4.0", "5", "tag", false, "1.4.5" },
        { "Android", "1.4.0", "7", "tag", false, "1.4.5" },
        { "Android", "1.4.0", "0", null, true, "1.4.5" },
        { "Android", "1.4.0", "5", "trunk", true, "1.4.9" },
        { "iOS", "1.4.0", "3", "tag", true, "1.4.5" },
        { "Android", "1.5.0", "1", "tag", true, "1.5.2" },
        { "StandaloneWindows64", "1.4.0", "0", "tag", false, null },
        { "Android", "2.0.0", "0", "tag", false, null },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task The_version_query_offers_the_newest_release_for_the_client(
        string platform, string appVersion, string resVersion, string? env, bool update, string? version)
    {
        using var temp = new TempDir();
        string releases = temp.Combine("releases");
        FakeRelease(releases, "1.4.3", ["Android"]);
        // Serves both platforms, which is why the iOS row gets 1.4.5 although 1.4.3 is for Android
        // only.
        string md5 = FakeRelease(releases, "1.4.5", ["Android", "iOS"]);
        // Open to trunk only. It is newer than 1.4.5, so the tag rows and the row without an env
        // header would return it if environments were ignored.
        FakeRelease(releases, "1.4.9", ["Android"], env: ["trunk"]);
        // Without a platform list a release is open to any platform.
        FakeRelease(releases, "1.5.2", null);
        // Not releases: a folder still being copied, a wrong name, a missing index.
        temp.Write("releases/1.4.20/lua.X.qbundle", "partial");
        // The folder name and the version inside release.json disagree. Like the other two decoys
        // it has a higher number than 1.4.5, so it would win the query and break several rows if
        // it were taken for a release.
        FakeRelease(releases, "1.4.21", null, folder: "1.4.22");
        // Here release.json is in place and names an index that was not written.
        FakeRelease(releases, "1.4.30", null, writeIndex: false);

        await using var server = await StartHttp(releases);
        using var client = new HttpClient();
        (HttpStatusCode status, JsonObject body) = await Query(client, server, platform, appVersion, resVersion, env);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(update, (bool)body["update"]!);
        if (version is null)
        {
            // With nothing to offer, the reply holds the update flag and no other property.
            Assert.Single(body);
            return;
        }
        Assert.Equal(version, (string)body["version"]!);
        // The host in the reply already includes the release's folder, so a client only appends a
        // file path to it.
        Assert.Equal(ContentServer.ReleaseUrl(server.BaseUrl, version), (string)body["host"]!);
        if (version == "1.4.5") Assert.Equal(md5, (string)body["md5"]!);
    }

    /// <summary>
    /// A null value means that the header is not sent. A missing platform is reported as missing,
    /// while a missing resversion is reported as an empty value that is not a number.
    /// </summary>
    [Theory]
    [InlineData(null, "1.4.0", "0", "header \"platform\" is missing")]
    [InlineData("Android", "1.4", "0", "header \"appversion\" '1.4' is not a version")]
    [InlineData("Android", "1.4.0", "-1", "header \"resversion\" '-1' is not a non-negative number")]
    [InlineData("Android", "1.4.0", null, "header \"resversion\" ''")]
    public async Task Malformed_queries_get_400_naming_the_header(string? platform, string? appVersion, string? resVersion, string expected)
    {
        using var temp = new TempDir();
        // An empty releases folder is enough, since these queries have to fail on their headers
        // whatever is published.
        await using var server = await StartHttp(Directory.CreateDirectory(temp.Combine("releases")).FullName);
        using var client = new HttpClient();
        (HttpStatusCode status, JsonObject body) = await Query(client, server, platform, appVersion, resVersion, "tag");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Query has already checked that the reply is JSON, so a refused query must answer in the
        // same format as a good one.
        Assert.Contains(expected, (string)body["error"]!);
    }

    [Fact]
    public async Task An_update_runs_over_https_with_the_test_authority_and_gzip()
    {
        using var temp = new TempDir();
        ContentBuildResult build = ContentBuilder.Build(SampleContent.Options(temp));
        ReleaseSigner.GenerateKeys(temp.Combine("release.key"), temp.Combine("release.pub"));
        // Signing needs the release folder the build has just made, and it has to come before the
        // download of the .sig file further down.
        ReleaseSigner.Sign(build.ReleaseFolder!, temp.Combine("release.key"));
        using var authority = new TestCertificateAuthority();
        // A certificate alone is enough to start; the switch for plain HTTP stays off.
        await using var server = new ContentServer(new ContentServerOptions { ReleasesFolder = temp.Combine("releases"), Certificate = authority.Server });
        await server.StartAsync();
        Assert.Equal("https", server.BaseUrl.Scheme);
        using HttpClient client = authority.CreateClient();

        (HttpStatusCode status, JsonObject reply) = await Query(client, server, "Android", "1.4.0", "0", "tag");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True((bool)reply["update"]!);
        string host = (string)reply["host"]!, md5 = (string)reply["md5"]!;
        Assert.Equal(build.ReleaseIndexMd5, md5);

        // The index, as the client fetches it: host + "/Version/FileIndex." + md5, gzip accepted.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{host}/Version/FileIndex.{md5}");
        // The header is set by hand and the client must not unpack the reply itself; if it did,
        // the Content-Encoding checked below would be gone.
        request.Headers.AcceptEncoding.ParseAdd("gzip, deflate");
        using HttpResponseMessage compressed = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, compressed.StatusCode);
        Assert.Equal(["gzip"], compressed.Content.Headers.ContentEncoding);
        await using var gzip = new GZipStream(await compressed.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
        var inflated = new MemoryStream();
        await gzip.CopyToAsync(inflated);
        // The hash in the index name is that of the uncompressed bytes, so it can be compared only
        // after unpacking.
        Assert.Equal(md5, Convert.ToHexString(MD5.HashData(inflated.ToArray())));
        // The player checks the index against the release key before it uses it.
        byte[] signature = await client.GetByteArrayAsync($"{host}/Version/FileIndex.{md5}.sig");
        // The signature too covers the uncompressed index. It is checked with the public key
        // alone, as a player would have it.
        Assert.True(Corrane.ReleaseSignature.Verify(inflated.ToArray(), signature, File.ReadAllText(temp.Combine("release.pub"))));

        // A bundle without compression comes byte for byte, with its length.
        var lua = build.Rows.Single(r => r.FileName == "lua.qbundle");
        using HttpResponseMessage plain = await client.GetAsync($"{host}/{lua.HashedFileName}");
        Assert.Empty(plain.Content.Headers.ContentEncoding);
        // Size in the index must equal the length on the wire, so a client can rely on it for
        // progress or to notice a cut-off download.
        Assert.Equal(lua.Size, plain.Content.Headers.ContentLength);
        Assert.Equal(lua.FileMd5, Convert.ToHexString(MD5.HashData(await plain.Content.ReadAsByteArrayAsync())));

        using HttpResponseMessage missing = await client.GetAsync($"{host}/nothere.qbundle");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Https_is_trusted_only_through_the_test_root()
    {
        using var temp = new TempDir();
        using var authority = new TestCertificateAuthority();
        // A second authority, made the same way but with another root, stands for a client that
        // trusts the wrong issuer.
        using var stranger = new TestCertificateAuthority("Some Other Root");
        await using var server = new ContentServer(new ContentServerOptions
        {
            ReleasesFolder = Directory.CreateDirectory(temp.Combine("releases")).FullName,
            Certificate = authority.Server,
        });
        await server.StartAsync();

        // The client that trusts the right root goes first: its success shows that the server is
        // up, so the failures that follow are about trust.
        using (HttpClient trusting = authority.CreateClient())
            Assert.Equal(HttpStatusCode.OK, (await Query(trusting, server, "Android", "1.4.0", "0", "tag")).Status);
        using (HttpClient other = stranger.CreateClient())
            await Assert.ThrowsAsync<HttpRequestException>(() => Query(other, server, "Android", "1.4.0", "0", "tag"));
        // A default client relies on the system's trusted roots, and the test root is not
        // installed there.
        using (var system = new HttpClient())
            await Assert.ThrowsAsync<HttpRequestException>(() => Query(system, server, "Android", "1.4.0", "0", "tag"));
        // Plain HTTP to the HTTPS port gets no reply.
        using (var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
            await Assert.ThrowsAnyAsync<Exception>(() => plain.GetAsync(new Uri($"http://127.0.0.1:{server.BaseUrl.Port}/content/")));
    }

    [Fact]
    public async Task Plain_http_needs_the_loopback_switch()
    {
        using var temp = new TempDir();
        string releases = Directory.CreateDirectory(temp.Combine("releases")).FullName;
        // The refusal comes from the constructor, before any port is opened.
        var error = Assert.Throws<InvalidOperationException>(() => new ContentServer(new ContentServerOptions { ReleasesFolder = releases }));
        Assert.Contains("--allow-http-loopback", error.Message);

        var stderr = new StringWriter();
        // The command reports the same refusal as a usage error and returns at once; had it
        // started serving, this call would block.
        Assert.Equal(2, Program.Run(["serve", "--releases", releases, "--port", "0"], new StringWriter(), stderr));
        Assert.Contains("plain HTTP is served only on loopback", stderr.ToString());

        await using var server = await StartHttp(releases);
        // Even with the switch on, the server binds to the loopback address, so other machines
        // cannot reach it.
        Assert.Equal("127.0.0.1", server.BaseUrl.Host);
    }

    [Fact]
    public async Task Every_reply_is_delayed_as_asked()
    {
        using var temp = new TempDir();
        string releases = Directory.CreateDirectory(temp.Combine("releases")).FullName;
        await using var server = new ContentServer(new ContentServerOptions { ReleasesFolder = releases, AllowHttpLoopback = true, DelayMs = 400 });
        await server.StartAsync();

        using var client = new HttpClient();
        // Started after the server is up, so that start-up time cannot count as delay.
        var clock = Stopwatch.StartNew();
        using (HttpResponseMessage reply = await client.GetAsync(new Uri(server.BaseUrl, "/content/none")))
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        // The limit is 10 ms below the delay asked for, because timers and the clock may disagree
        // slightly. There is no upper limit, so a slow machine does not fail the test.
        Assert.True(clock.ElapsedMilliseconds >= 390, $"replied after {clock.ElapsedMilliseconds} ms");

        clock.Restart();
        // The first request was a GET that ended in 404, this one is a successful POST: the delay
        // must apply to both.
        await Query(client, server, "Android", "1.4.0", "0", "tag");
        Assert.True(clock.ElapsedMilliseconds >= 390, $"replied after {clock.ElapsedMilliseconds} ms");

        // A client that gives up sooner sees a time-out, as a device on a slow network would.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(100) };
        // The client gives up after 100 ms, well before the 400 ms delay has passed, so it cannot
        // have received a reply.
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(new Uri(server.BaseUrl, "/content/none")));
        // The abandoned request does not hurt the server.
        Assert.Equal(HttpStatusCode.OK, (await Query(client, server, "Android", "1.4.0", "0", "tag")).Status);
    }

    /// <summary>
    /// The first four paths try to climb out of the releases, in plain form and with %2f for the
    /// slash and %2e for the dot. The others ask for a folder without release.json, a half-written
    /// file inside a real release, a folder instead of a file, and a path outside /content.
    /// </summary>
    [Theory]
    [InlineData("/content/1.4.3/../../manifest.json")]
    [InlineData("/content/1.4.3/..%2f..%2fmanifest.json")]
    [InlineData("/content/1.4.3/%2e%2e/%2e%2e/manifest.json")]
    [InlineData("/content/..%2fmanifest.json")]
    [InlineData("/content/1.4.20/lua.X.qbundle")]
    [InlineData("/content/1.4.3/Version/FileIndex.bytes.tmp")]
    [InlineData("/content/1.4.3")]
    [InlineData("/manifest.json")]
    public async Task Only_files_of_published_releases_are_served(string path)
    {
        using var temp = new TempDir();
        string releases = temp.Combine("releases");
        FakeRelease(releases, "1.4.3", null);
        // Each planted file holds words of its own, so the checks at the end can tell from the
        // reply whether one of them leaked. The release 1.4.3 around this file is valid; only the
        // file must be refused.
        temp.Write("releases/1.4.3/Version/FileIndex.bytes.tmp", "half written");
        temp.Write("releases/1.4.20/lua.X.qbundle", "unpublished");
        temp.Write("releases/manifest.json", "outside any release");
        temp.Write("manifest.json", "outside the releases");
        await using var server = await StartHttp(releases);

        // Raw request line, so that no client library tidies the path first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseUrl.Port);
        await using NetworkStream stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its reply. Without it
        // ReadToEndAsync would wait for more data on a connection kept open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        string response = await new StreamReader(stream).ReadToEndAsync();
        // Either status will do: a malformed path may be turned down while the request is parsed,
        // a well-formed one when no published file matches.
        Assert.True(response.StartsWith("HTTP/1.1 404", StringComparison.Ordinal) || response.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), response);
        // Matches the text of both manifest.json files, the one in the releases folder and the one
        // above it.
        Assert.DoesNotContain("outside", response);
        Assert.DoesNotContain("unpublished", response);
        Assert.DoesNotContain("half written", response);
    }

    /// <summary>
    /// A quality of 0 means "not acceptable", so gzip;q=0 is a refusal and any higher value an
    /// offer. The star stands for codings not named, which is why "*" allows gzip but "*, gzip;q=0"
    /// does not. An empty header offers nothing.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("gzip, deflate", true)]
    [InlineData("br, gzip;q=0.5", true)]
    [InlineData("gzip;q=0", false)]
    [InlineData("*", true)]
    [InlineData("*, gzip;q=0", false)]
    [InlineData("identity", false)]
    [InlineData("", false)]
    public void Gzip_is_used_only_when_the_client_accepts_it(string acceptEncoding, bool expected) =>
        Assert.Equal(expected, ContentServer.AcceptsGzip(acceptEncoding));

    [Fact]
    public async Task The_serve_command_runs_https_from_a_pfx_file_until_stopped()
    {
        using var temp = new TempDir();
        using var authority = new TestCertificateAuthority();
        string releases = temp.Combine("releases");
        FakeRelease(releases, "1.4.5", null);
        string pfx = temp.Write("server.pfx", authority.PfxBytes);
        // The line end is there on purpose: password files often finish with one, and it must not
        // become part of the password.
        string passwordFile = temp.Write("server.pfx.password", TestCertificateAuthority.PfxPassword + "\n");

        // One writer takes both stdout and stderr, so the checks at the end see everything the
        // command printed.
        var stdout = new ConcurrentWriter();
        using var stop = new CancellationTokenSource();
        // The command returns only once it is stopped, so it needs a thread of its own while the
        // test acts as the client.
        Task<int> run = Task.Run(() => Program.Run(
            ["serve", "--releases", releases, "--port", "0", "--https-cert", pfx, "--https-key-password-file", passwordFile], stdout, stdout, stop.Token));
        string? url = null;
        // Polls for at most 200 times 50 ms, about 10 seconds, and stops early if the command has
        // already ended, since no address would follow.
        for (int i = 0; i < 200 && url is null && !run.IsCompleted; i++)
        {
            await Task.Delay(50);
            // Port 0 lets the system choose a free port, so the real address is known only from
            // this printed line. What follows the prefix is the URL.
            url = stdout.Text.Split('\n').FirstOrDefault(l => l.StartsWith("version query: POST ", StringComparison.Ordinal))?["version query: POST ".Length..].Trim();
        }
        Assert.NotNull(url);
        Assert.StartsWith("https://127.0.0.1:", url);

        using HttpClient client = authority.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent([]) };
        // Resource version 2 is below the 5 of release 1.4.5, so an update is due. The user id is
        // a distinctive text that can be searched for in the output.
        AddHeaders(request, "Android", "1.4.0", "2", "tag", uid: "player-42");
        using HttpResponseMessage response = await client.SendAsync(request);
        JsonObject body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.True((bool)body["update"]!);

        stop.Cancel();
        // Being stopped is a normal end, hence exit code 0. The time limit turns a server that
        // does not shut down into a failure instead of a hang.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.DoesNotContain("player-42", stdout.Text); // the user id is not logged
        Assert.DoesNotContain(TestCertificateAuthority.PfxPassword, stdout.Text);
    }

    [Fact]
    public async Task Testcert_makes_files_serve_and_a_client_trusting_only_its_authority_accept()
    {
        using var temp = new TempDir();
        string releases = temp.Combine("releases");
        FakeRelease(releases, "1.4.5", null);
        string certs = temp.Combine("certs");
        var made = new StringWriter();
        // Output and errors go to one writer, so the password check below covers both.
        Assert.Equal(0, Program.Run(["testcert", "--out", certs], made, made));
        string pfx = Path.Combine(certs, "server.pfx"), passwordFile = Path.Combine(certs, "server.pw"), ca = Path.Combine(certs, "ca.pem");
        string password = File.ReadAllText(passwordFile).Trim();
        Assert.Matches("^[0-9a-f]{32}$", password);
        Assert.DoesNotContain(password, made.ToString());
        // Unix file modes do not exist on Windows, where reading them throws. Elsewhere both
        // secret files must be readable and writable by their owner only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(pfx));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(passwordFile));
        }
        // A second run would replace the authority the player already trusts: refused, nothing changed.
        string caBefore = File.ReadAllText(ca);
        var again = new StringWriter();
        // Exit code 1 and not 2: the command line is valid, but the files it would write are
        // already there.
        Assert.Equal(1, Program.Run(["testcert", "--out", certs], again, again));
        Assert.Contains("exists already", again.ToString());
        Assert.Equal(caBefore, File.ReadAllText(ca));

        var stdout = new ConcurrentWriter();
        using var stop = new CancellationTokenSource();
        Task<int> run = Task.Run(() => Program.Run(
            ["serve", "--releases", releases, "--port", "0", "--https-cert", pfx, "--https-key-password-file", passwordFile], stdout, stdout, stop.Token));
        string? url = null;
        for (int i = 0; i < 200 && url is null && !run.IsCompleted; i++)
        {
            await Task.Delay(50);
            url = stdout.Text.Split('\n').FirstOrDefault(l => l.StartsWith("version query: POST ", StringComparison.Ordinal))?["version query: POST ".Length..].Trim();
        }
        Assert.NotNull(url);

        // Made from the text of ca.pem alone, so the client holds the authority's certificate and
        // nothing else from the folder.
        using var root = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(caBefore);
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, errors) =>
            {
                // Chain errors are masked out because the system does not know this root, and the
                // chain is judged again below. Anything else still refuses the server: a name
                // mismatch leaves a non-zero remainder and returns false.
                if (certificate is null || (errors & ~System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
                using var chain = new System.Security.Cryptography.X509Certificates.X509Chain();
                // With custom root trust the chain must end in the store filled on the next line,
                // and the system's own roots no longer count.
                chain.ChainPolicy.TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(root);
                // The default mode looks revocation data up online, and a status that cannot be
                // determined would make Build return false.
                chain.ChainPolicy.RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck;
                return chain.Build(certificate);
            },
        };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent([]) };
        AddHeaders(request, "Android", "1.4.0", "2", "tag", uid: "u1");
        using HttpResponseMessage response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    /// <summary>Writes a release folder by hand: an index file named by its MD5 and a release.json.</summary>
    internal static string FakeRelease(string releases, string version, string[]? platforms, string[]? env = null, string? folder = null, bool writeIndex = true)
    {
        // The text starts with a byte order mark, written out because GetBytes adds none. It has
        // one tab-separated row, and the version in it gives each release a different MD5.
        byte[] index = Encoding.UTF8.GetBytes($"\uFEFFlua.qbundle\tH{version}\tM\t1\tx;\t\n");
        string md5 = Convert.ToHexString(MD5.HashData(index));
        // A folder that differs from the version produces a release whose name and release.json
        // disagree.
        string dir = Path.Combine(releases, folder ?? version);
        Directory.CreateDirectory(Path.Combine(dir, "Version"));
        // When the index is left out, release.json below still names its MD5, which is how a
        // release with a missing index is made.
        if (writeIndex) File.WriteAllBytes(Path.Combine(dir, "Version", "FileIndex." + md5), index);
        var info = new ReleaseInfo { Version = version, IndexMd5 = md5, Platforms = platforms?.ToList(), Environments = env?.ToList() };
        File.WriteAllText(Path.Combine(dir, ReleaseInfo.FileName), info.ToJson());
        return md5;
    }

    /// <summary>
    /// Returns a server that is already listening, so its address can be used at once. The caller
    /// owns it and has to dispose it.
    /// </summary>
    private static async Task<ContentServer> StartHttp(string releases)
    {
        var server = new ContentServer(new ContentServerOptions { ReleasesFolder = releases, AllowHttpLoopback = true });
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// Returns the status instead of insisting on success, so the same helper serves the tests for
    /// refused queries. The body is read in full before the response is disposed.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body)> Query(HttpClient client, ContentServer server,
        string? platform, string? appVersion, string? resVersion, string? env)
    {
        // The body is empty because the whole query travels in the headers.
        using var request = new HttpRequestMessage(HttpMethod.Post, server.VersionQueryUrl) { Content = new ByteArrayContent([]) };
        AddHeaders(request, platform, appVersion, resVersion, env, uid: "u1");
        using HttpResponseMessage response = await client.SendAsync(request);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>
    /// A null argument leaves its header out altogether, which is not the same as sending it empty;
    /// only the user id is always sent.
    /// </summary>
    private static void AddHeaders(HttpRequestMessage request, string? platform, string? appVersion, string? resVersion, string? env, string uid)
    {
        // In the order the client sends them.
        if (env is not null) request.Headers.Add("env", env);
        request.Headers.Add("uid", uid);
        if (platform is not null) request.Headers.Add("platform", platform);
        if (appVersion is not null) request.Headers.Add("appversion", appVersion);
        if (resVersion is not null) request.Headers.Add("resversion", resVersion);
    }

    /// <summary>A text writer that the server's threads and the test may use at once.</summary>
    private sealed class ConcurrentWriter : TextWriter
    {
        /// <summary>
        /// StringBuilder is not made for use by several threads, so each access to it holds a lock
        /// on this object.
        /// </summary>
        private readonly StringBuilder _text = new();

        public override Encoding Encoding => Encoding.UTF8;

        public string Text
        {
            // Hands out a copy as a string, so the caller can search it while the server goes on
            // writing.
            get { lock (_text) return _text.ToString(); }
        }

        /// <summary>
        /// TextWriter's overloads that are not overridden here, such as those for character arrays,
        /// end up in this one, a character and a lock at a time.
        /// </summary>
        public override void Write(char value)
        {
            lock (_text) _text.Append(value);
        }

        public override void Write(string? value)
        {
            lock (_text) _text.Append(value);
        }

        public override void WriteLine(string? value)
        {
            // Text and line end are added under one lock, so a reader never sees half a line of
            // this kind; the polling loops need that to get a complete address. The plain '\n'
            // matches their Split on every platform.
            lock (_text) _text.Append(value).Append('\n');
        }
    }
}
