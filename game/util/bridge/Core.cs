using Brindlow.Engine;
using Tavisk;

namespace Bridge;

/// <summary>Device and configuration queries for the scripts.</summary>
public static class Core
{
    /// <summary>0 no network, 1 local-area network (Wi-Fi or cable), 2 mobile data.</summary>
    public static int GetNetworkReachability() => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => 1,
        NetworkReachability.ReachableViaCarrierDataNetwork => 2,
        _ => 0,
    };

    public static string DeviceModel => Engine.Current.App.DeviceModel;
    public static string DeviceName => DeviceInfo.DeviceName;
    public static string SystemVersion => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Null or destroyed.</summary>
    public static bool IsNull(object? obj) => obj is null || (obj is EngineObject e && !e);

    /// <summary>Unloads unused assets, then collects garbage.</summary>
    public static void GC()
    {
        Resources.UnloadUnusedAssets();
        System.GC.Collect();
    }

    public static void QuitApplication() => Application.Quit();

    /// <summary>Destroys an engine object after the delay; anything else is ignored.</summary>
    public static void Destroy(object? obj, float delay)
    {
        if (obj is EngineObject e && e) EngineObject.Destroy(e, delay);
    }

    /// <summary>60 frames per second when true, the platform default otherwise.</summary>
    public static void SetTargetFrameRate(bool highSpeed) => Application.TargetFrameRate = highSpeed ? 60 : -1;

    public static string LayerToName(int layer) => LayerMask.LayerToName(layer);

    public static void SetTimeScale(float scale) => Time.TimeScale = float.IsFinite(scale) && scale >= 0f ? scale : 1f;

    public static bool IsTrustedDevice(string? tag) => ConfigManager.Instance.IsTrustedDevice(tag);

    public static string GetConfigParam(string? key) => ConfigManager.Instance.GetParam(key, "") ?? "";

    public static bool IsOpened(string? key) => ConfigManager.Instance.IsOpened(key, false);

    /// <summary>The device's unique identifier (the argument is not used).</summary>
    public static string GetUDID(string? defval) => DeviceInfo.DeviceUniqueIdentifier;

    /// <summary>The device's unique identifier (the argument is not used).</summary>
    public static string PeekUDID(string? keyName) => DeviceInfo.DeviceUniqueIdentifier;
}
