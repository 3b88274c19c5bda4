using Brindlow.Engine;

namespace Corrane;

/// <summary>Diagnostics of the resource subsystem's bundle state, for overlays and benchmarks.</summary>
public static class BundleCounters
{
    /// <summary>Bundles the engine has open now.</summary>
    public static int OpenBundles => AssetStats.OpenBundles;
}
