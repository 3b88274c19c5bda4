/*
 * Runs a loopback web server that tells clients which content release to fetch and hands out the
 * files of those releases. The constructor checks the options, StartAsync binds the port and fills
 * in BaseUrl, and StopAsync or DisposeAsync ends the run. Each request enters HandleAsync, which
 * waits out the configured delay and then goes to the version query, to a release file or to a
 * 404. Both branches consult the same ReleaseCatalog, which reads the disk on each call, so a
 * newly copied release needs no restart. The cached state is one gzip verdict per file path.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using Brindlow.ContentTool.Releases;
using FileUtil = Corrane.FileUtil;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brindlow.ContentTool.Serve;

/// <summary>
/// The version endpoint and the release files, served by Kestrel on 127.0.0.1. Releases are below
/// "/content/&lt;version&gt;/"; the version query is any POST whose path ends in "/BI/open/getVersion.do".
/// HTTPS unless plain HTTP on loopback is allowed explicitly.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>Path prefix of the release files.</summary>
    public const string ContentPrefix = "/content/";

    /// <summary>
    /// 65,536 bytes. The handlers here take their input from the path and headers and read no
    /// request body.
    /// </summary>
    private const long MaxRequestBodyBytes = 64 * 1024;

    private readonly ContentServerOptions _options;
    private readonly ReleaseCatalog _catalog;
    /// <summary>
    /// Non-null only between a successful StartAsync and the next StopAsync; both use it to tell
    /// whether the server is running.
    /// </summary>
    private WebApplication? _app;

    /// <summary>
    /// Rejects bad options before anything is bound, so a constructed server has a usable port
    /// number, a delay of zero or more, and either a certificate with its private key or leave to
    /// use plain HTTP.
    /// </summary>
    public ContentServer(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Certificate is null && !options.AllowHttpLoopback)
            throw new InvalidOperationException("HTTPS needs a server certificate (--https-cert); plain HTTP is served only on loopback with --allow-http-loopback");
        if (options.Certificate is { HasPrivateKey: false })
            throw new InvalidOperationException($"the certificate '{options.Certificate.Subject}' has no private key");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is not 0 to 65535");
        if (options.DelayMs < 0) throw new ArgumentOutOfRangeException(nameof(options), $"delay {options.DelayMs} ms is negative");
        if (!Directory.Exists(options.ReleasesFolder)) throw new DirectoryNotFoundException($"releases folder '{options.ReleasesFolder}' does not exist");
        _options = options;
        _catalog = new ReleaseCatalog(options.ReleasesFolder, options.Log);
    }

    /// <summary>The address the server listens on, e.g. https://127.0.0.1:43211; set by <see cref="StartAsync"/>.</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    /// <summary>The version query's URL on this server.</summary>
    public Uri VersionQueryUrl => new(BaseUrl, VersionQuery.PathSuffix);

    /// <summary>Root URL of a release's files: the "host" a version reply names.</summary>
    public static string ReleaseUrl(Uri baseUrl, string version) =>
        baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/') + ContentPrefix.TrimEnd('/') + "/" + version;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null) throw new InvalidOperationException("the server is already started");
        // The empty builder brings no default configuration, logging or server, which is why
        // Kestrel is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Listen(IPAddress.Loopback, _options.Port, listen =>
            {
                if (_options.Certificate is not null) listen.UseHttps(_options.Certificate);
            });
        });
        WebApplication app = builder.Build();
        // This overload adds a terminal handler that gets every request and returns at once; it is
        // not the Run that blocks until shutdown.
        app.Run(HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        _app = app;

        // Read only after the start, because the feature then holds the port really bound. With
        // Port 0 and a system choice of 43211, BaseUrl ends up with 43211, not 0.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        string scheme = _options.Certificate is not null ? "https" : "http";
        BaseUrl = new Uri($"{scheme}://127.0.0.1:{bound.Port}/");
        _options.Log?.Invoke($"serving {_catalog.Root} at {BaseUrl}");
    }

    public async Task StopAsync()
    {
        WebApplication? app = _app;
        // Cleared before the first await, so a second call, such as DisposeAsync after StopAsync,
        // finds null and returns. It also lets StartAsync run again later.
        _app = null;
        if (app is null) return;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private async Task HandleAsync(HttpContext context)
    {
        if (_options.DelayMs > 0)
        {
            try
            {
                await Task.Delay(_options.DelayMs, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The client hung up during the delay, so nobody is left to answer.
                return;
            }
        }
        HttpRequest request = context.Request;
        string path = request.Path.Value ?? "/";
        // Matching the end of the path lets the query sit below any base path:
        // "/game/BI/open/getVersion.do" is accepted too. This test comes before the content prefix
        // and so wins when a path fits both.
        if (path.EndsWith(VersionQuery.PathSuffix, StringComparison.Ordinal))
        {
            if (!HttpMethods.IsPost(request.Method))
            {
                await Reply(context, StatusCodes.Status405MethodNotAllowed, "the version query is a POST\n").ConfigureAwait(false);
                return;
            }
            await AnswerVersionQuery(context).ConfigureAwait(false);
            return;
        }
        // "/content/1.4.12/release.json" reaches ServeFile as "1.4.12/release.json". Methods other
        // than GET and HEAD fall through to the 404.
        if (path.StartsWith(ContentPrefix, StringComparison.Ordinal) && (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            await ServeFile(context, path[ContentPrefix.Length..]).ConfigureAwait(false);
            return;
        }
        Log(context, 404);
        await Reply(context, StatusCodes.Status404NotFound, "not found\n").ConfigureAwait(false);
    }

    private async Task AnswerVersionQuery(HttpContext context)
    {
        IHeaderDictionary headers = context.Request.Headers;
        Uri contentBase = _options.PublicBaseUrl ?? BaseUrl;
        (int status, var body) = VersionQuery.Answer(_catalog, name => headers.TryGetValue(name, out var v) ? v.ToString() : null, contentBase);
        // The user id is personal data: it is not written to the log.
        _options.Log?.Invoke($"POST {context.Request.Path} platform={Printable(headers["platform"])} appversion={Printable(headers["appversion"])} resversion={Printable(headers["resversion"])} env={Printable(headers["env"])} -> {status} {body.ToJsonString()}");
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        // The answer depends on request headers and on the releases now on disk, so a stored copy
        // could mislead another client or a later query.
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(body.ToJsonString(), Encoding.UTF8).ConfigureAwait(false);
    }

    private async Task ServeFile(HttpContext context, string relative)
    {
        // "1.4.12/Version/x" has its slash at 6 and splits into "1.4.12" and "Version/x". With no
        // slash, or one at 0, both parts stay empty and the reply is 404.
        int slash = relative.IndexOf('/');
        string version = slash > 0 ? relative[..slash] : "";
        string inside = slash > 0 ? relative[(slash + 1)..] : "";
        string? file = null;
        // Only published releases are served, and only their files: no listing, no partial writes.
        if (version.Length > 0 && _catalog.TryRead(version, out _) &&
            FileUtil.TryResolveUnderRoot(Path.Combine(_catalog.Root, version), inside, out string candidate) &&
            !inside.EndsWith(".tmp", StringComparison.Ordinal) && File.Exists(candidate))
            file = candidate;
        // An invalid release, a path outside its folder, a ".tmp" name and an absent file all get
        // this same reply.
        if (file is null)
        {
            Log(context, 404);
            await Reply(context, StatusCodes.Status404NotFound, "not found\n").ConfigureAwait(false);
            return;
        }

        HttpResponse response = context.Response;
        response.ContentType = "application/octet-stream";
        // The body may be gzip or plain for one URL, so caches must keep the two apart.
        response.Headers.Vary = "Accept-Encoding";
        // Names carry their content hash (the index its MD5), so a name never changes content.
        response.Headers.CacheControl = inside == ReleaseInfo.FileName ? "no-cache" : "public, max-age=31536000, immutable";
        // The header is tested first, so a client that does not take gzip never causes a sample to
        // be read and compressed.
        bool gzip = AcceptsGzip(context.Request.Headers.AcceptEncoding.ToString()) && Compresses(file);
        Log(context, 200, gzip ? "gzip" : null);
        await using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        if (gzip)
        {
            response.Headers.ContentEncoding = "gzip";
            // HEAD gets the headers chosen for GET but no body. No Content-Length is set on this
            // branch, as the packed size is unknown until the file has been compressed.
            if (HttpMethods.IsHead(context.Request.Method)) return;
            // Disposing the compressor writes the last gzip block and trailer; leaveOpen keeps it
            // from closing the response stream, which belongs to the web server.
            await using var compressor = new GZipStream(response.Body, CompressionLevel.Fastest, leaveOpen: true);
            await source.CopyToAsync(compressor, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        response.ContentLength = source.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await source.CopyToAsync(response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Whether gzip makes a file noticeably smaller, judged once per file from its first 64 KiB (release files
    /// never change). Bundles of images are already compressed: deflating them again only costs both sides time.
    /// </summary>
    private bool Compresses(string file) => _compresses.GetOrAdd(file, static path =>
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The cap of 65,536 keeps the cast to int within range for a file of any length.
            var sample = new byte[(int)Math.Min(64 * 1024, stream.Length)];
            stream.ReadExactly(sample);
            // In so small a sample the fixed gzip header and trailer weigh too much for the ratio
            // to tell anything.
            if (sample.Length < 256) return true;
            using var packed = new MemoryStream();
            // Must be closed before packed.Length is read, since GZipStream holds back output
            // until it is disposed.
            using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(sample);
            // For a full sample the limit is 58,982.4 bytes: packed to 58,982 it counts as
            // compressible, to 58,983 it does not.
            return packed.Length < sample.Length * 0.9;
        }
        catch (IOException) { return true; }
    });

    /// <summary>
    /// Keyed by full path and kept as long as the server object. Requests arriving together may
    /// each run the test for a new path, but one stored result is used.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _compresses = new(StringComparer.Ordinal);

    /// <summary>Whether an Accept-Encoding value allows gzip (listed, or "*", without q=0).</summary>
    internal static bool AcceptsGzip(string acceptEncoding)
    {
        bool gzip = false, star = false, gzipSeen = false;
        foreach (string part in acceptEncoding.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] pieces = part.Split(';', StringSplitOptions.TrimEntries);
            bool allowed = true;
            foreach (string parameter in pieces.Skip(1))
            {
                // A q value that does not parse leaves the coding allowed.
                if (parameter.StartsWith("q=", StringComparison.OrdinalIgnoreCase) &&
                    double.TryParse(parameter[2..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double q))
                    allowed = q > 0;
            }
            if (pieces[0].Equals("gzip", StringComparison.OrdinalIgnoreCase) || pieces[0].Equals("x-gzip", StringComparison.OrdinalIgnoreCase))
            {
                gzipSeen = true;
                gzip = allowed;
            }
            else if (pieces[0] == "*") star = allowed;
        }
        // An explicit gzip entry beats "*" in either order: "gzip;q=0, *" gives false, while "br,
        // *;q=0.5" gives true. An empty header gives false.
        return gzipSeen ? gzip : star;
    }

    private void Log(HttpContext context, int status, string? note = null) =>
        _options.Log?.Invoke($"{context.Request.Method} {Printable(context.Request.Path.Value)} -> {status}{(note is null ? "" : " " + note)}");

    private static Task Reply(HttpContext context, int status, string text)
    {
        // Status and content type have to be set before the write, which sends the headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }

    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "-";
        string clipped = text.Length <= 100 ? text : text[..100] + "...";
        // Request text may hold decoded line breaks; replacing control characters keeps each
        // request on one log line, so "a", line feed, "b" is logged as "a?b".
        return new string(clipped.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
