namespace Brindlow.Engine;

/// <summary>Device identity for the app: reads the running engine's <see cref="Engine.Device"/>.</summary>
public static class DeviceInfo
{
    private const string FallbackSalt = "Brindlow";
    private static readonly Lazy<DeviceIdentity> s_fallback = new(() => new DeviceIdentity(FallbackSalt, null));

    /// <summary>The identity of a run without a host-given one (tools, tests): no data root, the host name.</summary>
    internal static DeviceIdentity Fallback => s_fallback.Value;

    /// <summary>
    /// The identity the static members report: the running engine's, which the host gives with the app salt,
    /// data root and name setting (<see cref="EngineOptions.Device"/>); without an engine, the fallback.
    /// </summary>
    public static DeviceIdentity Current
    {
        get => Engine.CurrentOrNull?.Device ?? Fallback;
        set => Engine.Current.Device = value;
    }

    /// <summary>An app-specific hash that identifies this machine (never the raw machine id).</summary>
    public static string DeviceUniqueIdentifier => Current.UniqueIdentifier;

    /// <summary>The device name from the settings, else the host name.</summary>
    public static string DeviceName => Current.DeviceName;

    /// <summary>The device's network reachability (see <see cref="NetworkStatus"/>).</summary>
    public static NetworkReachability InternetReachability => NetworkStatus.Reachability;
}
