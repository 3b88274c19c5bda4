/*
 * Exercises the value subscriptions of RestRealtimeDatabase, first against a LoopbackServer that
 * plays scripted event streams, then against a real DevServicesHost that is stopped and started
 * again, and finally checks how the access token is handled. Values and errors arrive while the
 * test is waiting, so they are collected in concurrent queues and polled with Wait. FirstBackoff
 * and AllowHttpLoopback are static and shared with other tests, so whatever a test changes is put
 * back in its finally block.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.DevServices;
using Brindlow.Platform.CloudDatabase;
using Brindlow.TestKit;
using Corrane;
using Task = System.Threading.Tasks.Task;

namespace Tavisk.Game.Tests.Online;

/// <summary>The REST client's value subscriptions: the event-stream protocol, reconnecting, and the local cache.</summary>
[Collection(App.GameHostCollection.Name)]
public class EventStreamTests
{
    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once. It blocks
    /// the calling thread and runs no game callbacks.
    /// </summary>
    private static bool Wait(Func<bool> condition, int ms = 15000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > ms) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private static RestRealtimeDatabase Client(string url, JsonTreeStore? cache = null) =>
        new(url, "", DownloadHttp.GetClient(""), cache, TimeSpan.FromSeconds(5), 1 << 20);

    [Fact]
    public void Put_patch_keep_alive_auth_revoked_and_cancel_are_followed()
    {
        TimeSpan first = RestRealtimeDatabase.FirstBackoff;
        // Shortens the pause before a reconnect so that the second connection comes well within
        // the waiting time.
        RestRealtimeDatabase.FirstBackoff = TimeSpan.FromMilliseconds(50);
        int connections = 0;
        using var server = new LoopbackServer(async (request, stream, ct) =>
        {
            // The number selects the script: the first connection ends with auth_revoked, after
            // which the client must reconnect, the second with cancel, after which it must not.
            int n = Interlocked.Increment(ref connections);
            async Task Write(string text)
            {
                await stream.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
                await stream.FlushAsync(ct);
            }
            await Write("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n");
            if (n == 1)
            {
                // CRLF line ends, and a character whose bytes arrive in two writes.
                byte[] e = Encoding.UTF8.GetBytes("event: put\r\ndata: {\"path\":\"/\",\"data\":{\"a\":\"é\"}}\r\n\r\n");
                // In UTF-8 "é" is the two bytes C3 A9. Cutting right after C3 leaves half a
                // character in the first write, so a client that decoded each read on its own
                // would damage the text.
                int split = Array.IndexOf(e, (byte)0xC3) + 1;
                await stream.WriteAsync(e.AsMemory(0, split), ct);
                await stream.FlushAsync(ct);
                await Task.Delay(30, ct);
                await stream.WriteAsync(e.AsMemory(split), ct);
                await Write("event: keep-alive\ndata: null\n\n");
                // A patch merges into the value, so "a" stays and "b" is added.
                await Write("event: patch\ndata: {\"path\":\"/\",\"data\":{\"b\":2}}\n\n");
                // A put of null removes the child, turning {"a":"é","b":2} into {"b":2}.
                await Write("event: put\ndata: {\"path\":\"/a\",\"data\":null}\n\n");
                await Write("event: auth_revoked\ndata: \"credential is no longer valid\"\n\n");
                // Keeps the connection open, so the client has to react to the event and not to a
                // closed stream.
                await Task.Delay(2000, ct);
            }
            else
            {
                // A put at the root replaces the whole value, so the "b" from the first connection
                // is gone.
                await Write("event: put\ndata: {\"path\":\"/\",\"data\":{\"c\":{\"d\":3}}}\n\n");
                await Write("event: cancel\ndata: \"Permission denied\"\n\n");
                await Task.Delay(2000, ct);
            }
        });
        try
        {
            DownloadSettings.AllowHttpLoopback = true;
            using RestRealtimeDatabase db = Client(server.BaseUrl + "/");
            var values = new ConcurrentQueue<string?>();
            var errors = new ConcurrentQueue<string>();
            using IDisposable sub = db.Subscribe("users/me", values.Enqueue, errors.Enqueue);

            Assert.True(Wait(() => errors.Any(e => e.Contains("cancelled", StringComparison.Ordinal))));
            // One value for each put and patch, four in all; keep-alive, auth_revoked and cancel
            // add none.
            Assert.Equal(new[] { "{\"a\":\"é\"}", "{\"a\":\"é\",\"b\":2}", "{\"b\":2}", "{\"c\":{\"d\":3}}" }, values.Select(v => v ?? "null").ToArray());
            Assert.Contains(errors, e => e.Contains("revoked", StringComparison.Ordinal));
            // Several times the 50 ms backoff, long enough for an unwanted third connection to
            // show up.
            Thread.Sleep(300);
            Assert.Equal(2, connections); // after a cancel it does not ask again
        }
        finally
        {
            RestRealtimeDatabase.FirstBackoff = first;
            DownloadSettings.AllowHttpLoopback = false;
        }
    }

    [Fact]
    public async Task A_subscription_reconnects_after_the_server_went_away_and_the_cache_answers_meanwhile()
    {
        TimeSpan first = RestRealtimeDatabase.FirstBackoff;
        RestRealtimeDatabase.FirstBackoff = TimeSpan.FromMilliseconds(100);
        using var dir = new TempDir("brindlow-sse");
        try
        {
            DownloadSettings.AllowHttpLoopback = true;
            var options = new DevServicesOptions { DataDir = dir.Combine("services") };
            var dev = new DevServicesHost(options);
            await dev.StartAsync();
            // The client keeps its address, so the restarted server has to listen on the same
            // port.
            int port = dev.BaseUrl.Port;
            using var cache = new JsonTreeStore(dir.Combine("cache.sqlite"));
            using RestRealtimeDatabase db = Client(dev.DatabaseUrl, cache);
            var values = new ConcurrentQueue<string?>();
            using IDisposable sub = db.Subscribe("users/me", values.Enqueue, _ => { });
            Assert.True(Wait(() => values.Count >= 1)); // the first put: nothing stored yet
            Assert.True((await db.SetAsync("users/me", "{\"v\":1}")).Ok);
            Assert.True(Wait(() => values.Contains("{\"v\":1}")));

            await dev.DisposeAsync();
            // The subscription is on the parent, so the cached {"v":1} must also answer for its
            // child "v".
            DbResult offline = await db.GetAsync("users/me/v");
            Assert.True(offline.Ok, offline.Error);
            Assert.Equal("1", offline.Json);
            Assert.False((await db.GetAsync("users/other")).Ok); // only subscribed paths are cached

            await using var back = new DevServicesHost(new DevServicesOptions { DataDir = options.DataDir, Port = port });
            await back.StartAsync();
            // Written straight into the server's store, so the client can only learn of it through
            // its renewed stream.
            back.Store.Set("users/me", JsonNode.Parse("{\"v\":2}"));
            Assert.True(Wait(() => values.Contains("{\"v\":2}")));

            // A new client starts from the cached value before the server is asked.
            using RestRealtimeDatabase later = Client("http://127.0.0.1:1/", cache);
            var seen = new ConcurrentQueue<string?>();
            using IDisposable sub2 = later.Subscribe("users/me", seen.Enqueue, _ => { });
            Assert.True(Wait(() => seen.Contains("{\"v\":2}")));
        }
        finally
        {
            RestRealtimeDatabase.FirstBackoff = first;
            DownloadSettings.AllowHttpLoopback = false;
        }
    }

    [Fact]
    public async Task The_database_token_travels_only_in_the_request()
    {
        using var dir = new TempDir("brindlow-token");
        await using var dev = new DevServicesHost(new DevServicesOptions { DataDir = dir.Combine("s"), DatabaseToken = "t0ken-secret" });
        await dev.StartAsync();
        using var good = new RestRealtimeDatabase(dev.DatabaseUrl, "t0ken-secret", DownloadHttp.GetClient(""), null, TimeSpan.FromSeconds(5), 1 << 20);
        using var bad = new RestRealtimeDatabase(dev.DatabaseUrl, "wrong", DownloadHttp.GetClient(""), null, TimeSpan.FromSeconds(5), 1 << 20);
        DownloadSettings.AllowHttpLoopback = true;
        try
        {
            Assert.True((await good.SetAsync("a", "1")).Ok);
            DbResult refused = await bad.GetAsync("a");
            Assert.False(refused.Ok);
            Assert.StartsWith("HTTP 401", refused.Error);
            // Looks for the beginning of the token, so even a shortened form in the description or
            // the error text would fail.
            Assert.DoesNotContain("t0ken", good.Description + refused.Error);
        }
        finally
        {
            DownloadSettings.AllowHttpLoopback = false;
        }
    }
}
