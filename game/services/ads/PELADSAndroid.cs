/*
 * Turns each ad operation into a static call on one of two Java classes, named by the constants
 * below. Calls without a result go through Static and those with one through StaticReturning; both
 * run inside Guard, which logs the expected failures and returns a fallback. Some calls use the
 * activity cached in PELADS, others read it again through FreshActivity. Events and banner heights
 * come back through listener proxies that put them on the PELADS queue.
 */
using Brindlow.Engine;
using Brindlow.Platform.Java;

namespace com.pelads.sdk;

/// <summary>
/// The only place that calls the ad SDK's Java side: one static method per Java call. Class handles are
/// fetched when first needed; a missing class or a failed call is one console line, never an exception.
/// </summary>
public static class PELADSAndroid
{
    public const string PeladsClass = "com.pelads.www.PELADS";
    public const string LogicalClass = "com.pelads.www.logical.PELADSSDKLogical";

    /// <summary>
    /// Null until PELADS.getInstance has run, and passed to Java as null in that case.
    /// </summary>
    private static AndroidJavaObject? Activity => PELADS.currentActivity;

    /// <summary>A fresh read of the running activity (for the calls that take it afresh each time).</summary>
    public static AndroidJavaObject? FreshActivity() =>
        Guard("currentActivity", () => new AndroidJavaClass(JavaVm.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity"));

    /// <summary>
    /// Sends both version texts before init and registers the event listener last. Each call is
    /// guarded on its own, so a logged failure in one does not stop the next.
    /// </summary>
    public static void Init(AndroidJavaObject? activity, string appKey, bool isDebug)
    {
        Static(LogicalClass, "setVoskSDKVer", PELADS.sdkVer);
        Static(LogicalClass, "setVoskVer", Application.Version);
        Static(PeladsClass, "init", activity, appKey, isDebug);
        Static(LogicalClass, "setVoskPelListener", new PelAdsListener());
    }

    public static void loadAd(string adSpaceId) => Static(PeladsClass, "loadAd", adSpaceId);

    /// <summary>Every id as its own string argument, in array order.</summary>
    public static void loadAd(string[] adSpaceIds) => Static(PeladsClass, "loadAd", adSpaceIds.Cast<object?>().ToArray());

    public static void loadBanner(string adSpaceId, string position, string size) => Static(PeladsClass, "loadBanner", adSpaceId, position, size);
    public static void hideBanner(string adSpaceId) => Static(PeladsClass, "hideBanner", adSpaceId);
    public static void displayBannerAd(string adSpaceId, string position) => Static(PeladsClass, "displayBanner", adSpaceId, position, Activity);
    public static void displayAd(string adSpaceId) => Static(PeladsClass, "displayAd", adSpaceId, Activity);
    /// <summary>
    /// Tags "a" and "b" arrive as two Java arguments, not as one array argument.
    /// </summary>
    public static void setUserTags(string[] tags) => Static(PeladsClass, "setUserTags", tags.Cast<object?>().ToArray());
    public static bool isLoaded(string adSpaceId) => StaticReturning(PeladsClass, "isLoaded", false, adSpaceId);
    /// <summary>
    /// The first "0" covers a failed call, the second a null answer from Java.
    /// </summary>
    public static string fetchAdEcpm(string adSpaceId) => StaticReturning(PeladsClass, "fetchAdEcpm", "0", adSpaceId) ?? "0";

    /// <summary>
    /// Returns at once with no height; the proxy receives it and queues the callback for the main
    /// thread.
    /// </summary>
    public static void GetBannerHeight(string adSpaceId, Action<int>? callBack) =>
        Static(PeladsClass, "getBannerHeight", FreshActivity(), adSpaceId, new GetBannerHeightCallback(callBack));

    public static void SetUsePrivacyPolicy(bool isAgree) => Static(PeladsClass, "setUsePrivacyPolicy", FreshActivity(), isAgree);
    public static void SetIABUSPrivacyString(string iab) => Static(PeladsClass, "setIABUSPrivacyString", FreshActivity(), iab);
    /// <summary>
    /// The fallback 0 equals the code for an unknown consent state, so a failure reads as no known
    /// choice.
    /// </summary>
    public static int GetConsentStateAboutCcpa() => StaticReturning(PeladsClass, "getConsentStateAboutCcpa", 0, FreshActivity());
    public static int GetConsentStateAboutGdpr() => StaticReturning(PeladsClass, "getConsentStateAboutGdpr", 0, FreshActivity());
    public static void SetIsAgreePrivacyAboutCcpa(bool isAgree) => Static(PeladsClass, "setIsAgreePrivacyAboutCcpa", FreshActivity(), isAgree);
    public static void SetIsAgreePrivacyAboutGdpr(bool isAgree) => Static(PeladsClass, "setIsAgreePrivacyAboutGdpr", FreshActivity(), isAgree);
    public static void displayTestView(AndroidJavaObject? activity) => Static(PeladsClass, "displayTestView", activity);
    /// <summary>
    /// Called by PelAd with its positionId; a null id still travels as one null argument.
    /// </summary>
    public static void OnClicked(string? adSpaceId) => Static(LogicalClass, "onClicked", adSpaceId);
    public static void OnDisplayed(string? adSpaceId) => Static(LogicalClass, "onDisplayed", adSpaceId);
    public static void OnClosed(string? adSpaceId) => Static(LogicalClass, "onClosed", adSpaceId);
    public static void onDestroy() => Static(PeladsClass, "destroy");
    public static void addCacheFinishedListener() => Static(PeladsClass, "setPelAdListener", new PelAdsListener());

    /// <summary>A void static call; false when the class is missing or the call failed (logged).</summary>
    internal static bool Static(string cls, string method, params object?[] args) =>
        Guard(method, () => { new AndroidJavaClass(cls).CallStatic(method, args); return true; });

    /// <summary>
    /// The fallback also fixes the type asked of Java: false makes it bool, 0 int and "0" string.
    /// </summary>
    internal static T? StaticReturning<T>(string cls, string method, T? fallback, params object?[] args) =>
        Guard(method, () => new AndroidJavaClass(cls).CallStatic<T>(method, args), fallback);

    /// <summary>
    /// Turns just the three exception types in the filter into a log line and the fallback; other
    /// exceptions reach the caller. Without a given fallback the result is the type's default, so
    /// Static answers false and FreshActivity null.
    /// </summary>
    private static T? Guard<T>(string what, Func<T> call, T? fallback = default)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is AndroidJavaException or ArgumentException or InvalidCastException)
        {
            PELUtils.Log("PELADSAndroid." + what + " failed: " + e.Message);
            return fallback;
        }
    }
}
