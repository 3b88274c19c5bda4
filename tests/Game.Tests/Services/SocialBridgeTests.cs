/*
 * Checks FacebookDelegate against the sandbox social service: logins, permissions, token refresh,
 * friends, dialogs and app events. Start adds the component and waits for the service, LogIn runs
 * one login to its answer, and a Script records what the callbacks received. The outcome of a
 * request follows SandboxSettings, which some tests replace while the host is running to change
 * what the next request does. The two static helpers, ParseFriends and DialogText, are also called
 * directly with hand-made input.
 */
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Brindlow.TestKit;
using Corrane;
using Corrane.LuaType;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>The social-login bridge against its stand-in: login results, permissions across logins, token refresh, dialogs, friends.</summary>
[Collection(AppCollection.Name)]
public sealed class SocialBridgeTests
{
    private sealed class Script
    {
        public readonly List<string> Seen = new();
        public string? Token;
        public string[] Asked = [];
        public string[] Granted = [];

        /// <summary>
        /// The lists are copied into arrays before they are altered, so Asked and Granted keep what
        /// the bridge passed in.
        /// </summary>
        public void Success(string userId, string token, StringList asked, StringList granted)
        {
            Seen.Add("login " + userId);
            Token = token;
            Asked = asked.ToArray();
            Granted = granted.ToArray();
            // What the script does with its lists changes nothing in the bridge.
            asked.Add("user_friends");
            granted.Clear();
        }

        public void Fail(string reason) => Seen.Add("fail " + reason);
    }

    /// <summary>
    /// An empty fixture path leaves the service with its built-in user, whose login shows up below
    /// as 10000000000001.
    /// </summary>
    private static SandboxSettings Settings(SandboxOutcome outcome, string fixture = "") =>
        new() { Outcome = outcome, AdLatencyMs = 0, AttributionDelayMs = 0, SocialFixture = fixture };

    private static FacebookDelegate Start(BridgeHost host)
    {
        FacebookDelegate fb = new GameObject("root").AddComponent<FacebookDelegate>();
        // Adding the component is enough to start the service; no test calls an initialise method
        // of its own.
        host.Until(() => host.Sandboxes.Social.IsInitialized, "the service to start");
        return fb;
    }

    private static void LogIn(BridgeHost host, FacebookDelegate fb, Script script)
    {
        // The list grows over several logins, so the wait compares with the count from before the
        // call. A failure adds a line as well, so it ends the wait too.
        int before = script.Seen.Count;
        fb.ShowLoginPrompt(script.Success, script.Fail);
        host.Until(() => script.Seen.Count > before, "the login to answer");
    }

    /// <summary>
    /// An unreadable or out-of-range total, such as "many" or 1e99, becomes 0 without costing the
    /// entries. The last four rows, with data that is no array, a root that is no object, text cut
    /// off in the middle and empty text, have to give empty lists and 0 instead of an exception.
    /// </summary>
    [Theory]
    // Three entries, one without an id; the total is the service's, not the count of entries.
    [InlineData("""{"data":[{"name":"Ada","id":"1"},{"name":"Bo"},{"name":"Cy","id":"3"}],"summary":{"total_count":250}}""", "1,3", "Ada,Cy", 250)]
    // Entries that are not objects, or lack a name, are skipped; numeric ids keep their text; a total given as text is read.
    [InlineData("""{"data":[7,"x",null,{"id":"9"},{"name":"Di","id":42}],"summary":{"total_count":"12"}}""", "42", "Di", 12)]
    [InlineData("""{"data":[{"name":"Ada","id":"1"}],"summary":{"total_count":"many"}}""", "1", "Ada", 0)]
    [InlineData("""{"data":[{"name":"Ada","id":"1"}],"summary":{"total_count":1e99}}""", "1", "Ada", 0)]
    [InlineData("""{"data":{"name":"Ada","id":"1"}}""", "", "", 0)]
    [InlineData("""[1,2,3]""", "", "", 0)]
    [InlineData("""{"data":[{"name":"Ada","id":"1"}""", "", "", 0)]
    [InlineData("", "", "", 0)]
    public void A_friends_reply_gives_ids_and_names_in_order_and_the_reported_total(string raw, string ids, string names, int total)
    {
        (string[] i, string[] n, int t) = FacebookDelegate.ParseFriends(raw);
        // Joining an empty array gives empty text, so "" in a row stands for no entries, and a
        // null array would throw here.
        Assert.Equal(ids, string.Join(",", i));
        Assert.Equal(names, string.Join(",", n));
        Assert.Equal(total, t);
    }

    [Fact]
    public void Friends_come_from_the_fixture_and_a_failed_request_gives_empty_lists()
    {
        using var dir = new TempDir();
        string fixture = dir.Combine("social.json");
        File.WriteAllText(fixture, """
            { "user": { "id": "77", "name": "Tess" },
              "graph": { "/me/friends": { "data": [ { "name": "Ada", "id": "1" }, { "name": "Bo" }, { "name": "Cy", "id": "3" } ],
                                          "summary": { "total_count": 250 } } } }
            """);
        using var host = new BridgeHost(Settings(SandboxOutcome.Approve, fixture));
        FacebookDelegate fb = Start(host);
        var got = new List<string>();
        // Packs the three results into one text, ids|names|total, so that a failed request reads
        // "||0".
        void Friends(string[] ids, string[] names, int total) => got.Add(string.Join(",", ids) + "|" + string.Join(",", names) + "|" + total);

        fb.GetAppFriends(Friends);                // not logged in: the request fails
        host.Until(() => got.Count == 1, "the first reply");
        var script = new Script();
        LogIn(host, fb, script);
        // The same call as before the login; only the login differs, which ties the first empty
        // reply to the missing token.
        fb.GetAppFriends(Friends);
        host.Until(() => got.Count == 2, "the second reply");
        string raw = "";
        // This path has no leading slash and carries a query, unlike the one below, and both forms
        // have to reach the graph.
        fb.ApiCall("me?fields=id,name", r => raw = r);
        string failedRaw = "";
        fb.ApiCall("/no/such/path", r => failedRaw = r);
        // Either reply may come first, so the wait covers both texts. An empty text from the graph
        // would never satisfy it.
        host.Until(() => raw.Length > 0 && failedRaw.Length > 0, "the graph replies");

        Assert.Equal(["||0", "1,3|Ada,Cy|250"], got);
        Assert.Equal(["login 77"], script.Seen);
        Assert.Contains("\"Tess\"", raw);
        Assert.Contains("\"error\"", failedRaw);   // the raw text reaches the script whatever the outcome
    }

    [Fact]
    public void Each_login_replaces_the_granted_permissions_and_a_logout_clears_them()
    {
        using var dir = new TempDir();
        string declines = dir.Combine("declines.json");
        File.WriteAllText(declines, """{ "user": { "id": "5" }, "declinedPermissions": ["email"] }""");
        // The host starts without the declines file; it is written here but takes effect only at
        // the second login.
        using var host = new BridgeHost(Settings(SandboxOutcome.Approve));
        FacebookDelegate fb = Start(host);
        var script = new Script();

        LogIn(host, fb, script);
        Assert.Equal(["public_profile", "email"], script.Asked);
        Assert.Equal(["public_profile", "email"], script.Granted);
        // Three views of one login have to agree: the lists given to the script, IsGranted, and
        // the permissions held by the bridge. The script has already changed its own lists by now.
        Assert.True(fb.IsGranted("email"));
        Assert.Equal(["public_profile", "email"], fb.requestedPermissions);
        string firstToken = script.Token!;

        // Logging in again while logged in (the prompt ends the old login first), this time declining the e-mail.
        SandboxSettings.Current = Settings(SandboxOutcome.Approve, declines);
        // The service takes its user and declined permissions from the settings current at the
        // login, so the new fixture works without a new host.
        LogIn(host, fb, script);
        Assert.Equal(["public_profile"], script.Granted);
        // The second login grants less than the first. Merging the sets instead of replacing them
        // would leave "email" granted here.
        Assert.Equal(["public_profile"], fb.grantedPermissions);
        Assert.False(fb.IsGranted("email"));
        Assert.NotEqual(firstToken, script.Token);
        Assert.Equal(["login 10000000000001", "login 5"], script.Seen);

        int loggedOut = 0;
        fb.Logout(_ => loggedOut++);
        // The permissions are gone as soon as Logout returns, before the callback reports it, so
        // no script can act on stale grants in between.
        Assert.Empty(fb.grantedPermissions);
        Assert.False(fb.IsGranted("public_profile"));
        host.Until(() => loggedOut == 1, "the logout to be reported");
        Assert.False(fb.IsLoggedIn());
        fb.Logout(_ => loggedOut++);   // logged out already: never called
        // A callback that should never run cannot be waited for; twenty frames give a wrong call
        // time to raise the count to 2.
        host.Test.Steps(20);
        Assert.Equal(1, loggedOut);
        // No token shows in any log line.
        Assert.DoesNotContain(host.Lines, l => l.Contains(firstToken) || l.Contains(script.Token!));
    }

    [Theory]
    [InlineData(SandboxOutcome.Cancel, "fail Login Cancelled")]
    [InlineData(SandboxOutcome.Fail, "fail sandbox: the login service is unavailable")]
    public void A_cancelled_or_failed_login_reaches_only_the_failure_callback(SandboxOutcome outcome, string expected)
    {
        using var host = new BridgeHost(Settings(outcome));
        FacebookDelegate fb = Start(host);
        var script = new Script();
        LogIn(host, fb, script);
        // The wait in LogIn ends at the first answer, so three more frames would reveal a success
        // callback following the failure.
        host.Test.Steps(3);
        Assert.Equal([expected], script.Seen);
        Assert.False(fb.IsLoggedIn());
        Assert.Empty(fb.grantedPermissions);
    }

    [Fact]
    public void A_token_refresh_gives_the_new_token_or_an_empty_text_with_a_log_line()
    {
        using var host = new BridgeHost(Settings(SandboxOutcome.Approve));
        FacebookDelegate fb = Start(host);
        var got = new List<string>();

        // With no token to refresh, the callback still runs and gets empty text, so a waiting
        // script is never left hanging.
        fb.RefreshAccessToken(got.Add);   // logged out
        host.Until(() => got.Count == 1, "the first refresh");
        var script = new Script();
        LogIn(host, fb, script);
        fb.RefreshAccessToken(got.Add);
        host.Until(() => got.Count == 2, "the second refresh");
        // The login stays as it is; only the service's answers change from here on, so the third
        // refresh fails for another reason than the first.
        SandboxSettings.Current = Settings(SandboxOutcome.Fail);
        fb.RefreshAccessToken(got.Add);   // the service fails
        host.Until(() => got.Count == 3, "the third refresh");

        Assert.Equal("", got[0]);
        Assert.NotEqual("", got[1]);
        // The refreshed token differs from the one the login gave, and the service itself must now
        // hold the new one.
        Assert.NotEqual(script.Token, got[1]);
        Assert.Equal(got[1], host.Sandboxes.Social.CurrentAccessToken!.TokenString);
        Assert.Equal("", got[2]);
        // Two of the three refreshes failed, and each writes one line; the text of the first names
        // the missing token.
        Assert.Equal(2, host.Lines.Count(l => l.Contains("RefreshAccessToken failed")));
        Assert.Contains(host.Lines, l => l.Contains("RefreshAccessToken failed: sandbox: no access token to refresh"));
    }

    [Theory]
    [InlineData(SandboxOutcome.Approve, "success")]
    [InlineData(SandboxOutcome.Cancel, "canceled")]
    [InlineData(SandboxOutcome.Fail, "sandbox: the dialog could not be shown")]
    public void Share_and_request_dialogs_answer_with_the_outcome(SandboxOutcome outcome, string expected)
    {
        using var host = new BridgeHost(Settings(outcome));
        FacebookDelegate fb = Start(host);
        var got = new List<string>();
        fb.ShareLink("https://tavisk.example/2048", got.Add);
        fb.ShareImage("https://tavisk.example/shot.png", got.Add);
        fb.AppRequest("Pick friends", "Play with me", ["1", "3"], got.Add);
        // The three dialogs are opened without waiting for one another, so each has to keep its
        // own callback and answer exactly once.
        host.Until(() => got.Count == 3, "the three dialogs");
        Assert.Equal([expected, expected, expected], got);
    }

    [Fact]
    public void Dialog_results_map_errors_before_cancels_and_an_empty_reply_to_empty_text_and_bad_links_are_refused()
    {
        // Both an error and the cancelled flag are set here; the error text wins, so a real
        // failure is not shown as a mere cancel.
        Assert.Equal("boom", FacebookDelegate.DialogText(new SocialResult("boom", true, "{}")));
        Assert.Equal("canceled", FacebookDelegate.DialogText(new SocialResult(null, true, "{}")));
        // Neither an error nor a cancel, but no reply text either: the script gets empty text,
        // which differs from "success".
        Assert.Equal("", FacebookDelegate.DialogText(new SocialResult(null, false, "")));
        Assert.Equal("success", FacebookDelegate.DialogText(new SocialResult(null, false, "{\"postId\":\"1\"}")));

        using var host = new BridgeHost(Settings(SandboxOutcome.Approve));
        FacebookDelegate fb = Start(host);
        var got = new List<string>();
        // A link that is not for the web, or not a link at all, is refused inside the call; the
        // list is compared without pumping a frame.
        fb.ShareLink("file:///etc/passwd", got.Add);
        fb.ShareImage("not a link", got.Add);
        Assert.Equal(["Invalid link: file:///etc/passwd", "Invalid link: not a link"], got);
    }

    [Fact]
    public void Start_up_reports_activation_on_every_pause_and_resume_and_events_reach_the_service()
    {
        using var host = new BridgeHost(Settings(SandboxOutcome.Approve));
        FacebookDelegate fb = Start(host);
        Assert.Contains(host.Lines, l => l.Contains("Facebook Init:Initialized:False"));
        Assert.Contains(host.Lines, l => l.Contains("Facebook Init Success!"));
        // The start itself may already have counted, so the test measures the increase: one for
        // the pause and one for the resume.
        int activations = host.Sandboxes.Social.Activations;
        host.Test.Engine.SendPause(true);
        host.Test.Engine.SendPause(false);
        Assert.Equal(activations + 2, host.Sandboxes.Social.Activations);

        fb.LogPurchase("com.tavisk.noads", 2.99f);
        fb.Log("level_up", 3f, new Dictionary<string, string> { ["level"] = "7" });
        SocialAppEvent[] events = host.Sandboxes.Social.Events.ToArray();
        Assert.Equal("fb_mobile_purchase", events[0].Name);
        Assert.Equal("USD", events[0].Currency);
        // 2.99f widened to double is about 2.9900000095, so the comparison is limited to three
        // decimals.
        Assert.Equal(2.99, events[0].ValueToSum!.Value, 3);
        Assert.Equal("com.tavisk.noads", events[0].Parameters["productId"]);
        Assert.Equal("level_up", events[1].Name);
        Assert.Equal("7", events[1].Parameters["level"]);
    }
}
