using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Brindlow.Engine;

/// <summary>
/// The device's network reachability. By default a desktop counts as on a local-area network when any
/// non-loopback interface is up; a host or test can pin the answer with <see cref="Override"/>, which is the
/// running engine's <see cref="AppEnvironment.ReachabilityOverride"/>. The detected state is the machine's,
/// cached for the whole process.
/// </summary>
public static class NetworkStatus
{
    private static readonly TimeSpan s_recheck = TimeSpan.FromSeconds(2);
    private static readonly object s_gate = new();
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();
    private static NetworkReachability s_detected;
    private static TimeSpan s_detectedAt = TimeSpan.MinValue;

    /// <summary>When set, <see cref="Reachability"/> returns it instead of looking at the interfaces (the running engine's setting).</summary>
    public static NetworkReachability? Override
    {
        get => Engine.CurrentOrNull?.App.ReachabilityOverride;
        set => Engine.Current.App.ReachabilityOverride = value;
    }

    /// <summary>The current reachability; interface state is re-read at most every two seconds, since scripts poll it.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (Override is NetworkReachability pinned) return pinned;
            lock (s_gate)
            {
                TimeSpan now = s_clock.Elapsed;
                if (s_detectedAt == TimeSpan.MinValue || now - s_detectedAt >= s_recheck)
                {
                    s_detected = Detect();
                    s_detectedAt = now;
                }
                return s_detected;
            }
        }
    }

    internal static NetworkReachability Detect()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning("NetworkStatus: cannot list network interfaces: " + e.Message);
        }
        return NetworkReachability.NotReachable;
    }
}
