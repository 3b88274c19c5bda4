/*
 * Talks to the database in two ways. One-shot reads and writes normalise the path and go through
 * Send, which returns a result plus a flag saying whether the server was reached; GetAsync uses
 * that flag to decide on the cache. Subscribe instead starts a StreamLoop task, which holds the
 * current value of one path, changes it with TryApply for each event, then stores and delivers it.
 * Both kinds of work are linked to one cancellation source, so Dispose ends requests and streams
 * together.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// The database client over the REST interface of a realtime JSON-tree database: GET, PUT and PATCH of
/// "&lt;path&gt;.json" with the orderBy/startAt/limitToLast parameters and an auth token, and value
/// subscriptions over its event stream (put, patch, keep-alive, cancel, auth_revoked) that reconnect with a
/// growing back-off. With a cache, the values of subscribed paths are kept in a local store: a subscription
/// starts from the cached value and reads below a subscribed path fall back to it while the server cannot be
/// reached. The token only ever travels in the request; it is not part of any message or description.
/// </summary>
public sealed class RestRealtimeDatabase : IRealtimeDatabase
{
    /// <summary>First wait before reconnecting an event stream; it doubles up to <see cref="MaxBackoff"/>.</summary>
    public static TimeSpan FirstBackoff { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Ceiling for the doubling wait: with the defaults, repeated failures wait 1, 2, 4, 8, 16 and
    /// then 30 seconds each time.
    /// </summary>
    public static TimeSpan MaxBackoff { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Silence after which an event stream counts as lost (the server sends keep-alives far more often).</summary>
    public static TimeSpan StreamIdleTimeout { get; set; } = TimeSpan.FromSeconds(90);

    private readonly string _base;
    private readonly string? _auth;
    private readonly HttpClient _http;
    private readonly JsonTreeStore? _cache;
    private readonly TimeSpan _timeout;
    private readonly long _maxReplyBytes;
    /// <summary>
    /// Subscription counts by normalised path, changed from caller threads and cancellation
    /// callbacks, hence the concurrent type. IsBelowSubscribed goes by the keys, which stay when a
    /// count returns to 0.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _subscribed = new(StringComparer.Ordinal);
    /// <summary>
    /// Parent of the token used by each request and each subscription; cancelling it once stops
    /// them all.
    /// </summary>
    private readonly CancellationTokenSource _disposed = new();

    public RestRealtimeDatabase(string baseUrl, string? authToken, HttpClient http, JsonTreeStore? cache, TimeSpan requestTimeout, long maxReplyBytes)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The database address must be an http(s) URL.", nameof(baseUrl));
        _base = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        // An empty token becomes null, so UrlOf adds no auth parameter and Scrub never calls
        // Replace with an empty search string, which would throw.
        _auth = string.IsNullOrEmpty(authToken) ? null : authToken;
        _http = http;
        _cache = cache;
        _timeout = requestTimeout;
        _maxReplyBytes = maxReplyBytes;
    }

    public string Description => "the database at " + _base;

    public async Task<DbResult> GetAsync(string path, DbQuery? query = null)
    {
        if (!DbPath.TryNormalize(path, out string p, out string error)) return DbResult.Failure(error);
        (DbResult result, bool reached) = await Send(HttpMethod.Get, p, query, null).ConfigureAwait(false);
        // The cache answers only when no reply came from the server. An HTTP error is a real
        // answer and is returned as it is, and a query is not evaluated against the cached tree.
        if (result.Ok || reached || query is not null || _cache is null || !IsBelowSubscribed(p)) return result;
        try
        {
            JsonNode? cached = _cache.Get(p);
            return DbResult.Success(cached is null ? null : DbJson.ToText(cached));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            // With the cache unreadable too, the caller gets the network failure, which is the
            // primary cause.
            return result;
        }
    }

    public async Task<DbResult> SetAsync(string path, string json)
    {
        if (!DbPath.TryNormalize(path, out string p, out string error)) return DbResult.Failure(error);
        // The parse is only a check that spares a round trip for bad JSON; the caller's text is
        // what gets sent.
        if (!DbJson.TryParse(json, out _, out error)) return DbResult.Failure(error);
        return (await Send(HttpMethod.Put, p, null, json).ConfigureAwait(false)).result;
    }

    public async Task<DbResult> UpdateAsync(string path, string json)
    {
        if (!DbPath.TryNormalize(path, out string p, out string error)) return DbResult.Failure(error);
        if (!DbJson.TryParse(json, out JsonNode? node, out error)) return DbResult.Failure(error);
        // A patch names children to change, so a scalar, an array or null has nothing to merge.
        if (node is not JsonObject) return DbResult.Failure("an update needs a JSON object");
        return (await Send(HttpMethod.Patch, p, null, json).ConfigureAwait(false)).result;
    }

    /// <summary>The request address of a normalised path (with the token when <paramref name="withAuth"/>).</summary>
    public string UrlOf(string path, DbQuery? query, bool withAuth)
    {
        var b = new StringBuilder(_base).Append('/').Append(DbPath.ToUrlPath(path)).Append(".json");
        // The first parameter is introduced by '?', later ones by '&'. Ordering by child "score"
        // with LimitToLast 5 gives "?orderBy=%22score%22&limitToLast=5".
        char sep = '?';
        void Add(string name, string value)
        {
            b.Append(sep).Append(name).Append('=').Append(Uri.EscapeDataString(value));
            sep = '&';
        }
        if (query is not null)
        {
            // The order key is sent as a JSON string, quotes included, and is "$key" when no child
            // is named. StartAt below is appended as given, without quoting.
            Add("orderBy", query.OrderByChild is null ? "\"$key\"" : JsonValue.Create(query.OrderByChild).ToJsonString(DbJson.WriteOptions));
            if (query.StartAt is not null) Add("startAt", query.StartAt);
            if (query.LimitToFirst is int f) Add("limitToFirst", f.ToString(CultureInfo.InvariantCulture));
            if (query.LimitToLast is int l) Add("limitToLast", l.ToString(CultureInfo.InvariantCulture));
        }
        if (withAuth && _auth is not null) Add("auth", _auth);
        return b.ToString();
    }

    /// <summary>
    /// The flag is true when the server answered, even with an error status, unreadable JSON or an
    /// oversized reply. It is false for a timeout, a failed connection or a disposed client.
    /// </summary>
    private async Task<(DbResult result, bool reached)> Send(HttpMethod method, string path, DbQuery? query, string? body)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        // One time limit covers the whole exchange, connecting and reading the body alike.
        cts.CancelAfter(_timeout);
        try
        {
            using var request = new HttpRequestMessage(method, UrlOf(path, query, true));
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // The body is read before the status is checked because StatusMessage takes its detail
            // from an error reply.
            string text = await ReadBounded(response, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (DbResult.Failure(StatusMessage(response.StatusCode, text)), true);
            if (!DbJson.TryParse(text, out JsonNode? node, out string error)) return (DbResult.Failure("the database answered " + error), true);
            return (DbResult.Success(node is null ? null : DbJson.ToText(node)), true);
        }
        catch (OperationCanceledException) when (!_disposed.IsCancellationRequested)
        {
            // The filter rules out disposal, so the cancellation can only come from the time
            // limit.
            return (DbResult.Failure("no answer from " + _base + " within " + _timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s"), false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException)
        {
            // Cancellation by Dispose also ends up here. InvalidDataException comes from
            // ReadBounded after the headers arrived, so it counts as reached and keeps GetAsync
            // from using the cache.
            return (DbResult.Failure(Scrub(e.Message)), e is InvalidDataException);
        }
    }

    private async Task<string> ReadBounded(HttpResponseMessage response, CancellationToken ct)
    {
        // A declared length over the limit fails before any body is read. A reply may carry no
        // Content-Length, so the loop below counts the received bytes as well.
        if (response.Content.Headers.ContentLength is long declared && declared > _maxReplyBytes)
            throw new InvalidDataException("the reply of " + declared + " bytes is larger than the limit of " + _maxReplyBytes);
        await using Stream s = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        byte[] buffer = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > _maxReplyBytes) throw new InvalidDataException("the reply is larger than the limit of " + _maxReplyBytes + " bytes");
            ms.Write(buffer, 0, n);
        }
        // GetBuffer avoids a copy but returns the whole backing array, so only the first Length
        // bytes are decoded.
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private static string StatusMessage(HttpStatusCode status, string body)
    {
        string detail = string.Empty;
        // A 401 with body {"error":"Permission denied"} becomes "HTTP 401: Permission denied".
        // Other bodies leave the bare status, and long texts are cut to 200 characters.
        if (DbJson.TryParse(body, out JsonNode? node, out _) && node is JsonObject o && o["error"] is JsonValue v && v.TryGetValue(out string? s))
            detail = ": " + (s.Length > 200 ? s[..200] : s);
        return "HTTP " + (int)status + detail;
    }

    // Exception texts of the HTTP stack may quote the request address, and with it the token.
    private string Scrub(string message) => _auth is null ? message : message.Replace(_auth, "***", StringComparison.Ordinal)
        .Replace(Uri.EscapeDataString(_auth), "***", StringComparison.Ordinal);

    /// <summary>
    /// The added slash makes the match respect path segments: a subscription to "a" covers "a" and
    /// "a/b" but not "ab". The empty root path covers everything.
    /// </summary>
    private bool IsBelowSubscribed(string p)
    {
        foreach (string s in _subscribed.Keys)
            if (s == p || s.Length == 0 || p.StartsWith(s + "/", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Callbacks run on the stream's background task, except that a bad path is reported through
    /// onError before this method returns, with an already cancelled handle.
    /// </summary>
    public IDisposable Subscribe(string path, Action<string?> onValue, Action<string> onError)
    {
        var stop = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        if (!DbPath.TryNormalize(path, out string p, out string error))
        {
            onError(error);
            stop.Cancel();
            return stop;
        }
        _subscribed.AddOrUpdate(p, 1, (_, n) => n + 1);
        // Runs once when the subscription is cancelled, by its handle or by Dispose of the client,
        // and takes back the count added above.
        stop.Token.Register(() => _subscribed.AddOrUpdate(p, 0, (_, n) => n - 1));
        _ = Task.Run(() => StreamLoop(p, onValue, onError, stop.Token));
        return new Unsubscriber(stop);
    }

    /// <summary>
    /// Runs until the subscription is cancelled, the server refuses access or it sends a cancel
    /// event; other failures lead to a wait and a new connection. Only this task touches current,
    /// so it needs no lock.
    /// </summary>
    private async Task StreamLoop(string p, Action<string?> onValue, Action<string> onError, CancellationToken stop)
    {
        JsonNode? current = null;
        if (_cache is not null)
        {
            try
            {
                // The cached value is delivered before any connection is tried, and is also the
                // tree that the first events are applied to.
                current = _cache.Get(p);
                if (current is not null) Deliver(onValue, current);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException) { onError("the local cache: " + e.Message); }
        }
        TimeSpan backoff = FirstBackoff;
        while (!stop.IsCancellationRequested)
        {
            bool connected = false;
            string? stopReason = null;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, UrlOf(p, null, true));
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                using var connect = CancellationTokenSource.CreateLinkedTokenSource(stop);
                // This limit applies to the wait for the response headers. The body is read under
                // stop and the idle limit instead, because a healthy stream stays open far longer
                // than a request.
                connect.CancelAfter(_timeout);
                using HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    int code = (int)response.StatusCode;
                    onError("event stream refused: HTTP " + code);
                    // Refused access does not change by asking again; an overloaded server may recover.
                    if (code is 400 or 401 or 403 or 404) return;
                }
                else
                {
                    await using Stream body = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
                    // SseReader takes an int limit, so the long value is capped before the cast to
                    // keep it from overflowing.
                    var reader = new SseReader(body, (int)Math.Min(_maxReplyBytes, int.MaxValue / 2));
                    while (!stop.IsCancellationRequested)
                    {
                        (string evt, string data)? next = await reader.NextAsync(StreamIdleTimeout, stop).ConfigureAwait(false);
                        // Null means the server closed the stream; the loop ends and a reconnect
                        // follows after the wait.
                        if (next is null) break;
                        (string name, string data) = next.Value;
                        switch (name)
                        {
                            case "put":
                            case "patch":
                                // An event that cannot be applied is reported and skipped, and the
                                // stream goes on with the next one.
                                if (!TryApply(ref current, name == "patch", data, out string bad))
                                {
                                    onError("event stream: " + bad);
                                    continue;
                                }
                                connected = true;
                                backoff = FirstBackoff;
                                // Cache errors are reported inside StoreInCache and not thrown, so
                                // the value is still delivered.
                                StoreInCache(p, current, onError);
                                Deliver(onValue, current);
                                break;
                            case "keep-alive":
                                connected = true;
                                break;
                            case "cancel":
                                // Only recorded here; it is reported after the response has been
                                // disposed, and then ends the subscription for good.
                                stopReason = "the server cancelled the subscription (access refused)";
                                break;
                            case "auth_revoked":
                                onError("the server revoked the credential; reconnecting");
                                break;
                        }
                        // The breaks inside the switch leave only the switch, so the read loop has
                        // to be left here.
                        if (stopReason is not null || name == "auth_revoked") break;
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or TimeoutException or InvalidDataException)
            {
                // Cancellation was ruled out above, so an OperationCanceledException here means
                // the connect limit ran out; a silent stream arrives as a TimeoutException.
                onError("event stream: " + Scrub(e.Message));
            }
            if (stopReason is not null)
            {
                onError(stopReason);
                return;
            }
            // Keep-alives alone also prove a working connection, so the next wait starts from the
            // first back-off again.
            if (connected) backoff = FirstBackoff;
            try { await Task.Delay(backoff, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            // Doubled after the wait, so the longer time applies to the next failure; counting in
            // ticks lets Math.Min apply the ceiling.
            backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, backoff.Ticks * 2));
        }
    }

    private void StoreInCache(string p, JsonNode? value, Action<string> onError)
    {
        if (_cache is null) return;
        // The clone separates the tree handed to the cache from current, which later events change
        // in place.
        try { _cache.Set(p, value?.DeepClone()); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or ArgumentException) { onError("the local cache: " + e.Message); }
    }

    private static void Deliver(Action<string?> onValue, JsonNode? value) => onValue(value is null ? null : DbJson.ToText(value));

    /// <summary>Applies one put or patch event ({"path": ..., "data": ...}) to the subscribed value.</summary>
    internal static bool TryApply(ref JsonNode? current, bool patch, string data, out string error)
    {
        error = string.Empty;
        if (!DbJson.TryParse(data, out JsonNode? evt, out error) || evt is not JsonObject o || o["path"] is not JsonValue pv || !pv.TryGetValue(out string? rawPath))
        {
            // Keeps the parser's message if there is one; otherwise the JSON was readable but
            // lacked a string path.
            error = error.Length > 0 ? error : "an event without a path";
            return false;
        }
        if (!DbPath.TryNormalize(rawPath, out string sub, out error)) return false;
        // A JsonNode can have only one parent, so the payload is cloned free of the event object
        // before it is put into the tree.
        JsonNode? payload = o["data"]?.DeepClone();
        if (patch)
        {
            if (payload is not JsonObject children)
            {
                error = "a patch without an object";
                return false;
            }
            // Each child is set on its own, so siblings not named stay. A patch at "a" with
            // {"b/c":1,"d":null} sets a/b/c and removes a/d. ToList is needed because the loop
            // removes entries, which also detaches each value for its new parent.
            foreach (KeyValuePair<string, JsonNode?> kv in children.ToList())
            {
                if (!DbPath.TryNormalize(kv.Key, out string k, out error)) return false;
                children.Remove(kv.Key);
                current = SetAt(current, DbPath.Join(sub, k), kv.Value);
            }
            return true;
        }
        current = SetAt(current, sub, payload);
        return true;
    }

    /// <summary>
    /// Sets or, for null, deletes the value at a path. The tree is changed in place, but the root
    /// can be replaced or become null, so callers must keep the returned node.
    /// </summary>
    private static JsonNode? SetAt(JsonNode? root, string path, JsonNode? value)
    {
        if (path.Length == 0) return Clean(value);
        // A missing or scalar root cannot hold children and gives way to a new object.
        if (root is not JsonObject o) o = new JsonObject();
        string[] parts = path.Split('/');
        JsonObject node = o;
        var chain = new List<(JsonObject parent, string key)>();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            // A missing or non-object step on the way is replaced by an empty object, even for a
            // deletion; the sweep below removes what stayed empty.
            if (node[parts[i]] is not JsonObject next)
            {
                next = new JsonObject();
                node[parts[i]] = next;
            }
            chain.Add((node, parts[i]));
            node = next;
        }
        value = Clean(value);
        if (value is null) node.Remove(parts[^1]);
        else node[parts[^1]] = value;
        // Containers left empty by a deletion disappear, as in the database.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            (JsonObject parent, string key) = chain[i];
            // Going from the deepest container upwards lets one removal empty the next. Deleting
            // a/b from {"a":{"b":1}} empties a, then the root, and the result is null.
            if (parent[key] is JsonObject child && child.Count == 0) parent.Remove(key);
        }
        return o.Count == 0 ? null : o;
    }

    /// <summary>
    /// Turns an explicit JSON null into a C# null, so that SetAt has a single form of "no value" to
    /// test for.
    /// </summary>
    private static JsonNode? Clean(JsonNode? value) =>
        value is null || (value is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Null) ? null : value;

    public void Dispose()
    {
        // A repeated call does nothing. The HttpClient and the cache were passed in and are not
        // disposed here.
        if (_disposed.IsCancellationRequested) return;
        _disposed.Cancel();
    }

    /// <summary>
    /// Cancels the source without disposing it, since the stream task may still be using its token.
    /// </summary>
    private sealed class Unsubscriber(CancellationTokenSource stop) : IDisposable
    {
        public void Dispose()
        {
            try { stop.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }
}
