using Brindlow.Engine;
using Brindlow.Platform.Java;

/// <summary>
/// The game's analytics component: initialises the SDK with the game's ids, keeps the device information and
/// the latest attribution, and offers the scripts a few logging operations.
/// </summary>
public sealed class VelDelegate : Behaviour, VelOnattributeChangedListener, Tavisk.IVelDelegate
{
    public const string android_app_id = "100081";
    public const string android_sign_way = "avst";
    public const string ios_app_id = "100082";
    public const string ios_sign_way = "avst";

    private static string s_androidKey = "";
    private static string s_iosKey = "";
    private static bool s_keyMissingReported;

    /// <summary>The SDK's Android app key: a deployment setting, never logged.</summary>
    public static string android_app_key
    {
        get => s_androidKey;
        set { s_androidKey = value ?? ""; SecretRedactor.Register(s_androidKey); }
    }

    /// <summary>The SDK's iOS app key: a deployment setting, never logged.</summary>
    public static string ios_app_key
    {
        get => s_iosKey;
        set { s_iosKey = value ?? ""; SecretRedactor.Register(s_iosKey); }
    }

    /// <summary>The device information JSON from the SDK; null until it arrives.</summary>
    public static string? deviceInfo;

    /// <summary>The scripts' attribution callback.</summary>
    public ACTION_STRING? LuaOnAttributeStringChanged;

    // Written on the SDK's thread, read and cleared on the main thread, each as one atomic step.
    private string _attributeString = "";

    /// <summary>The latest attribution JSON not yet handed to the scripts.</summary>
    public string attributeString => Volatile.Read(ref _attributeString);

    protected override void Awake()
    {
        bool ios = Application.Platform == RuntimePlatform.IPhonePlayer;
        string key = ios ? ios_app_key : android_app_key;
        if (string.IsNullOrEmpty(key))
        {
            // One line per run: without its key the SDK stays off and its calls say so.
            if (!s_keyMissingReported) Debug.Log("VelSDK: analytics off (setting Sdk:" + (ios ? "VeldIosAppKey" : "VeldAndroidAppKey") + " is not set).");
            s_keyMissingReported = true;
            return;
        }
        VeldSdk.init(ios ? ios_app_id : android_app_id, key, ios ? ios_sign_way : android_sign_way);
        VeldSdk.setOnAttributeListener(this);
    }

    protected override void Start() => VeldSdk.getDeviceInfo(json =>
    {
        Debug.Log("VelSDK received device info: " + json);
        deviceInfo = json;
    });

    /// <summary>Called on the SDK's thread: the text is only stored here.</summary>
    public void onAttributionChanged(string jsonAttr)
    {
        Debug.Log("VelSDK: onAttributionChanged " + jsonAttr);
        Volatile.Write(ref _attributeString, jsonAttr ?? "");
    }

    protected override void Update()
    {
        ACTION_STRING? cb = LuaOnAttributeStringChanged;
        if (cb is null || Volatile.Read(ref _attributeString).Length == 0) return;
        string attr = Interlocked.Exchange(ref _attributeString, "");
        if (attr.Length > 0) cb(attr);
    }

    private static bool HasSdk()
    {
        if (VeldSdk.instance != null) return true;
        Debug.LogError("VelSDK Init failed!!!!!!");
        return false;
    }

    /// <summary>A custom event whose event id is its name.</summary>
    public void LogEvent(string eventName, Dictionary<string, string>? parameters)
    {
        if (HasSdk()) VeldSdk.logCustomEvent(eventName, eventName, parameters);
    }

    // DcManager's analytics events ("http_error", "experience", ...) arrive here.
    void Tavisk.IVelDelegate.LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters) =>
        LogEvent(eventName, new Dictionary<string, string>(parameters, StringComparer.Ordinal));

    public void logAppsFlyerCustomEvent(string eventName, Dictionary<string, string>? parameters)
    {
        if (HasSdk()) VeldSdk.logAppsFlyerCustomEvent(eventName, parameters);
    }

    public void LogLogin(string channel, string uid, string way, int intime, int outtime, Dictionary<string, string>? parameters, string toplevelid, string userlevel, int coinnum, int diamondnum, int starnum)
    {
        if (HasSdk()) VeldSdk.logEventLogin(way, channel, uid, intime, outtime, toplevelid, userlevel, coinnum, diamondnum, starnum, parameters);
    }

    public void LogRegister(string channel, string uid, Dictionary<string, string>? parameters)
    {
        if (HasSdk()) VeldSdk.logEventRegist(channel, uid, parameters);
    }

    public void LogLoadingComplete(bool success, Dictionary<string, string>? parameters)
    {
        if (HasSdk()) VeldSdk.trackEventLoading(success, parameters);
    }

    public void LogPayment(string channel, string productId, string productName, int priceInUsCent, int priceInLocalCent, string currency, bool isTest, bool isTrial, bool isScalp, Dictionary<string, string>? parameters)
    {
        if (HasSdk()) VeldSdk.logEventPurchase(channel, productId, productName, priceInUsCent, priceInLocalCent, currency, isTest, isTrial, isScalp, parameters);
    }

    public void SetOnlineTimeParams(Dictionary<string, string>? onlineTimeParams)
    {
        if (HasSdk()) VeldSdk.setOnlineTimeParams(onlineTimeParams);
    }

    public string? GetDeviceInfo() => deviceInfo;

    public void SetOnAttributeChangeLuaCallback(ACTION_STRING? callback) => LuaOnAttributeStringChanged = callback;

    public string GetAttributeWithChannel()
    {
        Debug.Log("VelSDK GetAttributeWithChannel info: " + VeldSdk.getAttributeWithChannel(VeldSdk.AttributeChannel.AppsFlyer));
        return VeldSdk.getAttributeWithChannel(VeldSdk.AttributeChannel.AppsFlyer);
    }

    internal static void ResetForTests()
    {
        deviceInfo = null;
        s_keyMissingReported = false;
    }
}
