/*
 * Runs the HTTP downloads against a loopback server in the test process and checks what reaches
 * the disk, the log and the server's request list. A ContentHost supplies the folders and the
 * framework; a task is started with Run, and Until then steps frames until it reports Finished.
 * DownloadSettings is static and the host's constructor resets it, so a test changes limits only
 * after creating the host, and Dispose resets them again. Server handlers can overlap, so the
 * counters they share with a test go through Interlocked.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Brindlow.Engine;
using Brindlow.TestKit;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Content;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, which the static DownloadSettings needs:
/// another test's reset would change the limits in the middle of a download.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class DownloadTests
{
    /// <summary>
    /// The phrase has 14 bytes and is repeated 1000 times, so the good content is 14,000 bytes
    /// long.
    /// </summary>
    private static readonly byte[] s_good = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("content bytes ", 1000)));
    private static readonly string s_goodMd5 = Convert.ToHexString(MD5.HashData(s_good));

    /// <summary>
    /// NotFound and ServerError send a complete reply with an error status; Truncated and Stalled
    /// promise the full length and deliver less.
    /// </summary>
    public enum Fault { NotFound, ServerError, Truncated, Stalled }

    private static async System.Threading.Tasks.Task Serve(LoopbackRequest req, Stream stream, CancellationToken ct, Fault fault)
    {
        switch (fault)
        {
            case Fault.NotFound:
                await LoopbackServer.WriteResponse(stream, 404, Encoding.ASCII.GetBytes("missing"), ct: ct);
                break;
            case Fault.ServerError:
                await LoopbackServer.WriteResponse(stream, 500, Encoding.ASCII.GetBytes("broken"), ct: ct);
                break;
            case Fault.Truncated:
                // The head promises 14,000 bytes but only 7,000 follow before the handler returns,
                // so the client can tell from the length that the body is incomplete.
                byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {s_good.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, ct);
                await stream.WriteAsync(s_good.AsMemory(0, s_good.Length / 2), ct);
                break;
            case Fault.Stalled:
                byte[] stallHead = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {s_good.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(stallHead, ct);
                await stream.WriteAsync(s_good.AsMemory(0, 100), ct);
                // The flush gets the head and the first 100 bytes out before the wait. The 30 s
                // delay is far longer than the 300 ms read timeout the test sets, so it is the
                // client that has to give up; the token ends the delay early on cancellation.
                await stream.FlushAsync(ct);
                await System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(30), ct);
                break;
        }
    }

    /// <summary>
    /// Runs one download to its end and returns the task whether or not it succeeded. The expected
    /// size is fixed at the 14,000 bytes of the good content, so a test that needs another size or
    /// a proxy builds its own task. The timeout is set on the inner task before Run starts it.
    /// </summary>
    private static HttpDownloadSingleTask Download(ContentHost host, string url, string local, string md5, int readTimeoutMs = 10000)
    {
        var task = new HttpDownloadSingleTask(url, host.Persistent(local), md5, s_good.Length, "");
        task.InnerTask.ReadWriteTimeOut = readTimeoutMs;
        task.Run();
        host.Until(() => task.Finished, "download of " + url);
        return task;
    }

    [Fact]
    public void A_good_file_arrives_in_place_with_its_md5_checked()
    {
        using var host = new ContentHost();
        using var server = LoopbackServer.Fixed(200, s_good);
        HttpDownloadSingleTask task = Download(host, server.BaseUrl + "/a.qbundle", "a.qbundle", s_goodMd5);

        Assert.True(task.Success, task.Error);
        Assert.Equal(s_good, File.ReadAllBytes(host.Persistent("a.qbundle")));
        Assert.False(File.Exists(host.Persistent("a.qbundle.tmp")));
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.Stalled)]
    public void A_failing_server_is_tried_three_times_and_the_old_file_stays(Fault fault)
    {
        using var host = new ContentHost();
        using var server = new LoopbackServer((req, stream, ct) => Serve(req, stream, ct, fault));
        // An existing file is put at the target first, to show that a failed download neither
        // overwrites nor deletes it.
        ContentHost.WriteFile(host.Persistent("a.qbundle"), "old");

        // With 300 ms, three stalled attempts stay well inside the 20 s that Until allows; at the
        // default of 10,000 ms they would need about 30 s and the wait would fail first.
        HttpDownloadSingleTask task = Download(host, server.BaseUrl + "/a.qbundle", "a.qbundle", s_goodMd5, readTimeoutMs: 300);

        Assert.False(task.Success);
        Assert.StartsWith("Http Download " + server.BaseUrl + "/a.qbundle Failed for ", task.Error);
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal("old", File.ReadAllText(host.Persistent("a.qbundle")));
        Assert.False(File.Exists(host.Persistent("a.qbundle.tmp")));
    }

    [Fact]
    public void Content_corrupted_once_is_fetched_again()
    {
        using var host = new ContentHost();
        int calls = 0;
        using var server = new LoopbackServer(async (req, stream, ct) =>
        {
            // The reversed body has the right length, so the size can't give it away and only the
            // MD5 check can. From the second request on the content is good.
            byte[] body = Interlocked.Increment(ref calls) == 1 ? s_good.Reverse().ToArray() : s_good;
            await LoopbackServer.WriteResponse(stream, 200, body, ct: ct);
        });
        using var log = new LogRecorder();

        HttpDownloadSingleTask task = Download(host, server.BaseUrl + "/a.qbundle", "a.qbundle", s_goodMd5);

        Assert.True(task.Success);
        Assert.Equal(2, calls);
        Assert.Single(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("Check Md5 ", StringComparison.Ordinal));
        Assert.Equal(s_good, File.ReadAllBytes(host.Persistent("a.qbundle")));
    }

    [Fact]
    public void Content_corrupted_always_never_replaces_the_old_file()
    {
        using var host = new ContentHost();
        using var server = LoopbackServer.Fixed(200, Encoding.ASCII.GetBytes("not what the index says"));
        using var log = new LogRecorder();
        ContentHost.WriteFile(host.Persistent("a.qbundle"), "old");
        var batch = new HttpDownloadFilesTask();
        batch.AddFileInfo(server.BaseUrl + "/a.qbundle", host.Persistent("a.qbundle"), s_goodMd5, s_good.Length, "");
        batch.Run();
        host.Until(() => batch.Finished, "batch");

        Assert.False(batch.Success);
        // One warning for each of the three attempts. The body has only 23 bytes where 14,000 were
        // announced to the task, yet each attempt gets as far as the MD5 check.
        Assert.Equal(3, log.Messages.Count(m => m.Type == LogType.Warning && m.Text.Contains("Check Md5 ", StringComparison.Ordinal)));
        // The batch reports the file once, after its attempts are used up, and not once per
        // attempt.
        Assert.Equal($"Failed Download {host.Persistent("a.qbundle")} at {server.BaseUrl}/a.qbundle", Assert.Single(batch.ErrorList));
        Assert.Equal("old", File.ReadAllText(host.Persistent("a.qbundle")));
        // A failed download removes its temporary file: a server that keeps failing must not keep the disk full.
        Assert.False(File.Exists(host.Persistent("a.qbundle.tmp")));
    }

    [Fact]
    public void At_most_four_downloads_run_at_once_and_the_fifth_waits_for_a_free_slot()
    {
        using var host = new ContentHost();
        int running = 0, most = 0;
        var release = new SemaphoreSlim(0);
        using var server = new LoopbackServer(async (req, stream, ct) =>
        {
            int now = Interlocked.Increment(ref running);
            // Comparing and storing must be one step, since handlers overlap and a higher count
            // could otherwise be overwritten by a lower one.
            lock (release) most = Math.Max(most, now);
            // Each handler holds back its reply until the test hands out a permit, which keeps the
            // requests open so that they can be counted.
            await release.WaitAsync(ct);
            // The count drops before the reply is sent. Done afterwards, the client could start
            // the next file while this one was still counted, and the maximum could read 5
            // although only four downloads were running.
            Interlocked.Decrement(ref running);
            await LoopbackServer.WriteResponse(stream, 200, s_good, ct: ct);
        });
        var batch = new HttpDownloadFilesTask();
        for (int i = 0; i < 6; i++) batch.AddFileInfo($"{server.BaseUrl}/f{i}", host.Persistent($"f{i}.qbundle"), s_goodMd5, s_good.Length, "");
        batch.Run();

        host.Until(() => Volatile.Read(ref running) == 4, "four requests in flight");
        // Seeing four requests doesn't yet prove a limit, so more frames and 100 ms of real time
        // give a fifth one the chance to show up.
        host.Framework.Steps(5, 0.02f);
        Thread.Sleep(100);
        Assert.Equal(4, Volatile.Read(ref running));
        Assert.Equal(4, batch.RunningCount);
        // One permit lets one of the four finish, and its free slot must bring in the fifth
        // request. The five permits released later serve the three still waiting plus the fifth
        // and sixth files, 1 + 5 = 6 in all.
        release.Release();
        host.Until(() => server.Requests.Count == 5, "the fifth request");
        release.Release(5);
        host.Until(() => batch.Finished, "batch");

        Assert.True(batch.Success);
        Assert.Equal(4, most);
        Assert.Equal(6, batch.ProcessFileCount);
        Assert.Equal(6 * s_good.Length, batch.Processbytes);
    }

    [Fact]
    public void Empty_url_is_a_failed_file_outside_the_totals_and_the_batch_is_not_a_success()
    {
        using var host = new ContentHost();
        // A limit of 0 would leave no slot for any download, so the setter raises it to 1.
        var batch = new HttpDownloadFilesTask { MaxLoadingSession = 0 };
        Assert.Equal(1, batch.MaxLoadingSession);
        // The empty URL is recorded as an error as soon as it is added, before Run, and its 5
        // bytes stay out of the totals.
        batch.AddFileInfo("", host.Persistent("a.qbundle"), "", 5, "");
        Assert.Equal(0, batch.TotalFileCount);
        Assert.Equal(0, batch.TotalFileSize);
        Assert.StartsWith("Failed Download ", Assert.Single(batch.ErrorList));

        batch.Run();
        // With nothing to fetch the batch must still finish, and the error recorded earlier keeps
        // it from counting as a success.
        host.Until(() => batch.Finished, "batch");
        Assert.False(batch.Success);
    }

    /// <summary>
    /// LOOPBACK is replaced by the server's address, whose port is known only once it runs. The
    /// first two rows show that the loopback setting opens neither other hosts nor other schemes,
    /// the last that loopback itself is refused without it.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/a.qbundle", true)]
    [InlineData("ftp://127.0.0.1/a.qbundle", true)]
    [InlineData("LOOPBACK", false)]
    public void Plain_http_is_refused_outside_loopback_development(string url, bool allowLoopback)
    {
        using var host = new ContentHost();
        using var server = LoopbackServer.Fixed(200, s_good);
        DownloadSettings.AllowHttpLoopback = allowLoopback;
        if (url == "LOOPBACK") url = server.BaseUrl + "/a.qbundle";

        HttpDownloadSingleTask task = Download(host, url, "a.qbundle", "");

        Assert.False(task.Success);
        Assert.Contains("Refused URL", task.Error);
        // In the loopback row the server was there to answer, so the empty list shows that the URL
        // was refused before a request went out.
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(host.Persistent("a.qbundle")));
    }

    [Fact]
    public void Sync_download_uses_https_by_default_and_the_configured_scheme_otherwise()
    {
        using var host = new ContentHost();
        using var server = LoopbackServer.Fixed(200, s_good);
        string hostPort = "127.0.0.1:" + server.Port;
        using var log = new LogRecorder();

        // The test server speaks plain HTTP, so an https fetch cannot succeed against it.
        Assert.Null(SyncFileDownLoad.Load(hostPort, "a.txt"));
        Assert.True(log.Has(LogType.Error, "SyncFileDownLoad:WebException:"));

        // The caller passes only host, port and file name and the scheme comes from the settings,
        // so the same call now succeeds.
        DownloadSettings.SyncDownloadScheme = "http";
        Assert.Equal(s_good, SyncFileDownLoad.Load(hostPort, "a.txt"));
        Assert.Equal("/a.txt", server.Requests.Last().Path);
    }

    [Fact]
    public void A_connection_refused_is_a_failed_download()
    {
        using var host = new ContentHost();
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing should
        // be listening there, so the connection is refused.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        HttpDownloadSingleTask task = Download(host, $"http://127.0.0.1:{port}/a.qbundle", "a.qbundle", "");
        Assert.False(task.Success);
    }

    [Fact]
    public void A_gzip_reply_is_inflated_before_the_md5_check()
    {
        using var host = new ContentHost();
        using var packed = new MemoryStream();
        // The true argument leaves the memory stream open, and the gzip stream must be disposed
        // before ToArray because its last bytes are written only then.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, true)) gzip.Write(s_good);
        byte[] body = packed.ToArray();
        using var server = new LoopbackServer(async (req, stream, ct) =>
            await LoopbackServer.WriteResponse(stream, 200, body, ct: ct, headers: new Dictionary<string, string> { ["Content-Encoding"] = "gzip" }));

        // The MD5 and the size given are those of the unpacked content, so checking the packed
        // bytes would fail.
        HttpDownloadSingleTask task = Download(host, server.BaseUrl + "/a.qbundle", "a.qbundle", s_goodMd5);

        Assert.True(task.Success, task.Error);
        Assert.Equal(s_good, File.ReadAllBytes(host.Persistent("a.qbundle")));
        Assert.Contains("gzip", server.Requests[0].Headers["Accept-Encoding"]);
    }

    /// <summary>
    /// The three ways a body gets over its limit: only once unpacked, by the length it states, or
    /// by bytes that arrive without a stated length.
    /// </summary>
    public enum Oversize { GzipBomb, WithLength, WithoutLength }

    /// <summary>
    /// Lazy, so the packing is done on first use and the result is shared by both gzip rows.
    /// </summary>
    private static readonly Lazy<byte[]> s_bomb = new(() =>
    {
        // 64 MiB of zeros pack into some 64 KiB.
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            var zeros = new byte[1024 * 1024];
            for (int i = 0; i < 64; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    private static async System.Threading.Tasks.Task ServeOversize(Stream stream, CancellationToken ct, Oversize kind)
    {
        var body = new byte[1024 * 1024];
        switch (kind)
        {
            case Oversize.GzipBomb:
                await LoopbackServer.WriteResponse(stream, 200, s_bomb.Value, ct: ct, headers: new Dictionary<string, string> { ["Content-Encoding"] = "gzip" });
                break;
            case Oversize.WithLength:
                await LoopbackServer.WriteResponse(stream, 200, body, ct: ct);
                break;
            case Oversize.WithoutLength:
                // No length: the body ends when the connection closes, and is counted as it arrives.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), ct);
                await stream.WriteAsync(body, ct);
                break;
        }
    }

    [Theory]
    [InlineData(Oversize.GzipBomb, 5)]
    [InlineData(Oversize.WithLength, 10)]
    [InlineData(Oversize.WithoutLength, 10)]
    [InlineData(Oversize.GzipBomb, 0)]
    [InlineData(Oversize.WithLength, -1)]
    [InlineData(Oversize.WithoutLength, 0)]
    public void A_body_over_its_size_fails_at_the_limit_without_retries_and_leaves_no_file(Oversize kind, int size)
    {
        using var host = new ContentHost();
        // Sizes of 0 (a row without one) and -1 (a download given none) get the cap for unsized files.
        DownloadSettings.MaxUnsizedFileBytes = 64 * 1024;
        // A size of 5 or 10 is itself the limit, while 0 and -1 give 65,536 bytes. The plain body
        // of 1 MiB and the 64 MiB unpacked from gzip exceed all of these.
        long limit = size > 0 ? size : DownloadSettings.MaxUnsizedFileBytes;
        using var server = new LoopbackServer((req, stream, ct) => ServeOversize(stream, ct, kind));
        // No MD5, so that only the size can stop the body.
        var task = new HttpDownloadSingleTask(server.BaseUrl + "/a.qbundle", host.Persistent("a.qbundle"), "", size, "");
        task.Run();
        host.Until(() => task.Finished, "download");

        Assert.False(task.Success);
        Assert.Contains("bytes allowed", task.Error);
        // The progress count must not pass the limit either, even though far more data was on
        // offer.
        Assert.InRange(task.Processbytes, 0, limit);
        // An oversized reply ends the task at once, unlike an error status or a wrong MD5, which
        // get three attempts.
        Assert.Single(server.Requests);
        Assert.False(File.Exists(host.Persistent("a.qbundle")));
        Assert.False(File.Exists(host.Persistent("a.qbundle.tmp")));
    }

    [Fact]
    public void A_body_of_exactly_its_size_or_under_the_cap_without_a_size_arrives()
    {
        using var host = new ContentHost();
        using var server = LoopbackServer.Fixed(200, s_good);
        // The cap equals the body length, so the limit is inclusive: 14,000 bytes pass with the
        // exact size, with 0 and with -1. The size in the file name keeps the three results apart.
        DownloadSettings.MaxUnsizedFileBytes = s_good.Length;
        foreach (int size in new[] { s_good.Length, 0, -1 })
        {
            var task = new HttpDownloadSingleTask(server.BaseUrl + "/a.qbundle", host.Persistent("a" + size + ".qbundle"), s_goodMd5, size, "");
            task.Run();
            host.Until(() => task.Finished, "download");
            Assert.True(task.Success, task.Error);
            Assert.Equal(s_good, File.ReadAllBytes(host.Persistent("a" + size + ".qbundle")));
        }
    }

    /// <summary>
    /// "/a.qbundle" answers a redirect to <paramref name="location"/> ("PORT" becomes the server's port);
    /// anything else, also a request the server gets as a proxy, is served the good content.
    /// </summary>
    private static LoopbackServer Redirecting(string location)
    {
        // The handler needs the server's port, which exists only after construction, so it
        // captures this variable and reads it when a request comes in.
        LoopbackServer? self = null;
        self = new LoopbackServer(async (req, stream, ct) =>
        {
            if (req.Path == "/a.qbundle")
            {
                string to = location.Replace("PORT", self!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
                await LoopbackServer.WriteResponse(stream, 302, [], ct: ct, headers: new Dictionary<string, string> { ["Location"] = to });
                return;
            }
            await LoopbackServer.WriteResponse(stream, 200, s_good, ct: ct);
        });
        return self;
    }

    /// <summary>
    /// Besides plain http off loopback, a target with another scheme or with a user and password is
    /// refused; a relative path and localhost are followed.
    /// </summary>
    [Theory]
    // Plain http outside loopback: the test server is also the proxy, so the target would answer.
    [InlineData("http://content.example/a.qbundle", false)]
    [InlineData("http://192.0.2.1:PORT/a.qbundle", false)]
    [InlineData("ftp://127.0.0.1:PORT/b.qbundle", false)]
    [InlineData("http://user:pw@127.0.0.1:PORT/b.qbundle", false)]
    [InlineData("/b.qbundle", true)]
    [InlineData("http://localhost:PORT/b.qbundle", true)]
    public void Every_redirect_target_is_checked_like_the_first_address(string location, bool followed)
    {
        using var host = new ContentHost();
        using var server = Redirecting(location);
        using var log = new LogRecorder();
        // The last argument names the server as proxy, so a request to a refused outside host
        // would land in its request list instead of going unnoticed.
        var task = new HttpDownloadSingleTask(server.BaseUrl + "/a.qbundle", host.Persistent("a.qbundle"), s_goodMd5, s_good.Length, server.BaseUrl);
        task.Run();
        host.Until(() => task.Finished, "download");

        if (followed)
        {
            Assert.True(task.Success, task.Error);
            Assert.Equal(s_good, File.ReadAllBytes(host.Persistent("a.qbundle")));
            return;
        }
        Assert.False(task.Success);
        Assert.Contains("Refused redirect from " + server.BaseUrl + "/a.qbundle, ", task.Error);
        // The list may hold repeats of the first address but nothing else, which shows that the
        // target was checked before it was contacted.
        Assert.All(server.Requests, r => Assert.Equal("/a.qbundle", r.Path));
        Assert.False(File.Exists(host.Persistent("a.qbundle")));
    }

    /// <summary>
    /// Every reply redirects to a new path, /hop1, /hop2 and so on, so no address repeats and only
    /// the count can end the chain. Running over the cap is retried like a server error, unlike an
    /// oversized body.
    /// </summary>
    [Fact]
    public void Redirects_are_capped_per_request()
    {
        using var host = new ContentHost();
        DownloadSettings.MaxRedirects = 2;
        int hops = 0;
        using var server = new LoopbackServer(async (req, stream, ct) =>
            await LoopbackServer.WriteResponse(stream, 302, [], ct: ct,
                headers: new Dictionary<string, string> { ["Location"] = "/hop" + Interlocked.Increment(ref hops) }));

        HttpDownloadSingleTask task = Download(host, server.BaseUrl + "/a.qbundle", "a.qbundle", "");

        Assert.False(task.Success);
        Assert.Contains("more than 2 redirects", task.Error);
        // Each of the three attempts: the address and two redirects.
        Assert.Equal(3 * 3, server.Requests.Count);
    }

    [Fact]
    public void A_script_fetch_over_its_cap_gives_null()
    {
        using var host = new ContentHost();
        using var server = LoopbackServer.Fixed(200, s_good);
        using var log = new LogRecorder();
        DownloadSettings.SyncDownloadScheme = "http";
        // One byte below the body length: 14,000 bytes against a cap of 13,999 give null and a
        // logged error naming the cap. Raised to exactly 14,000 further down, the same fetch
        // returns the content.
        DownloadSettings.MaxSyncDownloadBytes = s_good.Length - 1;

        Assert.Null(SyncFileDownLoad.Load("127.0.0.1:" + server.Port, "a.txt"));
        Assert.True(log.Has(LogType.Error, "SyncFileDownLoad:WebException:The reply is larger than " + (s_good.Length - 1) + " bytes"));
        DownloadSettings.MaxSyncDownloadBytes = s_good.Length;
        Assert.Equal(s_good, SyncFileDownLoad.Load("127.0.0.1:" + server.Port, "a.txt"));
    }
}
