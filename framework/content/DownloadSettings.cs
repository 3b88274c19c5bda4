using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Corrane;

/// <summary>
/// Deployment settings of the content downloads and the hook through which the game installs its
/// server-certificate rule. Content is fetched over HTTPS; plain HTTP is allowed only to a loopback
/// address, and only when <see cref="AllowHttpLoopback"/> is set for local development.
/// </summary>
public static class DownloadSettings
{
    private static volatile bool s_allowHttpLoopback;
    private static volatile string s_syncDownloadScheme = Uri.UriSchemeHttps;
    private static volatile string? s_releasePublicKeyPem;
    private static volatile Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? s_certificateValidation;
    private static volatile int s_maxRedirects = DefaultMaxRedirects;
    private static long s_maxUnsizedFileBytes = DefaultMaxUnsizedFileBytes;
    private static long s_maxFileIndexBytes = DefaultMaxFileIndexBytes;
    private static volatile int s_maxVersionReplyBytes = DefaultMaxVersionReplyBytes;
    private static volatile int s_maxSyncDownloadBytes = DefaultMaxSyncDownloadBytes;

    /// <summary>Default of <see cref="MaxRedirects"/>.</summary>
    public const int DefaultMaxRedirects = 5;

    /// <summary>Default of <see cref="MaxUnsizedFileBytes"/>: 512 MiB.</summary>
    public const long DefaultMaxUnsizedFileBytes = 512L * 1024 * 1024;

    /// <summary>Default of <see cref="MaxFileIndexBytes"/>: 32 MiB, some hundred thousand rows.</summary>
    public const long DefaultMaxFileIndexBytes = 32L * 1024 * 1024;

    /// <summary>Default of <see cref="MaxVersionReplyBytes"/>: 64 KiB; a version reply is a few hundred bytes.</summary>
    public const int DefaultMaxVersionReplyBytes = 64 * 1024;

    /// <summary>Default of <see cref="MaxSyncDownloadBytes"/>: 16 MiB.</summary>
    public const int DefaultMaxSyncDownloadBytes = 16 * 1024 * 1024;

    /// <summary>Largest release signature file accepted; the signature is some 90 bytes of Base64.</summary>
    public const long MaxSignatureBytes = 4 * 1024;

    /// <summary>Development setting: allows plain HTTP to 127.0.0.1, ::1 or localhost.</summary>
    public static bool AllowHttpLoopback
    {
        get => s_allowHttpLoopback;
        set => s_allowHttpLoopback = value;
    }

    /// <summary>Scheme of <see cref="SyncFileDownLoad"/>'s URLs: "https" unless a deployment sets another.</summary>
    public static string SyncDownloadScheme
    {
        get => s_syncDownloadScheme;
        set => s_syncDownloadScheme = string.IsNullOrWhiteSpace(value) ? Uri.UriSchemeHttps : value.Trim();
    }

    /// <summary>
    /// P-256 public key ("PUBLIC KEY" PEM) of the release signer. When set, a downloaded file index is used
    /// only with a signature that verifies against it.
    /// </summary>
    public static string? ReleasePublicKeyPem
    {
        get => s_releasePublicKeyPem;
        set => s_releasePublicKeyPem = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>
    /// The server-certificate rule for the download client; null leaves the system's check (no policy error
    /// at all). Read at every handshake, so it may be installed after the client exists.
    /// </summary>
    public static Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? ServerCertificateValidation
    {
        get => s_certificateValidation;
        set => s_certificateValidation = value;
    }

    /// <summary>
    /// Redirects followed for one request (version query, index, content file, script fetch); one more fails
    /// the request. Every target is checked as the first address is. At least 0.
    /// </summary>
    public static int MaxRedirects
    {
        get => s_maxRedirects;
        set => s_maxRedirects = Math.Max(0, value);
    }

    /// <summary>
    /// Most decoded bytes taken for a download whose size is not known: an index row of size 0 (missing or
    /// not a number) or a single download given no size. A row with a size is held to that size. At least 1.
    /// </summary>
    public static long MaxUnsizedFileBytes
    {
        get => Interlocked.Read(ref s_maxUnsizedFileBytes);
        set => Interlocked.Exchange(ref s_maxUnsizedFileBytes, Math.Max(1, value));
    }

    /// <summary>Most decoded bytes taken for the server's file index of a dynamic update. At least 1.</summary>
    public static long MaxFileIndexBytes
    {
        get => Interlocked.Read(ref s_maxFileIndexBytes);
        set => Interlocked.Exchange(ref s_maxFileIndexBytes, Math.Max(1, value));
    }

    /// <summary>Most decoded bytes read of the version server's reply; a longer reply is a failed query. At least 1.</summary>
    public static int MaxVersionReplyBytes
    {
        get => s_maxVersionReplyBytes;
        set => s_maxVersionReplyBytes = Math.Max(1, value);
    }

    /// <summary>Most decoded bytes a <see cref="SyncFileDownLoad"/> fetch returns; a longer body is a failed fetch. At least 1.</summary>
    public static int MaxSyncDownloadBytes
    {
        get => s_maxSyncDownloadBytes;
        set => s_maxSyncDownloadBytes = Math.Max(1, value);
    }

    /// <summary>
    /// Whether content may be fetched from <paramref name="url"/>: an absolute https URL, or plain http to a
    /// loopback host when <see cref="AllowHttpLoopback"/> is set. No user information is accepted in it.
    /// </summary>
    public static bool IsAllowedContentUrl(string? url, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            reason = "not an absolute URL: " + ContentLog.Quote(url ?? string.Empty);
            return false;
        }
        if (uri.UserInfo.Length > 0 || string.IsNullOrEmpty(uri.Host))
        {
            reason = "URL without a plain host: " + ContentLog.Quote(url);
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && AllowHttpLoopback && IsLoopbackHost(uri)) return true;
        reason = (uri.Scheme == Uri.UriSchemeHttp ? "plain http outside loopback development: " : "scheme not allowed: ")
            + ContentLog.Quote(url);
        return false;
    }

    internal static bool IsLoopbackHost(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? address) && IPAddress.IsLoopback(address));

    /// <summary>Gives every setting its default again, for tests.</summary>
    internal static void ResetForTests()
    {
        s_allowHttpLoopback = false;
        s_syncDownloadScheme = Uri.UriSchemeHttps;
        s_releasePublicKeyPem = null;
        s_certificateValidation = null;
        s_maxRedirects = DefaultMaxRedirects;
        MaxUnsizedFileBytes = DefaultMaxUnsizedFileBytes;
        MaxFileIndexBytes = DefaultMaxFileIndexBytes;
        s_maxVersionReplyBytes = DefaultMaxVersionReplyBytes;
        s_maxSyncDownloadBytes = DefaultMaxSyncDownloadBytes;
    }
}
