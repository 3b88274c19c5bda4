/*
 * Checks that a forced network state wins over detection and that clearing it brings detection
 * back. The override is static, so the test saves the earlier value and restores it in a finally
 * block.
 */
using System.Net.NetworkInformation;
using Brindlow.Engine.Tests.Networking;

namespace Brindlow.Engine.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters for static
/// state.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class NetworkStatusTests
{
    [Fact]
    public void Override_PinsTheAnswer_AndClearingItRestoresDetection()
    {
        NetworkReachability? previous = NetworkStatus.Override;
        try
        {
            NetworkStatus.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, NetworkStatus.Reachability);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, DeviceInfo.InternetReachability);
            NetworkStatus.Override = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, NetworkStatus.Reachability);

            NetworkStatus.Override = null;
            // Works out the expected answer from the machine's own interfaces, so the test holds
            // with or without a network.
            bool anyUp = NetworkInterface.GetAllNetworkInterfaces()
                .Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            Assert.Equal(anyUp ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
                NetworkStatus.Reachability);
        }
        finally
        {
            NetworkStatus.Override = previous;
        }
    }
}
