/*
 * Runs the ad bridge from the game's PelAdsDelegate through PELADS and the Java layer to a sandbox
 * ad network, and checks the events that come back. Most tests create a BridgeHost, register an
 * Events recorder on a delegate, ask for an ad and step the host until the expected event is seen.
 * Ad events come in through a Java listener and are queued, so callbacks run only while the host
 * is stepped. SandboxSettings decides whether ads load, show, fail or are cancelled, and the
 * recorded Java calls show whether a guard stopped a request before it left the game code.
 */
using Brindlow.Engine;
using Brindlow.Engine.NullBackend;
using Brindlow.Platform.Java;
using Brindlow.Platform.Sandbox;
using com.pelads.sdk;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>The ad bridge against the sandbox network: payloads, event order and threads, pause around full-screen ads, guards.</summary>
[Collection(AppCollection.Name)]
public sealed class AdBridgeTests
{
    /// <summary>
    /// Records each pause change in order, so a full-screen ad should leave exactly true and then
    /// false.
    /// </summary>
    private sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Pauses = new();
        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Writes each callback as a short text that tests can compare, such as "loaded 151", or
    /// "failedToLoad 151 3" when the ad carries error code 3. It also records for each callback
    /// whether it ran on the main thread.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Seen = new();
        public readonly List<bool> OnMain = new();

        /// <summary>
        /// Returns a new handler for each event name, so one body serves all the ad callbacks.
        /// </summary>
        public Action<PelAd> Ad(string name) => ad =>
        {
            Seen.Add(name + " " + ad.positionId + (ad.error is null ? "" : " " + ad.error.code));
            OnMain.Add(MainThread.IsMainThread);
        };

        public void Register(PelAdsDelegate d)
        {
            d.Regiset_onAdLoaded(Ad("loaded"));
            d.Regiset_onAdFailedToLoad(Ad("failedToLoad"));
            d.Regiset_onAdDisplayed(Ad("displayed"));
            d.Regiset_onAdFailedToDisplay(Ad("failedToDisplay"));
            d.Regiset_onAdClosed(Ad("closed"));
            d.Regiset_onAdClicked(Ad("clicked"));
            d.Regiset_onUserEarnedReward(r => { Seen.Add("reward " + r.pelPosId + " " + r.rewardAmount); OnMain.Add(MainThread.IsMainThread); });
        }
    }

    /// <summary>
    /// Registers the recorder before a test requests an ad, because an event that finds no callback
    /// is dropped and not kept for later.
    /// </summary>
    private static PelAdsDelegate Start(BridgeHost host, Events events)
    {
        PelAdsDelegate d = new GameObject("root").AddComponent<PelAdsDelegate>();
        events.Register(d);
        return d;
    }

    [Fact]
    public void A_rewarded_ad_loads_shows_with_the_game_paused_and_reports_display_reward_and_close_in_order_on_the_main_thread()
    {
        using var host = new BridgeHost(new SandboxSettings { Outcome = SandboxOutcome.Approve, AdLatencyMs = 0, AdCountdownSeconds = 1 });
        PauseProbe probe = new GameObject("probe").AddComponent<PauseProbe>();
        var events = new Events();
        PelAdsDelegate ads = Start(host, events);
        ads.PreLoadAd();
        // PreLoadAd requests both the full-screen ad 151 and the banner 110. Only 151 matters
        // here, so the test does not wait for the other.
        host.Until(() => events.Seen.Contains("loaded 151"), "the full-screen ad to load");
        Assert.True(ads.IsCached(ads.ScreenId));
        Assert.Equal("1.25", ads.FetchAdEcpm(ads.ScreenId));

        ads.DisplayAd(ads.ScreenId);
        host.Until(() => SandboxOverlay.Get().IsModalShown, "the ad on the overlay");
        // By the time the ad is visible the game must have been paused once and not yet resumed.
        Assert.Equal(new[] { true }, probe.Pauses);
        Assert.Equal("Reward in 1", SandboxOverlay.Get().CountdownText);
        host.Until(() => events.Seen.Contains("closed 151"), "the ad to close");
        Assert.Equal(new[] { true, false }, probe.Pauses);
        // Load events are filtered out because the banner's can arrive at any point among the
        // others; what remains must be in exactly this order.
        Assert.Equal(new[] { "displayed 151", "reward 151 1", "closed 151" }, events.Seen.Where(s => !s.StartsWith("loaded", StringComparison.Ordinal)));
        Assert.All(events.OnMain, Assert.True);
        // Showing the ad uses up the cached one, so another display would need a new load.
        Assert.False(ads.IsCached(ads.ScreenId));
        // The Java method must be called with the ad space and the activity, in that order,
        // because the argument types select the Java overload.
        Assert.Equal(new[] { "java.lang.String", "com.brindlow.player.BrindlowActivity" }, host.Calls.Of("displayAd").Single().ArgTypes);
    }

    /// <summary>
    /// The expected events are separated by a bar. A cancelled ad is displayed and closed without a
    /// reward, and a failed one reports only error code 1.
    /// </summary>
    [Theory]
    [InlineData(SandboxOutcome.Cancel, "displayed 151|closed 151")]
    [InlineData(SandboxOutcome.Fail, "failedToDisplay 151 1")]
    public void Cancelled_and_failed_ads_report_as_the_outcome_says(SandboxOutcome outcome, string expected)
    {
        using var host = new BridgeHost(new SandboxSettings { Outcome = SandboxOutcome.Approve, AdLatencyMs = 0, AdCountdownSeconds = 1 });
        var events = new Events();
        PelAdsDelegate ads = Start(host, events);
        ads.PreLoadAd();
        // Both loads have to finish before the list is cleared, or a late "loaded 110" would end
        // up among the events compared below.
        host.Until(() => events.Seen.Contains("loaded 151") && events.Seen.Contains("loaded 110"), "the ads to load");
        events.Seen.Clear();
        // The ad was loaded under Approve so that there is something to show; the new outcome is
        // swapped in afterwards and applies to the display.
        SandboxSettings.Current = new SandboxSettings { Outcome = outcome, AdLatencyMs = 0, AdCountdownSeconds = 1 };
        ads.DisplayAd(ads.ScreenId);
        string last = expected.Split('|')[^1];
        host.Until(() => events.Seen.Contains(last), last);
        // After the last expected event the host runs on for a while, so any extra event, such as
        // a reward after a cancel, would break the exact comparison.
        host.Settle();
        Assert.Equal(expected.Split('|'), events.Seen);
        Assert.False(SandboxOverlay.Get().IsModalShown);
    }

    [Fact]
    public void Without_fill_loads_fail_and_display_of_an_unloaded_ad_does_nothing()
    {
        using var host = new BridgeHost(new SandboxSettings { Outcome = SandboxOutcome.NoFill, AdLatencyMs = 0 });
        var events = new Events();
        PelAdsDelegate ads = Start(host, events);
        ads.PreLoadAd();
        host.Until(() => events.Seen.Count == 2, "both loads to fail");
        // Each load fails with code 3, the full-screen ad first and then the banner, which is the
        // order of the requests.
        Assert.Equal(new[] { "failedToLoad 151 3", "failedToLoad 110 3" }, events.Seen);
        ads.DisplayAd(ads.ScreenId);
        host.Settle();
        Assert.Equal(2, events.Seen.Count);
        // The display request stops in the game code: no Java call is made and no event is added.
        Assert.Empty(host.Calls.Of("displayAd"));
    }

    [Fact]
    public void Guards_answer_before_init_and_for_bad_ad_spaces_without_calling_java()
    {
        using var host = new BridgeHost();
        PELADS ads = PELADS.getInstance();
        // Nothing has called init at this point, so the answer is false with a logged message
        // instead of an exception.
        Assert.False(ads.isLoaded("151"));
        Assert.Contains(host.Lines, l => l == "PELADS: SDK not init .");
        // A space inside the id is refused, while spaces around it, as in the next init call, are
        // accepted.
        PELADS.init("1000 81", false);
        Assert.Contains(host.Lines, l => l == "Invalid parameters");
        PELADS.init(" 100081 ", false);
        Assert.True(PELADS.isInit);
        Assert.Equal("0", ads.fetchAdEcpm(""));
        Assert.Contains(host.Lines, l => l == PELADS.InvalidAdSpace);
        Assert.Empty(host.Calls.Of("fetchAdEcpm"));
        PELADS.setIABUSPrivacyString("");
        Assert.Empty(host.Calls.Of("setIABUSPrivacyString"));
        // The value 7 is cast from a number and names no banner position, so it must throw; the
        // other bad arguments here only write a log line.
        Assert.Throws<ArgumentException>(() => ads.loadBanner("110", (BannerPosition)7));
        PELADS.setUserTags([]);
        Assert.Contains(host.Lines, l => l == PELADS.InvalidTags);
    }

    [Fact]
    public void The_banner_loads_at_the_bottom_at_50_dp_whatever_is_asked_and_reports_its_height()
    {
        using var host = new BridgeHost();
        var events = new Events();
        PelAdsDelegate ads = Start(host, events);
        ads.DisplayBanner("110", "TOP", "BANNER_90");
        // The request asked for the top at size 90, but Java receives the bottom at size 50. The
        // quotes are part of the recorded arguments.
        Assert.Equal(new[] { "\"110\"", "\"BOTTOM\"", "\"BANNER_50\"" }, host.Calls.Of("loadBanner").Single().Args);
        host.Until(() => SandboxOverlay.Get().Banners.Contains("110"), "the banner");
        int height = 0;
        PELADS.getInstance().getBannerHeight("110", h => height = h);
        // Zero marks a height that has not been reported yet, so the wait ends with the first
        // other value.
        host.Until(() => height != 0, "the banner height");
        // The 50 dp banner is reported as 150, a factor of 3, so the reported height is not in dp.
        Assert.Equal(150, height);
        ads.CloseBanner("110");
        host.Until(() => !SandboxOverlay.Get().Banners.Contains("110"), "the banner to go");
    }

    [Fact]
    public void A_queued_event_whose_callback_was_cleared_is_skipped_and_three_events_keep_their_order()
    {
        using var host = new BridgeHost();
        var events = new Events();
        PelAdsDelegate ads = Start(host, events);
        var listener = new PelAdsListener();
        JavaVm vm = host.Sandboxes.Vm;
        // Calling the listener proxy directly feeds in events without the ad network, so their
        // number and order are under the test's control.
        vm.InvokeProxy(listener, "onAdLoaded", "{\"positionId\":\"1\",\"adType\":\"0\"}");
        vm.InvokeProxy(listener, "onAdDisplayed", "{\"positionId\":\"2\",\"adType\":\"0\"}");
        vm.InvokeProxy(listener, "onAdClosed", "{\"positionId\":\"3\",\"adType\":\"0\"}");
        vm.InvokeProxy(listener, "onAdClicked", "{\"positionId\":\"4\"}");
        // The click is already queued when its callback is removed. It has to be skipped when the
        // queue runs in the next step, which means the callback is looked up then and not when the
        // event arrives.
        ads.Regiset_onAdClicked(null);
        host.Test.Step();
        Assert.Equal(new[] { "loaded 1", "displayed 2", "closed 3" }, events.Seen);
        // With no callback at the moment of the event, it is dropped at once.
        vm.InvokeProxy(listener, "onAdClicked", "{}");
        // The queue is read without a step in between, so zero shows that the event never entered
        // it.
        Assert.Equal(0, PELADS.actionlist.Count);
    }

    /// <summary>
    /// Sends the move, the press and the release in three separate frames, so the UI sees a full
    /// click at one position.
    /// </summary>
    private static void Click(BridgeHost host, float x, float y)
    {
        ScriptedInput input = host.Test.Input;
        input.MouseMove(new Vector2(x, y)).NextFrame();
        host.Test.Step();
        input.MouseButton(0, true).NextFrame();
        host.Test.Step();
        input.MouseButton(0, false).NextFrame();
        host.Test.Step();
    }

    [Fact]
    public void The_overlay_takes_every_click_while_an_ad_is_up_and_its_close_button_ends_the_ad()
    {
        using var host = new BridgeHost();
        Brindlow.Engine.UI.Canvas game = Brindlow.Engine.UI.DefaultControls.CreateCanvas("Game", new Vector2(1080, 1920));
        game.GameObject.AddComponent<Brindlow.Engine.UI.GraphicRaycaster>();
        Brindlow.Engine.UI.Image back = Brindlow.Engine.UI.DefaultControls.CreateImage("Back", game.Transform, Color.Green);
        Brindlow.Engine.UI.DefaultControls.Stretch(back.RectTransform);
        int gameClicks = 0;
        back.GameObject.AddComponent<Brindlow.Engine.UI.Button>().OnClick.AddListener(() => gameClicks++);
        host.Test.Step();
        // This first click shows that the button can be reached without an ad, so the unchanged
        // count later can only be due to the overlay.
        Click(host, 100, 100);
        Assert.Equal(1, gameClicks);

        bool? completed = null;
        // With no countdown and no automatic close, only the close button can end this ad.
        SandboxOverlay.Get().ShowFullScreen("Ad", "test", 0f, autoClose: false, c => completed = c);
        host.Test.Step();
        // One click near a corner and one at the centre of the 1080 by 1920 canvas must both be
        // swallowed, without reaching the game or ending the ad.
        Click(host, 100, 100);
        Click(host, 540, 960);
        Assert.Equal(1, gameClicks);
        Assert.Null(completed);
        // This point lies on the overlay's close button, and closing there counts as completed.
        Click(host, 920, 1540);
        Assert.True(completed);
        Assert.False(SandboxOverlay.Get().IsModalShown);
        // One more frame passes before the game is clicked again, and then the count goes from 1
        // to 2.
        host.Test.Step();
        Click(host, 100, 100);
        Assert.Equal(2, gameClicks);
    }

    /// <summary>
    /// Null, empty and unreadable text give a plain PelAd with no position instead of an exception.
    /// Otherwise adType picks the record: "2" gives a button ad, "5" a native ad, and "4" stays a
    /// plain PelAd, here with an error.
    /// </summary>
    public static TheoryData<string?, Type, string?> Payloads() => new()
    {
        { null, typeof(PelAd), null },
        { "", typeof(PelAd), null },
        { "not json", typeof(PelAd), null },
        { "{\"adType\":\"2\",\"positionId\":\"7\",\"buttonImageUrl\":\"https://x/b.png\"}", typeof(PelButtonAd), "7" },
        { "{\"adType\":\"5\",\"positionId\":\"8\",\"nativeAd\":\"{}\"}", typeof(PelNativeAd), "8" },
        { "{\"adType\":\"4\",\"positionId\":\"9\",\"error\":{\"code\":\"3\",\"message\":\"No fill\"}}", typeof(PelAd), "9" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payloads_parse_by_field_name_into_the_record_their_type_names(string? json, Type type, string? position)
    {
        PelAd ad = PelAd.Parse(json);
        Assert.Equal(type, ad.GetType());
        Assert.Equal(position, ad.positionId);
        if (ad is PelButtonAd b) Assert.Equal("https://x/b.png", b.buttonImageUrl);
        if (ad is PelNativeAd n) Assert.Equal("{}", n.nativeAd);
        if (position == "9") Assert.Equal("No fill", ad.error!.message);
        // Writing an ad out and parsing it again must give the same text, and this also holds for
        // the empty ads made from bad input.
        Assert.Equal(ad.ToString(), PelAd.Parse(ad.ToString()).ToString());
    }

    [Fact]
    public void The_reward_payload_keeps_its_fields_and_missing_ones_stay_empty()
    {
        // The number 5 in the JSON is read as the string "5", and the absent rewardType stays null
        // instead of becoming an empty string.
        PelRewardItem r = PelRewardItem.Parse("{\"platform\":\"p\",\"pelPosId\":\"151\",\"rewardAmount\":5}");
        Assert.Equal(("p", "151", "5", (string?)null), (r.platform, r.pelPosId, r.rewardAmount, r.rewardType));
    }
}
