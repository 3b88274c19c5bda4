using System.Globalization;
using Brindlow.Engine;

namespace Tavisk;

/// <summary>Stand-by for platforms without local notifications: writes the scheduling line, schedules nothing.</summary>
public static class NotificationUtil
{
    public static void Schedule(string title, string body, long ts, string key) =>
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Schedule Notification {0}, {1}, {2}, {3}",
            NotificationAndroid.FireTimeUtc(ts).ToLocalTime(), title, body, ts));
}
