using System.Security.Cryptography.X509Certificates;

namespace Brindlow.ContentTool.Serve;

/// <summary>Settings of the content server.</summary>
public sealed record ContentServerOptions
{
    /// <summary>Folder holding one folder per release, each with its release.json.</summary>
    public required string ReleasesFolder { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one (see <see cref="ContentServer.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>The server certificate with its private key. Null serves plain HTTP, which needs <see cref="AllowHttpLoopback"/>.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Allows plain HTTP (loopback only) when no certificate is given: a development setting.</summary>
    public bool AllowHttpLoopback { get; init; }

    /// <summary>Milliseconds every reply is held back, to measure latency and to test interrupted updates.</summary>
    public int DelayMs { get; init; }

    /// <summary>
    /// Base URL clients reach this server by, used in the version reply's "host" (e.g. behind a port
    /// forward). Null uses the listening address; the request's own Host header is never trusted for it.
    /// </summary>
    public Uri? PublicBaseUrl { get; init; }

    /// <summary>Receives one line per request and per skipped release; null logs nothing.</summary>
    public Action<string>? Log { get; init; }
}
