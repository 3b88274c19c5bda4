using System.Globalization;
using System.Text.Json.Nodes;
using Brindlow.Engine;
using Brindlow.Platform.CloudDatabase;
using Corrane;
using Task = System.Threading.Tasks.Task;
using System.Threading.Tasks;
using Corrane.LuaType;

namespace Tavisk;

/// <summary>
/// The player's profile and the per-level leaderboard in the realtime cloud database (or, with no database
/// address set, in the embedded store under the persistent data folder). Results complete on the client's
/// threads and reach callers only through the callback queue that <see cref="Update"/> runs every frame.
/// </summary>
public sealed class DBManager
{
    /// <summary>Leaderboard entries fetched per query.</summary>
    public const int max_items = 20;

    /// <summary>Folder of the embedded store and the cache, below the persistent data folder.</summary>
    public const string DataFolder = "CloudData";

    private const string EmptyJson = "{}";

    private static readonly object s_gate = new();
    private static List<Action> actionlist = new();

    /// <summary>
    /// The database client, once <see cref="Init"/> made it. The embedded store opens on a worker thread; the
    /// first use before it is open waits for it.
    /// </summary>
    public IRealtimeDatabase? instance
    {
        get
        {
            if (m_Opening is not null) FinishOpening();
            return m_Instance;
        }
        set
        {
            if (m_Opening is not null) FinishOpening();
            m_Instance = value;
        }
    }

    private IRealtimeDatabase? m_Instance;
    private volatile Task<EmbeddedRealtimeDatabase>? m_Opening;
    private readonly object m_OpenGate = new();

    /// <summary>Root of the profiles: "/{channel}/{platform}/users".</summary>
    public readonly string users_table;

    /// <summary>Root of the leaderboard: "/{channel}/{platform}/leaderboard/v{major}".</summary>
    public readonly string leaderboard_table;

    /// <summary>The subscribed profile path.</summary>
    public string? mUIDPath;

    private volatile string mUserContent = EmptyJson;
    private volatile LeaderboardCache? m_Cache;
    private IDisposable? m_Subscription;
    private JsonTreeStore? m_CacheStore;

    public DBManager()
    {
        string scope = GameConst.channel + "/" + (EngineSystem.Instance?.Platform ?? GameConst.platformUnknow);
        string major = GameConst.DefaultAppVersion.Split('.')[0];
        users_table = "/" + scope + "/users";
        leaderboard_table = "/" + scope + "/leaderboard/v" + major;
    }

    /// <summary>The profile JSON last pushed for the subscribed path; "{}" while unknown.</summary>
    public string UserContent => mUserContent;

    /// <summary>The list of the cached leaderboard, its rank and its level (null, 0, 0 while empty).</summary>
    public StringList? mRankListCache => m_Cache?.List;
    public int mRankCache => m_Cache?.Rank ?? 0;
    public int mLevelCache => m_Cache?.Level ?? 0;

    /// <summary>
    /// Opens the database: the REST client of Online:DatabaseUrl (with its token and a local cache of the
    /// subscribed profile), or the embedded store when no address is set.
    /// </summary>
    public void Init()
    {
        if (instance is not null) return;
        string folder = FileUtil.PathCombine(Application.PersistentDataPath, DataFolder);
        string url = OnlineSettings.DatabaseUrl;
        try
        {
            if (!string.IsNullOrEmpty(url) && !DownloadSettings.IsAllowedContentUrl(url, out string refused))
            {
                XDebug.LogError("DBManager: the database address is refused (" + refused + "); using the embedded store", XDebug.CHANNEL_COMMON);
                url = string.Empty;
            }
            if (string.IsNullOrEmpty(url))
            {
                // Opening the file (and SQLite itself) takes a while: it runs beside the start-up chain, and
                // the first use, or the first frame after it finished, takes the result.
                string file = FileUtil.PathCombine(folder, "userdata.sqlite");
                m_Opening = Task.Run(() => new EmbeddedRealtimeDatabase(file));
                return;
            }
            m_CacheStore = new JsonTreeStore(FileUtil.PathCombine(folder, "cache.sqlite"));
            var rest = new RestRealtimeDatabase(url, OnlineSettings.DatabaseAuthToken, DownloadHttp.GetClient(string.Empty), m_CacheStore,
                TimeSpan.FromSeconds(GameConst.Logic_Response_TimeOut), OnlineSettings.MaxReplyBytes);
            XDebug.LogInfo("DBManager: using " + rest.Description, XDebug.CHANNEL_COMMON);
            Init(rest);
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            LogOpenFailure(e);
        }
    }

    private static bool IsOpenFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or ArgumentException;

    private static void LogOpenFailure(Exception e) =>
        XDebug.LogError("DBManager: the database cannot be opened (" + e.Message + "); profiles and the leaderboard are off", XDebug.CHANNEL_COMMON);

    // Takes the embedded store that Init started opening, waiting for it if need be; says what it opened, or why not.
    private void FinishOpening()
    {
        lock (m_OpenGate)
        {
            Task<EmbeddedRealtimeDatabase>? opening = m_Opening;
            if (opening is null) return;
            EmbeddedRealtimeDatabase embedded;
            try
            {
                embedded = opening.GetAwaiter().GetResult();
            }
            catch (Exception e) when (IsOpenFailure(e))
            {
                LogOpenFailure(e);
                return;
            }
            finally
            {
                m_Opening = null;
            }
            XDebug.LogInfo("DBManager: no database address is set (setting Online:DatabaseUrl); profiles and the leaderboard stay on this device in " + embedded.Description, XDebug.CHANNEL_COMMON);
            Init(embedded);
        }
    }

    /// <summary>Uses a given database client.</summary>
    public void Init(IRealtimeDatabase database)
    {
        instance = database;
        // Said as information: every healthy start says it.
        XDebug.LogInfo("FirebaseDelegate finish checking dependencies...", XDebug.CHANNEL_COMMON);
    }

    /// <summary>Closes the subscription and the database.</summary>
    public void Close()
    {
        if (m_Opening is not null) FinishOpening();
        m_Subscription?.Dispose();
        m_Subscription = null;
        instance?.Dispose();
        instance = null;
        m_CacheStore?.Dispose();
        m_CacheStore = null;
    }

    /// <summary>Subscribes to the player's profile; each change is kept as <see cref="UserContent"/>.</summary>
    public void Prefetch_2()
    {
        IRealtimeDatabase? db = instance;
        string uid = LogicContext.Instance.UID;
        if (db is null || !CheckUid(uid)) return;
        m_Subscription?.Dispose();
        string path = users_table + "/" + uid;
        mUIDPath = path;
        mUserContent = EmptyJson;
        m_Subscription = db.Subscribe(path, json =>
        {
            if (json is null || !ReferenceEquals(mUIDPath, path)) return;
            mUserContent = json;
            XDebug.LogWarning("HandleUserDataChanged:" + json, XDebug.CHANNEL_COMMON);
        }, error => Debug.LogError("DBManager: profile subscription: " + error));
    }

    /// <summary>Writes raw JSON at a path below the database root; no completion is reported.</summary>
    public void Save(string url, string jsonContent) => Write(url, jsonContent);

    /// <summary>Reads a path: <paramref name="onFinished"/> with the JSON ("{}" when empty), or <paramref name="onFailed"/>("{}").</summary>
    public void Load(string url, OnLoadUserDataFinished? onFinished, OnLoadUserDataFailed? onFailed) =>
        Read(url, onFinished, onFailed, null);

    public void SaveUserProfile(string uid, string content)
    {
        XDebug.LogWarning("SaveUserProfile: " + uid, XDebug.CHANNEL_COMMON);
        if (!CheckUid(uid)) return;
        Write(users_table + "/" + uid, content);
    }

    public void LoadUserProfile(string uid, OnLoadUserDataFinished? onFinished, OnLoadUserDataFailed? onFailed)
    {
        XDebug.LogWarning("LoadUserProfile: " + uid, XDebug.CHANNEL_COMMON);
        if (!CheckUid(uid))
        {
            Fail(onFailed);
            return;
        }
        Read(users_table + "/" + uid, onFinished, onFailed, ok => XDebug.LogWarning(ok ? "LoadUserProfile: Completed" : "LoadUserProfile: Failed", XDebug.CHANNEL_COMMON));
    }

    /// <summary>The pushed profile at once when <paramref name="uid"/> is the subscribed player and it is known; else a read.</summary>
    public void LoadASync(string uid, OnLoadUserDataFinished? onFinished, OnLoadUserDataFailed? onFailed)
    {
        if (!CheckUid(uid))
        {
            Fail(onFailed);
            return;
        }
        string path = users_table + "/" + uid;
        string pushed = mUserContent;
        // Only the subscribed player's own profile may be answered from what was pushed for it.
        if (pushed != EmptyJson && string.Equals(mUIDPath, path, StringComparison.Ordinal))
        {
            onFinished?.Invoke(pushed);
            return;
        }
        XDebug.LogWarning("Prefetching:" + path, XDebug.CHANNEL_COMMON);
        Read(path, onFinished, onFailed, _ => XDebug.LogWarning("Prefetch returned:", XDebug.CHANNEL_COMMON));
    }

    /// <summary>Writes the player's record, then (once the write completed) refreshes the cache when the level changed.</summary>
    public void UpdateDataOnLeaderboard(int nLevel)
    {
        IRealtimeDatabase? db = instance;
        string uid = LogicContext.Instance.UID;
        if (db is null || !CheckUid(uid)) return;
        string json = JsonUtility.ToJson(new LeaderboardDataItem(uid, LogicContext.Instance.UserName ?? string.Empty, nLevel));
        db.SetAsync(leaderboard_table + "/" + uid, json).ContinueWith(t =>
        {
            if (!t.Result.Ok) XDebug.LogWarning("DBManager: leaderboard write failed: " + t.Result.Error, XDebug.CHANNEL_COMMON);
            if (m_Cache?.Level != nLevel) FetchLeaderboardDatas(nLevel);
        }, TaskScheduler.Default);
    }

    /// <summary>Refreshes the leaderboard cache for <paramref name="nLevel"/>.</summary>
    public void FetchLeaderboardDatas(int nLevel)
    {
        if (instance is null) return;
        _ = Task.Run(async () => m_Cache = await Query(nLevel).ConfigureAwait(false));
    }

    /// <summary>The leaderboard and the player's rank: from the cache when it holds <paramref name="nLevel"/>, else queried.</summary>
    public void GetLeaderboardDatas(int nLevel, OnLeaderboardDataLoaded? OnFinished)
    {
        LeaderboardCache? cache = m_Cache;
        if (cache is not null && cache.Level == nLevel)
        {
            OnFinished?.Invoke(cache.List, cache.Rank);
            return;
        }
        if (instance is null)
        {
            OnFinished?.Invoke(new StringList(), -1);
            return;
        }
        _ = Task.Run(async () =>
        {
            LeaderboardCache result = await Query(nLevel).ConfigureAwait(false);
            AddCallback(() =>
            {
                m_Cache = result;
                OnFinished?.Invoke(result.List, result.Rank);
            });
        });
    }

    private async Task<LeaderboardCache> Query(int nLevel)
    {
        IRealtimeDatabase db = instance!;
        string uid = LogicContext.Instance.UID;
        int rank = -1;
        DbResult top = await db.GetAsync(leaderboard_table, new DbQuery { OrderByChild = "level", LimitToLast = max_items }).ConfigureAwait(false);
        if (!top.Ok) XDebug.LogWarning("DBManager: leaderboard query failed: " + top.Error, XDebug.CHANNEL_COMMON);
        StringList list = GetLeaderboardData(top.Ok ? top.Json : null, uid, ref rank);
        if (rank == -1)
        {
            DbResult above = await db.GetAsync(leaderboard_table, new DbQuery { OrderByChild = "level", StartAt = nLevel.ToString(CultureInfo.InvariantCulture) }).ConfigureAwait(false);
            if (above.Ok) rank = CountEntries(above.Json);
            else XDebug.LogWarning("DBManager: rank query failed: " + above.Error, XDebug.CHANNEL_COMMON);
        }
        return new LeaderboardCache(nLevel, rank, list);
    }

    /// <summary>
    /// The records of a query result in the leaderboard's order (level, then key: the service returns them
    /// unordered), and the rank from the top of <paramref name="ownUid"/> among them, or -1.
    /// </summary>
    internal static StringList GetLeaderboardData(string? json, string ownUid, ref int nSelfRank)
    {
        var list = new StringList();
        if (json is null || !DbJson.TryParse(json, out JsonNode? node, out _) || node is not JsonObject entries) return list;
        var ordered = entries.Select(kv => (key: kv.Key, value: kv.Value)).ToList();
        ordered.Sort((a, b) => DbOrder.Compare((a.key, (a.value as JsonObject)?["level"]), (b.key, (b.value as JsonObject)?["level"])));
        int position = -1;
        foreach ((string key, JsonNode? value) in ordered)
        {
            Debug.Log(key);
            JsonObject? record = value as JsonObject;
            string entryUid = Text(record?["uid"]);
            int level = int.TryParse(Text(record?["level"]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int l) ? l : 0;
            list.Add(JsonUtility.ToJson(new LeaderboardDataItem(entryUid, Text(record?["name"]), level)));
            if (string.Equals(entryUid, ownUid, StringComparison.Ordinal)) position = list.Count;
        }
        if (position > 0) nSelfRank = list.Count - position + 1;
        return list;
    }

    private static int CountEntries(string? json) =>
        json is not null && DbJson.TryParse(json, out JsonNode? node, out _) && node is JsonObject o ? o.Count : 0;

    private static string Text(JsonNode? n) => n switch
    {
        null => string.Empty,
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => n.ToJsonString(DbJson.WriteOptions),
    };

    /// <summary>Queues a callback for the main thread.</summary>
    public static void AddCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_gate) actionlist.Add(action);
    }

    /// <summary>
    /// Runs the queued callbacks in order, each guarded; callbacks they queue run in the same pass (up to a
    /// bound, the rest next frame). The lock is held only to take the queue, never while a callback runs.
    /// </summary>
    public void Update()
    {
        if (m_Opening is { IsCompleted: true }) FinishOpening();
        RunCallbacks();
    }

    internal static void RunCallbacks()
    {
        for (int round = 0; round < 64; round++)
        {
            List<Action> batch;
            lock (s_gate)
            {
                if (actionlist.Count == 0) return;
                batch = actionlist;
                actionlist = new List<Action>();
            }
            foreach (Action action in batch)
            {
                try { action(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    private void Write(string path, string json)
    {
        IRealtimeDatabase? db = instance;
        if (db is null) return;
        db.SetAsync(path, json).ContinueWith(t =>
        {
            if (!t.Result.Ok) XDebug.LogWarning("DBManager: write of " + path + " failed: " + t.Result.Error, XDebug.CHANNEL_COMMON);
        }, TaskScheduler.Default);
    }

    private void Read(string path, OnLoadUserDataFinished? onFinished, OnLoadUserDataFailed? onFailed, Action<bool>? report)
    {
        IRealtimeDatabase? db = instance;
        if (db is null)
        {
            Fail(onFailed);
            return;
        }
        db.GetAsync(path).ContinueWith(t =>
        {
            DbResult r = t.Result;
            report?.Invoke(r.Ok);
            if (r.Ok) AddCallback(() => onFinished?.Invoke(r.Json ?? EmptyJson));
            else AddCallback(() => onFailed?.Invoke(EmptyJson));
        }, TaskScheduler.Default);
    }

    private static void Fail(OnLoadUserDataFailed? onFailed) => AddCallback(() => onFailed?.Invoke(EmptyJson));

    private static bool CheckUid(string? uid)
    {
        if (DbPath.IsValidKey(uid)) return true;
        XDebug.LogError("DBManager: refused user id " + DbPath.Quote(uid ?? string.Empty) + " (empty, or holding . $ # [ ] / or a control character)", XDebug.CHANNEL_COMMON);
        return false;
    }

    /// <summary>Empties the callback queue, for tests.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate) actionlist = new List<Action>();
    }

    private sealed record LeaderboardCache(int Level, int Rank, StringList List);
}
