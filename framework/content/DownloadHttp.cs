using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Corrane;

/// <summary>
/// The platform HTTP clients of the content downloads and the version query: one per proxy setting, shared
/// for the run, with transparent gzip/deflate and the installed server-certificate rule. The clients follow
/// no redirect on their own: <see cref="Send"/> follows them one by one, so that every address a request
/// reaches passes the same check as the first.
/// </summary>
public static class DownloadHttp
{
    private static readonly ConcurrentDictionary<string, HttpClient> s_clients = new(StringComparer.Ordinal);

    /// <summary>The client for a proxy address ("" for none); requests to local addresses bypass the proxy.</summary>
    public static HttpClient GetClient(string? internetProxy) =>
        s_clients.GetOrAdd(internetProxy ?? string.Empty, static proxy => new HttpClient(CreateHandler(proxy), true)
        {
            // Time-outs are per request: a total and one per read.
            Timeout = Timeout.InfiniteTimeSpan,
        });

    /// <summary>Throws when the URL is not one content may come from (see <see cref="DownloadSettings.IsAllowedContentUrl"/>).</summary>
    public static void CheckUrl(string url)
    {
        if (!DownloadSettings.IsAllowedContentUrl(url, out string reason)) throw new HttpRequestException("Refused URL, " + reason);
    }

    /// <summary>
    /// Sends a request to <paramref name="url"/> (checked with <see cref="CheckUrl"/>) and follows up to
    /// <see cref="DownloadSettings.MaxRedirects"/> redirects, each target checked the same way before it is
    /// asked. <paramref name="prepare"/> fills every request sent (headers, body); a 301, 302 or 303 turns a
    /// POST into a GET without body, as browsers do. Returns the last response with its headers read; the
    /// caller disposes it. A refused target or one redirect too many throws <see cref="HttpRequestException"/>.
    /// </summary>
    public static HttpResponseMessage Send(HttpClient client, HttpMethod method, string url, Action<HttpRequestMessage>? prepare,
        CancellationToken cancellation)
    {
        CheckUrl(url);
        var target = new Uri(url, UriKind.Absolute);
        int maxRedirects = DownloadSettings.MaxRedirects;
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(method, target);
            prepare?.Invoke(request);
            if (method == HttpMethod.Get || method == HttpMethod.Head) request.Content = null;
            // The synchronous send does its socket work on this thread: no hand-over to the pool and back for each
            // request, which under load cost more than the request itself. The callers block for the reply anyway.
            HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancellation);
            int status = (int)response.StatusCode;
            Uri? location = response.Headers.Location;
            if (status is not (301 or 302 or 303 or 307 or 308) || location is null) return response;
            response.Dispose();

            Uri next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (redirects >= maxRedirects)
                throw new HttpRequestException(string.Format("Refused redirect from {0}: more than {1} redirects", target, maxRedirects));
            if (!DownloadSettings.IsAllowedContentUrl(next.AbsoluteUri, out string reason))
                throw new HttpRequestException(string.Format("Refused redirect from {0}, {1}", target, reason));
            if ((status is 301 or 302 or 303 && method == HttpMethod.Post) || (status == 303 && method != HttpMethod.Head)) method = HttpMethod.Get;
            target = next;
        }
    }

    /// <summary>
    /// Reads from the body with a time-out for this one read: a server that stops sending mid-body fails the
    /// transfer instead of holding a worker for the whole download time-out.
    /// </summary>
    public static int ReadWithTimeout(Stream body, byte[] buffer, int readTimeoutMs, CancellationToken total)
    {
        using var perRead = CancellationTokenSource.CreateLinkedTokenSource(total);
        perRead.CancelAfter(readTimeoutMs);
        try
        {
            return body.ReadAsync(buffer.AsMemory(), perRead.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!total.IsCancellationRequested)
        {
            throw new TimeoutException("No data for " + readTimeoutMs + " ms");
        }
    }

    /// <summary>
    /// Reads a body synchronously on the calling thread with a time-out for each read, as
    /// <see cref="ReadWithTimeout(Stream, byte[], int, CancellationToken)"/> does: one timer per body, re-armed
    /// before every read, which closes the response when it fires (or when the whole download's time is up), so
    /// that a read blocked on a silent server ends.
    /// </summary>
    public sealed class TimedReader : IDisposable
    {
        private readonly Stream _body;
        private readonly int _timeoutMs;
        private readonly CancellationToken _total;
        private readonly CancellationTokenSource _perRead;
        private readonly CancellationTokenRegistration _abort;

        public TimedReader(Stream body, IDisposable response, int readTimeoutMs, CancellationToken total)
        {
            _body = body;
            _timeoutMs = readTimeoutMs;
            _total = total;
            _perRead = CancellationTokenSource.CreateLinkedTokenSource(total);
            _abort = _perRead.Token.Register(static r => ((IDisposable)r!).Dispose(), response);
        }

        /// <summary>Reads <paramref name="count"/> bytes into the start of <paramref name="buffer"/>, fewer only at the body's end.</summary>
        public int Fill(byte[] buffer, int count)
        {
            int filled = 0;
            while (filled < count)
            {
                int read = Read(buffer, filled, count - filled);
                if (read == 0) break;
                filled += read;
            }
            return filled;
        }

        public int Read(byte[] buffer, int offset, int count)
        {
            _perRead.CancelAfter(_timeoutMs);
            try
            {
                return _body.Read(buffer, offset, count);
            }
            catch (Exception e) when (_perRead.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException)
            {
                if (_total.IsCancellationRequested) throw new OperationCanceledException("The download took too long", e, _total);
                throw new TimeoutException("No data for " + _timeoutMs + " ms", e);
            }
        }

        public void Dispose()
        {
            _abort.Dispose();
            _perRead.Dispose();
        }
    }

    private static SocketsHttpHandler CreateHandler(string proxy)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = EngineConfig.Web_GZip ? DecompressionMethods.GZip | DecompressionMethods.Deflate : DecompressionMethods.None,
            // Redirects are followed by Send, which checks each target.
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromMilliseconds(EngineConfig.Web_ReadWrite_TimeOut),
            UseProxy = proxy.Length > 0,
            Proxy = proxy.Length > 0 ? new WebProxy(proxy, BypassOnLocal: true) : null,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateServerCertificate;
        return handler;
    }

    private static volatile string? s_lastRejection;

    /// <summary>
    /// A failed request's reason for the log: the messages of the exception and its inner ones (the outer
    /// ones often say only "see inner exception"), and for a refused server certificate what was wrong with it.
    /// </summary>
    public static string Describe(Exception e)
    {
        var parts = new List<string>();
        bool tls = false;
        for (Exception? x = e; x is not null && parts.Count < 8; x = x.InnerException)
        {
            tls |= x is System.Security.Authentication.AuthenticationException;
            string m = x.Message.Replace(", see inner exception.", "").Replace(" See inner exception.", "").Trim().TrimEnd('.');
            if (m.Length > 0 && !parts.Any(p => p.Contains(m, StringComparison.Ordinal))) parts.Add(m);
        }
        string text = string.Join(": ", parts);
        if (tls && s_lastRejection is { } why) text += " (" + why + ")";
        return text;
    }

    private static string DescribeRejection(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null) return "the server sent no certificate";
        var problems = new List<string>();
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0) problems.Add("its name does not match the host");
        if (chain is not null)
        {
            foreach (X509ChainStatus status in chain.ChainStatus)
            {
                string info = status.StatusInformation.Trim().TrimEnd('.');
                problems.Add(info.Length > 0 ? $"{status.Status}: {info}" : status.Status.ToString());
            }
        }
        if (problems.Count == 0) problems.Add(errors.ToString());
        return $"server certificate '{certificate.Subject}' issued by '{certificate.Issuer}' not trusted: {string.Join("; ", problems.Distinct())}";
    }

    private static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        Func<X509Certificate2?, X509Chain?, SslPolicyErrors, bool>? rule = DownloadSettings.ServerCertificateValidation;
        if (rule is null) return errors == SslPolicyErrors.None;
        X509Certificate2? cert = certificate as X509Certificate2 ?? (certificate is null ? null : new X509Certificate2(certificate));
        try
        {
            bool trusted = rule(cert, chain, errors);
            if (!trusted) s_lastRejection = DescribeRejection(cert, chain, errors);
            return trusted;
        }
        catch (Exception e)
        {
            // A rule that fails cannot vouch for the server.
            Log.LogException(e);
            return false;
        }
    }
}
