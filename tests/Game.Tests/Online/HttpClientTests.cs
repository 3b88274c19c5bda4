/*
 * Runs the game's HttpClient component against a DevServices host on loopback and checks what its
 * callbacks receive. Each networked test starts OnlineServices, then a GameTestHost, adds the
 * component to a new GameObject, sends a request and pumps the host until a callback has set a
 * local variable. Failure callbacks receive a code as a string, and PUT failures are also reported
 * as an event through the bridge given to DcManager. Bad arguments are checked with no server,
 * since they must be refused before anything is sent.
 */
using System.Text;
using Brindlow.Engine;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Online;

[Collection(GameHostCollection.Name)]
public class HttpClientTests
{
    private sealed class Events : IVelDelegate
    {
        public readonly List<(string Name, IReadOnlyDictionary<string, string> Map)> Seen = new();
        public void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters) => Seen.Add((eventName, parameters));
    }

    private const string Replies = """{ "methods": { "Fail": { "httpStatus": 500, "statusCode": 500 } } }""";

    /// <summary>
    /// The fourth value is the number of http_error events: 1 for PUT, 0 for POST. A target of
    /// "closed" is swapped for port 1 on loopback, so no HTTP status comes back and the code is
    /// "2"; the other rows get the 500 set up in Replies.
    /// </summary>
    [Theory]
    [InlineData("PUT", "rpc/release/Fail", "500", 1)]
    [InlineData("POST", "rpc/release/Fail", "500", 0)]
    [InlineData("PUT", "closed", "2", 1)]
    public async Task Failures_report_the_status_or_2_and_PUT_failures_send_one_http_error_event(string verb, string target, string code, int events)
    {
        await using OnlineServices dev = await OnlineServices.StartAsync(Replies);
        using var host = new GameTestHost();
        var sink = new Events();
        // The sink has to be in place before the request, or the event would have nowhere to go.
        // Disposing the services resets DcManager.
        DcManager.SetBridges(null, sink);
        HttpClient client = new GameObject("root").AddComponent<HttpClient>()!;
        string url = target == "closed" ? "http://127.0.0.1:1/nothing" : dev.Host.BaseUrl + target;
        string? failed = null;
        bool succeeded = false;

        bool sent = verb == "PUT"
            ? client.HttpPut(url, [1, 2], _ => succeeded = true, m => failed = m)
            : client.HttpPost(url, [1, 2], new Dictionary<string, string> { ["X-Test"] = "1" }, _ => succeeded = true, m => failed = m);

        Assert.True(sent);
        // Either callback ends the wait, so an unexpected success fails at the next assertion
        // instead of using up the 15 seconds.
        Assert.True(host.Test.PumpUntil(() => failed is not null || succeeded, TimeSpan.FromSeconds(15)));
        Assert.Equal(code, failed);
        Assert.Equal(events, sink.Seen.Count(e => e.Name == "http_error"));
        if (events > 0) Assert.True(sink.Seen[0].Map.ContainsKey("message"));
    }

    [Fact]
    public async Task An_empty_body_is_sent_and_the_reply_bytes_arrive()
    {
        await using OnlineServices dev = await OnlineServices.StartAsync();
        using var host = new GameTestHost();
        HttpClient client = new GameObject("root").AddComponent<HttpClient>()!;
        byte[]? reply = null;

        // The quoted ä is four bytes in UTF-8, two of them for the letter, so the echoed reply
        // shows that the bytes pass through unchanged. The null failure callback means a failed
        // request shows up here as a time-out.
        Assert.True(client.HttpPut(dev.Host.DatabaseUrl + "probe.json", Encoding.UTF8.GetBytes("\"ä\""), b => reply = b, null));
        Assert.True(host.Test.PumpUntil(() => reply is not null, TimeSpan.FromSeconds(15)));
        Assert.Equal("\"ä\"", Encoding.UTF8.GetString(reply!));

        byte[]? empty = null;
        string? failed = null;
        Assert.True(client.HttpPut(dev.Host.BaseUrl + "store/x", [], b => empty = b, m => failed = m));
        Assert.True(host.Test.PumpUntil(() => empty is not null || failed is not null, TimeSpan.FromSeconds(15)));
        Assert.Equal("403", failed); // reached the receiver, which wants a signature
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("file:///etc/passwd")]
    public void Invalid_arguments_send_nothing(string? url)
    {
        using var host = new GameTestHost();
        HttpClient client = new GameObject("root").AddComponent<HttpClient>()!;
        Assert.False(client.HttpPut(url, [1], null, null));
        Assert.False(client.HttpPost(url, [1], null, null, null));
        // Here the URL is well formed and only the body is null, so this covers the body check
        // separately from the URL check.
        Assert.False(client.HttpPut("http://127.0.0.1:1/", null, null, null));
        // Each error line that contains the refusal text is mapped to that text, which turns the
        // exact match of Assert.Contains into a substring test. Other lines stay as they are and
        // so appear in the failure message.
        Assert.Contains(HttpClient.PutRefused, host.Errors.Select(e => e.Contains(HttpClient.PutRefused) ? HttpClient.PutRefused : e));
    }
}
