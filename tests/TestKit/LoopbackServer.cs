/*
 * Serves one request per loopback connection. AcceptLoop runs on a background task and hands each
 * client to its own Serve task, which parses the request with LoopbackRequest.Read, records it in
 * Requests and then lets the test's handler write raw bytes to the stream. One cancellation token
 * runs through accepting, reading and handling, and Dispose cancels it. WriteResponse builds a
 * well-formed reply for handlers that want one.
 */
using System.Net;
using System.Net.Sockets;

namespace Brindlow.TestKit;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port; each test gives a handler that writes the
/// raw response, so stalled, truncated and malformed replies are easy to make.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<LoopbackRequest, Stream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _cts = new();
    private readonly Task _loop;

    public LoopbackServer(Func<LoopbackRequest, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port; the real number exists only after Start, so
        // Port is read after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Serve tasks add concurrently under a lock on this list, so take the same lock to read it
    /// while requests may be in flight. A request is recorded before its handler runs, so a stalled
    /// one already shows.
    /// </summary>
    public List<LoopbackRequest> Requests { get; } = new();

    /// <summary>A server answering every request with a fixed status and body.</summary>
    public static LoopbackServer Fixed(int status, byte[] body, string contentType = "application/octet-stream") =>
        new(async (req, stream, ct) => await WriteResponse(stream, status, body, contentType, ct));

    /// <summary>
    /// Extra headers are appended, not merged: passing Content-Length here would send it twice.
    /// Status 206 gives "HTTP/1.1 206 OK", 404 gives "HTTP/1.1 404 Error".
    /// </summary>
    public static async Task WriteResponse(Stream stream, int status, byte[] body, string contentType = "application/octet-stream", CancellationToken ct = default, IDictionary<string, string>? headers = null)
    {
        var head = new System.Text.StringBuilder();
        head.Append($"HTTP/1.1 {status} {(status < 400 ? "OK" : "Error")}\r\n");
        head.Append($"Content-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        if (headers is not null) foreach (var kv in headers) head.Append($"{kv.Key}: {kv.Value}\r\n");
        head.Append("\r\n");
        byte[] h = System.Text.Encoding.ASCII.GetBytes(head.ToString());
        await stream.WriteAsync(h, ct);
        await stream.WriteAsync(body, ct);
        await stream.FlushAsync(ct);
    }

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch { return; }
            // Not awaited, so a stalled handler does not hold up later connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // The connection closes when the handler returns, so a handler truncates a reply by
        // announcing more bytes than it writes.
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                LoopbackRequest? req = await LoopbackRequest.Read(stream, _cts.Token);
                if (req is null) return;
                lock (Requests) Requests.Add(req);
                await _handler(req, stream, _cts.Token);
            }
            catch (Exception) when (_cts.IsCancellationRequested) { }
            catch (IOException) { }
            catch (OperationCanceledException) { }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
        // Waits for the accept loop only; running Serve tasks see the cancelled token but are not
        // awaited.
        try { _loop.Wait(2000); } catch (AggregateException) { }
        _cts.Dispose();
    }
}

/// <summary>A request as the loopback server read it.</summary>
public sealed class LoopbackRequest
{
    public string Method { get; private init; } = "";
    public string Path { get; private init; } = "";
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body { get; private set; } = Array.Empty<byte>();

    internal static async Task<LoopbackRequest?> Read(Stream stream, CancellationToken ct)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // One byte at a time, so nothing past the blank line is consumed and the body read
            // starts exactly at its first byte.
            int n = await stream.ReadAsync(one, ct);
            if (n == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n') break;
            // Caps a header that never ends; null makes Serve close the connection without
            // recording or answering.
            if (c > 65536) return null;
        }
        string[] lines = System.Text.Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        // "GET /a?b=1 HTTP/1.1" gives Method "GET" and Path "/a?b=1", query included.
        var req = new LoopbackRequest { Method = first[0], Path = first.Length > 1 ? first[1] : "/" };
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) req.Headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        if (req.Headers.TryGetValue("Content-Length", out string? len) && int.TryParse(len, out int length) && length > 0)
        {
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                // A read may return fewer bytes than asked for, so each one continues at the
                // offset reached.
                int n = await stream.ReadAsync(body.AsMemory(read), ct);
                if (n == 0) break;
                read += n;
            }
            req.Body = body;
        }
        return req;
    }
}
