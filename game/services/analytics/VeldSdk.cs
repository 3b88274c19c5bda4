/*
 * Puts static calls in front of VeldAndroid, which does the Java work, and keeps one scene
 * component alive whose frame update runs queued callbacks. A successful init sets isInit, and the
 * event operations then pass checkAvailable and hand their arguments, with custom parameters as
 * JSON text, to VeldAndroid.Call. A few operations skip that gate and depend only on VeldAndroid
 * finding the Java object or class. Device information comes back through Enqueue and
 * DrainActions, whereas attribution changes and HTTP responses go straight to their listeners on
 * the thread that delivers them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.Engine;
using Brindlow.Platform.Java;
using com.veldsdk.sdk;

/// <summary>
/// The analytics and attribution SDK's front: one operation per event kind, each writing its debug line and,
/// once the SDK is initialised, forwarding to the Java side; and the queue that carries Java callbacks onto
/// the main thread, drained every frame.
/// </summary>
public sealed class VeldSdk : Behaviour
{
    /// <summary>Attribution providers, passed to Java as "appsflyer" and "adjust".</summary>
    public enum AttributeChannel
    {
        AppsFlyer = 0,
        Adjust = 1,
    }

    /// <summary>
    /// Sent to Java by VeldAndroid.veldSdkInit, ahead of the Java init call.
    /// </summary>
    public const string sdkVer = "3.1.18";

    public static VeldSdk? instance;
    /// <summary>
    /// Read by VeldAndroid.afValidateAndTrackInAppPurchase at the moment it builds its listener, so
    /// it has to be set before a purchase is validated.
    /// </summary>
    public static VelPayVerifyCallback? payVerifyCallback;
    public static Action<string?>? onDeviceInfoCallback;
    public static bool isOnVELApplicationPause;
    /// <summary>
    /// The Java side reports to the VeldAttributeCallback made in setOnAttributeListener, which
    /// holds its own reference. Assigning this field alone does not redirect attribution changes.
    /// </summary>
    public static VelOnattributeChangedListener? changedListener;
    /// <summary>
    /// Set only after the Java init call returned without a caught failure; checkAvailable reads it
    /// to decide whether an event may be forwarded.
    /// </summary>
    public static bool isInit;

    /// <summary>Pending main-thread actions (each takes the game time as text).</summary>
    internal static readonly Tavisk.SdkActionQueue actionlist = new();

    /// <summary>The single SDK component, on the persistent object "VeldSdk".</summary>
    public static VeldSdk getInstance()
    {
        // The cached component wins. Otherwise an object already named "VeldSdk" is reused, and
        // only when none is found is a new one made, so repeated calls do not pile up components.
        if (instance != null) return instance!;
        GameObject? go = GameObject.Find("VeldSdk");
        if (go == null)
        {
            // Without DontDestroyOnLoad a scene change would destroy the object, and with it the
            // Update that drains the callback queue.
            go = new GameObject("VeldSdk");
            DontDestroyOnLoad(go);
        }
        instance = go!.GetComponent<VeldSdk>() ?? go.AddComponent<VeldSdk>();
        return instance!;
    }

    internal static void Enqueue(Action<string> action)
    {
        // Add returns false when the queue takes no more. The action is then lost and never
        // retried, so its receiver gets no answer.
        if (!actionlist.Add(action)) Utils.Log("VeldSdk: callback queue full; a callback was dropped.");
    }

    /// <summary>
    /// Queued callbacks run only from here in normal play, so the component made by getInstance
    /// must exist before any answer can be delivered.
    /// </summary>
    protected override void Update() => DrainActions();

    /// <summary>Runs the queued callbacks; one that throws is logged with its stack and the next runs.</summary>
    internal static int DrainActions() =>
        actionlist.Drain(Time.GameTime.ToString(CultureInfo.InvariantCulture), e => Utils.Log(e.ToString()));

    public static void init(string appId, string appKey, string signWay, bool isDebug = false)
    {
        // Registered before anything else is logged, because Utils.Log passes each message through
        // SecretRedactor, which can mask only keys it already knows.
        SecretRedactor.Register(appKey);
        // A null or an inner space rejects the call: "my key" fails, while " key " passes because
        // the ends are trimmed for the test. The trimming affects only the test; the strings
        // travel on as given.
        if (!checkInitParams(appId, appKey, signWay))
        {
            Utils.Log("Invalid parameters");
            return;
        }
        initAndroid(appId, appKey, signWay, isDebug);
    }

    private static void initAndroid(string appId, string appKey, string signWay, bool isDebug)
    {
        Utils.Log("initAndroid.");
        // Creates the component first, so that the queue already has a frame update to drain it
        // when Java begins to answer.
        getInstance();
        if (!checkInitParams(appId, appKey, signWay)) return;
        AndroidJavaObject? activity = VeldAndroid.CurrentActivity();
        // Lower-casing is culture-independent, so "AVST" becomes "avst" under any device language.
        // If the Java class is missing or a call fails, veldSdkInit returns false, isInit keeps
        // its value and init may be called again.
        if (VeldAndroid.veldSdkInit(activity, appId, appKey, signWay.ToLowerInvariant(), isDebug)) isInit = true;
    }

    /// <summary>All three present and, trimmed, without a space.</summary>
    public static bool checkInitParams(string? appId, string? appKey, string? signWay) =>
        appId is not null && appKey is not null && signWay is not null
        && !appId.Trim().Contains(' ') && !appKey.Trim().Contains(' ') && !signWay.Trim().Contains(' ');

    /// <summary>
    /// The gate for most forwarding operations. The event methods write their debug line before
    /// asking, so a call made too early still shows up in the log, followed by this message, and is
    /// then discarded rather than queued for later.
    /// </summary>
    public static bool checkAvailable()
    {
        if (isInit) return true;
        Utils.Log("VeldSdk: SDK not init .");
        return false;
    }

    /// <summary>The parameters as one JSON object text; a missing dictionary is the empty string.</summary>
    public static string ToJson(IDictionary<string, string>? parameters)
    {
        // Null and empty differ: null gives an empty text, while an empty dictionary gives "{}".
        if (parameters is null) return string.Empty;
        var obj = new JsonObject();
        // A null value is written as an empty JSON string, so {"a": null} becomes {"a":""} and the
        // key is kept.
        foreach (KeyValuePair<string, string> p in parameters) obj[p.Key] = p.Value ?? string.Empty;
        return obj.ToJsonString();
    }

    /// <summary>
    /// Used for log text only; the Java calls receive the bool itself.
    /// </summary>
    private static string B(bool b) => b ? "True" : "False";
    /// <summary>
    /// The invariant culture keeps the digits and minus sign the same under every device language.
    /// Int arguments widen to long without loss.
    /// </summary>
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static void logEventLogin(string type, string channel, string name, long intime, long outtime, string toplevelid, string userlevel, int coinnum, int diamondnum, int starnum, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("logEventLogin . >>>>>type=" + type + "loginChannel=" + channel + "name=" + name + "intime=" + N(intime) + "outtime=" + N(outtime)
            + "toplevelid=" + toplevelid + "userlevel=" + userlevel + "coinnum=" + N(coinnum) + "diamondnum=" + N(diamondnum) + "starnum=" + N(starnum) + " || customParams=" + json);
        // intime and outtime are boxed as longs even when the caller, such as
        // VelDelegate.LogLogin, holds ints; the three counts stay ints. Changing a parameter's
        // type here changes what the Java call is given.
        if (checkAvailable()) VeldAndroid.Call("logEventLogin", type, channel, name, intime, outtime, toplevelid, userlevel, coinnum, diamondnum, starnum, json);
    }

    public static void logEventRegist(string registChannel, string name, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("logEventRegist . >>>>>registChannel=" + registChannel + " || customParams=" + json);
        if (checkAvailable()) VeldAndroid.Call("logEventRegist", registChannel, name, json);
    }

    /// <summary>
    /// VelDelegate.LogPayment supplies its cent amounts as usdPrice and price, and they are passed
    /// on unscaled: 499 stays 499. The signature has isTest before isTrial, so a test purchase
    /// (true, false) reaches Java as false, true.
    /// </summary>
    public static void logEventPurchase(string channel, string itemid, string itemName, int usdPrice, int price, string currency, bool isTest, bool isTrial, bool isScalp, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("logEventPurchase . >>>>>channel=" + channel + " || itemid=" + itemid + " || itemName=" + itemName + " || usdPrice=" + N(usdPrice) + " || price=" + N(price)
            + " || currency=" + currency + " || isTest=" + B(isTest) + " || isTrial=" + B(isTrial) + " || isScalp=" + B(isScalp) + " || customParams=" + json);
        // The Java side takes trial before test.
        if (checkAvailable()) VeldAndroid.Call("logEventPurchase", channel, itemid, itemName, usdPrice, price, currency, isTrial, isTest, isScalp, json);
    }

    public static void logEventCompletedTutorial(string type, string state, string channel, string levelid, string userlevel, string abtest, int length, string userfrom, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("logEventCompletedTutorial . >>>>>type=" + type + "state=" + state + "channel=" + channel + "levelid=" + levelid + "userlevel=" + userlevel
            + "abtest=" + abtest + "length=" + N(length) + "userfrom=" + userfrom + " || customParams=" + json);
        if (checkAvailable()) VeldAndroid.Call("logEventCompletedTutorial", type, state, channel, levelid, userlevel, abtest, length, userfrom, json);
    }

    public static void logCustomEvent(string eventName, string eventId, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("logCustomEvent . >>>>>eventName=" + eventName + " || eventId=" + eventId + " || customParams=" + json);
        // VelDelegate.LogEvent passes the same text for name and id, but other callers may give
        // them separately.
        if (checkAvailable()) VeldAndroid.Call("logCustomEvent", eventName, eventId, json);
    }

    public static void logAppsFlyerCustomEvent(string eventName, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("logCustomEvent . >>>>>eventName=" + eventName + " || customParams=" + json);
        if (checkAvailable()) VeldAndroid.Call("afSendEvent", eventName, json);
    }

    public static void trackAd(string type, string adtype, string entryid, string adid, string adplatform, string positionid, string levelid, string userlevel, string toplevelid, int coinnum, int diamondnum, int starnum, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("trackAd . >>>>>type=" + type + "adtype=" + adtype + "entryid=" + entryid + "adid=" + adid + "adplatform=" + adplatform + "positionid=" + positionid
            + "levelid=" + levelid + "userlevel=" + userlevel + "toplevelid=" + toplevelid + "coinnum=" + N(coinnum) + "diamondnum=" + N(diamondnum) + "starnum=" + N(starnum) + " || customParams=" + json);
        // Arguments are matched by position, and many neighbours are strings, so a swapped pair
        // would compile and only mislabel the data. Keep this order in step with the signature.
        if (checkAvailable()) VeldAndroid.Call("trackAd", type, adtype, entryid, adid, adplatform, positionid, levelid, userlevel, toplevelid, coinnum, diamondnum, starnum, json);
    }

    public static void trackLevel(string type, string levelid, string userlevel, string activityid, int playtimes, string leveltype, string result, string source, string abtest, int usepropcont, string toplevelid, int coinnum, int diamondnum, int starnum, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("trackLevel . >>>>>type=" + type + " || levelid=" + levelid + " || userlevel=" + userlevel + " || activityid=" + activityid + " || playtimes=" + N(playtimes)
            + " || leveltype=" + leveltype + " || result=" + result + " || source=" + source + " || abtest=" + abtest + " || usepropcont=" + N(usepropcont)
            + " || toplevelid=" + toplevelid + " || coinnum=" + N(coinnum) + " || diamondnum=" + N(diamondnum) + " || starnum=" + N(starnum) + " || customParams=" + json);
        // usepropcont travels as its decimal text.
        if (checkAvailable()) VeldAndroid.Call("trackLevel", type, levelid, userlevel, activityid, playtimes, leveltype, result, source, abtest, N(usepropcont), toplevelid, coinnum, diamondnum, starnum, json);
    }

    public static void trackProduct(string type, string proptype, string propid, string propname, int propnum, int propnewnum, string scene, string levelid, string userlevel, string uniqueid, string source, string abtest, string toplevelid, string inlevel, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("trackProduct . >>>>>type=" + type + " || proptype=" + proptype + " || propid=" + propid + " || propname=" + propname + " || propnum=" + N(propnum)
            + " || propnewnum=" + N(propnewnum) + " || scene=" + scene + " || levelid=" + levelid + " || userlevel=" + userlevel + " || uniqueid=" + uniqueid
            + " || source=" + source + " || abtest=" + abtest + " || toplevelid=" + toplevelid + " || inlevel=" + inlevel + " || customParams=" + json);
        if (checkAvailable()) VeldAndroid.Call("trackProduct", type, proptype, propid, propname, propnum, propnewnum, scene, levelid, userlevel, uniqueid, source, abtest, toplevelid, inlevel, json);
    }

    public static void trackEventLoading(bool isSuccess, Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("trackEventLoading . >>>>>isSuccess=" + B(isSuccess) + " || customParams=" + json);
        if (checkAvailable()) VeldAndroid.Call("trackEventLoading", isSuccess, json);
    }

    public static void sendNewUserEvent(Dictionary<string, string>? customParams)
    {
        string json = ToJson(customParams);
        Utils.Log("sendNewUserEvent . >>>>> || customParams=" + json);
        if (checkAvailable()) VeldAndroid.Call("sendNewUserEvent", json);
    }

    public static void sendAttributeData(string channel, string jsonAttr)
    {
        Utils.Log("sendAttributeData . >>>>>channel=" + channel + " || json=" + jsonAttr);
        if (!checkAvailable()) return;
        Utils.Log(">>>>>>>>>>>>>sendAttributeData");
        AndroidJavaObject obj;
        try
        {
            // Java gets a JSONObject here, not text. Its constructor throws on malformed JSON, and
            // this happens outside VeldAndroid's own guard, so the failure is caught here and
            // nothing is sent.
            obj = new AndroidJavaObject("org.json.JSONObject", jsonAttr);
        }
        catch (AndroidJavaException e)
        {
            Utils.Log("sendAttributeData: " + e.Message);
            return;
        }
        VeldAndroid.Call("sendAttributeData", channel, obj);
    }

    /// <summary>Sends one Java string array; a missing or empty array does nothing at all.</summary>
    public static void setTags(string[]? tags)
    {
        if (tags is null || tags.Length == 0) return;
        var line = new StringBuilder("setTags . >>>>>tags=[");
        for (int i = 0; i < tags.Length; i++)
        {
            if (i > 0) line.Append(',');
            line.Append('"').Append(tags[i]).Append('"');
        }
        Utils.Log(line.Append(']').ToString());
        if (!checkAvailable()) return;
        AndroidJavaObject array;
        try
        {
            var reflectArray = new AndroidJavaClass("java.lang.reflect.Array");
            // Java's reflection builds a real String[] of the right length, filled slot by slot
            // below. Passing the C# array directly to Call would spread it over the params list,
            // so two tags would become two separate arguments instead of one array.
            array = reflectArray.CallStatic<AndroidJavaObject>("newInstance", new AndroidJavaClass("java.lang.String"), tags.Length);
            for (int i = 0; i < tags.Length; i++)
                reflectArray.CallStatic("set", array, i, new AndroidJavaObject("java.lang.String", tags[i] ?? string.Empty));
        }
        catch (AndroidJavaException e)
        {
            Utils.Log("setTags: " + e.Message);
            return;
        }
        VeldAndroid.Call("setTags", array);
    }

    /// <summary>No initialisation check; a missing dictionary does nothing.</summary>
    public static void setOnlineTimeParams(Dictionary<string, string>? onlineTimeParams)
    {
        if (onlineTimeParams is null) return;
        string json = ToJson(onlineTimeParams);
        Utils.Log("onlineTimeParams . >>>>>onlineTimeParams=" + json);
        // Call still needs the Java SDK object: if it cannot be had, the call is logged and
        // dropped.
        VeldAndroid.Call("setOnlineTimeParams", VeldAndroid.CurrentActivity(), json);
    }

    public static void getDeviceInfo(Action<string?>? deviceInfoCallback)
    {
        // Before initialisation the callback is neither stored nor ever invoked, so callers must
        // not wait for an answer. VelDelegate initialises in Awake and asks in Start for this
        // reason.
        if (!checkAvailable()) return;
        onDeviceInfoCallback = deviceInfoCallback;
        // The proxy turns an empty answer into null and queues it, so the callback runs during a
        // later drain and not inside this call.
        if (deviceInfoCallback is not null) VeldAndroid.Call("getDeviceInfo", new IGetDeviceInfoCallback(deviceInfoCallback));
    }

    /// <summary>
    /// Gives an empty string when the SDK object is missing, the call fails or Java returns null.
    /// Any channel other than Adjust is sent as "appsflyer".
    /// </summary>
    public static string getAttributeWithChannel(AttributeChannel channel) =>
        VeldAndroid.CallReturning<string>("getAttributionData", "", VeldAndroid.CurrentActivity(), channel == AttributeChannel.Adjust ? "adjust" : "appsflyer") ?? "";

    public static void trackCCPA(bool isAgree, Dictionary<string, string>? customPatams) =>
        VeldAndroid.Call("trackccpa", isAgree, ToJson(customPatams));

    public static void setUserIsAgreePrivatePolicy(bool isAgree) =>
        VeldAndroid.CallStatic("setUserIsAgreePrivacyPolicy", VeldAndroid.CurrentActivity(), isAgree);

    /// <summary>
    /// Answers false when the Java class is missing or the call fails, so false can also mean that
    /// the consent state is unknown.
    /// </summary>
    public static bool isUserAgreePrivatePolicy() =>
        VeldAndroid.CallStaticReturning("isAgreePrivacyPolicy", false, VeldAndroid.CurrentActivity());

    public static void setOnAttributeListener(VelOnattributeChangedListener? listener)
    {
        Utils.Log("setOnAttributeListener success.");
        if (!checkAvailable()) return;
        changedListener = listener;
        // Must follow a successful init. A null listener still registers a proxy, which then
        // ignores the changes it receives.
        VeldAndroid.Call("setOnAttributeListener", new VeldAttributeCallback(listener));
    }

    public static void setPayVerifyCallback(VelPayVerifyCallback? callback)
    {
        Utils.Log("setPayVerifyCallback success.");
        if (!checkAvailable()) return;
        payVerifyCallback = callback;
    }

    public static void setHttpCallback(VelHttpCallback? velHttpCallback)
    {
        Utils.Log("setHttpCallback success.");
        if (!checkAvailable()) return;
        VeldAndroid.Call("setHttpCallback", new VeldHttpCallback(velHttpCallback));
    }

    protected override void OnDestroy()
    {
        // Only the registered component clears the reference, so destroying a different VeldSdk
        // component leaves the current one in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ResetForTests()
    {
        instance = null;
        payVerifyCallback = null;
        onDeviceInfoCallback = null;
        changedListener = null;
        isInit = false;
        actionlist.Clear();
        // The cached Java handles are dropped too; otherwise the next test would keep using the
        // previous test's objects.
        VeldAndroid.ResetForTests();
    }
}
