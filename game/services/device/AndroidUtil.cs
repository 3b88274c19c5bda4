using Brindlow.Engine;
using Brindlow.Platform.Java;

/// <summary>Device helpers for the scripts: the contact form and the country code, through the app's Java classes.</summary>
public static class AndroidUtil
{
    public const string ContactClass = "com.garnuble.mossker.ContactUs";
    public const string HelperClass = "com.garnuble.mossker.AndroidNativeHelper";

    /// <summary>Opens a contact message to <paramref name="receiverAddr"/>; a failure is written to the console.</summary>
    public static void OpenContactUS(string receiverAddr, string title, string body)
    {
        try
        {
            new AndroidJavaClass(ContactClass).CallStatic("Send", CurrentActivity(), receiverAddr, title, body);
        }
        catch (Exception e) when (e is AndroidJavaException or ArgumentException or InvalidCastException)
        {
            Debug.Log(e.Message);
        }
    }

    /// <summary>The device's country code, or "unknown" when it cannot be had.</summary>
    public static string GetCountryCode()
    {
        try
        {
            return new AndroidJavaClass(HelperClass).CallStatic<string>("GetCountryCode", CurrentActivity()) ?? "unknown";
        }
        catch (Exception e) when (e is AndroidJavaException or ArgumentException or InvalidCastException)
        {
            Debug.Log(e.Message);
            return "unknown";
        }
    }

    private static AndroidJavaObject CurrentActivity() =>
        new AndroidJavaClass(JavaVm.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
}
