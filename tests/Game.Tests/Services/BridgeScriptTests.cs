/*
 * Runs Lua scripts against the ad, analytics, social and support bridges and checks the results
 * from C#. A test builds a BridgeHost, calls MainApplication.Init where it needs the published
 * bridges, and registers GameLuaBindings.All before the first script. Scripts leave their answers
 * in Lua globals, which the test reads with GetFromLua once frames have been stepped. A Lua local
 * is gone when its DoString chunk ends, so later chunks fetch the bridge again.
 */
using Corrane;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>The bridges as scripts reach them: published statics, callbacks from Lua functions, the keys out of reach.</summary>
[Collection(AppCollection.Name)]
public sealed class BridgeScriptTests
{
    [Fact]
    public void Scripts_drive_the_ad_and_analytics_bridges_and_cannot_reach_the_keys()
    {
        using var host = new BridgeHost();
        // The key has to be in place before Init, which attaches the analytics bridge.
        VelDelegate.android_app_key = BridgeHost.TestKey;
        MainApplication.Instance.Init();
        using var lua = new LuaScriptMgr();
        lua.Register(GameLuaBindings.All);
        // The callback appends to the global loaded, so the text keeps both the number of loads
        // and their order.
        lua.DoString("""
            local ads = MainApplication.pelAdsDelegate
            loaded = ""
            ads:Regiset_onAdLoaded(function(ad) loaded = loaded .. ad.positionId .. ":" .. ad.adType .. ";" end)
            ads:PreLoadAd()
            local p = StringStringDictionary()
            p:SetValue("level", "3")
            MainApplication.velDelegate:LogEvent("level_start", p)
            keyVisible = VelDelegate.android_app_key ~= nil
            """);
        // One load adds six characters, such as "151:4;", and two make twelve. A length above 8 is
        // therefore reached only after the second.
        host.Until(() => lua.GetFromLua<string>("loaded")?.Length > 8, "both loads in Lua");
        Assert.Equal("151:4;110:1;", lua.GetFromLua<string>("loaded"));
        // Index 2 holds the event parameters, here built from a dictionary the script created and
        // filled.
        Assert.Equal("\"{\"level\":\"3\"}\"", host.Calls.Of("logCustomEvent").Single().Args[2]);
        // The key was set from C# above, yet the script reads nil for it.
        Assert.False(lua.GetFromLua<bool>("keyVisible"));
        // Assigning to the published static from a script must raise an error, so that a script
        // cannot replace the bridge.
        Assert.ThrowsAny<Exception>(() => lua.DoString("MainApplication.velDelegate = nil"));
    }

    [Fact]
    public void Init_attaches_the_bridges_in_start_up_order_and_publishes_them()
    {
        using var host = new BridgeHost();
        MainApplication.Instance.Init();
        // Components come in the order they were attached. The name filter drops the other
        // components on the root, so adding one of those does not break the test.
        string[] order = MainApplication.s_goEngineRoot!.Components
            .Select(c => c.GetType().Name)
            .Where(n => n is nameof(FacebookDelegate) or nameof(PaymentManager) or nameof(FirebaseDelegate) or nameof(VelDelegate) or nameof(PelAdsDelegate) or nameof(NotificationAndroid))
            .ToArray();
        Assert.Equal([nameof(FacebookDelegate), nameof(PaymentManager), nameof(FirebaseDelegate), nameof(VelDelegate), nameof(PelAdsDelegate), nameof(NotificationAndroid)], order);
        // The published statics must be the very components on the root, not second instances.
        Assert.Same(MainApplication.s_goEngineRoot.GetComponent<FacebookDelegate>(), MainApplication.facebook);
        Assert.Same(MainApplication.s_goEngineRoot.GetComponent<PaymentManager>(), MainApplication.paymentManager);
        Assert.Same(MainApplication.s_goEngineRoot.GetComponent<NotificationAndroid>(), MainApplication.notificationDelegate);
    }

    [Fact]
    public void Scripts_log_in_read_friends_share_request_and_refresh_through_the_social_bridge()
    {
        // These settings replace the host's zero-delay defaults, so the answers below are waited
        // for with Until and not expected after a fixed number of frames.
        using var host = new BridgeHost(new Brindlow.Platform.Sandbox.SandboxSettings { Outcome = Brindlow.Platform.Sandbox.SandboxOutcome.Approve });
        MainApplication.Instance.Init();
        using var lua = new LuaScriptMgr();
        lua.Register(GameLuaBindings.All);
        // The callback packs four facts into one text: user id, number of permissions asked, the
        // granted one at index 1, and whether the token is longer than 20 characters.
        lua.DoString("""
            local fb = MainApplication.facebook
            fb:ShowLoginPrompt(function(id, token, asked, granted)
                login = id .. " " .. asked.Count .. " " .. granted:GetItem(1) .. " " .. tostring(#token > 20)
            end, function(reason) login = "failed " .. reason end)
            """);
        // The failure callback writes to login as well, so a refusal ends the wait and the
        // comparison below shows its reason.
        host.Until(() => lua.GetFromLua<string>("login") is not null, "the login in Lua");
        // Runs only after the login has answered, as the calls here work on the logged-in player.
        // The globals start as nil, which lets the wait below tell an answer from none.
        lua.DoString("""
            local fb = MainApplication.facebook
            granted = fb:IsGranted("email")
            fb:GetAppFriends(function(ids, names, total) friends = ids.Length .. " " .. names[0] .. " " .. total end)
            fb:ShareLink("https://tavisk.example/2048", function(r) shared = r end)
            local to = StringList()
            to:Add("10000000000002")
            fb:AppRequest("Pick friends", "Play 2048 with me", to:ToArray(), function(r) requested = r end)
            fb:RefreshAccessToken(function(t) refreshed = #t > 20 end)
            fb:ApiCall("/me", function(raw) me = raw end)
            fb:LogPurchase("com.tavisk.noads", 2.99)
            fb:Log("level_up", 1, nil)
            callbackVisible = fb.LoginSuccessCallback ~= nil
            """);
        // The answers may come in any order, so the wait covers all five and not just the last
        // request.
        host.Until(() => lua.GetFromLua<string>("me") is not null && lua.GetFromLua<object>("refreshed") is not null
            && lua.GetFromLua<string>("requested") is not null && lua.GetFromLua<string>("shared") is not null
            && lua.GetFromLua<string>("friends") is not null, "the answers in Lua");
        Assert.Equal("10000000000001 2 email true", lua.GetFromLua<string>("login"));
        Assert.True(lua.GetFromLua<bool>("granted"));
        // Three ids, then the first name, "Ada Fox", then the total of 3. The script reads the
        // names array from index 0, unlike a Lua table.
        Assert.Equal("3 Ada Fox 3", lua.GetFromLua<string>("friends"));
        Assert.Equal("success", lua.GetFromLua<string>("shared"));
        Assert.Equal("success", lua.GetFromLua<string>("requested"));
        Assert.True(lua.GetFromLua<bool>("refreshed"));
        Assert.Contains("Sandbox Player", lua.GetFromLua<string>("me"));
        Assert.False(lua.GetFromLua<bool>("callbackVisible"));
        // Both logged events must be there in call order, the purchase under its standard event
        // name.
        Assert.Equal(["fb_mobile_purchase", "level_up"], host.Sandboxes.Social.Events.Select(e => e.Name));

        // The state is read inside the callback, so the login and its permissions must already be
        // gone when the callback runs.
        lua.DoString("""
            local fb = MainApplication.facebook
            fb:Logout(function(nothing) loggedOut = (nothing == nil) and not fb:IsLoggedIn() and not fb:IsGranted("email") end)
            """);
        host.Until(() => lua.GetFromLua<object>("loggedOut") is not null, "the logout in Lua");
        Assert.True(lua.GetFromLua<bool>("loggedOut"));
    }

    [Fact]
    public void The_same_lua_function_unregisters_the_support_callback_it_registered()
    {
        using var host = new BridgeHost();
        using var lua = new LuaScriptMgr();
        lua.Register(GameLuaBindings.All);
        // onCount is a global because later chunks must pass the same function to unregister it.
        // It is registered twice on purpose; campaigns is registered and removed within this
        // chunk.
        lua.DoString("""
            counts = {}
            function onCount(c) counts[#counts + 1] = c end
            HSSdk.Init()
            HSSdk.RegisterHSSdkMessageCountCallback(onCount)
            HSSdk.RegisterHSSdkMessageCountCallback(onCount)
            local campaigns = function(c) campaignCount = c end
            HSSdk.RegisterCampaignsMessageCountCallback(campaigns)
            HSSdk.UnregisterCampaignsMessageCountCallback(campaigns)
            HSSdk.SetLanguage("fr")
            HSSdk.UserLogin("player-7")
            """);
        Settle(host);
        // Two registrations of one function give two calls, each with the count 1.
        Assert.Equal("1,1", Counts(lua));
        Assert.Null(lua.GetFromLua<string>("campaignCount"));

        // Collections between registering and unregistering change nothing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Update();
        lua.DoString("HSSdk.UnregisterHSSdkMessageCountCallback(onCount)");
        host.Sandboxes.Support.ReceiveReply("Your coins were added.");
        Settle(host);
        // One unregister took away one of the two registrations, so the reply adds a single 2.
        Assert.Equal("1,1,2", Counts(lua));

        // Removes the second registration, after which the list must stop growing.
        lua.DoString("HSSdk.UnregisterHSSdkMessageCountCallback(onCount) HSSdk.ShowInbox()");
        Settle(host);
        Assert.Equal("1,1,2", Counts(lua));
        Assert.Equal("fr", host.Sandboxes.Support.Language);
        Assert.Equal("player-7", host.Sandboxes.Support.User!.Identifier);
        Assert.True(Brindlow.Platform.Sandbox.SandboxOverlay.Get().IsModalShown);
    }

    /// <summary>
    /// Joins the table in Lua, so C# reads one plain string. An empty table gives an empty text.
    /// </summary>
    private static string Counts(LuaScriptMgr lua)
    {
        lua.DoString("joined = table.concat(counts, ',')");
        return lua.GetFromLua<string>("joined") ?? "";
    }

    /// <summary>
    /// Waits on the support thread, which BridgeHost.Settle does not cover, then steps a frame to
    /// deliver what was queued.
    /// </summary>
    private static void Settle(BridgeHost host)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.True(host.Sandboxes.Support.Thread.WaitIdle(TimeSpan.FromSeconds(15)));
            host.Test.Step();
        }
    }
}
