/*
 * Turns a WebRequest into an HTTP exchange and its result into a WebOutcome. SendAsync checks the
 * URL, picks a client, has BuildMessage create the message, and streams the body through
 * ReadBodyAsync while reporting progress to the request. Status codes of 400 and above are
 * reported as protocol errors that keep their body, and network or decoding exceptions become
 * failed outcomes with text from Describe or Innermost. Cancellation alone is meant to leave as an
 * exception.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Brindlow.Engine;

/// <summary>
/// Sends http(s) requests. One client is shared by every request so connections are pooled; the system's
/// certificate check applies unless a request brings its own handler, which then gets a client of its own.
/// </summary>
internal static class HttpTransport
{
    private const int ChunkSize = 16 * 1024;
    /// <summary>
    /// Created on first use and thread-safe, so simultaneous first requests still share one client.
    /// </summary>
    private static readonly Lazy<HttpClient> s_shared = new(() => CreateClient(null), LazyThreadSafetyMode.ExecutionAndPublication);

    public static async Task<WebOutcome> SendAsync(WebRequest request, CancellationToken ct)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out Uri? uri) || string.IsNullOrEmpty(uri.Host))
            return WebOutcome.Failed(WebRequestResult.ConnectionError, $"Invalid URL '{request.Url}'");

        // The certificate callback belongs to the handler, not to a message, so a custom check on
        // the shared client would affect other requests and could be skipped on an already open
        // connection.
        HttpClient? own = request.CertificateHandler != null ? CreateClient(request.CertificateHandler) : null;
        HttpClient client = own ?? s_shared.Value;
        try
        {
            using HttpRequestMessage message = BuildMessage(request, uri);
            using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            // Header names ignore case. Repeated values are joined with commas, and content
            // headers are added last, so they win over a response header of the same name.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);

            long code = (long)response.StatusCode;
            // The length may be absent, as with chunked responses; then no expected size is
            // reported.
            if (response.Content.Headers.ContentLength is long length) request.SetExpectedLength(length);
            byte[] body = request.Method == "HEAD" ? Array.Empty<byte>() : await ReadBodyAsync(request, response.Content, ct).ConfigureAwait(false);

            // An error status is still a complete response, so code, headers and body are kept. A
            // redirect status that reaches this point counts as success.
            bool failed = code >= 400;
            return new WebOutcome
            {
                Result = failed ? WebRequestResult.ProtocolError : WebRequestResult.Success,
                Error = failed ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd() : null,
                ResponseCode = code,
                Body = body,
                Headers = headers,
            };
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            // A cancelled send can surface as several exception types; testing the token first
            // gives callers a single one.
            throw new OperationCanceledException(ct);
        }
        catch (HttpRequestException e)
        {
            return WebOutcome.Failed(WebRequestResult.ConnectionError, Describe(e.HttpRequestError, uri, e));
        }
        catch (HttpIOException e)
        {
            // HttpIOException derives from IOException, so it must be caught before it to keep its
            // more specific error kind.
            return WebOutcome.Failed(WebRequestResult.ConnectionError, Describe(e.HttpRequestError, uri, e));
        }
        catch (InvalidDataException e)
        {
            // Raised when compressed data is malformed: the exchange worked but its content is
            // unusable, hence the separate result.
            return WebOutcome.Failed(WebRequestResult.DataProcessingError, $"Cannot decode the response from {uri}: {e.Message}");
        }
        catch (IOException e)
        {
            return WebOutcome.Failed(WebRequestResult.ConnectionError, $"Connection to {uri.Authority} failed: {Innermost(e)}");
        }
        finally
        {
            // Closes the private client and its connections on every path. The body is already
            // copied into an array by then, and the shared client is left open.
            own?.Dispose();
        }
    }

    private static HttpRequestMessage BuildMessage(WebRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.UploadData != null) message.Content = new ByteArrayContent(request.UploadData);
        foreach (KeyValuePair<string, string> h in request.RequestHeaders)
        {
            // Returns false for headers that belong to the body, which are then tried on the
            // content instead.
            if (message.Headers.TryAddWithoutValidation(h.Key, h.Value)) continue;
            // Content headers (Content-Type and kin) live on the body; without a body they have nothing to describe.
            if (message.Content == null) continue;
            // Removing first makes the caller's value replace an existing one instead of being
            // appended to it. A refused header throws, and SendAsync reports that as a failed
            // outcome.
            message.Content.Headers.Remove(h.Key);
            if (!message.Content.Headers.TryAddWithoutValidation(h.Key, h.Value))
                throw new HttpRequestException($"Header '{h.Key}' cannot be sent");
        }
        // An upload without a declared type is labelled as raw bytes; a type set by the caller is
        // kept.
        if (message.Content != null && message.Content.Headers.ContentType == null && request.Method != "GET")
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return message;
    }

    private static async Task<byte[]> ReadBodyAsync(WebRequest request, HttpContent content, CancellationToken ct)
    {
        await using Stream stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        long? length = content.Headers.ContentLength;
        // The announced length is only a hint. Presizing stops below 64 MiB so that a server
        // cannot force a huge allocation with a header alone; larger bodies still load as the
        // stream grows.
        var body = new MemoryStream(length is > 0 and < 64 * 1024 * 1024 ? (int)length.Value : 0);
        byte[] buffer = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, n);
            request.AddReceived(n);
        }
        return body.ToArray();
    }

    private static string Describe(HttpRequestError kind, Uri uri, Exception e)
    {
        string what = kind switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve destination host {uri.Host}",
            HttpRequestError.ConnectionError => $"Cannot connect to destination host {uri.Authority}",
            HttpRequestError.SecureConnectionError => $"Unable to complete SSL connection with {uri.Authority}",
            HttpRequestError.ResponseEnded => $"Connection to {uri.Authority} closed before the response was complete",
            HttpRequestError.InvalidResponse => $"Invalid response from {uri.Authority}",
            HttpRequestError.ProxyTunnelError => $"Proxy tunnel to {uri.Authority} failed",
            _ => $"Request to {uri.Authority} failed",
        };
        // The outer message is often generic, so the deepest one, such as a socket error, is
        // appended.
        return what + ": " + Innermost(e);
    }

    private static string Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }

    private static HttpClient CreateClient(Func<X509Certificate2, X509Chain, SslPolicyErrors, bool>? validator)
    {
        // Replacing pooled connections after five minutes lets address changes take effect.
        // Cookies are off because a shared client would otherwise carry them from one request to
        // another.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };
        if (validator != null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, chain, errors) => Validate(validator, cert, chain, errors);
        // HttpClient's own timeout is disabled, so within this class a stalled request ends only
        // through its cancellation token or a connection error.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static bool Validate(Func<X509Certificate2, X509Chain, SslPolicyErrors, bool> validator,
        X509Certificate? cert, X509Chain? chain, SslPolicyErrors errors)
    {
        // With no certificate there is nothing to check, so the connection is refused.
        if (cert == null) return false;
        try
        {
            // The callback supplies the base type, so the certificate is reloaded from its raw
            // bytes unless it already has the type the validator needs.
            X509Certificate2 cert2 = cert as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(cert.GetRawCertData());
            // The validator's answer is final: errors carries the system's findings, but returning
            // true accepts the peer despite them.
            return validator(cert2, chain ?? new X509Chain(), errors);
        }
        catch (Exception e)
        {
            // A throwing hook must not let an unchecked peer through.
            Debug.LogException(e);
            return false;
        }
    }
}
