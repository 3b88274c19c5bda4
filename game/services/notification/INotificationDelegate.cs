/// <summary>Local notifications as the scripts use them, whatever the platform.</summary>
public interface INotificationDelegate
{
    /// <summary>Schedules a notification at <paramref name="ts"/> (seconds since 1970 UTC) carrying <paramref name="key"/>.</summary>
    void Schedule(string title, string body, long ts, string key);

    void UnscheduleAll();

    bool IsLaunchByLocalNotice();

    string GetLaunchNoticeKey();

    string GetLaunchNoticeTS();
}
