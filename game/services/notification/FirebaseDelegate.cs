using Brindlow.Engine;
using Brindlow.Platform.Sandbox;
using Corrane;
using Tavisk;

/// <summary>
/// The push-messaging and analytics client's component: starts messaging, turns push messages and a launch
/// from a notification into analytics events, and offers the scripts analytics logging.
/// </summary>
public sealed class FirebaseDelegate : Behaviour, IFirebaseDelegate
{
    /// <summary>The client application once its dependencies are confirmed; empty until then.</summary>
    public PushSandbox? instance;

    /// <summary>Whether the one-time start-up events were sent.</summary>
    public bool inited;

    private PushSandbox? _subscribed;

    protected override void Awake() => MainApplication.DcHandler = (name, parameters) =>
        Log(name, parameters.Select(p => WrapParam(p.Key, p.Value)).ToArray());

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.MessageReceived -= OnMessageReceived;
        _subscribed = null;
    }

    /// <summary>Checks the client's dependencies (asynchronously); once they are available messaging is on.</summary>
    public void InitMessaging()
    {
        PushSandbox client = SdkSandboxes.Install().Push;
        client.CheckAndFixDependencies(status =>
        {
            if (status != "Available")
            {
                XDebug.LogError(string.Format("Could not resolve all Firebase dependencies: {0}", status), XDebug.CHANNEL_COMMON);
                return;
            }
            if (this == null) return;
            instance = client;
            if (_subscribed is null)
            {
                _subscribed = client;
                client.TokenReceived += _ => { };
                client.MessageReceived += OnMessageReceived;
            }
        });
    }

    /// <summary>An analytics event with its parameters; nothing before messaging is on.</summary>
    public void Log(string eventName, AnalyticsParameter[]? parameters) => instance?.LogEvent(eventName ?? "", parameters ?? []);

    /// <summary>An event with one integer parameter "id" (what network experience events use).</summary>
    public void Log(string eventName, int value) => LogEventInt(eventName, value);

    public void LogEventInt(string eventName, int val) => Log(eventName, [WrapParam("id", val)]);

    public void LogEventString(string eventName, string val) => Log(eventName, [WrapParam("id", val)]);

    public AnalyticsParameter WrapParam(string name, bool value) => new(name ?? "", value ? "True" : "False", null);

    public AnalyticsParameter WrapParam(string name, int value) => new(name ?? "", null, value);

    public AnalyticsParameter WrapParam(string name, long value) => new(name ?? "", null, value);

    public AnalyticsParameter WrapParam(string name, string value) => new(name ?? "", value ?? "", null);

    /// <summary>A push message: its "tracking_key" is reported as received (with a notification part) or opened.</summary>
    public void OnMessageReceived(PushMessage e)
    {
        if (!e.Data.TryGetValue(DcManager.TrackingKey, out string? key)) return;
        MainApplication.DcEx(e.HasNotification ? "receive_remote_notification" : "open_notification", key);
    }

    protected override void Update()
    {
        if (instance is null || inited) return;
        inited = true;
        instance.LogEvent("app_open", []);
        LocalNotification? opened = SdkSandboxes.Install().Notifications.LaunchRequest;
        if (opened is null) return;
        Debug.Log("Launche Game with Notification:  " + opened.Title + ", Custom Data: " + opened.ExtraData);
        MainApplication.DcEx("open_notification", opened.ExtraData);
    }
}
