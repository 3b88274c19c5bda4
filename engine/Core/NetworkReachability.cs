namespace Brindlow.Engine;

/// <summary>What kind of network the device can reach.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,

    /// <summary>Mobile data.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
