using System.Text.Json;
using Brindlow.Engine;
using Features.AppTracking;

/// <summary>Runs the app-tracking permission flow on its first frame and hands the status to the scripts.</summary>
public sealed class AppTrackingAuthorization : Behaviour
{
    /// <summary>The scripts' callback for the status.</summary>
    public ACTION_INT? CallBackDelegate;

    public static bool NeedRequestAppTracking() => AppTrackingTransparency.status == AppTrackingTransparency.AuthorizationStatus.notDetermined;

    protected override void Start() => AppTrackingTransparency.RequestAppTrackingAuthorization();

    /// <summary>The iOS answer: JSON with "statusCode".</summary>
    public void DoOnCallBackAuthorization(string myStatusData)
    {
        int code;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(myStatusData ?? "", new JsonDocumentOptions { MaxDepth = 8 });
            code = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("statusCode", out JsonElement e) && e.TryGetInt32(out int n) ? n : 0;
        }
        catch (JsonException)
        {
            Debug.LogWarning("AppTracking: unreadable status answer; treated as not determined.");
            code = 0;
        }
        CallBackDelegate?.Invoke(code);
    }

    public void OnCallBackAuthorizationForNoneIOS(int myStatus) => CallBackDelegate?.Invoke(myStatus);
}
