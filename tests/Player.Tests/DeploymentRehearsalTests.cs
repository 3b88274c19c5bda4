/*
 * Builds a release, renders the nginx configuration, and starts two version endpoints with nginx
 * in front of them. Plain HTTP requests then check the query replies, the cache headers and the
 * refused paths, before two player runs with fresh data folders update through the same address,
 * the second with endpoint A stopped. The servers run as Child objects whose collected output
 * serves both to wait for their start and to count the queries each one answered. nginx's access
 * log is read at the end, once both players are done.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brindlow.TestKit;
using Xunit.Abstractions;

namespace Brindlow.Player.Tests;

/// <summary>
/// The deployment of docs/deployment.md on loopback: the release files served by nginx with the repository's
/// deploy/nginx.conf, the version query passed on to two `ContentTool serve` processes behind it, and the real
/// player updating through it, also after one of the endpoints has stopped.
/// </summary>
public sealed class DeploymentRehearsalTests(ITestOutputHelper output)
{
    /// <summary>
    /// The test only checks that this file exists; it does not build it.
    /// </summary>
    private static string ContentToolDll => RepoPaths.Combine("tools", "ContentTool", "bin", RepoPaths.Configuration, "net10.0", "ContentTool.dll");

    /// <summary>nginx from the system (Debian's nginx or nginx-light); CI installs it, so there its absence fails.</summary>
    private static string? NginxSkipReason()
    {
        if (FindNginx() is not null) return null;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("CI=true but nginx is missing: .ci/run installs it.");
        return "nginx is not installed (apt-get install nginx-light); deployment rehearsal skipped";
    }

    /// <summary>
    /// Falls back to /usr/sbin, which is often not on an ordinary user's PATH.
    /// </summary>
    private static string? FindNginx() =>
        PlayerProcess.FindOnPath("nginx") ?? (File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : null);

    /// <summary>
    /// Port 0 lets the system pick a free port; disposing the listener on return releases it for
    /// the child process to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A child process whose output lines are kept; disposing ends it.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the output callbacks, which run on other threads, so every access locks the
        /// list itself.
        /// </summary>
        private readonly List<string> _lines = new();

        public Child(string file, IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args) psi.ArgumentList.Add(a);
            _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
            // A null Data marks the end of the stream and is not a line.
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Returns a copy, so callers can search it while more output arrives.
        /// </summary>
        public string[] Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public bool Exited => _process.HasExited;

        /// <summary>
        /// Polls every 50 ms over all lines so far, so a line printed before the call also counts.
        /// Throws with the collected output if the process ends without the line or 60 seconds
        /// pass.
        /// </summary>
        public void WaitFor(Func<string, bool> line, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!Lines.Any(line))
            {
                if (_process.HasExited)
                {
                    // The last lines may still be on their way: wait for the end of both streams.
                    _process.WaitForExit();
                    if (Lines.Any(line)) return;
                }
                if (_process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(60))
                    throw new InvalidOperationException(what + " did not come up:\n" + string.Join("\n", Lines));
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            // Endpoint A is disposed in mid-test and again by its using declaration. The second
            // time HasExited throws InvalidOperationException, as no process is attached any more,
            // and the catch absorbs it. The collected lines stay readable after disposal, which
            // the final count relies on.
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }

    /// <summary>
    /// The data root decides what the player already has: a new folder acts as a device that has
    /// never updated.
    /// </summary>
    private static PlayerProcess.Result UpdateThrough(string dataRoot, string url) =>
        PlayerProcess.Run(
            [.. StartupChainTests.UntilStarted, "--data-dir", dataRoot, "--set", "Server:Url=" + url, "--set", "Server:AllowHttpLoopback=true"],
            window: false, TimeSpan.FromSeconds(90));

    /// <summary>
    /// Counts only queries answered with 200, from the endpoint's own log lines. The count grows
    /// over the whole test, so a later step has to compare it with an earlier value.
    /// </summary>
    private static int Queries(Child endpoint) => endpoint.Lines.Count(l => l.StartsWith("POST /BI/open/getVersion.do ", StringComparison.Ordinal) && l.Contains(" -> 200 ", StringComparison.Ordinal));

    [Fact]
    public async Task Two_version_endpoints_behind_nginx_and_the_files_from_nginx_update_the_player_even_with_one_endpoint_down()
    {
        if (NginxSkipReason() is { } skip) { output.WriteLine("skipped: " + skip); return; }
        Assert.True(File.Exists(ContentToolDll), "build the content tool first: " + ContentToolDll);
        using var dir = new TempDir();
        UpdateServer.BuildRelease(dir, out string releases);

        int port = FreePort(), portA = FreePort(), portB = FreePort();
        // The one address that clients use; the two endpoint ports are known only to nginx and
        // this test.
        string site = $"http://127.0.0.1:{port}";
        string prefix = dir.Combine("nginx");
        // Made before nginx starts and inside its private prefix, so they go away with the
        // temporary directory.
        foreach (string sub in new[] { "tmp/body", "tmp/proxy", "tmp/fastcgi", "tmp/uwsgi", "tmp/scgi" })
            Directory.CreateDirectory(Path.Combine(prefix, sub));
        string conf = Path.Combine(prefix, "nginx.conf");
        // The script prints the configuration to standard output. Its arguments are the prefix,
        // nginx's own address, the releases folder and the two endpoint addresses. The output is
        // read to its end before the wait, so a full pipe cannot stall the script.
        var render = Process.Start(new ProcessStartInfo(RepoPaths.Combine("deploy", "render-nginx-conf.sh"),
            [prefix, $"127.0.0.1:{port}", releases, $"127.0.0.1:{portA}", $"127.0.0.1:{portB}"]) { RedirectStandardOutput = true })!;
        File.WriteAllText(conf, await render.StandardOutput.ReadToEndAsync());
        await render.WaitForExitAsync();
        Assert.Equal(0, render.ExitCode);

        string nginx = FindNginx()!;
        // Shared by the check and the real start. -e sets the error log from the command line, so
        // messages from before the configuration is read also go into the prefix.
        string[] nginxArgs = ["-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log")];
        // With -t nginx only tests the configuration and exits. It reports on standard error even
        // when all is well, so that is where the success text is looked for.
        var test = new ProcessStartInfo(nginx, [.. nginxArgs, "-t"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using (Process check = Process.Start(test)!)
        {
            // Started but not awaited yet, so both pipes drain at the same time.
            Task<string> said = check.StandardOutput.ReadToEndAsync();
            string errors = await check.StandardError.ReadToEndAsync();
            await check.WaitForExitAsync();
            Assert.True(check.ExitCode == 0 && errors.Contains("test is successful", StringComparison.Ordinal), "nginx -t: " + await said + errors);
        }

        // Both endpoints write the public address (nginx's) into their replies, never their own.
        Child EndPoint(int p) => new("dotnet",
            [ContentToolDll, "serve", "--releases", releases, "--port", p.ToString(), "--allow-http-loopback", "--public-url", site]);
        using Child endpointA = EndPoint(portA), endpointB = EndPoint(portB);
        // "daemon off;" keeps nginx in the foreground. Otherwise the started process would exit at
        // once, and Child could neither watch nor kill the real server.
        using var server = new Child(nginx, [.. nginxArgs, "-g", "daemon off;"]);
        endpointA.WaitFor(l => l.StartsWith("version query: ", StringComparison.Ordinal), "endpoint A");
        endpointB.WaitFor(l => l.StartsWith("version query: ", StringComparison.Ordinal), "endpoint B");

        using var http = new HttpClient { BaseAddress = new Uri(site) };
        await WaitForNginx(http, server);

        // The queries go round the endpoints: each answers.
        for (int i = 0; i < 4; i++)
        {
            // A request message can be sent only once, so each round builds a new one.
            var query = new HttpRequestMessage(HttpMethod.Post, "/BI/open/getVersion.do") { Content = new StringContent("") };
            query.Headers.Add("platform", "Android");
            query.Headers.Add("appversion", "6.1.0");
            query.Headers.Add("resversion", "0");
            using HttpResponseMessage reply = await http.SendAsync(query);
            string body = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == HttpStatusCode.OK, body);
            // Spaces are removed first, so the check does not depend on how the JSON is laid out.
            Assert.Contains($"\"host\":\"{site}/content/{UpdateServer.Version}\"", body.Replace(" ", ""));
        }
        Assert.True(Queries(endpointA) > 0 && Queries(endpointB) > 0, $"A answered {Queries(endpointA)}, B {Queries(endpointB)}:\n" + string.Join("\n", endpointA.Lines.Concat(endpointB.Lines)));

        // The files: immutable by name, release.json never cached, nothing outside a release, no upload leftovers.
        string indexName = Directory.GetFiles(Path.Combine(releases, UpdateServer.Version, "Version"), "FileIndex.*").Single(f => !f.EndsWith(".sig", StringComparison.Ordinal));
        using (HttpResponseMessage index = await http.GetAsync($"/content/{UpdateServer.Version}/Version/{Path.GetFileName(indexName)}"))
        {
            Assert.Equal(HttpStatusCode.OK, index.StatusCode);
            Assert.Equal("public, max-age=31536000, immutable", index.Headers.CacheControl?.ToString());
            Assert.Equal(await File.ReadAllBytesAsync(indexName), await index.Content.ReadAsByteArrayAsync());
        }
        using (HttpResponseMessage release = await http.GetAsync($"/content/{UpdateServer.Version}/release.json"))
        {
            Assert.Equal(HttpStatusCode.OK, release.StatusCode);
            Assert.Equal("no-cache", release.Headers.CacheControl?.ToString());
        }
        // Imitates an upload that stopped halfway: the file really exists, so only a rule in nginx
        // can hide it.
        File.WriteAllText(Path.Combine(releases, UpdateServer.Version, "half.qbundle.tmp"), "partial");
        // HttpClient resolves the plain ".." before sending, so that request arrives as
        // /nginx/nginx.conf. The %2F form is sent as written and brings the climb out of the
        // folder to nginx itself.
        foreach (string path in new[] { $"/content/{UpdateServer.Version}/half.qbundle.tmp", "/content/../nginx/nginx.conf",
                     $"/content/{UpdateServer.Version}/..%2F..%2Fnginx/nginx.conf", "/content/", "/nginx.conf" })
        {
            using HttpResponseMessage refused = await http.GetAsync(path);
            Assert.True(refused.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest or HttpStatusCode.Forbidden, path + " gave " + refused.StatusCode);
        }

        // The player, from a fresh device, through nginx.
        PlayerProcess.Result first = UpdateThrough(dir.Combine("device-1"), site);
        AssertUpdated(first);

        // One endpoint stops: the query goes to the other, and a second device updates the same way.
        endpointA.Dispose();
        // Taken before the second run, so any increase comes from that device's query.
        int answeredByB = Queries(endpointB);
        PlayerProcess.Result second = UpdateThrough(dir.Combine("device-2"), site);
        AssertUpdated(second);
        Assert.True(Queries(endpointB) > answeredByB, "endpoint B did not answer the second device's query");

        // Every content file came from nginx with the status of a whole file.
        string[] access = File.ReadAllLines(Path.Combine(prefix, "access.log"));
        string[] fetched = access.Where(l => l.Contains("\"GET /content/", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(fetched);
        // The refusal codes are allowed because the probes above are in the same log. A partial
        // reply (206), a 304 or a server error would fail here.
        Assert.All(fetched, l => Assert.Matches("\" (200|404|400|403) ", l));
        // At least one bundle must have been fetched whole, which shows that the players' content
        // really passed through nginx.
        Assert.Contains(access, l => l.Contains("\"GET /content/" + UpdateServer.Version + "/", StringComparison.Ordinal) && l.Contains(".qbundle HTTP/1.1\" 200 ", StringComparison.Ordinal));
        output.WriteLine($"nginx served {fetched.Length} content requests; endpoint A answered {Queries(endpointA)} queries, B {Queries(endpointB)}");
        Assert.False(server.Exited, "nginx stopped:\n" + string.Join("\n", server.Lines));
    }

    /// <summary>
    /// Exit code 0 is not enough, since a player could start without updating: its error output
    /// must also show the new subtitle and the release's version.
    /// </summary>
    private static void AssertUpdated(PlayerProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(UpdateServer.Marker + UpdateServer.NewSubtitle, r.StdErr);
        Assert.Contains("content " + UpdateServer.Version, r.StdErr);
    }

    /// <summary>
    /// A 404 for "/" is the sign of readiness, as nginx answers but this site has no page there. A
    /// failed connection is retried every 50 ms for up to 30 seconds while nginx is alive, after
    /// which the request's own exception passes through. Any other status ends the wait at once
    /// with nginx's output.
    /// </summary>
    private static async Task WaitForNginx(HttpClient http, Child server)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using HttpResponseMessage reply = await http.GetAsync("/");
                if (reply.StatusCode == HttpStatusCode.NotFound) return;
            }
            catch (HttpRequestException) when (watch.Elapsed < TimeSpan.FromSeconds(30) && !server.Exited)
            {
                await Task.Delay(50);
                continue;
            }
            throw new InvalidOperationException("nginx did not come up:\n" + string.Join("\n", server.Lines));
        }
    }
}
