using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Brindlow.Engine;

/// <summary>
/// The engine's request facility for http(s) and file URLs. The transfer runs on the thread pool; its outcome
/// becomes visible on the main thread, all at once, when the frame loop drains the main-thread queue.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly object _gate = new();
    private CancellationTokenSource? _cts;
    private WebRequestAsyncOperation? _operation;
    private int _applied;
    private volatile bool _aborted;
    private long _received;
    private long _expected = -1;
    private int _timeout;
    private Func<X509Certificate2, X509Chain, SslPolicyErrors, bool>? _certificateHandler;

    private WebRequestResult _result = WebRequestResult.InProgress;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[] _body = Array.Empty<byte>();
    private string? _text;

    /// <summary>A request with any method; the body (may be null) is sent as is.</summary>
    public WebRequest(string url, string method, byte[]? body = null, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
        UploadData = body;
        if (contentType != null) SetRequestHeader("Content-Type", contentType);
    }

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A PUT request with a raw body.</summary>
    public static WebRequest Put(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "PUT", body);
    }

    /// <summary>A PUT request whose body is the text in UTF-8 (no byte-order mark).</summary>
    public static WebRequest Put(string url, string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "PUT", Encoding.UTF8.GetBytes(body));
    }

    /// <summary>A POST request with a raw body and its content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "POST", body, contentType);
    }

    /// <summary>A POST request whose body is the text in UTF-8 (no byte-order mark).</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "POST", Encoding.UTF8.GetBytes(body), contentType);
    }

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    /// <summary>The HTTP method in upper case.</summary>
    public string Method { get; }

    /// <summary>The body that is uploaded, or null.</summary>
    public byte[]? UploadData { get; }

    /// <summary>Time-out in seconds for the whole transfer, body included; 0 means none.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeout = value;
        }
    }

    /// <summary>
    /// Validation for this request's server certificate, in place of the system's chain check. Only this request
    /// is affected; it gets a connection of its own.
    /// </summary>
    public Func<X509Certificate2, X509Chain, SslPolicyErrors, bool>? CertificateHandler
    {
        get => _certificateHandler;
        set
        {
            ThrowIfSent();
            _certificateHandler = value;
        }
    }

    /// <summary>True once the outcome has been delivered on the main thread.</summary>
    public bool IsDone => _result != WebRequestResult.InProgress;

    /// <summary>How the request ended, or InProgress.</summary>
    public WebRequestResult Result => _result;

    /// <summary>A readable reason when the request did not succeed, else null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 200 for a file that was read; 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body received (also for protocol errors); empty until done.</summary>
    public byte[] DownloadedBytes => _body;

    /// <summary>The body as UTF-8 text; a leading byte-order mark stays in the text as U+FEFF.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_body);

    /// <summary>Bytes received so far (decoded size for compressed replies).</summary>
    public long DownloadedByteCount => Interlocked.Read(ref _received);

    /// <summary>Download progress from 0 to 1; stays at 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref _received) / expected), 0f, 0.99f);
        }
    }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.IndexOfAny(new[] { '\r', '\n', ':' }) >= 0 || value.IndexOfAny(new[] { '\r', '\n' }) >= 0)
            throw new ArgumentException($"Header '{name}' contains a line break or colon.", nameof(name));
        ThrowIfSent();
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>The value of a request header, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (KeyValuePair<string, string> h in _requestHeaders)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>A response header (case-insensitive name; several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out string? v) ? v : null;

    /// <summary>All response headers; empty until done.</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer on the thread pool. A request can be sent once.</summary>
    public WebRequestAsyncOperation Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        lock (_gate)
        {
            if (_operation != null) throw new InvalidOperationException($"The request to {Url} was already sent.");
            _operation = new WebRequestAsyncOperation(this);
            _cts = new CancellationTokenSource();
        }
        // The timer cannot reach beyond about 49 days; a longer time-out is as good as none.
        if (_timeout > 0 && _timeout < 4_000_000) _cts.CancelAfter(TimeSpan.FromSeconds(_timeout));
        WebRequestAsyncOperation op = _operation;
        CancellationTokenSource cts = _cts;
        _ = Task.Run(async () =>
        {
            WebOutcome outcome;
            try { outcome = await RunAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (cts.IsCancellationRequested) { outcome = CancelledOutcome(); }
            catch (Exception e) { outcome = WebOutcome.Failed(WebRequestResult.ConnectionError, $"Request to {Url} failed: {e.Message}"); }
            finally { cts.Dispose(); }
            MainThread.Post(() => Apply(outcome));
        });
        return op;
    }

    /// <summary>Cancels a transfer in flight (it ends at once as an aborted ConnectionError) and frees the request.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        lock (_gate)
        {
            if (_operation == null) return;
        }
        _aborted = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
        Apply(WebOutcome.Failed(WebRequestResult.ConnectionError, "Request aborted"));
    }

    /// <summary>
    /// The local path of a file URL: the "file://" prefix is removed as text and the rest kept as an absolute path
    /// (runs of '/' collapse; on Windows a leading '/' before a drive letter goes). Nothing is percent-decoded.
    /// </summary>
    public static string FileUrlToPath(string url) => FileUrl.ToPath(url);

    internal void SetExpectedLength(long length) => Interlocked.Exchange(ref _expected, length);

    internal void AddReceived(int count)
    {
        long received = Interlocked.Add(ref _received, count);
        long expected = Interlocked.Read(ref _expected);
        if (expected > 0) _operation?.ReportProgress(Math.Clamp((float)((double)received / expected), 0f, 0.99f));
    }

    internal IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _requestHeaders;

    private Task<WebOutcome> RunAsync(CancellationToken token)
    {
        string scheme = SchemeOf(Url);
        return scheme switch
        {
            "http" or "https" => HttpTransport.SendAsync(this, token),
            "file" => FileTransport.ReadAsync(this, token),
            "" => Task.FromResult(WebOutcome.Failed(WebRequestResult.ConnectionError, $"Invalid URL '{Url}': no scheme")),
            _ => Task.FromResult(WebOutcome.Failed(WebRequestResult.ConnectionError, $"Unsupported URL scheme '{scheme}' in '{Url}'")),
        };
    }

    private WebOutcome CancelledOutcome() => _aborted
        ? WebOutcome.Failed(WebRequestResult.ConnectionError, "Request aborted")
        : WebOutcome.Failed(WebRequestResult.ConnectionError, $"Request timeout after {_timeout} s: {Url}");

    // Runs on the main thread (posted, or from Dispose); the first outcome wins.
    private void Apply(WebOutcome outcome)
    {
        if (Interlocked.Exchange(ref _applied, 1) != 0) return;
        _body = outcome.Body;
        _text = null;
        _responseHeaders = outcome.Headers;
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        _result = outcome.Result;
        _operation?.Complete();
    }

    private void ThrowIfSent()
    {
        if (_operation != null) throw new InvalidOperationException($"The request to {Url} was already sent.");
    }

    internal static string SchemeOf(string url)
    {
        int colon = url.IndexOf(':');
        if (colon < 2) return string.Empty; // none, or a Windows drive letter
        for (int i = 0; i < colon; i++)
        {
            char c = url[i];
            bool ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok) return string.Empty;
        }
        return url[..colon].ToLowerInvariant();
    }
}
