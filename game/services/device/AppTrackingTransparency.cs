using Brindlow.Engine;

namespace Features.AppTracking;

/// <summary>The platform's app-tracking permission. Off iOS the answer is always "not determined".</summary>
public static class AppTrackingTransparency
{
    public enum AuthorizationStatus
    {
        notDetermined = 0,
        restricted = 1,
        denied = 2,
        authorized = 3,
    }

    /// <summary>The answer the iOS permission request sends back as JSON.</summary>
    public class AppTrackingCallBackData
    {
        public int statusCode;
    }

    private static AuthorizationStatus s_iosStatus = AuthorizationStatus.notDetermined;

    /// <summary>The current status: on iOS what the last request answered, elsewhere always not determined.</summary>
    public static AuthorizationStatus status =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? s_iosStatus : AuthorizationStatus.notDetermined;

    /// <summary>
    /// Asks for the permission. Off iOS the tracking component hears "not determined" at once; on the iOS
    /// profile the desktop answers a frame later, as the sandbox outcome says. Without a tracking component in
    /// the scene nobody is waiting, and the request is ignored with a log line.
    /// </summary>
    public static void RequestAppTrackingAuthorization()
    {
        AppTrackingAuthorization? component = EngineObject.FindObjectOfType<AppTrackingAuthorization>();
        if (component == null)
        {
            Debug.Log("AppTracking: no AppTrackingAuthorization component in the scene; request ignored.");
            return;
        }
        if (Application.Platform != RuntimePlatform.IPhonePlayer)
        {
            component!.OnCallBackAuthorizationForNoneIOS((int)AuthorizationStatus.notDetermined);
            return;
        }
        AuthorizationStatus answer = Brindlow.Platform.Sandbox.SandboxSettings.Current.Outcome switch
        {
            Brindlow.Platform.Sandbox.SandboxOutcome.Cancel => AuthorizationStatus.denied,
            Brindlow.Platform.Sandbox.SandboxOutcome.Fail => AuthorizationStatus.restricted,
            Brindlow.Platform.Sandbox.SandboxOutcome.NoFill => AuthorizationStatus.restricted,
            _ => AuthorizationStatus.authorized,
        };
        MainThread.Post(() =>
        {
            s_iosStatus = answer;
            if (component != null) component!.DoOnCallBackAuthorization("{\"statusCode\":" + (int)answer + "}");
        });
    }

    internal static void ResetForTests() => s_iosStatus = AuthorizationStatus.notDetermined;
}
