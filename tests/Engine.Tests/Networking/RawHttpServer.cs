/*
 * Serves loopback HTTP or HTTPS to the request tests and keeps a record of what it received. The
 * constructor starts listening and launches AcceptLoop, which hands each connection to its own
 * Serve task; Serve parses one request with ReadRequest, records it, then lets the test's handler
 * write whatever bytes it likes. When the handler returns or throws, the connection is closed, so
 * a handler controls a stall or a cut-off by when it finishes. The request list is shared between
 * those tasks and the test thread, and is guarded by a lock.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Brindlow.Engine.Tests.Networking;

/// <summary>One request as the loopback server saw it.</summary>
internal sealed record RawRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that hands each request and the raw stream to a handler, so tests can
/// send well-formed replies as well as stalled, cut-off or broken ones.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawRequest, Stream, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<RawRequest> _requests = new();

    private readonly X509Certificate2? _certificate;

    /// <summary>With a certificate the server speaks TLS with it.</summary>
    public RawHttpServer(Func<RawRequest, Stream, Task> handler, X509Certificate2? certificate = null)
    {
        _handler = handler;
        _certificate = certificate;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path = "/") => $"{(_certificate != null ? "https" : "http")}://127.0.0.1:{Port}{path}";
    public CancellationToken Stopping => _stop.Token;

    public IReadOnlyList<RawRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Writes a complete reply with a Content-Length and closes the connection.</summary>
    public static async Task Reply(Stream s, int code, byte[] body, params string[] headers)
    {
        // Content-Length counts encoded bytes, not characters: the string overload passes "é" as 2
        // bytes.
        var head = new StringBuilder($"HTTP/1.1 {code} {Reason(code)}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (string h in headers) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    public static Task Reply(Stream s, int code, string body, params string[] headers) =>
        Reply(s, code, Encoding.UTF8.GetBytes(body), headers);

    private static string Reason(int code) => code switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a handler that stalls does not hold up the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_certificate != null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }
                RawRequest request = await ReadRequest(stream);
                // Recorded before the handler runs, so a test that has its reply can already find
                // the request in Requests.
                lock (_requests) _requests.Add(request);
                await _handler(request, stream);
            }
            catch
            {
                // A client that went away mid-reply is what some tests provoke.
            }
        }
    }

    private static async Task<RawRequest> ReadRequest(Stream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line, so no body byte is consumed along with
        // the head.
        while (!(head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r'))
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("client closed");
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            // Only the first colon separates, so "X: a:b" keeps "a:b" as its value.
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = Array.Empty<byte>();
        // Without a positive Content-Length the body stays empty; otherwise exactly that many
        // bytes are awaited.
        if (headers.TryGetValue("Content-Length", out string? len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            await s.ReadExactlyAsync(body);
        }
        return new RawRequest(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
