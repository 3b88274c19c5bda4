using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Brindlow.Engine;
using Brindlow.TestKit;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Content;

[Collection(FrameworkCollection.Name)]
public sealed class DownloadTests
{
    private static readonly byte[] s_good = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("content bytes ", 1000)));
    private static readonly string s_goodMd5 = Convert.ToHexString(MD5.HashData(s_good));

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
                byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {s_good.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, ct);
                await stream.WriteAsync(s_good.AsMemory(0, s_good.Length / 2), ct);
                break;
            case Fault.Stalled:
                byte[] stallHead = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {s_good.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(stallHead, ct);
                await stream.WriteAsync(s_good.AsMemory(0, 100), ct);
                await stream.FlushAsync(ct);
                await System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(30), ct);
                break;
        }
    }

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
        ContentHost.WriteFile(host.Persistent("a.qbundle"), "old");

        HttpDownloadSingleTask task = Download(host, server.BaseUrl + "/a.qbundle", "a.qbundle", s_goodMd5, readTimeoutMs: 300);

        Assert.False(task.Success);
        Assert.StartsWith("Http Download " + server.BaseUrl + "/a.qbundle Failed for ", task.Error);
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal("old", File.ReadAllText(host.Persistent("a.qbundle")));
    }

    [Fact]
    public void Content_corrupted_once_is_fetched_again()
    {
        using var host = new ContentHost();
        int calls = 0;
        using var server = new LoopbackServer(async (req, stream, ct) =>
        {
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
        Assert.Equal(3, log.Messages.Count(m => m.Type == LogType.Warning && m.Text.Contains("Check Md5 ", StringComparison.Ordinal)));
        Assert.Equal($"Failed Download {host.Persistent("a.qbundle")} at {server.BaseUrl}/a.qbundle", Assert.Single(batch.ErrorList));
        Assert.Equal("old", File.ReadAllText(host.Persistent("a.qbundle")));
        Assert.True(File.Exists(host.Persistent("a.qbundle.tmp")));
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
            lock (release) most = Math.Max(most, now);
            await release.WaitAsync(ct);
            Interlocked.Decrement(ref running);
            await LoopbackServer.WriteResponse(stream, 200, s_good, ct: ct);
        });
        var batch = new HttpDownloadFilesTask();
        for (int i = 0; i < 6; i++) batch.AddFileInfo($"{server.BaseUrl}/f{i}", host.Persistent($"f{i}.qbundle"), s_goodMd5, s_good.Length, "");
        batch.Run();

        host.Until(() => Volatile.Read(ref running) == 4, "four requests in flight");
        host.Framework.Steps(5, 0.02f);
        Thread.Sleep(100);
        Assert.Equal(4, Volatile.Read(ref running));
        Assert.Equal(4, batch.RunningCount);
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
        var batch = new HttpDownloadFilesTask { MaxLoadingSession = 0 };
        Assert.Equal(1, batch.MaxLoadingSession);
        batch.AddFileInfo("", host.Persistent("a.qbundle"), "", 5, "");
        Assert.Equal(0, batch.TotalFileCount);
        Assert.Equal(0, batch.TotalFileSize);
        Assert.StartsWith("Failed Download ", Assert.Single(batch.ErrorList));

        batch.Run();
        host.Until(() => batch.Finished, "batch");
        Assert.False(batch.Success);
    }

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

        DownloadSettings.SyncDownloadScheme = "http";
        Assert.Equal(s_good, SyncFileDownLoad.Load(hostPort, "a.txt"));
        Assert.Equal("/a.txt", server.Requests.Last().Path);
    }

    [Fact]
    public void A_connection_refused_is_a_failed_download()
    {
        using var host = new ContentHost();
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
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, true)) gzip.Write(s_good);
        byte[] body = packed.ToArray();
        using var server = new LoopbackServer(async (req, stream, ct) =>
            await LoopbackServer.WriteResponse(stream, 200, body, ct: ct, headers: new Dictionary<string, string> { ["Content-Encoding"] = "gzip" }));

        HttpDownloadSingleTask task = Download(host, server.BaseUrl + "/a.qbundle", "a.qbundle", s_goodMd5);

        Assert.True(task.Success, task.Error);
        Assert.Equal(s_good, File.ReadAllBytes(host.Persistent("a.qbundle")));
        Assert.Contains("gzip", server.Requests[0].Headers["Accept-Encoding"]);
    }
}
