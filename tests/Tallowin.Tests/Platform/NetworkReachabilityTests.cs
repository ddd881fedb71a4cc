/*
 * Checks when the device answers from memory and when it asks the operating system again. FakeOs
 * hands DesktopDeviceInfo a counting probe, a subscription that keeps the change handler, and a
 * clock the test moves by hand. The probe count then tells a remembered answer from a fresh one.
 */
using Tallowin.Platform;

namespace Tallowin.Tests.Platform;

public class NetworkReachabilityTests
{
    private sealed class FakeOs
    {
        public bool Up = true;
        public int Probes;
        public long Now;
        public Action<bool>? Changed;
        /// <summary>
        /// When false, the subscription is refused and Changed stays null, so the device has only
        /// the probe to go by.
        /// </summary>
        public bool CanListen = true;

        public DesktopDeviceInfo Device() => new(
            () => { Probes++; return Up; },
            handler => { if (CanListen) Changed = handler; return CanListen; },
            () => Now);
    }

    [Fact]
    public void With_change_reports_the_os_is_asked_once_and_the_reports_keep_the_answer()
    {
        var os = new FakeOs();
        var device = os.Device();
        Assert.True(device.IsNetworkReachable);
        // A menu asks every second for as long as it is open: no further probe, however long.
        for (int i = 0; i < 120; i++)
        {
            os.Now += 1000;
            Assert.True(device.IsNetworkReachable);
        }
        Assert.Equal(1, os.Probes);

        os.Changed!(false);
        Assert.False(device.IsNetworkReachable);
        os.Changed!(true);
        Assert.True(device.IsNetworkReachable);
        Assert.Equal(1, os.Probes);
    }

    [Fact]
    public void Without_change_reports_the_answer_is_asked_again_after_a_while()
    {
        var os = new FakeOs { CanListen = false };
        var device = os.Device();
        Assert.True(device.IsNetworkReachable);
        os.Up = false;
        os.Now += 29_000;
        // 29,000 ms after the probe the old answer still stands although Up is already false; at
        // 31,000 ms the second probe sees it.
        Assert.True(device.IsNetworkReachable);
        os.Now += 2_000;
        Assert.False(device.IsNetworkReachable);
        Assert.Equal(2, os.Probes);
    }

    [Fact]
    public void Offline_never_asks_the_os()
    {
        var os = new FakeOs();
        var device = os.Device();
        device.Offline = true;
        Assert.False(device.IsNetworkReachable);
        Assert.Equal(0, os.Probes);
    }
}
