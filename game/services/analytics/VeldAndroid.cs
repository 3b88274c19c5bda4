using Brindlow.Engine;
using Brindlow.Platform.Java;

namespace com.veldsdk.sdk;

/// <summary>
/// The only place that calls the analytics SDK's Java side. Class handles and the SDK object are fetched
/// when first needed, so a call made before the SDK is ready, or without its Java classes, fails with one
/// clear line instead of an exception.
/// </summary>
public static class VeldAndroid
{
    public const string VeldSdkClass = "com.veldsdk.www.VELDSDK";
    public const string LogicalClass = "com.veldsdk.www.logical.VELDSDKLogical";

    private static AndroidJavaClass? s_cVELDSDK;
    private static AndroidJavaClass? s_logical;
    private static AndroidJavaObject? s_veldSdk;

    /// <summary>Handle of "com.veldsdk.www.VELDSDK" (made, not used).</summary>
    public static AndroidJavaClass? cVELDSDK => s_cVELDSDK ??= FindClass(VeldSdkClass);

    /// <summary>Handle of the SDK's logical class.</summary>
    public static AndroidJavaClass? veldSDKLogical => s_logical ??= FindClass(LogicalClass);

    /// <summary>The SDK object, from the logical class's getInstance() when first needed.</summary>
    public static AndroidJavaObject? veldSdk
    {
        get
        {
            if (s_veldSdk is not null) return s_veldSdk;
            AndroidJavaClass? logical = veldSDKLogical;
            if (logical is null) return null;
            s_veldSdk = Guard("getInstance", () => logical.CallStatic<AndroidJavaObject>("getInstance"));
            return s_veldSdk;
        }
    }

    /// <summary>The running activity.</summary>
    public static AndroidJavaObject? CurrentActivity() =>
        Guard("currentActivity", () => new AndroidJavaClass(JavaVm.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity"));

    /// <summary>Initialises the Java side: SDK version, engine version, then init with the app's ids.</summary>
    public static bool veldSdkInit(AndroidJavaObject? activity, string appId, string appKey, string signWay, bool isDebug)
    {
        AndroidJavaClass? logical = veldSDKLogical;
        if (logical is null) return false;
        bool ok = Guard("init", () =>
        {
            logical.CallStatic("setVoskSDKVer", VeldSdk.sdkVer);
            logical.CallStatic("setVoskVer", Application.Version);
            logical.CallStatic("init", activity, appId, appKey, signWay, isDebug);
            return true;
        });
        if (ok && s_veldSdk is null) _ = veldSdk;
        return ok;
    }

    /// <summary>An instance call on the SDK object; false when it is not there or the call failed (logged).</summary>
    public static bool Call(string method, params object?[] args)
    {
        AndroidJavaObject? sdk = veldSdk;
        if (sdk is null)
        {
            Utils.Log("VeldAndroid." + method + ": the SDK object is not available.");
            return false;
        }
        return Guard(method, () => { sdk.Call(method, args); return true; });
    }

    public static T? CallReturning<T>(string method, T? fallback, params object?[] args)
    {
        AndroidJavaObject? sdk = veldSdk;
        if (sdk is null) return fallback;
        return Guard(method, () => sdk.Call<T>(method, args), fallback);
    }

    public static bool CallStatic(string method, params object?[] args)
    {
        AndroidJavaClass? logical = veldSDKLogical;
        return logical is not null && Guard(method, () => { logical.CallStatic(method, args); return true; });
    }

    public static T? CallStaticReturning<T>(string method, T? fallback, params object?[] args)
    {
        AndroidJavaClass? logical = veldSDKLogical;
        return logical is null ? fallback : Guard(method, () => logical.CallStatic<T>(method, args), fallback);
    }

    /// <summary>Validates a store purchase; the answer reaches the current pay-verify callback on the main thread.</summary>
    public static void afValidateAndTrackInAppPurchase(string publicKey, string dataSignature, string purchaseData, string price, string currency, Dictionary<string, string>? eventParams) =>
        Call("afValidateAndTrackInAppPurchase", publicKey, dataSignature, purchaseData, price, currency, VeldSdk.ToJson(eventParams),
            new AFPurchaseValidatorListener(VeldSdk.payVerifyCallback));

    private static AndroidJavaClass? FindClass(string name)
    {
        try
        {
            return new AndroidJavaClass(name);
        }
        catch (AndroidJavaException e)
        {
            Utils.Log("VeldAndroid: " + e.Message);
            return null;
        }
    }

    private static T? Guard<T>(string what, Func<T> call, T? fallback = default)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is AndroidJavaException or ArgumentException or InvalidCastException)
        {
            Utils.Log("VeldAndroid." + what + " failed: " + e.Message);
            return fallback;
        }
    }

    internal static void ResetForTests()
    {
        s_cVELDSDK = null;
        s_logical = null;
        s_veldSdk = null;
    }
}
