/*
 * Serves reads, writes and subscriptions on a JSON tree from a JsonTreeStore in the same process.
 * GetAsync, SetAsync and UpdateAsync each hand a delegate to Run, which moves the work to the
 * thread pool, normalises the path and turns the expected exceptions into a failed DbResult.
 * Subscribe listens to the store's Changed event and, when the written path is related to its own,
 * reads the current value and passes it on.
 */
using System.Text.Json.Nodes;

namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// The database client over a local <see cref="JsonTreeStore"/>: the same calls and subscriptions as the
/// network client, for a game with no database server (a local profile and leaderboard).
/// </summary>
public sealed class EmbeddedRealtimeDatabase : IRealtimeDatabase
{
    private readonly JsonTreeStore _store;
    /// <summary>
    /// True when the file constructor created the store, so Dispose must close it; a store passed
    /// in stays open unless the caller hands over ownership.
    /// </summary>
    private readonly bool _ownsStore;

    public EmbeddedRealtimeDatabase(string file) : this(new JsonTreeStore(file), true)
    {
    }

    public EmbeddedRealtimeDatabase(JsonTreeStore store, bool ownsStore = false)
    {
        _store = store;
        _ownsStore = ownsStore;
    }

    public string Description => "the embedded store " + _store.File;

    public Task<DbResult> GetAsync(string path, DbQuery? query = null) => Run(path, p =>
    {
        JsonNode? value = query is null ? _store.Get(p) : _store.Query(p, query);
        return DbResult.Success(value is null ? null : DbJson.ToText(value));
    });

    public Task<DbResult> SetAsync(string path, string json) => Run(path, p =>
    {
        // The text "null" parses to a null node, so it deletes the path and still succeeds.
        if (!DbJson.TryParse(json, out JsonNode? node, out string error)) return DbResult.Failure(error);
        _store.Set(p, node);
        return DbResult.Success(DbJson.ToText(node));
    });

    public Task<DbResult> UpdateAsync(string path, string json) => Run(path, p =>
    {
        if (!DbJson.TryParse(json, out JsonNode? node, out string error)) return DbResult.Failure(error);
        if (node is not JsonObject children) return DbResult.Failure("an update needs a JSON object");
        _store.Update(p, children);
        return DbResult.Success(DbJson.ToText(node));
    });

    public IDisposable Subscribe(string path, Action<string?> onValue, Action<string> onError)
    {
        if (!DbPath.TryNormalize(path, out string p, out string error))
        {
            onError(error);
            return new Subscription(null, null);
        }
        // Pushes run on pool threads and can overlap. Reading and delivering under one lock keeps
        // an older value from arriving after a newer one.
        var gate = new object();
        var sub = new Subscription(_store, null);
        void Push()
        {
            lock (gate)
            {
                if (sub.Disposed) return;
                JsonNode? value;
                try { value = _store.Get(p); }
                catch (Exception e) { onError(e.Message); return; }
                onValue(value is null ? null : DbJson.ToText(value));
            }
        }
        void OnChanged(string changed)
        {
            // A write at, above or below the subscribed path can change its value.
            if (Related(changed, p)) Task.Run(Push);
        }
        sub.Handler = OnChanged;
        // Listening starts before the first push, so a write landing between the two still
        // triggers a push.
        _store.Changed += OnChanged;
        Task.Run(Push);
        return sub;
    }

    /// <summary>
    /// The added slash keeps the match on whole segments: "scores" is related to "scores/ann" but
    /// not to "scoresheet". The empty path is the root and relates to everything.
    /// </summary>
    internal static bool Related(string a, string b) =>
        a.Length == 0 || b.Length == 0 || a == b || a.StartsWith(b + "/", StringComparison.Ordinal) || b.StartsWith(a + "/", StringComparison.Ordinal);

    private static Task<DbResult> Run(string path, Func<string, DbResult> body) => Task.Run(() =>
    {
        if (!DbPath.TryNormalize(path, out string p, out string error)) return DbResult.Failure(error);
        // Exceptions outside this list fault the returned task instead of becoming a Failure.
        try { return body(p); }
        catch (Exception e) when (e is ArgumentException or Microsoft.Data.Sqlite.SqliteException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            return DbResult.Failure(e.Message);
        }
    });

    public void Dispose()
    {
        if (_ownsStore) _store.Dispose();
    }

    private sealed class Subscription(JsonTreeStore? store, Action<string>? handler) : IDisposable
    {
        /// <summary>
        /// Assigned after construction, because the handler itself refers to the subscription.
        /// </summary>
        public Action<string>? Handler = handler;
        public volatile bool Disposed;

        public void Dispose()
        {
            Disposed = true;
            if (store is not null && Handler is not null) store.Changed -= Handler;
        }
    }
}
