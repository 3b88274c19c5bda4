/*
 * Checks that NetworkStatus.Override decides the reported reachability while set, and that
 * detection returns once it is null or its engine is disposed. The override is engine state, so
 * the test sets it inside a HeadlessHost scope and belongs to the engine-state collection.
 */
using System.Net.NetworkInformation;
using Brindlow.Engine.Tests.Networking;

namespace Brindlow.Engine.Tests.Device;

[Collection(EngineStateCollection.Name)]
public sealed class NetworkStatusTests
{
    [Fact]
    public void Override_PinsTheAnswer_AndClearingItRestoresDetection()
    {
        using (new Hosting.HeadlessHost())
        {
            NetworkStatus.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, NetworkStatus.Reachability);
            // DeviceInfo and Application must give the same pinned answer as NetworkStatus.
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, DeviceInfo.InternetReachability);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
            NetworkStatus.Override = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, NetworkStatus.Reachability);

            NetworkStatus.Override = null;
            Assert.Equal(Detected(), NetworkStatus.Reachability);
        }
        // The override belongs to its engine: none is left once it is gone.
        Assert.Null(NetworkStatus.Override);
        Assert.Equal(Detected(), NetworkStatus.Reachability);
    }

    /// <summary>
    /// Works out the expected answer from the machine running the test: one interface that is up
    /// and not loopback means local network, none means not reachable. The test therefore also
    /// holds on a computer without a network.
    /// </summary>
    private static NetworkReachability Detected()
    {
        bool anyUp = NetworkInterface.GetAllNetworkInterfaces()
            .Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        return anyUp ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}
