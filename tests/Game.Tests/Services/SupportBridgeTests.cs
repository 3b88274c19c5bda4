/*
 * Checks the HSSdk calls against the sandbox support service: installation, unread counts, panels
 * and logins. The service answers from a thread of its own and its messages reach the game when a
 * frame runs, so Settle alternates between waiting for that thread and stepping the engine. Init
 * has to come first, since the calls before it have no effect. Counts arrive through registered
 * callbacks, while panels are read from the SandboxOverlay and messages from the host's log lines.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Brindlow.TestKit;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>The support bridge against its stand-in: the component on "HelpshiftSDK", unread counts as messages, panels, signed logins.</summary>
[Collection(AppCollection.Name)]
public sealed class SupportBridgeTests
{
    /// <summary>
    /// The key for the signed ids. It is a constant so that a test can recompute the signature and
    /// search the log for the key itself.
    /// </summary>
    private const string Secret = "9b641fc3a445d610f7dfc9d07d9ab0ac";

    private static SupportSandbox Sdk(BridgeHost host) => host.Sandboxes.Support;

    /// <summary>Lets the service's thread answer and the frames deliver what it sent.</summary>
    private static void Settle(BridgeHost host)
    {
        // Several rounds are needed because a message handled in a frame can give the thread new
        // work, whose answer then needs another frame. An idle wait that times out fails the test.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Sdk(host).Thread.WaitIdle(TimeSpan.FromSeconds(15)));
            host.Test.Step();
        }
    }

    [Fact]
    public void Calls_before_init_are_ignored_and_init_makes_one_persistent_object()
    {
        using var host = new BridgeHost();
        HSSdk.ShowFAQ();
        HSSdk.ShowInbox();
        HSSdk.UserLogin("u1");
        HSSdk.RegisterHSSdkMessageCountCallback(_ => { });
        // Gives a late installation the chance to show itself before the checks that nothing was
        // created.
        host.Test.Step();
        Assert.False(Sdk(host).IsInstalled);
        Assert.Null(GameObject.Find("HelpshiftSDK"));

        HSSdk.Init();
        // The second call has to find the existing component; otherwise two objects would receive
        // each message.
        HSSdk.Init();
        host.Test.Step();
        Assert.Single(EngineObject.FindObjectsOfType<HelpshiftInterface>());
        Assert.Equal("DontDestroyOnLoad", GameObject.Find("HelpshiftSDK")!.Scene!.Name);
        Assert.True(Sdk(host).IsInstalled);
        // The service is told the name of the object that receives its messages, so the option and
        // the created object have to match.
        Assert.Equal("HelpshiftSDK", Sdk(host).Options["voskGameObject"]);
        Assert.Equal(-1, Sdk(host).Options["screenOrientation"]);
        // Empty text is passed on as it is and neither ignored nor replaced by a default.
        HSSdk.SetLanguage("");
        Assert.Equal("", Sdk(host).Language);
        HSSdk.SetLanguage("de");
        Assert.Equal("de", Sdk(host).Language);
    }

    [Fact]
    public void Unread_counts_arrive_on_the_main_thread_once_per_registration_and_the_inbox_clears_them()
    {
        using var host = new BridgeHost();
        var replies = new List<string>();
        var campaigns = new List<string>();
        int offMain = 0;
        void OnReplies(string c)
        {
            // Counted instead of asserted, because the bridge catches an exception thrown by a
            // callback and logs it, so a failed assertion here would not fail the test.
            if (!MainThread.IsMainThread) offMain++;
            replies.Add(c);
        }
        void OnCampaigns(string c)
        {
            if (!MainThread.IsMainThread) offMain++;
            campaigns.Add(c);
        }
        ACTION_STRING r = OnReplies, c = OnCampaigns;
        HSSdk.Init();
        HSSdk.RegisterHSSdkMessageCountCallback(r);
        // Registering the same delegate again adds a second call instead of being ignored, so one
        // message gives two entries below.
        HSSdk.RegisterHSSdkMessageCountCallback(r);
        HSSdk.RegisterCampaignsMessageCountCallback(c);
        Settle(host);
        // The built-in content: one support reply, two campaign messages; the reply count is registered twice.
        Assert.Equal(["1", "1"], replies);
        Assert.Equal(["2"], campaigns);

        // Takes away one of the two registrations, so the next count, 2, arrives once and not
        // twice.
        HSSdk.UnregisterHSSdkMessageCountCallback(r);
        Sdk(host).ReceiveReply("We found your purchase.");   // a reply arriving while the game runs
        Settle(host);
        Assert.Equal(["1", "1", "2"], replies);

        HSSdk.ShowInbox();
        Settle(host);
        SandboxOverlay overlay = SandboxOverlay.Get();
        Assert.True(overlay.IsModalShown);
        Assert.Equal(["Support", "Support", "Weekend bonus", "New board theme"], overlay.PanelRows.Select(p => p.Heading));
        // The rows are still marked as unread although opening the inbox has set both counts to 0;
        // the marks show the state at the time of opening.
        Assert.All(overlay.PanelRows, p => Assert.True(p.Highlight));
        Assert.Equal(["1", "1", "2", "0"], replies);
        Assert.Equal(["2", "0"], campaigns);
        Assert.Equal(0, offMain);
        Assert.Contains(host.Lines, l => l == "inboxMessageMarkedAsRead : c1");
        Assert.Contains(host.Lines, l => l.StartsWith("Helpshift Campaigns Session Has Begun ****", StringComparison.Ordinal));
        Assert.True(overlay.PressClose());
        Settle(host);
        Assert.Contains(host.Lines, l => l.StartsWith("Helpshift Campaigns Session Has Ended ****", StringComparison.Ordinal));

        HSSdk.UnregisterHSSdkMessageCountCallback(r);
        HSSdk.UnregisterCampaignsMessageCountCallback(c);
        Sdk(host).ReceiveReply("again");
        Sdk(host).ReceiveCampaignMessage("c3", "Spring sale", "Half price");
        Settle(host);
        // Four replies ("1", "1", "2", "0") and two campaign counts had come before the last
        // callbacks were removed; the new messages must add nothing.
        Assert.Equal(4, replies.Count);
        Assert.Equal(2, campaigns.Count);
    }

    [Fact]
    public void A_throwing_count_callback_is_logged_and_the_next_registration_still_runs()
    {
        using var host = new BridgeHost();
        var seen = new List<string>();
        HSSdk.Init();
        // Registered first so that its exception comes before the other callback has run and could
        // keep it from running.
        HSSdk.RegisterHSSdkMessageCountCallback(_ => throw new InvalidOperationException("script fault"));
        HSSdk.RegisterHSSdkMessageCountCallback(seen.Add);
        Settle(host);
        Assert.Equal(["1"], seen);
        Assert.Contains(host.Lines, l => l.Contains("support count callback failed: script fault"));
    }

    [Fact]
    public void The_faq_panel_shows_the_fixture_entries()
    {
        using var dir = new TempDir();
        string fixture = dir.Combine("support.json");
        File.WriteAllText(fixture, """{ "faqs": [ { "question": "Why?", "answer": "Because." } ], "inbox": [ { "id": "x", "title": "T", "read": true } ] }""");
        using var host = new BridgeHost(new SandboxSettings { SupportFixture = fixture });
        var campaigns = new List<string>();
        HSSdk.Init();
        HSSdk.RegisterCampaignsMessageCountCallback(campaigns.Add);
        // The campaign callback is registered in the same test because the fixture fills both the
        // questions and the inbox, replacing the built-in content.
        HSSdk.ShowFAQ();
        Settle(host);
        Assert.Equal(["Why?"], SandboxOverlay.Get().PanelRows.Select(r => r.Heading));
        Assert.Equal(["0"], campaigns);   // the one inbox message was read already
    }

    [Fact]
    public void A_login_carries_the_signed_id_and_neither_secret_nor_token_is_written()
    {
        using var host = new BridgeHost();
        // Set before Init and the login. Without a token issuer, the bridge signs the id itself
        // with this key.
        SupportSettings.IdentitySecret = Secret;
        HSSdk.Init();
        // An empty id has to end without a login, so no user exists at this point and the one
        // checked later comes from the second call.
        HSSdk.UserLogin("");
        Assert.Null(Sdk(host).User);
        HSSdk.UserLogin("player-42");

        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(Secret));
        // The expected token is the Base64 text of an HMAC-SHA256 over the UTF-8 bytes of the id.
        // The hash has 32 bytes, which Base64 turns into 44 characters.
        string expected = Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes("player-42")));
        SupportUser user = Sdk(host).User!;
        Assert.Equal("player-42", user.Identifier);
        Assert.Null(user.Email);
        Assert.Equal(expected, user.AuthToken);
        Assert.Equal(44, user.AuthToken!.Length);
        Assert.Contains(host.Lines, l => l == "Helpshift user login:player-42");
        // The id may be logged, as the line above shows, but neither the key nor the token made
        // from it may appear in any line.
        Assert.DoesNotContain(host.Lines, l => l.Contains(Secret) || l.Contains(expected));
        HSSdk.UserLogout();
        Assert.Null(Sdk(host).User);
    }

    [Fact]
    public void A_server_issued_token_is_used_instead_of_the_secret_and_a_refusal_skips_the_login()
    {
        using var host = new BridgeHost();
        SupportSettings.IdentitySecret = Secret;
        // The secret is set too, so the test shows that the issuer takes precedence. It answers
        // from another thread, as a network reply would, and null stands for a refusal.
        SupportSettings.TokenIssuer = (id, done) => new Thread(() => done(id == "blocked" ? null : "server-token-for-" + id)).Start();
        HSSdk.Init();
        HSSdk.UserLogin("player-42");
        host.Until(() => Sdk(host).User is not null, "the issued token");
        Assert.Equal("server-token-for-player-42", Sdk(host).User!.AuthToken);

        // Removes the first user; otherwise the null check at the end would find player-42 still
        // logged in and could not show that the refusal skipped the login.
        HSSdk.UserLogout();
        HSSdk.UserLogin("blocked");
        // The log line is the only sign that the refusal was handled, so it is awaited before the
        // user is checked.
        host.Until(() => host.Lines.Any(l => l.Contains("no auth token was issued for blocked")), "the refusal");
        Assert.Null(Sdk(host).User);
    }
}
