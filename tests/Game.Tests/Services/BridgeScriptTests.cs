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
        VelDelegate.android_app_key = BridgeHost.TestKey;
        MainApplication.Instance.Init();
        using var lua = new LuaScriptMgr();
        lua.Register(GameLuaBindings.All);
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
        host.Until(() => lua.GetFromLua<string>("loaded")?.Length > 8, "both loads in Lua");
        Assert.Equal("151:4;110:1;", lua.GetFromLua<string>("loaded"));
        Assert.Equal("\"{\"level\":\"3\"}\"", host.Calls.Of("logCustomEvent").Single().Args[2]);
        Assert.False(lua.GetFromLua<bool>("keyVisible"));
        Assert.ThrowsAny<Exception>(() => lua.DoString("MainApplication.velDelegate = nil"));
    }

    [Fact]
    public void Init_attaches_the_bridges_in_start_up_order_and_publishes_them()
    {
        using var host = new BridgeHost();
        MainApplication.Instance.Init();
        string[] order = MainApplication.s_goEngineRoot!.Components
            .Select(c => c.GetType().Name)
            .Where(n => n is nameof(PaymentManager) or nameof(FirebaseDelegate) or nameof(VelDelegate) or nameof(PelAdsDelegate) or nameof(NotificationAndroid))
            .ToArray();
        Assert.Equal([nameof(PaymentManager), nameof(FirebaseDelegate), nameof(VelDelegate), nameof(PelAdsDelegate), nameof(NotificationAndroid)], order);
        Assert.Same(MainApplication.s_goEngineRoot.GetComponent<PaymentManager>(), MainApplication.paymentManager);
        Assert.Same(MainApplication.s_goEngineRoot.GetComponent<NotificationAndroid>(), MainApplication.notificationDelegate);
    }
}
