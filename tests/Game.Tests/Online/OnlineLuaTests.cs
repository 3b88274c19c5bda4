/*
 * Drives the RPC gateway, the HTTP client and the leaderboard database from a Lua script and reads
 * the results back from Lua globals. The database is seeded first, then the Lua host is created
 * and the static fields of MainApplication are filled so the script can reach the services. The
 * script starts its requests, and the test pumps the engine and the database callbacks until both
 * asynchronous answers have arrived.
 */
using Brindlow.Platform.CloudDatabase;
using Tavisk.Game.Tests.Lua;
using Task = System.Threading.Tasks.Task;

namespace Tavisk.Game.Tests.Online;

/// <summary>The online services as scripts reach them: strings for bodies, Lua functions for callbacks.</summary>
[Collection(App.GameHostCollection.Name)]
public class OnlineLuaTests
{
    [Fact]
    public async Task Scripts_call_the_gateway_send_string_bodies_and_read_the_leaderboard()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync("""{ "methods": { "Hi": { "statusCode": 200, "body": { "n": 1 } } } }""");
        var db = new DBManager();
        db.Init(new EmbeddedRealtimeDatabase(Path.Combine(dev.Scratch("e"), "u.sqlite")));
        // This single row explains the expected results below: one record in the list, and rank 1
        // for the player whose UID is "me".
        await db.instance!.SetAsync(db.leaderboard_table + "/me", "{\"uid\":\"me\",\"name\":\"Me\",\"level\":3}");
        // From here on synchronous: the Lua state belongs to the thread that made it.
        using var host = new GameLuaHost();
        host.Engine.Engine.Preferences = Brindlow.Engine.Preferences.Open(Path.Combine(host.Engine.DataRoot, "prefs.json"));
        LogicContext.ResetForTests();
        LogicContext.Instance.Init();
        LogicContext.Instance.UID = "me";
        MainApplication.dbManager = db;
        MainApplication.httpClient = new Brindlow.Engine.GameObject("root").AddComponent<HttpClient>();
        try
        {
            // With two dollar signs only double braces are filled in, and the raw string hands
            // \xC3\xA9 to Lua untouched, where it becomes the two UTF-8 bytes of é. Both HttpPut
            // callbacks write to body, so a failure code also ends the wait and shows up in the
            // comparison.
            host.Mgr.DoString($$"""
                rpc = SyncRpc.Invoke("Hi", "me", nil)
                MainApplication.httpClient:HttpPut("{{dev.Host.DatabaseUrl}}echo.json", "\"caf\xC3\xA9\"", function(bytes) body = bytes end, function(code) body = code end)
                MainApplication.dbManager:GetLeaderboardDatas(3, function(list, rank) records = list:GetItemCount(); myRank = rank end)
                """);
            Assert.Equal("{\"n\":1}", host.Mgr.GetFromLua<string>("rpc"));
            Assert.True(host.Engine.PumpUntil(() =>
            {
                // Leaderboard answers are delivered only when this is called, while the HTTP
                // answer arrives through the engine pump, so the wait needs both.
                DBManager.RunCallbacks();
                return host.Mgr.GetFromLua<object>("body") is not null && host.Mgr.GetFromLua<object>("myRank") is not null;
            }, TimeSpan.FromSeconds(15)));
            Assert.Equal("\"café\"", host.Mgr.GetFromLua<string>("body"));
            Assert.Equal(1L, Convert.ToInt64(host.Mgr.GetFromLua<object>("records")));
            Assert.Equal(1L, Convert.ToInt64(host.Mgr.GetFromLua<object>("myRank")));
        }
        finally
        {
            // These fields are static and would otherwise carry this test's services into later
            // tests.
            MainApplication.dbManager = null;
            MainApplication.httpClient = null;
            db.Close();
            LogicContext.ResetForTests();
        }
    }
}
