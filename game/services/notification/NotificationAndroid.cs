using System.Globalization;
using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Tavisk;

/// <summary>
/// Local notifications through the native-services plugin: schedules and cancels them, reports their receipt
/// and clicks as analytics events, and remembers whether the player opened the app from one whose key has the
/// form name:timestamp.
/// </summary>
public sealed class NotificationAndroid : Behaviour, INotificationDelegate
{
    public const string SmallIcon = "ic_app_icon";

    private static int s_lastId;

    public string launchNoticeKey = "";
    public string launchNoticeTS = "";
    public bool launchByLocalNotice;

    private NotificationSandbox? _plugin;

    private static NotificationSandbox Plugin => SdkSandboxes.Install().Notifications;

    protected override void Start()
    {
        _plugin = Plugin;
        _plugin.Received += OnReceived;
        _plugin.Clicked += OnClicked;
    }

    protected override void OnDestroy()
    {
        if (_plugin is null) return;
        _plugin.Received -= OnReceived;
        _plugin.Clicked -= OnClicked;
        _plugin = null;
    }

    /// <summary>
    /// Schedules a notification at <paramref name="ts"/>; the delay is taken between instants in UTC, so a
    /// daylight-saving change in between neither adds nor loses an hour. Every request gets its own id.
    /// </summary>
    public void Schedule(string title, string body, long ts, string key)
    {
        DateTime nowUtc = Plugin.UtcNow();
        DateTime fire = FireTimeUtc(ts);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Schedule Notification {0}, {1}, {2}, {3}", fire.ToLocalTime(), title, body, ts));
        Plugin.Schedule(NextId(), title ?? "", body ?? "", SmallIcon, key ?? "", fire - nowUtc);
    }

    public void UnscheduleAll() => Plugin.CancelAll();

    public bool IsLaunchByLocalNotice() => launchByLocalNotice;

    public string GetLaunchNoticeKey() => launchNoticeKey;

    public string GetLaunchNoticeTS() => launchNoticeTS;

    /// <summary>The instant <paramref name="ts"/> seconds after 1970-01-01 UTC, clamped to the calendar's range.</summary>
    internal static DateTime FireTimeUtc(long ts)
    {
        long clamped = Math.Clamp(ts, DateTimeOffset.MinValue.ToUnixTimeSeconds(), DateTimeOffset.MaxValue.ToUnixTimeSeconds());
        return DateTimeOffset.FromUnixTimeSeconds(clamped).UtcDateTime;
    }

    private static int NextId() => Interlocked.Increment(ref s_lastId);

    private void OnReceived(LocalNotification n)
    {
        Debug.Log("Notification Received " + n.Title + " Extra data is: " + n.ExtraData);
        MainApplication.DcEx("receive_local_notification", n.ExtraData);
    }

    private void OnClicked(LocalNotification n)
    {
        Debug.Log("Notification Received " + n.Title + " Extra data is: " + n.ExtraData);
        MainApplication.DcEx("click_local_notification", n.ExtraData);
        if (string.IsNullOrEmpty(n.ExtraData)) return;
        string[] parts = n.ExtraData.Split(':');
        if (parts.Length != 2) return;
        launchNoticeKey = parts[0];
        launchNoticeTS = parts[1];
        launchByLocalNotice = true;
    }
}
