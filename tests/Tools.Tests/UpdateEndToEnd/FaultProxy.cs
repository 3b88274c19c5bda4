/*
 * Repeats each request's method and path to the upstream server, reads the whole reply, then
 * passes on its status and body or spoils them. LoopbackServer calls Handle for the requests it
 * receives; Upstream must be set before the first one. FaultPath and Fault are read anew for each
 * request, so a test can change them between requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Text;
using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.UpdateEndToEnd;

/// <summary>
/// Sits between the client and the real content server on loopback: every request is answered with what the
/// server answered, except that the replies for <see cref="FaultPath"/> get <see cref="Fault"/> (a flipped
/// byte, a 500, a body cut off or held back mid-way).
/// </summary>
internal sealed class FaultProxy : IDisposable
{
    /// <summary>
    /// Without decompression the body keeps the bytes the server sent. The client is shared by all
    /// proxies, so Dispose leaves it alone.
    /// </summary>
    private static readonly HttpClient s_upstream = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    private readonly LoopbackServer m_server;
    public FaultProxy() => m_server = new LoopbackServer(Handle);

    /// <summary>The content server's address.</summary>
    public Uri? Upstream { get; set; }

    public Uri BaseUrl => new(m_server.BaseUrl + "/");

    /// <summary>
    /// Must equal the request's path exactly; null leaves all replies intact.
    /// </summary>
    public string? FaultPath { get; set; }

    public Fault Fault { get; set; }

    /// <summary>Requests seen per path.</summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new(StringComparer.Ordinal);

    private async Task Handle(LoopbackRequest request, Stream stream, CancellationToken ct)
    {
        // Counted before forwarding, so requests that fail upstream are included.
        int hit = Hits.AddOrUpdate(request.Path, 1, (_, n) => n + 1);
        using var upstream = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(Upstream!, request.Path));
        using HttpResponseMessage reply = await s_upstream.SendAsync(upstream, ct);
        byte[] body = await reply.Content.ReadAsByteArrayAsync(ct);
        Fault fault = request.Path == FaultPath ? Fault : Fault.None;
        switch (fault)
        {
            // Hits run from the proxy's creation, so a path already requested before the fault was
            // set is not corrupted. Later hits match no case and reach the normal reply.
            case Fault.CorruptOnce when hit == 1:
            case Fault.CorruptAlways:
                body = (byte[])body.Clone();
                // The length stays right, so only a check of the content can notice. The body must
                // not be empty.
                body[body.Length / 2] ^= 0xFF;
                break;
            case Fault.ServerError:
                await LoopbackServer.WriteResponse(stream, 500, Encoding.ASCII.GetBytes("internal error"), ct: ct);
                return;
            case Fault.Truncated:
                // Promises the full length but sends half, for example 500 of 1000 bytes.
                await WriteHead(stream, body.Length, ct);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), ct);
                return;
            case Fault.Stalled:
                await WriteHead(stream, body.Length, ct);
                // A body of 100 bytes or fewer arrives whole despite the stall.
                await stream.WriteAsync(body.AsMemory(0, Math.Min(100, body.Length)), ct);
                await stream.FlushAsync(ct);
                await Task.Delay(TimeSpan.FromSeconds(30), ct);
                return;
        }
        await LoopbackServer.WriteResponse(stream, (int)reply.StatusCode, body, ct: ct);
    }

    /// <summary>
    /// Written by hand because the promised length must differ from what is sent.
    /// </summary>
    private static Task WriteHead(Stream stream, int length, CancellationToken ct) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"), ct).AsTask();

    public void Dispose() => m_server.Dispose();
}
