/*
 * Schedules notifications against a clock the test controls and checks what fires, what a click
 * reports and what scripts can read. Start fixes the clock, installs an event recorder and
 * attaches NotificationAndroid; the test then moves the clock and steps a frame to make due
 * requests fire. Fired and clicked notifications come back through MainApplication.DcHandler as a
 * name and a key. Moving the clock alone fires nothing, since delivery happens only in a frame.
 */
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Corrane;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>Local notifications against the plugin stand-in: firing, toasts and clicks, launch keys, events.</summary>
[Collection(AppCollection.Name)]
public sealed class NotificationBridgeTests
{
    /// <summary>
    /// A fixed time half an hour before the European clock change, so the two-hour delays used
    /// below run across it.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 29, 0, 30, 0, DateTimeKind.Utc);

    private sealed class Events
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Keeps the event name and the value of its first parameter, the notification key, as one
        /// text. An event without parameters would throw here.
        /// </summary>
        public void Install() => MainApplication.DcHandler = (name, p) => Seen.Add(name + " " + p[0].Value);
    }

    /// <summary>
    /// The sandbox clock reads the captured local, and the returned function assigns to it; that is
    /// how tests move time. Events are installed before the component is added, so a launch click
    /// raised when it starts is not missed.
    /// </summary>
    private static (NotificationAndroid, Events, Func<DateTime, DateTime>) Start(BridgeHost host)
    {
        DateTime clock = Now;
        host.Sandboxes.Notifications.UtcNow = () => clock;
        var events = new Events();
        events.Install();
        NotificationAndroid n = new GameObject("root").AddComponent<NotificationAndroid>();
        host.Test.Step();
        return (n, events, t => clock = t);
    }

    /// <summary>
    /// The argument must be of UTC kind, because DateTimeOffset reads an unspecified kind as local
    /// time and would shift the stamp.
    /// </summary>
    private static long Ts(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeSeconds();

    [Fact]
    public void Requests_in_the_same_instant_keep_their_own_identity_and_fire_in_order_when_due()
    {
        using var host = new BridgeHost();
        (NotificationAndroid n, Events events, Func<DateTime, DateTime> setClock) = Start(host);
        // This request and the next share one due time, so only their ids can tell them apart.
        n.Schedule("Energy full", "Come back", Ts(Now.AddHours(2)), "energy:100");
        n.Schedule("Daily gift", "A gift waits", Ts(Now.AddHours(2)), "gift:200");
        n.Schedule("Past", "Fires at once", Ts(Now.AddHours(-1)), "past:1");
        LocalNotification[] scheduled = host.Sandboxes.Notifications.Scheduled.ToArray();
        Assert.Equal(3, scheduled.Select(s => s.Id).Distinct().Count());
        Assert.Equal(Now.AddHours(2), scheduled[0].FireTimeUtc);
        host.Test.Step();
        // The past request fires on the next frame although the clock has not moved.
        Assert.Equal(["receive_local_notification past:1"], events.Seen);
        setClock(Now.AddHours(2));
        host.Test.Step();
        // Both requests come due in the same frame and fire in the order they were scheduled.
        Assert.Equal(["receive_local_notification past:1", "receive_local_notification energy:100", "receive_local_notification gift:200"], events.Seen);
        Assert.Equal(3, SandboxOverlay.Get().ToastCount);
        Assert.Empty(host.Sandboxes.Notifications.Scheduled);
    }

    [Fact]
    public void The_delay_is_taken_in_utc_across_a_daylight_saving_change()
    {
        // 01:00 UTC on 2026-03-29 is when much of Europe moves its clocks forward; two hours later is still two hours.
        DateTime before = new(2026, 3, 29, 0, 30, 0, DateTimeKind.Utc);
        // 00:30 plus 7200 seconds must be 02:30 UTC, with no hour gained or lost.
        Assert.Equal(before.AddHours(2), NotificationAndroid.FireTimeUtc(Ts(before) + 7200));
        Assert.Equal(DateTimeKind.Utc, NotificationAndroid.FireTimeUtc(0).Kind);
        // Out-of-range stamps are clamped, not thrown.
        Assert.Equal(DateTimeOffset.MaxValue.UtcDateTime.Date, NotificationAndroid.FireTimeUtc(long.MaxValue).Date);
    }

    /// <summary>
    /// A launch key needs exactly one colon: "energy:1767225600" splits into name and time stamp,
    /// while two colons, none or an empty key leave both texts empty.
    /// </summary>
    [Theory]
    [InlineData("energy:1767225600", true, "energy", "1767225600")]
    [InlineData("a:b:c", false, "", "")]
    [InlineData("nocolon", false, "", "")]
    [InlineData("", false, "", "")]
    public void A_click_on_the_toast_records_the_launch_key_only_for_one_colon(string key, bool launched, string name, string ts)
    {
        using var host = new BridgeHost();
        (NotificationAndroid n, Events events, _) = Start(host);
        n.Schedule("Title", "Body", Ts(Now), key);
        host.Test.Step();
        Assert.True(SandboxOverlay.Get().PressToast());
        Assert.Equal(0, SandboxOverlay.Get().ToastCount);
        // Both events carry the whole key, even when it is not usable as a launch key.
        Assert.Equal(["receive_local_notification " + key, "click_local_notification " + key], events.Seen);
        Assert.Equal(launched, n.IsLaunchByLocalNotice());
        Assert.Equal(name, n.GetLaunchNoticeKey());
        Assert.Equal(ts, n.GetLaunchNoticeTS());
    }

    [Fact]
    public void A_launch_from_a_notification_is_raised_once_after_the_bridge_subscribes_and_cancel_all_stops_the_rest()
    {
        // The delays are set to zero again because passing settings replaces the host's defaults.
        using var host = new BridgeHost(new SandboxSettings { AdLatencyMs = 0, AttributionDelayMs = 0, LaunchNotification = "comeback:1767225600" });
        (NotificationAndroid n, Events events, Func<DateTime, DateTime> setClock) = Start(host);
        host.Test.Step();
        Assert.True(n.IsLaunchByLocalNotice());
        Assert.Equal("comeback", n.GetLaunchNoticeKey());
        // Two frames have run by now, one in Start and one here, yet the click is there once.
        Assert.Equal(["click_local_notification comeback:1767225600"], events.Seen);
        // A second subscriber is not told again.
        int again = 0;
        host.Sandboxes.Notifications.Clicked += _ => again++;
        n.Schedule("Later", "", Ts(Now.AddMinutes(5)), "later:1");
        n.UnscheduleAll();
        // An hour passes the request's five minutes, so it would fire in these frames had it not
        // been cancelled.
        setClock(Now.AddHours(1));
        for (int i = 0; i < 3; i++) host.Test.Step();
        Assert.Equal(0, again);
        Assert.Single(events.Seen);
    }

    [Fact]
    public void Scripts_schedule_through_the_published_delegate_and_read_the_launch_state()
    {
        using var host = new BridgeHost();
        MainApplication.Instance.Init();
        host.Sandboxes.Notifications.UtcNow = () => Now;
        host.Test.Step();
        using var lua = new LuaScriptMgr();
        lua.Register(GameLuaBindings.All);
        // With two dollar signs only double braces insert C# values, so single braces would stay
        // Lua text.
        lua.DoString($$"""
            local n = MainApplication.notificationDelegate
            n:Schedule("Come back", "Your board waits", {{Ts(Now.AddDays(1))}}, "board:{{Ts(Now)}}")
            launched = n:IsLaunchByLocalNotice()
            NotificationUtil.Schedule("t", "b", 0, "k")
            """);
        Assert.False(lua.GetFromLua<bool>("launched"));
        // The script asked for two notifications, but only the one made through the delegate is
        // scheduled. The NotificationUtil call leaves just the log line checked below.
        LocalNotification scheduled = Assert.Single(host.Sandboxes.Notifications.Scheduled);
        Assert.Equal(("Come back", "ic_app_icon", Now.AddDays(1)), (scheduled.Title, scheduled.SmallIcon, scheduled.FireTimeUtc));
        Assert.Contains(host.Lines, l => l.StartsWith("Schedule Notification ", StringComparison.Ordinal) && l.EndsWith(", t, b, 0", StringComparison.Ordinal));
    }
}
