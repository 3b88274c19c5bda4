/*
 * Runs DBManager against a REST database served by DevServices and against an embedded store,
 * expecting the same profile, subscription and leaderboard behaviour from both. Fixture starts the
 * services, the game host and the chosen database, and hands out managers that share that
 * database. Results come back through a static callback queue, so a test has to keep draining it,
 * with Until or Update, before its condition can become true. LeaderboardRuleTests checks the
 * sorting and ranking rule directly on JSON text, without a database.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Brindlow.Platform.CloudDatabase;
using Brindlow.Engine;
using Corrane;
using Task = System.Threading.Tasks.Task;
using Corrane.LuaType;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Online;

/// <summary>The cloud-data manager against both backends: DevServices over REST, and the embedded store.</summary>
[Collection(GameHostCollection.Name)]
public class DBManagerTests
{
    /// <summary>
    /// StartAsync compares with "rest" only; another name selects the embedded store.
    /// </summary>
    public static TheoryData<string> Backends => new() { "rest", "embedded" };

    /// <summary>
    /// Owns the services, the host and the database. Managers made here only borrow the database,
    /// so a test must not close them itself while others still use it.
    /// </summary>
    private sealed class Fixture : IAsyncDisposable
    {
        public required OnlineServices Dev;
        public required GameTestHost Host;
        public required IRealtimeDatabase Db;
        public readonly List<DBManager> Managers = new();

        public static async Task<Fixture> StartAsync(string backend, string uid = "me")
        {
            // Started first because both backends take something from it: the REST client its
            // address, the embedded store a scratch folder.
            OnlineServices dev = await OnlineServices.StartAsync();
            var host = new GameTestHost();
            LogicContext.Instance.Init();
            // This is the player the managers treat as their own; the tests write records under
            // the same id, "me".
            LogicContext.Instance.UID = uid;
            IRealtimeDatabase db = backend == "rest"
                ? new RestRealtimeDatabase(dev.Host.DatabaseUrl, "", DownloadHttp.GetClient(""), null, TimeSpan.FromSeconds(10), 64 << 20)
                : new EmbeddedRealtimeDatabase(Path.Combine(dev.Scratch("embedded"), "userdata.sqlite"));
            return new Fixture { Dev = dev, Host = host, Db = db };
        }

        public DBManager Manager()
        {
            var m = new DBManager();
            m.Init(Db);
            // Remembered so that disposal can detach the manager from the shared database.
            Managers.Add(m);
            return m;
        }

        /// <summary>Steps frames (running the callback queue) until the condition holds.</summary>
        public bool Until(Func<bool> condition) => Host.Test.PumpUntil(() =>
        {
            // Drained before the condition is read, since the condition usually waits for a
            // variable that one of these callbacks sets.
            DBManager.RunCallbacks();
            return condition();
        }, TimeSpan.FromSeconds(15));

        public async ValueTask DisposeAsync()
        {
            // The managers let go of the shared database before it is disposed, once, below. The
            // services go last because the REST client depends on them.
            foreach (DBManager m in Managers) m.instance = null;
            Db.Dispose();
            Host.Dispose();
            await Dev.DisposeAsync();
        }
    }

    /// <summary>
    /// Compares structure, not text, so spacing and property order do not matter. Both arguments
    /// must be valid JSON, otherwise Parse throws and the test fails.
    /// </summary>
    private static bool SameJson(string a, string b) => JsonNode.DeepEquals(JsonNode.Parse(a), JsonNode.Parse(b));

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_saved_profile_loads_back_and_an_unknown_player_loads_as_an_empty_object(string backend)
    {
        await using Fixture f = await Fixture.StartAsync(backend);
        DBManager m = f.Manager();
        const string profile = "{\"coins\":5,\"name\":\"Ann ä\",\"items\":[1,2,3],\"nested\":{\"deep\":true}}";

        m.SaveUserProfile("me", profile);
        string? loaded = null;
        // SaveUserProfile gives nothing to wait on, so the load is repeated until the stored
        // profile shows up. An answer of "{}" means the write has not landed yet; "failed" ends
        // the loop and then breaks the JSON comparison below.
        Assert.True(f.Until(() =>
        {
            if (loaded is not null && loaded != "{}") return true;
            // Cleared so that the inner pump waits for the answer to this attempt and does not
            // stop on the previous one.
            loaded = null;
            m.LoadUserProfile("me", c => loaded = c, _ => loaded = "failed");
            f.Host.Test.PumpUntil(() => { DBManager.RunCallbacks(); return loaded is not null; }, TimeSpan.FromSeconds(5));
            return loaded is not null && loaded != "{}";
        }));
        Assert.True(SameJson(profile, loaded!), loaded);

        string? other = null;
        m.LoadUserProfile("nobody", c => other = c, _ => other = "failed");
        Assert.True(f.Until(() => other is not null));
        // A missing record counts as a successful load of an empty object; the failure callback
        // would have left "failed" here.
        Assert.Equal("{}", other);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_subscription_sees_another_clients_change_and_never_answers_for_another_player(string backend)
    {
        await using Fixture f = await Fixture.StartAsync(backend);
        DBManager mine = f.Manager();
        // Opens the subscription before the other manager writes, so the change has to arrive as a
        // push.
        mine.Prefetch_2();
        DBManager other = f.Manager();
        // Stored directly through the database, so the record surely exists by the time it is
        // asked for.
        await f.Db.SetAsync(mine.users_table + "/someone", "{\"who\":\"someone\"}");

        other.SaveUserProfile("me", "{\"coins\":42}");

        Assert.True(f.Until(() => mine.UserContent != "{}"));
        Assert.True(SameJson("{\"coins\":42}", mine.UserContent));
        string? answered = null;
        // No frame is stepped between this call and the assertion, so the callback must run inside
        // LoadASync.
        mine.LoadASync("me", c => answered = c, null);
        Assert.Equal(mine.UserContent, answered); // at once, from the pushed copy
        string? theirs = null;
        // The pushed copy belongs to "me", so this request has to go to the database, and its
        // answer needs the queue to be pumped.
        mine.LoadASync("someone", c => theirs = c, _ => theirs = "failed");
        Assert.True(f.Until(() => theirs is not null));
        Assert.True(SameJson("{\"who\":\"someone\"}", theirs!), theirs);
    }

    /// <summary>
    /// The fixed seed gives a shuffled but repeatable write order, so a correctly sorted result
    /// cannot come from insertion order. The record key and the uid are the same text.
    /// </summary>
    private static async Task WriteShuffled(IRealtimeDatabase db, string table, IEnumerable<(string uid, int level)> records, int seed)
    {
        var list = records.ToList();
        var random = new Random(seed);
        foreach ((string uid, int level) in list.OrderBy(_ => random.Next()))
            Assert.True((await db.SetAsync(table + "/" + uid, JsonUtility.ToJson(new LeaderboardDataItem(uid, "N" + uid, level)))).Ok);
    }

    private static (StringList list, int rank) Leaderboard(Fixture f, DBManager m, int level)
    {
        StringList? list = null;
        // A starting value that no rank uses, so it cannot be mistaken for 0 or -1. The null list
        // is what marks the answer as still pending.
        int rank = int.MinValue;
        m.GetLeaderboardDatas(level, (l, r) => { list = l; rank = r; });
        Assert.True(f.Until(() => list is not null));
        return (list!, rank);
    }

    private static int[] Levels(StringList list) => list.Select(j => JsonUtility.FromJson<LeaderboardDataItem>(j)!.level).ToArray();

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task The_top_list_is_in_level_order_and_the_rank_counts_from_the_top(string backend)
    {
        await using Fixture f = await Fixture.StartAsync(backend);
        DBManager m = f.Manager();
        await WriteShuffled(f.Db, m.leaderboard_table, [("a", 3), ("me", 5), ("c", 8), ("b", 8), ("e", 12)], seed: 7);

        (StringList list, int rank) = Leaderboard(f, m, 5);

        Assert.Equal([3, 5, 8, 8, 12], Levels(list));
        // The list ascends, so the rank is the count minus the index: "me" is at index 1 of 5, and
        // 5 - 1 = 4, behind 12, 8 and 8.
        Assert.Equal(4, rank);
        // Ties are ordered by key.
        Assert.Equal("b", JsonUtility.FromJson<LeaderboardDataItem>(list[2])!.uid);
        // Entries are compact JSON text with the fields in the order uid, name, level.
        Assert.Equal("{\"uid\":\"me\",\"name\":\"Nme\",\"level\":5}", list[1]);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Outside_the_top_the_rank_is_the_number_at_or_above_the_level(string backend)
    {
        await using Fixture f = await Fixture.StartAsync(backend);
        DBManager m = f.Manager();
        // Makes 42 records: 36 with levels 50 to 85, five with levels 1 to 5, and "me" at level
        // 10, too low for the top list.
        var records = Enumerable.Range(0, 36).Select(i => ("p" + i, 50 + i)).Concat(Enumerable.Range(0, 5).Select(i => ("low" + i, 1 + i))).Append(("me", 10));
        await WriteShuffled(f.Db, m.leaderboard_table, records, seed: 3);

        (StringList list, int rank) = Leaderboard(f, m, 10);

        // The top list holds 20 entries, so levels 66 to 85 remain, still ascending.
        Assert.Equal(Enumerable.Range(66, 20).ToArray(), Levels(list));
        // The 36 high records and "me" itself are at or above level 10, which gives 37.
        Assert.Equal(37, rank);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task An_empty_leaderboard_gives_an_empty_list_with_rank_0_and_the_next_call_comes_from_the_cache(string backend)
    {
        await using Fixture f = await Fixture.StartAsync(backend);
        DBManager m = f.Manager();

        // Level 0 is asked too: an empty cache must not answer for it.
        (StringList list, int rank) = Leaderboard(f, m, 0);
        Assert.Empty(list);
        Assert.Equal(0, rank);

        await f.Db.SetAsync(m.leaderboard_table + "/x", JsonUtility.ToJson(new LeaderboardDataItem("x", "X", 9)));
        StringList? again = null;
        m.GetLeaderboardDatas(0, (l, _) => again = l);
        // The record added above would appear in a fresh query. Getting the very same list object,
        // without pumping a frame, proves that the cache answered.
        Assert.Same(list, again);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_level_update_refreshes_the_cache_after_its_write_completed(string backend)
    {
        await using Fixture f = await Fixture.StartAsync(backend);
        // Set before the update because the leaderboard record takes its name from here.
        LogicContext.Instance.UserName = "Me";
        DBManager m = f.Manager();

        m.UpdateDataOnLeaderboard(7);

        // The level cache is filled only after the write and the query that follows it, so the
        // rank and the list can be read once it changes. As the only record, "me" has rank 1.
        Assert.True(f.Until(() => m.mLevelCache == 7));
        Assert.Equal(1, m.mRankCache);
        Assert.Equal("{\"uid\":\"me\",\"name\":\"Me\",\"level\":7}", Assert.Single(m.mRankListCache!));
    }

    /// <summary>
    /// Slashes, dots, dollar signs, hashes, brackets and control characters are refused, because in
    /// a database path they could point at something other than one player's record.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("x.y")]
    [InlineData("$root")]
    [InlineData("a#b")]
    [InlineData("[0]")]
    [InlineData("tab\there")]
    [InlineData("")]
    public async Task Ids_that_would_address_another_path_are_refused(string uid)
    {
        await using Fixture f = await Fixture.StartAsync("rest");
        DBManager m = f.Manager();
        string? failed = null;

        m.SaveUserProfile(uid, "{\"x\":1}");
        // The marker "ok?" reveals a wrong call of the success callback; a refusal reaches the
        // failure callback with "{}".
        m.LoadUserProfile(uid, _ => failed = "ok?", r => failed = r);

        Assert.True(f.Until(() => failed is not null));
        Assert.Equal("{}", failed);
        // The refused save reports nothing, so a write that was sent after all gets time to arrive
        // before the server's store is inspected.
        await Task.Delay(100);
        Assert.Null(f.Dev.Host.Store.Get(""));
    }

    [Fact]
    public void Queued_callbacks_may_queue_more_and_a_failing_one_does_not_stop_the_rest()
    {
        using var host = new GameTestHost();
        var ran = new List<string>();
        DBManager.AddCallback(() =>
        {
            ran.Add("first");
            DBManager.AddCallback(() => ran.Add("added"));
        });
        DBManager.AddCallback(() => throw new InvalidOperationException("boom"));
        DBManager.AddCallback(() => ran.Add("third"));

        // The queue is static, so a manager that was never initialised drains it too. One Update
        // runs first, the throwing one and third, then the entry that first appended behind them,
        // which is why "added" comes last.
        new DBManager().Update();

        Assert.Equal(["first", "third", "added"], ran);
    }

    [Fact]
    public async Task A_subscription_sees_a_change_made_by_a_second_process()
    {
        await using Fixture f = await Fixture.StartAsync("rest");
        DBManager mine = f.Manager();
        mine.Prefetch_2();
        Assert.True(f.Until(() => true));
        // The leading slash of the table name is trimmed so that joining it to the address does
        // not double the slash.
        string url = f.Dev.Host.DatabaseUrl + mine.users_table.TrimStart('/') + "/me.json";

        // With -f curl exits with an error code on an HTTP failure, so the exit code of 0 below
        // confirms that the server took the write.
        var psi = new ProcessStartInfo("curl", ["-s", "-f", "-X", "PUT", "-d", "{\"from\":\"curl\"}", url]) { RedirectStandardOutput = true };
        using (Process p = Process.Start(psi)!)
        {
            Assert.True(p.WaitForExit(15000));
            Assert.Equal(0, p.ExitCode);
        }

        Assert.True(f.Until(() => mine.UserContent != "{}"));
        Assert.True(SameJson("{\"from\":\"curl\"}", mine.UserContent));
    }

    [Fact]
    public async Task Without_a_database_address_the_embedded_store_keeps_the_profile_across_runs()
    {
        await using Fixture f = await Fixture.StartAsync("embedded");
        // With no address set, Init without an argument falls back to the embedded store.
        OnlineSettings.DatabaseUrl = "";
        var first = new DBManager();
        first.Init();
        // No frame has been stepped since Init, so reading instance must itself deliver the opened
        // store.
        Assert.IsType<EmbeddedRealtimeDatabase>(first.instance);
        Assert.True((await first.instance!.SetAsync(first.users_table + "/me", "{\"kept\":1}")).Ok);
        // Ends the first run. The second manager shares no memory with it, so the value it reads
        // can only come from the stored file.
        first.Close();

        var second = new DBManager();
        second.Init();
        DbResult read = await second.instance!.GetAsync(second.users_table + "/me");
        second.Close();
        Assert.Equal("{\"kept\":1}", read.Json);
    }

    // The embedded store opens on a worker thread: the frame loop takes the result once it is there (saying which
    // file it opened), and a store that cannot be opened leaves the database off with the same one error.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_embedded_store_opens_beside_the_start_and_a_failed_open_says_so_once(bool blocked)
    {
        await using Fixture f = await Fixture.StartAsync("embedded");
        OnlineSettings.DatabaseUrl = "";
        string folder = Path.Combine(f.Host.PersistentDataPath, DBManager.DataFolder);
        // A file at that path keeps the folder from being created, which makes opening the store
        // fail.
        if (blocked) File.WriteAllText(folder, "a file where the store's folder belongs");
        var m = new DBManager();
        m.Init();
        string expected = blocked ? "DBManager: the database cannot be opened (" : "DBManager: no database address is set";
        // Reads the log afresh on each call, so the counts below include lines added later.
        IReadOnlyList<string> Said() => f.Host.Messages(blocked ? LogType.Error : LogType.Log).Where(l => l.Contains(expected, StringComparison.Ordinal)).ToList();
        Assert.True(f.Host.Test.PumpUntil(() =>
        {
            // Only Update is called while waiting, so it is the frame loop that picks up the
            // result of the worker thread.
            m.Update();
            return Said().Count > 0;
        }, TimeSpan.FromSeconds(15)));
        // Repeating Init on an open store must not announce it again, hence the single log line
        // expected below.
        m.Init();
        m.Update();
        if (blocked)
        {
            Assert.Null(m.instance);
            Assert.Equal(2, Said().Count); // the second Init tried again and said so again, as a direct open would
        }
        else
        {
            Assert.IsType<EmbeddedRealtimeDatabase>(m.instance);
            Assert.Single(Said());
            Assert.True((await m.instance!.SetAsync(m.users_table + "/me", "{\"a\":1}")).Ok);
        }
        m.Close();
        Assert.Null(m.instance);
    }
}

/// <summary>
/// Calls the static GetLeaderboardData with JSON text, so neither a host nor callbacks are needed.
/// </summary>
public class LeaderboardRuleTests
{
    /// <summary>
    /// Builds the map from key to record that a leaderboard query returns. The texts are not
    /// escaped, so they must be plain.
    /// </summary>
    private static string Entries(params (string key, string uid, int level)[] entries) =>
        "{" + string.Join(",", entries.Select(e => $"\"{e.key}\":{{\"uid\":\"{e.uid}\",\"name\":\"N\",\"level\":{e.level}}}")) + "}";

    /// <summary>
    /// Sorted, the records are a 3, me 5, b 8, c 8, e 12, and the rank is the count minus the
    /// index: e gives 5 - 4 = 1 and a gives 5 - 0 = 5. An id that is not in the list leaves the
    /// rank at its starting -1.
    /// </summary>
    [Theory]
    [InlineData("me", 4)]
    [InlineData("e", 1)]
    [InlineData("a", 5)]
    [InlineData("absent", -1)]
    public void Records_in_any_order_are_sorted_by_level_then_key_before_the_rank_rule(string own, int expected)
    {
        string shuffled = Entries(("e", "e", 12), ("c", "c", 8), ("me", "me", 5), ("b", "b", 8), ("a", "a", 3));
        int rank = -1;

        var list = DBManager.GetLeaderboardData(shuffled, own, ref rank);

        Assert.Equal(["a", "me", "b", "c", "e"], list.Select(j => Brindlow.Engine.JsonUtility.FromJson<LeaderboardDataItem>(j)!.uid));
        Assert.Equal(expected, rank);
    }

    /// <summary>
    /// Covers a missing result, JSON of the wrong kind and broken syntax. None may throw, and the
    /// caller's rank stays as it was passed in.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("12")]
    [InlineData("{not json")]
    public void A_result_that_is_not_a_map_gives_an_empty_list_and_no_rank(string? json)
    {
        int rank = -1;
        Assert.Empty(DBManager.GetLeaderboardData(json, "me", ref rank));
        Assert.Equal(-1, rank);
    }

    /// <summary>
    /// Text and fractions both become 0; 3.5 is not rounded to a neighbouring level.
    /// </summary>
    [Fact]
    public void A_level_that_is_not_a_32_bit_integer_reads_as_0()
    {
        int rank = -1;
        var list = DBManager.GetLeaderboardData("{\"x\":{\"uid\":\"x\",\"name\":\"X\",\"level\":\"high\"},\"y\":{\"uid\":\"y\",\"name\":\"Y\",\"level\":3.5}}", "x", ref rank);
        Assert.All(list, j => Assert.Equal(0, Brindlow.Engine.JsonUtility.FromJson<LeaderboardDataItem>(j)!.level));
    }
}
