using Brindlow.Platform.Java;

/// <summary>The device-information listener: the answer is queued for the main thread.</summary>
public sealed class IGetDeviceInfoCallback : AndroidJavaProxy
{
    public Action<string?>? onDeviceInfoAction;

    public IGetDeviceInfoCallback(Action<string?>? action) : base("com.veldsdk.www.api.IGetDeviceInfoCallback")
    {
        onDeviceInfoAction = action;
    }

    public void onDeviceInfo(string? deviceInfo)
    {
        if (onDeviceInfoAction is null) return;
        string? info = string.IsNullOrEmpty(deviceInfo) ? null : deviceInfo;
        // The callback is read when the action runs: one cleared since is skipped.
        VeldSdk.Enqueue(_ => onDeviceInfoAction?.Invoke(info));
    }
}
