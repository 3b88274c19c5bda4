/*
 * Answers login, token refresh, share and request dialogs and graph queries from local data, so an
 * app can run its social features with no network service behind them. A call settles its outcome
 * from the current settings on the caller's thread, then posts its answer or the dialog to the
 * main thread. Login stores the token that refresh and graph requests later depend on. One lock
 * guards the token, the kept events and the cached fixture, and callbacks run outside it so they
 * may call back in. The fixture record parses the JSON once into lookups by permission, friend and
 * normalised path, filling gaps with defaults.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindlow.Engine;
using Brindlow.Platform.Java;

namespace Brindlow.Platform.Sandbox;

/// <summary>
/// The social-login service on the desktop. A login shows a dialog on the <see cref="SandboxOverlay"/> (or follows
/// <see cref="SandboxSettings.Outcome"/>) and grants the requested permissions except those the fixture declines;
/// tokens are random texts, registered as secrets so no log line shows them. The user, friends and graph
/// replies come from a JSON fixture (<see cref="SandboxSettings.SocialFixture"/>, else built-in values); share and
/// app-request dialogs appear on the overlay; app events are kept and appended to "facebook.jsonl" in the data
/// folder. Every operation answers exactly once, on the main thread, a frame later at the earliest.
/// </summary>
public sealed class SocialSandbox
{
    public const string EventFileName = "facebook.jsonl";
    /// <summary>
    /// Compared with the file size before any text is loaded; 1L &lt;&lt; 20 is 1,048,576 bytes.
    /// </summary>
    public const long MaxFixtureBytes = 1L << 20;
    public const int MaxGraphPaths = 200;
    public const int MaxFriends = 5000;
    public const int MaxPathLength = 512;
    public const int MaxKeptEvents = 10_000;
    /// <summary>
    /// Counted in UTF-16 chars, not bytes; longer texts are cut by Clip rather than refused.
    /// </summary>
    public const int MaxTextLength = 2000;

    /// <summary>The fixture used when no file is set.</summary>
    public const string BuiltInFixture = """
        { "user": { "id": "10000000000001", "name": "Sandbox Player" },
          "declinedPermissions": [],
          "friends": [
            { "id": "10000000000002", "name": "Ada Fox" },
            { "id": "10000000000003", "name": "Bo Lin" },
            { "id": "10000000000004", "name": "Cy Moreau" } ],
          "graph": { "/me": { "id": "10000000000001", "name": "Sandbox Player" } } }
        """;

    /// <summary>
    /// Guards _token, _events and _fixture. Hold it only for the field access: file reads and
    /// callbacks stay outside.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<SocialAppEvent> _events = new();
    private AccessToken? _token;
    /// <summary>
    /// The last fixture read, reused while its Source equals the configured path. Editing the file
    /// under the same path therefore has no effect once it is cached.
    /// </summary>
    private SocialFixture? _fixture;

    /// <summary>
    /// Stays false until the action posted by Init runs, so it is still false right after Init
    /// returns on the main thread.
    /// </summary>
    public bool IsInitialized { get; private set; }

    /// <summary>How often the app reported its activation.</summary>
    public int Activations { get; private set; }

    public bool IsLoggedIn
    {
        get { lock (_gate) return _token is not null; }
    }

    /// <summary>The token of the current login, or null when logged out.</summary>
    public AccessToken? CurrentAccessToken
    {
        // A refresh stores a new object, so a reference taken earlier keeps its old token text and
        // expiry; read the property again after refreshing.
        get { lock (_gate) return _token; }
    }

    /// <summary>The app events sent so far (the latest <see cref="MaxKeptEvents"/>).</summary>
    public IReadOnlyList<SocialAppEvent> Events
    {
        // Returns a copy made under the lock, so a caller can enumerate it while Record adds or
        // drops events.
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> runs on the main thread once it is up.</summary>
    public void Init(Action onInitComplete)
    {
        MainThread.Post(() =>
        {
            // Set before the callback, so an ActivateApp call made inside onInitComplete is
            // counted.
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        // An activation reported before initialisation has completed is dropped, not saved for
        // later.
        if (IsInitialized) Activations++;
    }

    /// <summary>Asks the user to log in granting <paramref name="permissions"/>; the answer carries the token on success.</summary>
    public void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<LoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Clipping comes before Distinct, so names that become equal once cut count as one; the
        // limit of 50 then applies to distinct names. A null list asks for nothing and can still
        // log in.
        string[] asked = (permissions ?? []).Where(p => !string.IsNullOrEmpty(p)).Select(Clip).Distinct(StringComparer.Ordinal).Take(50).ToArray();
        SocialFixture fixture = Fixture();
        // Shared by the automatic approval and the dialog's confirm button. With "email" and
        // "user_friends" asked and "user_friends" declined, the token carries only "email" and the
        // reply lists the other as declined. Declining everything still gives a successful login
        // with no permissions.
        void Grant()
        {
            string[] granted = asked.Where(p => !fixture.Declined.Contains(p)).ToArray();
            var token = new AccessToken(NewToken(), fixture.UserId, granted, DateTime.UtcNow.AddDays(60));
            // Stored before the callback runs, so IsLoggedIn is already true inside it.
            lock (_gate) _token = token;
            callback(new LoginResult(null, false, JsonSerializer.Serialize(new { user_id = token.UserId, granted_permissions = granted, declined_permissions = asked.Except(granted).ToArray() }), token));
        }
        switch (SandboxSettings.Current.Outcome)
        {
            case SandboxOutcome.Approve:
                MainThread.Post(Grant);
                break;
            case SandboxOutcome.Cancel:
                MainThread.Post(() => callback(new LoginResult(null, true, "{\"cancelled\":true}", null)));
                break;
            // NoFill counts as a service failure here, as it does in the other operations.
            case SandboxOutcome.Fail:
            case SandboxOutcome.NoFill:
                MainThread.Post(() => callback(new LoginResult("sandbox: the login service is unavailable", false, ErrorJson("the login service is unavailable", 1), null)));
                break;
            // The dialog is opened from the main thread and the callback waits for the player's
            // choice, so the answer may come many frames later.
            default:
                MainThread.Post(() => SandboxOverlay.Get().ShowDialog("Log in with Facebook",
                    fixture.UserName + " · asks for " + (asked.Length == 0 ? "nothing" : string.Join(", ", asked)), "Continue", "Cancel",
                    ok =>
                    {
                        // A cancelled login leaves any earlier token in place; only Grant replaces
                        // it.
                        if (ok) Grant();
                        else callback(new LoginResult(null, true, "{\"cancelled\":true}", null));
                    }));
                break;
        }
    }

    /// <summary>Ends the login; the token goes a frame later (callers poll <see cref="IsLoggedIn"/>).</summary>
    public void LogOut() => MainThread.Post(() => { lock (_gate) _token = null; });

    /// <summary>Renews the current token; an error when logged out or when the service fails.</summary>
    public void RefreshCurrentAccessToken(Action<AccessTokenRefreshResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Decided at the time of the call; whether a token exists is checked later, when the
        // posted action runs.
        bool fail = SandboxSettings.Current.Outcome is SandboxOutcome.Fail or SandboxOutcome.NoFill;
        MainThread.Post(() =>
        {
            AccessToken? renewed = null;
            lock (_gate)
            {
                // Check and replacement share one lock, so a logout cannot fall between them. The
                // copy keeps the user and permissions and changes only the text and expiry; the
                // local variable carries it to the callback outside the lock.
                if (_token is not null && !fail) _token = renewed = _token with { TokenString = NewToken(), ExpirationTime = DateTime.UtcNow.AddDays(60) };
            }
            if (renewed is not null) callback(new AccessTokenRefreshResult(null, false, "{\"refreshed\":true}", renewed));
            else
            {
                // When the service fails and nobody is logged in, the service failure is the
                // reason given.
                string why = fail ? "the token service is unavailable" : "no access token to refresh";
                callback(new AccessTokenRefreshResult("sandbox: " + why, false, ErrorJson(why, 190), null));
            }
        });
    }

    /// <summary>The share dialog for a link or a photo.</summary>
    public void ShareLink(Uri? contentURL, string contentTitle, string contentDescription, Uri? photoURL, Action<SocialResult> callback)
    {
        // A content link takes precedence over a photo; with neither, the dialog still appears and
        // shows "(nothing)".
        string what = contentURL is not null ? contentURL.ToString() : photoURL is not null ? "photo " + photoURL : "(nothing)";
        Dialog("Share on Facebook", Clip(what), "Post", () => "{\"postId\":\"" + Id() + "\"}", callback);
    }

    /// <summary>The app-request dialog: a message to the given friends.</summary>
    public void AppRequest(string message, OGActionType actionType, string? objectId, IEnumerable<string>? to, string? data, string title, Action<SocialResult> callback)
    {
        string[] recipients = (to ?? []).Where(t => !string.IsNullOrEmpty(t)).Select(Clip).Take(50).ToArray();
        SocialFixture fixture = Fixture();
        // Only the first five recipients are shown, though the reply lists up to 50. An id missing
        // from the fixture is shown as it is: "10000000000002" and "x" read "Ada Fox, x" with the
        // built-in data.
        string names = recipients.Length == 0 ? "your friends" : string.Join(", ", recipients.Select(id => fixture.FriendName(id) ?? id).Take(5));
        Dialog(string.IsNullOrEmpty(title) ? "Send a request" : Clip(title), Clip(message ?? "") + "\nto " + names, "Send",
            () => JsonSerializer.Serialize(new { request = Id(), to = recipients }), callback);
    }

    /// <summary>A read-only graph request: the fixture's reply for the path, or an error reply.</summary>
    public void API(string query, string method, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool fail = SandboxSettings.Current.Outcome is SandboxOutcome.Fail or SandboxOutcome.NoFill;
        // The same normalisation is applied to the fixture's graph keys, so both sides must keep
        // using it for lookups to match. The query string is cut off, so a field selection does
        // not shape the reply.
        string path = NormalisePath(query);
        SocialFixture fixture = Fixture();
        // The first failing check decides the error: service, method, login, then path. Login
        // state is read when this action runs, not when API was called.
        MainThread.Post(() =>
        {
            if (fail) callback(new SocialResult("sandbox: the graph service is unavailable", false, ErrorJson("the graph service is unavailable", 2)));
            else if (!string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase)) callback(new SocialResult("only GET requests are served", false, ErrorJson("only GET requests are served", 3)));
            else if (!IsLoggedIn) callback(new SocialResult("An active access token must be used to query information about the current user.", false, ErrorJson("An active access token must be used to query information about the current user.", 2500)));
            else if (fixture.Graph.TryGetValue(path, out string? reply)) callback(new SocialResult(null, false, reply));
            else callback(new SocialResult("Unknown path components: " + path, false, ErrorJson("Unknown path components: " + path, 2500)));
        });
    }

    public void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters) =>
        Record(new SocialAppEvent("fb_mobile_purchase", (double)amount, currency, Copy(parameters)));

    public void LogAppEvent(string name, float? valueToSum, IDictionary<string, object>? parameters) =>
        Record(new SocialAppEvent(Clip(name ?? ""), valueToSum, null, Copy(parameters)));

    private void Record(SocialAppEvent e)
    {
        lock (_gate)
        {
            // Drops the oldest event, so the list holds the latest 10,000; the file is not trimmed
            // with it.
            if (_events.Count >= MaxKeptEvents) _events.RemoveAt(0);
            _events.Add(e);
        }
        string folder = SandboxSettings.Current.DataFolder;
        // Without a data folder the event is kept in memory only.
        if (string.IsNullOrEmpty(folder)) return;
        var record = new Dictionary<string, object?>(StringComparer.Ordinal) { ["event"] = e.Name, ["valueToSum"] = e.ValueToSum };
        if (e.Currency is not null) record["currency"] = e.Currency;
        // Parameters are written after the fixed fields into the same flat record, so on an equal
        // key the parameter's value is kept. Values are stored as text.
        foreach (KeyValuePair<string, object> p in e.Parameters) record[p.Key] = p.Value?.ToString();
        new JsonLinesFile(Path.Combine(folder, EventFileName)).Append(JsonSerializer.Serialize(record));
    }

    private static Dictionary<string, object> Copy(IDictionary<string, object>? parameters)
    {
        var copy = new Dictionary<string, object>(StringComparer.Ordinal);
        if (parameters is null) return copy;
        // Takes at most 100 entries, so later changes to the caller's dictionary do not reach the
        // kept event. Keys that become equal after clipping keep the last value.
        foreach (KeyValuePair<string, object> p in parameters.Take(100)) copy[Clip(p.Key ?? "")] = p.Value is string s ? Clip(s) : p.Value!;
        return copy;
    }

    /// <summary>
    /// Common path of ShareLink and AppRequest. The reply is passed as a function so that its id is
    /// made only when the dialog succeeds.
    /// </summary>
    private static void Dialog(string title, string body, string confirm, Func<string> success, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        switch (SandboxSettings.Current.Outcome)
        {
            case SandboxOutcome.Approve:
                MainThread.Post(() => callback(new SocialResult(null, false, success())));
                break;
            case SandboxOutcome.Cancel:
                MainThread.Post(() => callback(new SocialResult(null, true, "{\"cancelled\":true}")));
                break;
            case SandboxOutcome.Fail:
            case SandboxOutcome.NoFill:
                MainThread.Post(() => callback(new SocialResult("sandbox: the dialog could not be shown", false, ErrorJson("the dialog could not be shown", 100))));
                break;
            default:
                MainThread.Post(() => SandboxOverlay.Get().ShowDialog(title, body, confirm, "Cancel", ok =>
                    callback(ok ? new SocialResult(null, false, success()) : new SocialResult(null, true, "{\"cancelled\":true}"))));
                break;
        }
    }

    /// <summary>"/me/friends" for "me/friends?fields=id,name" and "/me/friends/"; bounded.</summary>
    internal static string NormalisePath(string? query)
    {
        // The query string goes first, then the length is bounded, then trailing slashes are
        // trimmed, so "me/friends/?limit=5" becomes "/me/friends". Null, empty and "/" all give
        // "/".
        string path = (query ?? "").Trim();
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        if (path.Length > MaxPathLength) path = path[..MaxPathLength];
        path = path.TrimEnd('/');
        return path.StartsWith('/') ? path : "/" + path;
    }

    /// <summary>
    /// Serialised rather than concatenated because messages can contain the caller's path, whose
    /// quotes must be escaped.
    /// </summary>
    private static string ErrorJson(string message, int code) =>
        JsonSerializer.Serialize(new { error = new { message, type = "SandboxException", code } });

    private static string NewToken()
    {
        // 30 bytes encode to exactly 40 Base64 characters without "=" padding; the two
        // replacements make the text usable in a URL. It is registered before being returned, so
        // no caller holds it unregistered.
        string token = "EAAS" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(30)).Replace('+', '-').Replace('/', '_');
        SecretRedactor.Register(token);
        return token;
    }

    private static string Id() => "sandbox_" + Guid.NewGuid().ToString("N")[..16];

    private static string Clip(string s) => s.Length > MaxTextLength ? s[..MaxTextLength] : s;

    private SocialFixture Fixture()
    {
        string path = SandboxSettings.Current.SocialFixture;
        lock (_gate)
        {
            if (_fixture is not null && _fixture.Source == path) return _fixture;
        }
        // Read outside the lock so that file access does not block other callers. Two threads may
        // both read; the last one stored stays cached.
        SocialFixture? read = SocialFixture.Read(path, out string? problem);
        if (read is null)
        {
            Debug.LogWarning("sandbox social login: " + problem + "; the built-in fixture is used");
            read = SocialFixture.Read("", out _)!;
            // The built-in data is filed under the failing path, so the next call finds it cached
            // instead of reading and warning again.
            read = read with { Source = path };
        }
        lock (_gate) _fixture = read;
        return read;
    }
}

/// <summary>The social service's data on the desktop: the user, declined permissions, friends and graph replies by path.</summary>
internal sealed record SocialFixture(string Source, string UserId, string UserName, HashSet<string> Declined,
    IReadOnlyList<(string Id, string Name)> Friends, IReadOnlyDictionary<string, string> Graph)
{
    /// <summary>
    /// An unknown id yields the default tuple, whose Name is null; AppRequest then falls back to
    /// the id.
    /// </summary>
    public string? FriendName(string id) => Friends.FirstOrDefault(f => f.Id == id).Name;

    /// <summary>Reads a fixture (the built-in one for an empty path); null with the reason when it cannot.</summary>
    public static SocialFixture? Read(string? path, out string? problem)
    {
        problem = null;
        string text;
        if (string.IsNullOrEmpty(path)) text = SocialSandbox.BuiltInFixture;
        else
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) { problem = "no fixture file at " + path; return null; }
                if (info.Length > SocialSandbox.MaxFixtureBytes) { problem = "the fixture is larger than " + SocialSandbox.MaxFixtureBytes + " bytes: " + path; return null; }
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "cannot read the fixture " + path + ": " + e.Message;
                return null;
            }
        }
        try
        {
            // Nesting deeper than 32 levels raises a JsonException and is reported below as
            // invalid. A bare JSON null parses to a null node and is refused as not an object.
            JsonNode? root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
            if (root is not JsonObject o) { problem = "the fixture is not a JSON object"; return null; }
            JsonObject? user = o["user"] as JsonObject;
            // Only a JSON string is accepted, so a numeric id counts as missing and the default is
            // used.
            string userId = Str(user?["id"]) ?? "10000000000001";
            string userName = Str(user?["name"]) ?? "Sandbox Player";
            var declined = new HashSet<string>(StringComparer.Ordinal);
            if (o["declinedPermissions"] is JsonArray d)
                foreach (JsonNode? n in d.Take(50)) if (Str(n) is string s) declined.Add(s);
            var friends = new List<(string, string)>();
            if (o["friends"] is JsonArray f)
            {
                // The limit counts array entries before non-objects are skipped. A friend lacking
                // a string id or name is left out.
                foreach (JsonObject n in f.Take(SocialSandbox.MaxFriends).OfType<JsonObject>())
                    if (Str(n["id"]) is string id && Str(n["name"]) is string name) friends.Add((id, name));
            }
            var graph = new Dictionary<string, string>(StringComparer.Ordinal);
            if (o["graph"] is JsonObject g)
            {
                // Replies are kept as JSON text, ready to return; a null reply becomes the text
                // "null". Paths that normalise to the same key keep the last one.
                foreach (KeyValuePair<string, JsonNode?> p in g.Take(SocialSandbox.MaxGraphPaths))
                    graph[SocialSandbox.NormalisePath(p.Key)] = p.Value?.ToJsonString() ?? "null";
            }
            // A reply given in the fixture wins; otherwise one is built from the friends list.
            if (!graph.ContainsKey("/me/friends"))
            {
                // "totalFriends" lets the reported total differ from the listed friends: 120 with
                // three entries gives total_count 120, and without it the count is 3.
                long total = o["totalFriends"] is JsonValue tv && tv.TryGetValue(out long t) ? t : friends.Count;
                graph["/me/friends"] = JsonSerializer.Serialize(new
                {
                    data = friends.Select(x => new { name = x.Item2, id = x.Item1 }),
                    summary = new { total_count = total },
                });
            }
            if (!graph.ContainsKey("/me")) graph["/me"] = JsonSerializer.Serialize(new { id = userId, name = userName });
            // Source must equal the configured path, since Fixture compares the two to decide
            // whether its cache still applies.
            return new SocialFixture(path ?? "", userId, userName, declined, friends, graph);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problem = "the fixture is not valid JSON: " + e.Message;
            return null;
        }
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
