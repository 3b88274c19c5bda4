using Brindlow.Engine;

namespace Brindlow.Platform.Sandbox;

/// <summary>A local notification request: what it shows and the extra data that comes back on receipt and click.</summary>
public sealed record LocalNotification(int Id, string Title, string Body, string SmallIcon, string ExtraData, DateTime FireTimeUtc);

/// <summary>
/// The native-services plugin's local notifications on the desktop. A scheduled request fires when its time
/// comes (checked every frame on the main thread): it raises <see cref="Received"/> and shows a toast at the top
/// of the window; a click on the toast raises <see cref="Clicked"/>, as opening the app from the notification
/// would. When <see cref="SandboxSettings.LaunchNotification"/> is set, the app counts as launched from a
/// notification with that extra data: the first handler added to <see cref="Clicked"/> gets it once, a frame
/// later, as on a cold start.
/// </summary>
public sealed class NotificationSandbox
{
    /// <summary>More scheduled notifications than a game sets; further requests are refused.</summary>
    public const int MaxScheduled = 256;
    public const int MaxTextLength = 1000;

    private readonly object _gate = new();
    private readonly List<LocalNotification> _scheduled = new();
    private Action<LocalNotification>? _clicked;
    private bool _launchRaised;
    private Ticker? _ticker;

    /// <summary>The clock (UTC); tests move it.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Raised on the main thread when a notification fires while the app runs.</summary>
    public event Action<LocalNotification>? Received;

    /// <summary>Raised on the main thread when the player clicks a notification.</summary>
    public event Action<LocalNotification>? Clicked
    {
        add
        {
            bool first;
            lock (_gate)
            {
                first = _clicked is null && !_launchRaised;
                _clicked += value;
                if (first) _launchRaised = true;
            }
            string launch = SandboxSettings.Current.LaunchNotification;
            if (first && !string.IsNullOrEmpty(launch) && value is not null)
            {
                var opened = new LocalNotification(0, "Launch", "", "", Clip(launch), UtcNow());
                MainThread.Post(() => value(opened));
            }
        }
        remove
        {
            lock (_gate) _clicked -= value;
        }
    }

    /// <summary>The notification the app was opened from (<see cref="SandboxSettings.LaunchNotification"/>), or null.</summary>
    public LocalNotification? LaunchRequest
    {
        get
        {
            string launch = SandboxSettings.Current.LaunchNotification;
            return string.IsNullOrEmpty(launch) ? null : new LocalNotification(0, "Launch", "", "", Clip(launch), DateTime.MinValue);
        }
    }

    /// <summary>The requests that have not fired yet.</summary>
    public IReadOnlyList<LocalNotification> Scheduled
    {
        get { lock (_gate) return _scheduled.ToArray(); }
    }

    /// <summary>Schedules a request to fire after <paramref name="delay"/> (at once when negative); false when too many are scheduled.</summary>
    public bool Schedule(int id, string title, string body, string smallIcon, string extraData, TimeSpan delay)
    {
        var request = new LocalNotification(id, Clip(title), Clip(body), smallIcon ?? "", Clip(extraData), UtcNow() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay));
        lock (_gate)
        {
            if (_scheduled.Count >= MaxScheduled) return false;
            _scheduled.Add(request);
        }
        MainThread.Post(EnsureTicker);
        return true;
    }

    public void CancelAll()
    {
        lock (_gate) _scheduled.Clear();
    }

    /// <summary>Fires every due request (main thread): received event and toast.</summary>
    public void Poll()
    {
        DateTime now = UtcNow();
        List<LocalNotification> due;
        lock (_gate)
        {
            due = _scheduled.Where(n => n.FireTimeUtc <= now).OrderBy(n => n.FireTimeUtc).ToList();
            if (due.Count == 0) return;
            _scheduled.RemoveAll(due.Contains);
        }
        foreach (LocalNotification n in due)
        {
            Guard(() => Received?.Invoke(n));
            if (Engine.Engine.Current is not null) SandboxOverlay.Get().ShowToast(n.Title, n.Body, () => Click(n));
        }
    }

    /// <summary>What a click on the notification does.</summary>
    public void Click(LocalNotification n)
    {
        Action<LocalNotification>? handlers;
        lock (_gate) handlers = _clicked;
        Guard(() => handlers?.Invoke(n));
    }

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogError("sandbox notifications: a handler failed: " + e.Message);
        }
    }

    private static string Clip(string? s) => s is null ? "" : s.Length > MaxTextLength ? s[..MaxTextLength] : s;

    private void EnsureTicker()
    {
        if (Engine.Engine.Current is null) return;
        if (_ticker != null && _ticker.GameObject != null) return;
        var go = new GameObject("SandboxNotifications");
        EngineObject.DontDestroyOnLoad(go);
        _ticker = go.AddComponent<Ticker>();
        _ticker.Owner = this;
    }

    private sealed class Ticker : Behaviour
    {
        public NotificationSandbox? Owner;

        protected override void Update() => Owner?.Poll();
    }
}
