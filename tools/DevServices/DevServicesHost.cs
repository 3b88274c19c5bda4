/*
 * Serves several online services from one local web server whose state lives in a data folder. The
 * constructor prepares the folder, database, key pair and replies file; StartAsync then binds the
 * port and sets BaseUrl, from which the service addresses are built, so read those after it.
 * HandleAsync picks the service by path prefix and hands over the rest of the path. Database
 * writes go to the shared JsonTreeStore, whose Changed event wakes the open event streams.
 * DisposeAsync ends those streams first, then the server, then the store.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.Platform.CloudDatabase;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brindlow.DevServices;

/// <summary>Settings of one DevServices instance.</summary>
public sealed class DevServicesOptions
{
    /// <summary>Folder of the database, the stored objects and the generated keys.</summary>
    public required string DataDir { get; init; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The gateway's replies per method (JSON); empty means "rpc-replies.json" in the data folder.</summary>
    public string RpcRepliesFile { get; init; } = "";

    /// <summary>Delay before every gateway reply, milliseconds (a method's own "latencyMs" adds to it).</summary>
    public int RpcLatencyMs { get; init; }

    /// <summary>Share of gateway calls answered with HTTP 500, 0 to 1.</summary>
    public double RpcFailureRate { get; init; }

    /// <summary>Token the database requires as its "auth" parameter; empty requires none.</summary>
    public string DatabaseToken { get; init; } = "";

    /// <summary>Interval of the event streams' keep-alive events.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Where to say what happens (null: nowhere).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// Local stand-ins of the game's online services on one Kestrel server bound to 127.0.0.1: the two RPC
/// gateways ("/rpc/release/{method}", "/rpc2/release/{method}") answering envelopes from a JSON file, the
/// realtime database's REST interface over SQLite ("/db/...json", with event streams), and an object-store
/// receiver ("/store/{key}") that checks each upload's signature and answers 403 when it does not hold.
/// </summary>
public sealed class DevServicesHost : IAsyncDisposable
{
    /// <summary>Largest request body accepted (uploads, database writes), bytes.</summary>
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Kept for the host's lifetime because the latency, failure rate, token, keep-alive interval
    /// and log are read while requests are served.
    /// </summary>
    private readonly DevServicesOptions _options;
    /// <summary>
    /// Keyed by the method name as it stands in the request path. Both gateways write here, so a
    /// call through one replaces the headers recorded for the same method through the other.
    /// Concurrent requests write to it, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> _lastHeaders = new(StringComparer.Ordinal);
    /// <summary>
    /// Cancelled when disposal begins. StreamAsync links it with the client's own abort token,
    /// because an event stream has no other reason to end while its client stays connected.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Null until StartAsync has succeeded and again once disposal has begun, so a host that was
    /// never started can still be disposed.
    /// </summary>
    private WebApplication? _app;
    private long _rpcCalls;

    /// <summary>
    /// Does its disk work before any request can arrive. The data folder has to exist first, since
    /// the database, key file and default replies file are placed in it.
    /// </summary>
    public DevServicesHost(DevServicesOptions options)
    {
        _options = options;
        Directory.CreateDirectory(options.DataDir);
        Store = new JsonTreeStore(Path.Combine(options.DataDir, "database.sqlite"));
        (StorageSecretId, StorageSecretKey) = LoadOrMakeKeys(Path.Combine(options.DataDir, "storage-keys.txt"));
        ObjectsDir = Path.Combine(options.DataDir, "objects");
        RpcRepliesFile = string.IsNullOrEmpty(options.RpcRepliesFile) ? Path.Combine(options.DataDir, "rpc-replies.json") : options.RpcRepliesFile;
        // Writes the default replies only when the file is missing, so edits made to it survive a
        // restart. The encoding leaves out a byte order mark.
        if (!File.Exists(RpcRepliesFile)) File.WriteAllText(RpcRepliesFile, DefaultReplies, new UTF8Encoding(false));
    }

    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");
    public JsonTreeStore Store { get; }
    public string StorageSecretId { get; }
    public string StorageSecretKey { get; }
    public string ObjectsDir { get; }
    public string RpcRepliesFile { get; }

    public string RpcGatewayUrl => BaseUrl + "rpc/release/";
    public string RpcGateway2Url => BaseUrl + "rpc2/release/";
    public string DatabaseUrl => BaseUrl + "db/";
    public string StorageUrl => BaseUrl + "store/";

    /// <summary>Gateway calls answered so far.</summary>
    public long RpcCalls => Interlocked.Read(ref _rpcCalls);

    /// <summary>The request headers of the last call of a method.</summary>
    public IReadOnlyDictionary<string, string>? LastHeaders(string method) => _lastHeaders.TryGetValue(method, out var h) ? h : null;

    /// <summary>The player settings that point at this instance, as "Section:Key" → value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> PlayerSettings() =>
    [
        new("Server:AllowHttpLoopback", "true"),
        new("Online:RpcGatewayUrl", RpcGatewayUrl),
        new("Online:RpcGateway2Url", RpcGateway2Url),
        new("Online:DatabaseUrl", DatabaseUrl),
        new("Online:DatabaseAuthToken", _options.DatabaseToken),
        new("Online:StorageUrl", StorageUrl),
        new("Online:StorageSecretId", StorageSecretId),
        new("Online:StorageSecretKey", StorageSecretKey),
        new("Online:MetaOnlineUpdate", "true"),
    ];

    public async Task StartAsync()
    {
        // The empty builder brings no default configuration, logging or server, so Kestrel is
        // added by hand below and the listening address is the one given to Listen.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Listen(IPAddress.Loopback, _options.Port);
        });
        WebApplication app = builder.Build();
        // A single terminal handler takes the requests; there is no routing table, so a new
        // service needs its own branch in HandleAsync.
        app.Run(HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        _app = app;
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = new Uri($"http://127.0.0.1:{new Uri(address).Port}/");
    }

    /// <summary>
    /// The order matters. Cancelling first lets the open event streams finish, as StopAsync would
    /// otherwise wait for them until its shutdown timeout. The store goes last because requests
    /// that are still running may read or write it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        WebApplication? app = _app;
        _app = null;
        if (app is not null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        Store.Dispose();
    }

    /// <summary>
    /// Compares prefixes with ordinal rules and passes on what follows: "/rpc/release/Echo" calls
    /// RpcAsync with "Echo". A cancellation is swallowed only if the client has gone or the host is
    /// stopping, when nobody waits for an answer; any other one propagates to the server.
    /// </summary>
    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        try
        {
            if (path.StartsWith("/rpc/release/", StringComparison.Ordinal)) await RpcAsync(context, path["/rpc/release/".Length..]).ConfigureAwait(false);
            else if (path.StartsWith("/rpc2/release/", StringComparison.Ordinal)) await RpcAsync(context, path["/rpc2/release/".Length..]).ConfigureAwait(false);
            else if (path.StartsWith("/db/", StringComparison.Ordinal)) await DatabaseAsync(context, path["/db/".Length..]).ConfigureAwait(false);
            else if (path.StartsWith("/store/", StringComparison.Ordinal)) await StoreObjectAsync(context).ConfigureAwait(false);
            else await Reply(context, 404, "{\"error\":\"no such service\"}").ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || _stopping.IsCancellationRequested)
        {
        }
        catch (BadHttpRequestException e)
        {
            // Status and headers can no longer change once the response has started, so the error
            // is sent only before that. A body larger than MaxBodyBytes, for example, arrives here
            // with status 413.
            if (!context.Response.HasStarted) await Reply(context, e.StatusCode, Error(e.Message)).ConfigureAwait(false);
        }
    }

    // ---- RPC gateways ----

    private const string DefaultReplies = """
        {
          "latencyMs": 0,
          "failureRate": 0,
          "methods": {
            "QueryConfig_Rovazo": {
              "statusCode": 200,
              "body": {
                "version": "6.1.0",
                "parameters": [ { "k": "source", "v": "DevServices" } ],
                "whitelist": [],
                "switchers": [ { "k": "ElapsedTimer", "v": "false" } ]
              }
            },
            "Echo": { "statusCode": 200, "body": { "ok": true } }
          }
        }
        """;

    /// <summary>
    /// Answers from the replies file, which is read again on each call so that edits apply without
    /// a restart. The steps run in a fixed order: record the headers, wait, perhaps fail, then look
    /// at the method's entry.
    /// </summary>
    private async Task RpcAsync(HttpContext context, string method)
    {
        Interlocked.Increment(ref _rpcCalls);
        // Recorded before the delay and the simulated failure, so LastHeaders also shows calls
        // that were answered with 500. Names are lower-cased because the dictionary compares them
        // by exact case.
        _lastHeaders[method] = context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString(), StringComparer.Ordinal);
        JsonObject? replies = ReadReplies();
        JsonObject? entry = replies?["methods"]?[method] as JsonObject;
        // The three delays add up: 100 from the options, 50 for the whole file and 25 for the
        // method make 175 ms. A missing value counts as 0.
        int latency = _options.RpcLatencyMs + IntOf(replies?["latencyMs"]) + IntOf(entry?["latencyMs"]);
        if (latency > 0) await Task.Delay(latency, context.RequestAborted).ConfigureAwait(false);
        // The larger rate wins; they are not added, so 0.1 and 0.3 give 0.3. NextDouble is below
        // 1, so a rate of 1 fails every call, while 0 skips the draw.
        double failureRate = Math.Max(_options.RpcFailureRate, DoubleOf(replies?["failureRate"]));
        if (failureRate > 0 && Random.Shared.NextDouble() < failureRate)
        {
            await Reply(context, 500, "{\"message\":\"Internal server error\"}").ConfigureAwait(false);
            return;
        }
        // The unknown method is reported inside the envelope while HTTP itself says 200. This
        // branch also answers when the replies file could not be read, since no entry is found
        // then either.
        if (entry is null)
        {
            await Reply(context, 200, "{\"statusCode\":404,\"body\":{\"error\":\"unknown method\"}}").ConfigureAwait(false);
            return;
        }
        // This is the status of the HTTP response, separate from "statusCode", which travels
        // inside the envelope. An entry with httpStatus 503 and statusCode 200 gives a 503
        // response whose body says 200. Without a positive value, 200 is used.
        int httpStatus = IntOf(entry["httpStatus"]);
        // Raw text takes precedence over the envelope and is sent unchanged, so an entry can also
        // play back a reply that is not valid JSON.
        if (entry["raw"] is JsonValue raw && raw.TryGetValue(out string? rawText))
        {
            await Reply(context, httpStatus > 0 ? httpStatus : 200, rawText).ConfigureAwait(false);
            return;
        }
        var envelope = new JsonObject();
        // A JsonNode can have only one parent, and the entry still owns these nodes, so they are
        // cloned before being put into the envelope.
        if (entry["statusCode"] is JsonNode sc) envelope["statusCode"] = sc.DeepClone();
        // ContainsKey tells an explicit null from a missing member, as the indexer returns null
        // for both. "body": null stays in the envelope as null, while an entry without "body"
        // yields an envelope without it.
        if (entry.ContainsKey("body")) envelope["body"] = entry["body"]?.DeepClone();
        await Reply(context, httpStatus > 0 ? httpStatus : 200, envelope.ToJsonString(DbJson.WriteOptions)).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null when the file cannot be read or parsed, after logging why, and also when its
    /// root is not an object. RpcAsync then goes on with zero file latency, zero file failure rate
    /// and no known methods.
    /// </summary>
    private JsonObject? ReadReplies()
    {
        try
        {
            return DbJson.TryParse(File.ReadAllText(RpcRepliesFile), out JsonNode? node, out string error) ? node as JsonObject : Warn(error);
        }
        catch (IOException e)
        {
            return Warn(e.Message);
        }
        JsonObject? Warn(string why)
        {
            _options.Log?.Invoke("rpc replies " + RpcRepliesFile + ": " + why);
            return null;
        }
    }

    /// <summary>
    /// A missing node or a value that does not fit an int counts as 0, so callers can pass optional
    /// settings straight in without checking them.
    /// </summary>
    private static int IntOf(JsonNode? n) => n is JsonValue v && v.TryGetValue(out int i) ? i : 0;
    private static double DoubleOf(JsonNode? n) => n is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    // ---- realtime database ----

    private async Task DatabaseAsync(HttpContext context, string rawPath)
    {
        // The empty path, a request for "/db/" itself, is let through and treated like
        // "/db/.json", the root.
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal) && rawPath != "")
        {
            await Reply(context, 404, Error("paths end with .json")).ConfigureAwait(false);
            return;
        }
        // Cuts off the five characters of ".json": "rooms/7.json" becomes "rooms/7", and ".json"
        // becomes the empty root path.
        string dbPath = rawPath.Length >= 5 ? rawPath[..^5] : string.Empty;
        if (!DbPath.TryNormalize(dbPath, out string p, out string pathError))
        {
            await Reply(context, 400, Error(pathError)).ConfigureAwait(false);
            return;
        }
        IQueryCollection q = context.Request.Query;
        // Stands ahead of every branch that touches the store, so reads, streams and writes need
        // the token alike. An empty configured token turns the check off.
        if (_options.DatabaseToken.Length > 0 && !FixedEquals(q["auth"].ToString(), _options.DatabaseToken))
        {
            await Reply(context, 401, Error("Permission denied")).ConfigureAwait(false);
            return;
        }
        bool silent = q["print"].ToString() == "silent";
        string method = context.Request.Method;
        if (HttpMethods.IsGet(method))
        {
            // Decided before the query parameters are parsed, so a stream follows the whole value
            // at the path and ignores orderBy and the limits.
            if (context.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
            {
                await StreamAsync(context, p).ConfigureAwait(false);
                return;
            }
            if (!TryQuery(q, out DbQuery? query, out string qError))
            {
                await Reply(context, 400, Error(qError)).ConfigureAwait(false);
                return;
            }
            // A null query means that no orderBy was given, and the value is returned as stored.
            // Otherwise the store selects the children and ByKey rearranges them.
            JsonNode? value = query is null ? Store.Get(p) : ByKey(Store.Query(p, query));
            await Reply(context, 200, DbJson.ToText(value)).ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsDelete(method))
        {
            Store.Set(p, null);
            await Reply(context, silent ? 204 : 200, "null").ConfigureAwait(false);
            return;
        }
        // GET and DELETE have returned by now, so whatever passes this check is a PUT or PATCH
        // with a body to read.
        if (!HttpMethods.IsPut(method) && !HttpMethods.IsPatch(method))
        {
            await Reply(context, 405, Error("method not allowed")).ConfigureAwait(false);
            return;
        }
        string body;
        using (var reader = new StreamReader(context.Request.Body, Encoding.UTF8)) body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        if (!DbJson.TryParse(body, out JsonNode? node, out string error))
        {
            await Reply(context, 400, Error("Invalid data; couldn't parse JSON object, array, or value. " + error)).ConfigureAwait(false);
            return;
        }
        try
        {
            // PUT replaces the value at the path with any JSON value. PATCH merges named children,
            // so it needs an object; a body of 5 gets a 400. Data the store rejects with an
            // ArgumentException is answered with 400 as well.
            if (HttpMethods.IsPut(method)) Store.Set(p, node);
            else if (node is JsonObject children) Store.Update(p, children);
            else
            {
                await Reply(context, 400, Error("Invalid data; an update needs an object")).ConfigureAwait(false);
                return;
            }
        }
        catch (ArgumentException e)
        {
            await Reply(context, 400, Error(e.Message)).ConfigureAwait(false);
            return;
        }
        // The write is committed (and synced) before the answer leaves.
        await Reply(context, silent ? 204 : 200, silent ? string.Empty : DbJson.ToText(node)).ConfigureAwait(false);
    }

    // A query's answer is a JSON object, whose member order means nothing: like the hosted service, answer in
    // key order, so that clients order by the queried child themselves.
    private static JsonObject? ByKey(JsonObject? result)
    {
        if (result is null) return null;
        var sorted = new JsonObject();
        // ToList takes a copy of the keys before the loop starts, because the loop removes members
        // from the object being enumerated.
        foreach (string key in result.Select(kv => kv.Key).OrderBy(k => k, Comparer<string>.Create(DbOrder.CompareKeys)).ToList())
        {
            JsonNode? v = result[key];
            // Removing the member detaches its node from the old parent; adding it to the second
            // object while still attached would throw.
            result.Remove(key);
            sorted[key] = v;
        }
        return sorted;
    }

    /// <summary>
    /// Has three outcomes: true with a null query for a plain read, true with a query, or false
    /// with an error text for the 400 answer. The orderBy value is itself JSON, so its quotes
    /// belong to the parameter: orderBy="score" with them, not orderBy=score.
    /// </summary>
    private static bool TryQuery(IQueryCollection q, out DbQuery? query, out string error)
    {
        query = null;
        error = string.Empty;
        string orderBy = q["orderBy"].ToString();
        if (orderBy.Length == 0)
        {
            if (q.ContainsKey("limitToLast") || q.ContainsKey("limitToFirst") || q.ContainsKey("startAt")) error = "orderBy must be defined when other query parameters are defined";
            return error.Length == 0;
        }
        if (!DbJson.TryParse(orderBy, out JsonNode? ob, out _) || ob is not JsonValue obv || !obv.TryGetValue(out string? child))
        {
            error = "orderBy must be a valid JSON encoded path";
            return false;
        }
        // Limit returns null both for an absent and for an invalid parameter, so the invalid case
        // is reported through this variable. If both limits are invalid, the message about
        // limitToFirst remains, as it is parsed last.
        string bad = string.Empty;
        int? Limit(string name)
        {
            string s = q[name].ToString();
            if (s.Length == 0) return null;
            // NumberStyles.None accepts digits alone: "10" gives 10, while "+5", "-1" and " 5" are
            // refused by the parser and "0" by the comparison.
            if (int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0) return n;
            bad = name + " must be a positive integer";
            return null;
        }
        int? last = Limit("limitToLast");
        int? first = Limit("limitToFirst");
        error = bad;
        string startAt = q["startAt"].ToString();
        // Only the syntax is checked here. The query receives the JSON text itself, which keeps
        // the number 5 apart from the string "5".
        if (startAt.Length > 0 && !DbJson.TryParse(startAt, out _, out _)) error = "startAt must be a JSON value";
        if (error.Length > 0) return false;
        query = new DbQuery
        {
            OrderByChild = child == "$key" ? null : child,
            LimitToLast = last,
            LimitToFirst = first,
            StartAt = startAt.Length > 0 ? startAt : null,
        };
        return true;
    }

    /// <summary>
    /// Sends the current value at once, then the complete new value after a change, under the path
    /// "/" relative to the watched node. It runs until the client leaves or the host stops; both
    /// cancel the linked token and end in the catch below.
    /// </summary>
    private async Task StreamAsync(HttpContext context, string p)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        // Counts change signals not yet handled. The event handler merely releases it, so a store
        // write does not wait for a slow client.
        using var changed = new SemaphoreSlim(0);
        void OnChanged(string written)
        {
            if (EmbeddedRealtimeDatabase_Related(written, p)) changed.Release();
        }
        // Subscribes before the first read. A write that lands between the two leaves a signal
        // behind, and the loop reads again; in the reverse order that change would be missed.
        Store.Changed += OnChanged;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        CancellationToken ct = linked.Token;
        try
        {
            string? last = DbJson.ToText(Store.Get(p));
            await Send(context, "put", "{\"path\":\"/\",\"data\":" + last + "}", ct).ConfigureAwait(false);
            while (!ct.IsCancellationRequested)
            {
                // False means that the interval passed without a change, and a keep-alive event is
                // sent instead.
                bool signalled = await changed.WaitAsync(_options.KeepAlive, ct).ConfigureAwait(false);
                if (!signalled)
                {
                    await Send(context, "keep-alive", "null", ct).ConfigureAwait(false);
                    continue;
                }
                while (changed.CurrentCount > 0) await changed.WaitAsync(ct).ConfigureAwait(false);
                // Read after the signals are drained, so a burst collapses: three quick writes
                // give three signals, one taken by the wait above and two by the drain, and a
                // single read follows. A write arriving after the drain leaves a fresh signal for
                // the next round.
                string now = DbJson.ToText(Store.Get(p));
                // A related write need not change this node, for instance when a parent is written
                // with the same content here; equal text sends nothing.
                if (now == last) continue;
                last = now;
                await Send(context, "put", "{\"path\":\"/\",\"data\":" + now + "}", ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            // The store outlives the stream. A handler left attached would keep this request's
            // objects alive and release a semaphore that is already disposed.
            Store.Changed -= OnChanged;
        }
    }

    /// <summary>
    /// True if the paths are equal or one lies above the other, since writing a parent or a child
    /// can change the watched value. "rooms" and "rooms/7" are related; "rooms" and "rooms2" are
    /// not, thanks to the added slash. The empty path is the root and relates to everything.
    /// </summary>
    private static bool EmbeddedRealtimeDatabase_Related(string a, string b) =>
        a.Length == 0 || b.Length == 0 || a == b || a.StartsWith(b + "/", StringComparison.Ordinal) || b.StartsWith(a + "/", StringComparison.Ordinal);

    private static async Task Send(HttpContext context, string name, string data, CancellationToken ct)
    {
        // The blank line ends the event. The data must hold no line break, because that would end
        // its field early.
        await context.Response.WriteAsync("event: " + name + "\ndata: " + data + "\n\n", ct).ConfigureAwait(false);
        await context.Response.Body.FlushAsync(ct).ConfigureAwait(false);
    }

    // ---- object store ----

    private async Task StoreObjectAsync(HttpContext context)
    {
        if (!HttpMethods.IsPut(context.Request.Method))
        {
            await Reply(context, 405, Error("uploads are PUT requests")).ConfigureAwait(false);
            return;
        }
        // The raw target keeps the percent-encoding the client signed, whereas Request.Path is
        // already decoded and could give a different signature.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        int query = raw.IndexOf('?');
        string rawPath = query < 0 ? raw : raw[..query];
        // Drops the service prefix but keeps the slash: "/store/a%20b.png?x=1" ends up as
        // "/a%20b.png".
        string signedPath = rawPath["/store".Length..];
        string authorization = context.Request.Headers.Authorization.ToString();
        // Checked before the body is read or a folder made, so a refused upload leaves nothing on
        // disk.
        if (!VerifySignature(authorization, "put", signedPath, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), out string why))
        {
            _options.Log?.Invoke("store: refused " + signedPath + " (" + why + ")");
            await Reply(context, 403, "<Error><Code>AccessDenied</Code><Message>" + WebUtility.HtmlEncode(why) + "</Message></Error>").ConfigureAwait(false);
            return;
        }
        string? file = ObjectFile(signedPath);
        if (file is null)
        {
            await Reply(context, 400, Error("invalid object key")).ConfigureAwait(false);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The body goes to a neighbouring file first, so an upload that breaks off leaves an
        // earlier object under the same key as it was.
        string temp = file + ".tmp";
        await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            await context.Request.Body.CopyToAsync(output, context.RequestAborted).ConfigureAwait(false);
            output.Flush(true);
        }
        // Runs after the stream was flushed to disk and closed, so the final name is given to a
        // completely written file.
        File.Move(temp, file, overwrite: true);
        await Reply(context, 200, string.Empty).ConfigureAwait(false);
    }

    /// <summary>Checks an authorization string of the sha1 scheme for a method and path at a time.</summary>
    public bool VerifySignature(string authorization, string method, string path, long nowSeconds, out string why)
    {
        // Splits at "&" and then at the first "=", so a value may contain further "=" signs. Parts
        // without a name are skipped, and the last of repeated names counts.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string part in authorization.Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) fields[part[..eq]] = part[(eq + 1)..];
        }
        // A missing field reads as empty and fails one of the checks below. If both time fields
        // are missing, they compare equal, but the empty text then splits into one part and is
        // refused as malformed.
        string Field(string name) => fields.TryGetValue(name, out string? v) ? v : string.Empty;
        why = string.Empty;
        if (Field("q-sign-algorithm") != "sha1") why = "algorithm is not sha1";
        else if (!FixedEquals(Field("q-ak"), StorageSecretId)) why = "unknown key id";
        else if (Field("q-sign-time") != Field("q-key-time")) why = "sign time and key time differ";
        else
        {
            string[] window = Field("q-sign-time").Split(';');
            // The window is "start;end" in Unix seconds and spans at most 86400. The start may lie
            // up to 60 seconds ahead, which tolerates a client clock running fast; the end has no
            // slack. "1000;4600" is accepted from 940 to 4600.
            if (window.Length != 2 || !long.TryParse(window[0], out long start) || !long.TryParse(window[1], out long end)) why = "malformed time window";
            else if (end < start || end - start > 24 * 3600) why = "time window too long";
            else if (nowSeconds + 60 < start || nowSeconds > end) why = "outside the time window";
            else
            {
                string expected = Corrane.Storage.Signature(method, path, Field("q-header-list"), Field("q-url-param-list"), Field("q-sign-time"), StorageSecretKey);
                if (!FixedEquals(expected, Field("q-signature"))) why = "signature does not match";
            }
        }
        return why.Length == 0;
    }

    // Objects are kept under their key's segments as sent (percent-encoded), so a segment never becomes
    // more than one folder level and never steps out of the objects folder.
    private string? ObjectFile(string encodedPath)
    {
        // Empty segments are dropped, so "//a" and "/a" name the same file. "/img/a%2Fb.png" gives
        // the two segments "img" and "a%2Fb.png". A null result becomes a 400 in the caller.
        string[] parts = encodedPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (string s in parts)
            if (s is "." or ".." || s.IndexOfAny(['\\', ':']) >= 0 || s.Any(char.IsControl) || s.Length > 255) return null;
        string full = Path.GetFullPath(Path.Combine([ObjectsDir, .. parts]));
        // The separator is appended before comparing, so that a sibling such as "objects2" does
        // not count as lying inside "objects".
        return full.StartsWith(Path.GetFullPath(ObjectsDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // ---- helpers ----

    private static (string id, string key) LoadOrMakeKeys(string file)
    {
        // Reuses the stored pair, id on the first line and key on the second, so player settings
        // written in an earlier run keep working. A file with a missing or empty line is replaced
        // by a new pair.
        if (File.Exists(file))
        {
            string[] lines = File.ReadAllLines(file);
            if (lines.Length >= 2 && lines[0].Length > 0 && lines[1].Length > 0) return (lines[0], lines[1]);
        }
        string id = "DEV" + RandomNumberGenerator.GetHexString(33, lowercase: false);
        string key = RandomNumberGenerator.GetHexString(32, lowercase: true);
        File.WriteAllLines(file, [id, key]);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite); // holds the secret key
        return (id, key);
    }

    /// <summary>
    /// Compares in a time that does not depend on where the bytes differ; texts of different length
    /// are unequal straight away.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// Goes through a JsonObject so that quotes and backslashes in the message are escaped.
    /// </summary>
    private static string Error(string message) => new JsonObject { ["error"] = message }.ToJsonString(DbJson.WriteOptions);

    /// <summary>
    /// Chooses the content type from the first character: "&lt;" means XML, as in the store's
    /// refusal, and anything else is sent as JSON. That also applies to raw gateway replies.
    /// </summary>
    private static async Task Reply(HttpContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        if (body.Length == 0) return;
        context.Response.ContentType = body.StartsWith('<') ? "application/xml" : "application/json; charset=utf-8";
        await context.Response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }
}
