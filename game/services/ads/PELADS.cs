/*
 * Gives the game a front to the Java ad SDK: calls go out through PELADSAndroid, and SDK events
 * come back through a static queue. init makes the single scene component and reads the activity
 * before it starts the SDK, so it has to run before the calls guarded by checkAvailable. Listeners
 * add actions to the queue from Java threads, and Update runs them on the main thread, where they
 * read the callback fields of the current instance.
 */
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Platform.Java;

namespace com.pelads.sdk;

/// <summary>
/// The ad SDK's front: the public ad operations, the consent and privacy setters, and the queue that carries
/// SDK events onto the main thread, drained every frame.
/// </summary>
public sealed class PELADS : Behaviour
{
    public const string sdkVer = "4.3.7";
    public const string InvalidAdSpace = "严重错误： 传入的广告位不合法";
    public const string InvalidTags = "严重错误： 传入的分层不合法";

    /// <summary>
    /// Cached by getInstance and cleared in OnDestroy; queued ad events read it again when they
    /// run, so they do nothing once the component is gone.
    /// </summary>
    public static PELADS? instance;
    /// <summary>
    /// True once init has run with an accepted id; a Java call that failed with a logged line does
    /// not keep it false.
    /// </summary>
    public static bool isInit;
    /// <summary>
    /// Read when getInstance has to find or make the component, not on each call; null if that read
    /// failed.
    /// </summary>
    public static AndroidJavaObject? currentActivity;

    internal static readonly Tavisk.SdkActionQueue actionlist = new();

    /// <summary>
    /// Each event has one slot, so assigning replaces the former callback. PelAdsListener drops an
    /// event whose slot is null on arrival, so set the callback before the event is due.
    /// </summary>
    public Action<PelAd>? onAdClosedAction;
    public Action<PelAd>? onAdFailedToLoadAction;
    public Action<PelAd>? onAdFailedToDisplayAction;
    public Action<PelAd>? onAdDisplayedAction;
    public Action<PelAd>? onAdLoadedAction;
    public Action<PelAd>? onAdClickedAction;
    public Action<PelRewardItem>? onUserEarnedReward;
    public Action<int>? onGetBannerHeight;

    public static PELADS getInstance()
    {
        if (instance != null) return instance!;
        GameObject? go = GameObject.Find("PELADS");
        if (go == null)
        {
            go = new GameObject("PELADS");
            DontDestroyOnLoad(go);
        }
        // A component already on the object is reused, so finding the object again does not add a
        // second one.
        instance = go!.GetComponent<PELADS>() ?? go.AddComponent<PELADS>();
        currentActivity = PELADSAndroid.FreshActivity();
        return instance!;
    }

    internal static void Enqueue(Action action)
    {
        // When the queue refuses the action, the event is lost with a log line and the caller is
        // not told.
        if (!actionlist.Add(_ => action())) PELUtils.Log("PELADS: event queue full; an event was dropped.");
    }

    protected override void Update() => DrainActions();

    /// <summary>Runs the queued events in arrival order; one whose callback throws is logged and the next runs.</summary>
    internal static int DrainActions() =>
        actionlist.Drain(Time.GameTime.ToString(CultureInfo.InvariantCulture), e => PELUtils.Log(e.ToString()));

    protected override void OnApplicationQuit() => PELADSAndroid.onDestroy();

    protected override void OnDestroy()
    {
        // Only the current instance clears the field, so destroying a stale component leaves its
        // replacement registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void init(string appId, bool isDebug)
    {
        // Comes first because it fills currentActivity, which Init passes to Java; the component
        // therefore exists even when the id is then refused.
        getInstance();
        if (!checkInitParams(appId)) return;
        PELADSAndroid.Init(currentActivity, appId, isDebug);
        isInit = true;
    }

    public static bool checkAvailable()
    {
        if (isInit) return true;
        PELUtils.Log("PELADS: SDK not init .");
        return false;
    }

    /// <summary>Present and, trimmed, without a space (the empty text passes).</summary>
    public static bool checkInitParams(string? appkey)
    {
        // Outer spaces are ignored for the test only: " 100081 " passes and is handed on
        // untrimmed, while "100 081" and null fail.
        if (appkey is not null && !appkey.Trim().Contains(' ')) return true;
        PELUtils.Log("Invalid parameters");
        return false;
    }

    private static bool ValidId(string? adSpaceId)
    {
        if (!string.IsNullOrEmpty(adSpaceId)) return true;
        PELUtils.Log(InvalidAdSpace);
        return false;
    }

    public void showTestAdView()
    {
        if (checkAvailable()) PELADSAndroid.displayTestView(currentActivity);
    }

    public void loadAd(string? adSpaceId)
    {
        if (!checkAvailable() || !ValidId(adSpaceId)) return;
        PELUtils.Log("loadAd . >>>>>adSpaceId=" + adSpaceId);
        PELADSAndroid.loadAd(adSpaceId!);
    }

    public void loadAd(string[]? adSpaceId)
    {
        if (!checkAvailable() || adSpaceId is null || adSpaceId.Length == 0) return;
        PELADSAndroid.loadAd(adSpaceId);
    }

    public void loadBanner(string adSpaceId, string position, string size) => PELADSAndroid.loadBanner(adSpaceId, position, size);

    /// <summary>
    /// An empty size is sent with this overload; an undefined position throws in PositionText
    /// before any Java call.
    /// </summary>
    public void loadBanner(string adSpaceId, BannerPosition position) => PELADSAndroid.loadBanner(adSpaceId, PositionText(position), "");

    public void hideBanner(string adSpaceId) => PELADSAndroid.hideBanner(adSpaceId);

    public void displayBanner(string adSpaceId, string position) => PELADSAndroid.displayBannerAd(adSpaceId, position);

    public void displayBanner(string adSpaceId, BannerPosition position) => PELADSAndroid.displayBannerAd(adSpaceId, PositionText(position));

    public void displayAd(string? adSpaceId)
    {
        if (!checkAvailable() || !ValidId(adSpaceId)) return;
        PELUtils.Log("showAds . >>>>>adSpaceId=" + adSpaceId);
        PELADSAndroid.displayAd(adSpaceId!);
    }

    public static void setUserTags(string[]? tags)
    {
        if (tags is null || tags.Length == 0)
        {
            PELUtils.Log(InvalidTags);
            return;
        }
        PELADSAndroid.setUserTags(tags);
    }

    public bool isLoaded(string? adSpaceId) => checkAvailable() && ValidId(adSpaceId) && PELADSAndroid.isLoaded(adSpaceId!);

    /// <summary>
    /// The text "0" stands for a refused id, an uninitialised SDK and a failed Java call alike.
    /// </summary>
    public string fetchAdEcpm(string? adSpaceId) => checkAvailable() && ValidId(adSpaceId) ? PELADSAndroid.fetchAdEcpm(adSpaceId!) : "0";

    public void getBannerHeight(string? adSpaceId, Action<int>? callBack)
    {
        // Stored before the checks, so even a refused request replaces the earlier callback.
        onGetBannerHeight = callBack;
        if (!checkAvailable() || !ValidId(adSpaceId)) return;
        // The answer goes through the queue and then reads the field, so the callback set last
        // receives it, whichever request it belongs to.
        PELADSAndroid.GetBannerHeight(adSpaceId!, h => instance?.onGetBannerHeight?.Invoke(h));
    }

    public static void setUsePrivacyPolicy(bool isAgree) => PELADSAndroid.SetUsePrivacyPolicy(isAgree);

    public static void setIABUSPrivacyString(string? iab)
    {
        if (!string.IsNullOrEmpty(iab)) PELADSAndroid.SetIABUSPrivacyString(iab);
    }

    /// <summary>
    /// A failed Java call yields 0, which casts to ConsentStateUnknow.
    /// </summary>
    public static ConsentState getConsentStateAboutCCPA() => (ConsentState)PELADSAndroid.GetConsentStateAboutCcpa();
    public static ConsentState getConsentStateAboutGDPR() => (ConsentState)PELADSAndroid.GetConsentStateAboutGdpr();
    public static void setUserConsentSharePrivacyAboutCCPA(bool isShare) => PELADSAndroid.SetIsAgreePrivacyAboutCcpa(isShare);
    public static void setUserConsentSharePrivacyAboutGDPR(bool isShare) => PELADSAndroid.SetIsAgreePrivacyAboutGdpr(isShare);

    /// <summary>Has no effect.</summary>
    public static void setLogPrintEnable(bool isAgree)
    {
    }

    /// <summary>Checks initialisation and the id; reports nothing further.</summary>
    public void clickTrackEvent(string? adId)
    {
        if (checkAvailable()) ValidId(adId);
    }

    public void displayTrackEvent(string? adId)
    {
        if (checkAvailable()) ValidId(adId);
    }

    /// <summary>"TOP" or "BOTTOM"; any other value is an argument error.</summary>
    public static string PositionText(BannerPosition position) => position switch
    {
        BannerPosition.BannerPositionTop => PELBanner.Position_TOP,
        BannerPosition.BannerPositionBottom => PELBanner.Position_BOTTOM,
        _ => throw new ArgumentException("banner position is invalid", nameof(position)),
    };

    internal static void ResetForTests()
    {
        // These statics outlive any one component, so each test has to start by clearing them and
        // the pending events.
        instance = null;
        isInit = false;
        currentActivity = null;
        actionlist.Clear();
    }
}
