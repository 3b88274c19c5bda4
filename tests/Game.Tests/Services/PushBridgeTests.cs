/*
 * Checks what FirebaseDelegate sends to the sandbox push service and when. Start adds the
 * component and, unless told otherwise, waits for messaging to come up; the tests then log events
 * or put message files into the push folder and call Poll. The service keeps the events it
 * received, and the assertions compare that whole list, so a missing, extra or misplaced event
 * fails the test. Failures are checked through the host's log lines.
 */
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Brindlow.TestKit;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Services;

/// <summary>The push/analytics component against the client stand-in: start-up events, typed parameters, push messages.</summary>
[Collection(AppCollection.Name)]
public sealed class PushBridgeTests
{
    /// <summary>
    /// Gives one line per event, such as "flags sound=True big=5000000000 n=2". A parameter's
    /// number wins over its text and is written in the invariant culture, so the result does not
    /// depend on the machine.
    /// </summary>
    private static string Describe((string Name, AnalyticsParameter[] Parameters) e) =>
        e.Name + string.Concat(e.Parameters.Select(p => " " + p.Name + "=" + (p.Number?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? p.Text)));

    private static FirebaseDelegate Start(BridgeHost host, bool init = true)
    {
        FirebaseDelegate f = new GameObject("root").AddComponent<FirebaseDelegate>();
        // Hands out the component before messaging is started, for tests that log too early or
        // expect the start to fail; the wait below would never end for those.
        if (!init) return f;
        f.InitMessaging();
        host.Until(() => f.inited, "messaging to start");
        return f;
    }

    [Fact]
    public void Logging_waits_for_the_dependency_check_then_sends_app_open_once_and_typed_parameters()
    {
        using var host = new BridgeHost();
        FirebaseDelegate f = Start(host, init: false);
        // Dropped rather than queued: the list below has "level id=4" but no entry with 3.
        f.LogEventInt("level", 3);
        f.InitMessaging();
        host.Until(() => f.inited, "messaging to start");
        host.Test.Step();
        f.LogEventInt("level", 4);
        f.LogEventString("mode", "daily");
        // The middle value does not fit in an int, so it shows that a long passes through without
        // being cut.
        f.Log("flags", [f.WrapParam("sound", true), f.WrapParam("big", 5_000_000_000L), f.WrapParam("n", 2)]);
        MainApplication.Dc("win", "7");
        // Platform and device id are copied from the event itself, so for those two only the name
        // and position are checked, while val and uid are compared with values from elsewhere.
        Assert.Equal(
            ["app_open", "level id=4", "mode id=daily", "flags sound=True big=5000000000 n=2", "win val=7 uid=" + MainApplication.GetUid() + " platform=" + host.Sandboxes.Push.Events[^1].Parameters[2].Text + " deviceId=" + host.Sandboxes.Push.Events[^1].Parameters[3].Text],
            host.Sandboxes.Push.Events.Select(Describe));
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_and_leaves_logging_off()
    {
        using var host = new BridgeHost(new SandboxSettings { Outcome = SandboxOutcome.Fail, AdLatencyMs = 0, AttributionDelayMs = 0 });
        FirebaseDelegate f = Start(host, init: false);
        f.InitMessaging();
        // The start fails, so inited cannot be waited for; three frames give the check time to
        // report its failure.
        for (int i = 0; i < 3; i++) host.Test.Step();
        f.LogEventInt("level", 1);
        Assert.Null(f.instance);
        Assert.Empty(host.Sandboxes.Push.Events);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableOther", host.Lines.Last(l => l.Contains("Firebase", StringComparison.Ordinal)));
    }

    [Fact]
    public void Push_messages_from_the_folder_report_their_tracking_key_by_kind_and_bad_files_are_dropped()
    {
        using var data = new TempDir();
        using var host = new BridgeHost(new SandboxSettings { AdLatencyMs = 0, AttributionDelayMs = 0, DataFolder = data.Path });
        Start(host);
        // A message with a notification block is reported as received, and one with data alone as
        // opened. The third has no tracking key and sends no event, yet its file is consumed like
        // the others.
        data.Write("push/1.json", """{"data": {"tracking_key": "promo7"}, "notification": {"title": "Sale", "body": "Now"}}""");
        data.Write("push/2.json", """{"data": {"tracking_key": "silent3"}}""");
        data.Write("push/3.json", """{"data": {"other": "x"}, "notification": {"title": "No key"}}""");
        data.Write("push/4.json", "{ not json");
        host.Sandboxes.Push.Poll();
        Assert.Equal(["app_open", "receive_remote_notification promo7", "open_notification silent3"],
            host.Sandboxes.Push.Events.Select(e => e.Name + (e.Parameters.Length > 0 ? " " + e.Parameters[0].Text : "")));
        Assert.Empty(Directory.GetFiles(data.Combine("push")));
        Assert.Contains(host.Lines, l => l.Contains("not a push message, dropped: 4.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_push_file_that_never_ends_or_nests_too_deep_is_dropped_and_the_next_one_still_arrives()
    {
        using var data = new TempDir();
        using var host = new BridgeHost(new SandboxSettings { AdLatencyMs = 0, AttributionDelayMs = 0, DataFolder = data.Path });
        Start(host);
        // The brackets are balanced, so the text is well-formed JSON; only the nesting of 10,000
        // arrays can be the reason to drop it.
        data.Write("push/1.json", "{\"data\": " + new string('[', 10_000) + new string(']', 10_000) + "}");
        data.Write("push/3.json", """{"data": {"tracking_key": "after"}}""");
        // A link to a device that reports no length and never ends.
        if (OperatingSystem.IsLinux()) File.CreateSymbolicLink(data.Combine("push/2.json"), "/dev/zero");
        host.Sandboxes.Push.Poll();
        Assert.Equal(["app_open", "open_notification after"],
            host.Sandboxes.Push.Events.Select(e => e.Name + (e.Parameters.Length > 0 ? " " + e.Parameters[0].Text : "")));
        Assert.Contains(host.Lines, l => l.Contains("not a push message, dropped: 1.json", StringComparison.Ordinal));
        if (OperatingSystem.IsLinux()) Assert.Contains(host.Lines, l => l.Contains("not a push message, dropped: 2.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_launch_from_a_notification_is_reported_with_the_start_up_events()
    {
        using var host = new BridgeHost(new SandboxSettings { AdLatencyMs = 0, AttributionDelayMs = 0, LaunchNotification = "gift:12" });
        // Nothing is polled or written here: the launch notification from the settings has to be
        // reported by the start alone, after app_open.
        Start(host);
        Assert.Equal(["app_open", "open_notification"], host.Sandboxes.Push.Events.Select(e => e.Name));
        Assert.Contains("Launche Game with Notification:  Launch, Custom Data: gift:12", host.Lines);
    }
}
