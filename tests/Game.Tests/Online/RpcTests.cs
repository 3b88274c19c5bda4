/*
 * Checks how the synchronous and asynchronous RPC calls turn gateway replies into JSON text for
 * the game. Most tests start OnlineServices with the scripted Replies, call a method by name and
 * compare the returned body, the request headers the host recorded, or the logged errors. A failed
 * call gives "{}" instead of throwing, so callers can parse the result in every case tested here.
 * The last test takes the same route through ConfigManager to fetch the remote configuration.
 */
using System.Text;
using Brindlow.Engine;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Online;

[Collection(GameHostCollection.Name)]
public class RpcTests
{
    // A body over 4096 bytes of two- and three-byte characters: some fall across the 4096-byte read boundary.
    private static readonly string LongText = string.Concat(Enumerable.Repeat("äö€ß漢字", 700));

    /// <summary>
    /// The replacement is case-sensitive, so it fills in the "LONG" text and leaves the method name
    /// "Long" alone. The six characters of the pattern take 15 bytes in UTF-8, so 700 repeats make
    /// 10,500 bytes.
    /// </summary>
    private static readonly string Replies = """
        {
          "methods": {
            "Ok": { "statusCode": 200, "body": { "a": 1 } },
            "Denied": { "statusCode": 403, "body": {} },
            "NoBody": { "statusCode": 200 },
            "NullBody": { "statusCode": 200, "body": null },
            "NotJson": { "raw": "<html>gateway error</html>" },
            "Http500": { "httpStatus": 500, "statusCode": 200, "body": { "a": 1 } },
            "Slow": { "latencyMs": 1500, "statusCode": 200, "body": { "late": true } },
            "Long": { "statusCode": 200, "body": { "text": "LONG" } }
          }
        }
        """.Replace("LONG", LongText);

    /// <summary>
    /// "NoBody" and "NullBody" succeed but still give an empty object, not null. "Http500" carries
    /// a good envelope with a body, yet the HTTP status wins. "Missing" has no entry in Replies,
    /// and "../db/x" must not reach another route of the host.
    /// </summary>
    [Theory]
    [InlineData("Ok", "{\"a\":1}")]
    [InlineData("Denied", "{}")]
    [InlineData("NoBody", "{}")]
    [InlineData("NullBody", "{}")]
    [InlineData("NotJson", "{}")]
    [InlineData("Http500", "{}")]
    [InlineData("Missing", "{}")]
    [InlineData("../db/x", "{}")]
    public async Task Envelopes_give_the_body_or_an_empty_object(string method, string expected)
    {
        await using OnlineServices dev = await OnlineServices.StartAsync(Replies);
        using var log = new LogRecorder();
        string? passed = null;

        string result = SyncRpc.Invoke(method, "u-1", r => passed = r);

        Assert.Equal(expected, result);
        // The callback has already run when Invoke returns, and it received the same text as the
        // return value.
        Assert.Equal(result, passed);
        if (method == "Http500") Assert.True(log.Has(LogType.Error, "exception:"));
    }

    [Fact]
    public async Task A_slow_reply_past_the_time_out_gives_an_empty_object_without_waiting_for_it()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync(Replies);
        RpcCall.ResponseTimeoutMs = 300;
        using var log = new LogRecorder();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal("{}", SyncRpc.Invoke("Slow", "u-1", null));

        // The reply takes 1500 ms and the time-out is 300 ms, so finishing in under 1400 ms shows
        // that the call did not wait for the reply.
        Assert.True(watch.ElapsedMilliseconds < 1400, "waited " + watch.ElapsedMilliseconds + " ms");
        Assert.True(log.Has(LogType.Error, "exception:"));
    }

    [Fact]
    public async Task A_long_reply_decodes_whole_across_read_boundaries_and_headers_follow_the_table()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync(Replies);

        string result = SyncRpc.Invoke("Long", "u-7", null);
        string result2 = SyncRpc2.Invoke("Ok", "u-8", "Android", "develop");

        Assert.Equal("{\"text\":\"" + LongText + "\"}", System.Text.RegularExpressions.Regex.Unescape(result));
        Assert.True(Encoding.UTF8.GetByteCount(result) > 4096);
        IReadOnlyDictionary<string, string> h = dev.Host.LastHeaders("Long")!;
        // SyncRpc is given only a user, so the platform and versions come from defaults and no
        // channel header is sent. SyncRpc2 passes its own platform and channel, as checked below.
        Assert.Equal(("u-7", "Windows", "1.0.0", "1.0.1"), (h["uid"], h["platform"], h["appversion"], h["resversion"]));
        Assert.False(h.ContainsKey("channel"));
        IReadOnlyDictionary<string, string> h2 = dev.Host.LastHeaders("Ok")!;
        Assert.Equal("{\"a\":1}", result2);
        Assert.Equal(("u-8", "Android", "develop"), (h2["uid"], h2["platform"], h2["channel"]));
    }

    [Fact]
    public async Task Overlapping_asynchronous_calls_each_reach_their_own_callback_on_the_main_thread()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync(Replies);
        using var host = new GameTestHost();
        var results = new Dictionary<string, string>();
        var threads = new List<bool>();

        // The slow call starts first, so the quick one can finish while it is still pending.
        // Storing the results by method name would reveal answers that reached the wrong callback.
        ASyncRpc.Invoke("Slow", "u-1", r => { results["Slow"] = r; threads.Add(MainThread.IsMainThread); });
        ASyncRpc.Invoke("Ok", "u-1", r => { results["Ok"] = r; threads.Add(MainThread.IsMainThread); });

        Assert.True(host.Test.PumpUntil(() => results.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal("{\"late\":true}", results["Slow"]);
        Assert.Equal("{\"a\":1}", results["Ok"]);
        Assert.All(threads, Assert.True);
    }

    [Fact]
    public void Without_a_gateway_calls_answer_an_empty_object_and_say_so_once()
    {
        // No services are started in this test, so the settings are cleared explicitly to make
        // sure no gateway address is set.
        OnlineServices.ResetSettings();
        using var log = new LogRecorder();

        Assert.Equal("{}", SyncRpc.Invoke("Ok", "u-1", null));
        Assert.Equal("{}", SyncRpc.Invoke("Ok", "u-1", null));

        // Zero messages also pass, so the check only rules out a repeated message.
        Assert.True(log.Messages.Count(m => m.Text.Contains("Online:RpcGatewayUrl", StringComparison.Ordinal)) <= 1);
    }

    [Fact]
    public async Task The_remote_configuration_is_fetched_online_from_the_gateway()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync();
        using var host = new GameTestHost();
        // The built-in file says "built-in" for the source parameter, so reading "DevServices"
        // later proves that the value came from the gateway.
        host.WriteResource("config_1_0.json", "{\"version\":\"6.1.0\",\"parameters\":[{\"k\":\"source\",\"v\":\"built-in\"}],\"whitelist\":[],\"switchers\":[]}");
        ConfigManager manager = ConfigManager.Instance;
        // The synchronous invoker completes the fetch inside Init, which is why done can be
        // checked without pumping.
        manager.RpcInvoker = new SyncRpcInvoker();
        bool done = false;

        manager.Init("6.1.0", "u-1", onlineUpdate: true, () => done = true);

        Assert.True(done);
        Assert.Equal("DevServices", manager.GetParam("source", "none"));
        Assert.Equal("u-1", dev.Host.LastHeaders(ConfigManager.QueryMethod)!["uid"]);
        // After an online update the configuration must also exist on disk at the manager's
        // persistent path.
        Assert.True(File.Exists(manager.m_PersistentDS));
    }
}
