using Tillora.Desktop.Platform;

namespace Tillora.Desktop.Tests.Platform;

public sealed class DeviceReachabilityTests
{
    // The game asks on every advert it loads and every time it thinks of showing one; asking the system
    // walks every network interface.
    [Fact]
    public void Asking_whether_the_network_is_reachable_again_and_again_allocates_nothing_once_it_is_known()
    {
        var device = new DesktopDeviceServices("en", "install", TimeProvider.System, () => { });
        bool first = device.IsReachable;
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool same = true;
        for (int i = 0; i < 1000; i++)
            same &= device.IsReachable == first;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(same, "The answer stays the same while the network does not change.");
        Assert.True(allocated == 0, $"A thousand questions allocated {allocated} B.");
    }
}
