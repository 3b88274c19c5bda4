/*
 * Exercises WebRequest over real loopback connections, from plain replies to refused, stalled,
 * truncated, compressed and cancelled ones. A RawHttpServer handler writes the reply, and
 * MainThreadPump drains the main-thread queue on the test thread until the operation is done. The
 * tests then check how the outcome is classified: an error status is a ProtocolError, a transport
 * failure a ConnectionError, and an undecodable body a DataProcessingError. What the client sent
 * is checked through the server's recorded requests.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brindlow.Engine.Tests.Networking;

[Collection(EngineStateCollection.Name)]
public sealed class WebRequestHttpTests
{
    [Fact]
    public void Get_200_DeliversBodyHeadersAndCode()
    {
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, "hello", "X-Test: yes", "Content-Type: text/plain"));
        using WebRequest req = MainThreadPump.Run(WebRequest.Get(server.Url("/a?b=1")));

        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Null(req.Error);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal("hello", req.Text);
        // The server sent X-Test, so this lookup in lower case shows that header names ignore
        // case.
        Assert.Equal("yes", req.GetResponseHeader("x-test"));
        Assert.Equal("5", req.GetResponseHeader("Content-Length"));
        Assert.Equal(1f, req.DownloadProgress);
        Assert.Equal("/a?b=1", server.Requests.Single().Path);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void ErrorStatus_IsProtocolError_WithBodyKept(int code)
    {
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, code, "{\"why\":1}"));
        using WebRequest req = MainThreadPump.Run(WebRequest.Get(server.Url()));

        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.Equal(code, req.ResponseCode);
        Assert.Contains(code.ToString(), req.Error);
        Assert.Equal("{\"why\":1}", req.Text);
    }

    [Fact]
    public void RefusedPort_IsConnectionError()
    {
        // Binding to port 0 and stopping again yields a port that was free a moment ago, so a
        // connection to it should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using WebRequest req = MainThreadPump.Run(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal(0, req.ResponseCode);
        Assert.Contains("Cannot connect", req.Error);
    }

    [Fact]
    public void StalledBody_HitsTimeout()
    {
        using var server = new RawHttpServer(async (_, s) =>
        {
            // Promises 100 bytes but sends 10, so the client has its headers and waits for the
            // rest.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"));
            await s.FlushAsync();
            // Holds the connection open well past the client's 1 s limit; after 20 s WaitAsync
            // throws, Serve swallows it and the connection closes.
            await Task.Delay(Timeout.Infinite, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
        });
        var clock = Stopwatch.StartNew();
        using WebRequest req = MainThreadPump.Run(new WebRequest(server.Url(), "GET") { Timeout = 1 });

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Contains("timeout", req.Error, StringComparison.OrdinalIgnoreCase);
        // The lower bound rules out a failure before the timeout ran; the upper one stays under
        // the pump's own 10 s limit.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 8);
    }

    [Fact]
    public void TruncatedBody_IsConnectionError()
    {
        using var server = new RawHttpServer(async (_, s) =>
        {
            // The same 10 of 100 bytes, but the handler returns at once, so Serve closes the
            // connection 90 bytes short.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n0123456789"));
            await s.FlushAsync();
        });
        using WebRequest req = MainThreadPump.Run(WebRequest.Get(server.Url()));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Contains("closed before", req.Error);
    }

    [Fact]
    public void GzipReply_IsDecoded()
    {
        string text = string.Concat(Enumerable.Repeat("compress me ", 200));
        var packed = new MemoryStream();
        // The GZipStream must be disposed before packed is read, since only then are the last
        // block and trailer written.
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(text));
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, packed.ToArray(), "Content-Encoding: gzip"));

        using WebRequest req = MainThreadPump.Run(WebRequest.Get(server.Url()));

        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(text, req.Text);
        // The client has to offer gzip by itself, as the test sets no Accept-Encoding header.
        Assert.Contains("gzip", server.Requests.Single().Headers["Accept-Encoding"]);
    }

    [Fact]
    public void BrokenGzip_IsDataProcessingError()
    {
        byte[] junk = { 0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 0xff, 0xfe, 0xfd, 0xfc, 0xfb, 0xfa, 1, 2, 3, 4 };
        // The reply is complete and its Content-Length right, so the failure can only come from
        // decoding, not from the connection.
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, junk, "Content-Encoding: gzip"));

        using WebRequest req = MainThreadPump.Run(WebRequest.Get(server.Url()));

        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.NotNull(req.Error);
    }

    [Fact]
    public void PutAndPost_SendBodiesAndHeaders()
    {
        using var server = new RawHttpServer((r, s) => RawHttpServer.Reply(s, 200, r.Method + ":" + Encoding.UTF8.GetString(r.Body)));
        byte[] raw = { 0, 1, 2, 255 };

        using WebRequest put = WebRequest.Put(server.Url("/put"), raw);
        put.SetRequestHeader("X-Player", "p1");
        MainThreadPump.Run(put);
        using WebRequest post = MainThreadPump.Run(WebRequest.Post(server.Url("/post"), "{\"a\":\"é\"}", "application/json"));

        // Sorting by path puts /post before /put, so the indexes below do not depend on the order
        // of arrival.
        RawRequest[] seen = server.Requests.OrderBy(r => r.Path).ToArray();
        Assert.Equal(("POST", "application/json"), (seen[0].Method, seen[0].Headers["Content-Type"]));
        Assert.Equal("{\"a\":\"é\"}", Encoding.UTF8.GetString(seen[0].Body));
        Assert.Equal(("PUT", "p1"), (seen[1].Method, seen[1].Headers["X-Player"]));
        Assert.Equal(raw, seen[1].Body);
        // Put was given no content type, so this is the default it sends.
        Assert.Equal("application/octet-stream", seen[1].Headers["Content-Type"]);
        Assert.Equal(WebRequestResult.Success, put.Result);
        Assert.Equal("POST:{\"a\":\"é\"}", post.Text);
    }

    [Fact]
    public async Task Dispose_CancelsRequestInFlight()
    {
        var clientGone = new TaskCompletionSource();
        using var server = new RawHttpServer(async (_, s) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n01234"));
            await s.FlushAsync();
            try
            {
                // The client reads nothing more; a zero-byte read or a reset means it hung up.
                var buf = new byte[16];
                // A 15 s timeout is not caught here, so clientGone stays unset and the wait at the
                // end fails the test.
                while (await s.ReadAsync(buf).AsTask().WaitAsync(TimeSpan.FromSeconds(15)) > 0) { }
            }
            catch (IOException) { }
            clientGone.TrySetResult();
        });
        var req = WebRequest.Get(server.Url());
        WebRequestAsyncOperation op = req.Send();
        // Waits without draining the queue, so the byte count has to advance off the main thread.
        // Five bytes prove that the body is being received when Dispose is called.
        SpinWait.SpinUntil(() => req.DownloadedByteCount >= 5, TimeSpan.FromSeconds(10));
        Assert.Equal(5, req.DownloadedByteCount);

        req.Dispose();
        // Disposing must still complete the operation; otherwise this would time out.
        MainThreadPump.Until(op);

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal("Request aborted", req.Error);
        await clientGone.Task.WaitAsync(TimeSpan.FromSeconds(10)); // throws when the connection stays open
        MainThread.Drain(); // the worker's late outcome must not overwrite the aborted one
        Assert.Equal("Request aborted", req.Error);
    }

    [Fact]
    public void Send_Twice_AndSettingsAfterSend_AreRejected()
    {
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, 200, "x"));
        using WebRequest req = WebRequest.Get(server.Url());
        MainThreadPump.Until(req.Send());

        Assert.Throws<InvalidOperationException>(() => req.Send());
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("A", "b"));
        // This request was never sent, so the ArgumentException comes from the line break in the
        // value, which would otherwise start a new header.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("x").SetRequestHeader("A", "b\r\nEvil: 1"));
    }
}
