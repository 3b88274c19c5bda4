namespace Brindlow.Engine;

/// <summary>Device identity for the app: reads the <see cref="DeviceIdentity"/> that the host installs.</summary>
public static class DeviceInfo
{
    private const string FallbackSalt = "Brindlow";
    private static DeviceIdentity? s_current;

    /// <summary>The identity the static members report; set by the host with the app salt, data root and name setting.</summary>
    public static DeviceIdentity Current
    {
        get
        {
            DeviceIdentity? current = Volatile.Read(ref s_current);
            if (current != null) return current;
            // Without a host (tools, tests) fall back to an identity with no data root.
            Interlocked.CompareExchange(ref s_current, new DeviceIdentity(FallbackSalt, null), null);
            return s_current!;
        }
        set => Volatile.Write(ref s_current, value);
    }

    /// <summary>An app-specific hash that identifies this machine (never the raw machine id).</summary>
    public static string DeviceUniqueIdentifier => Current.UniqueIdentifier;

    /// <summary>The device name from the settings, else the host name.</summary>
    public static string DeviceName => Current.DeviceName;

    /// <summary>The device's network reachability (see <see cref="NetworkStatus"/>).</summary>
    public static NetworkReachability InternetReachability => NetworkStatus.Reachability;
}
