using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public class DesktopDeviceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_viewed_address_is_shown_and_reaches_the_opener_only_when_links_are_opened(bool openLinks)
    {
        var device = new DesktopDevice { OpenLinks = openLinks };
        var opened = new List<string>();
        device.LinkOpener = opened.Add;
        const string address = "coil-store://details?id=org.coil.game;rm -rf ~ $(echo x)";
        device.ViewLink(address);
        Assert.Equal([address], device.ViewedLinks);
        Assert.Equal(address, Assert.IsType<LinkNotice>(device.Windows.Top).Address);
        Assert.Equal(openLinks ? [address] : [], opened);   // the whole address, as one argument
    }

    [Fact]
    public void A_repeating_pattern_buzzes_until_cancelled_and_a_repeat_index_outside_it_is_refused()
    {
        var device = new DesktopDevice();
        var bridge = new DesktopBridge(device);
        var activity = bridge.GetStaticObjectField(bridge.FindClass(DeviceBridge.PlayerClassName), "currentActivity");
        var vibrator = bridge.CallObject(activity, "getSystemService", "vibrator")!;
        Assert.Throws<BridgeException>(() => bridge.Call(vibrator, "vibrate", new long[] { 0, 100 }, 2));
        bridge.Call(vibrator, "vibrate", new long[] { 0, 100, 100 }, 1);
        Assert.True(device.Vibrator.IsOn(device.Now + 0.05));
        Assert.True(device.Vibrator.IsOn(device.Now + 100.05));   // still repeating long after
        bridge.Call(vibrator, "cancel");
        Assert.False(device.Vibrator.IsOn(device.Now + 0.05));
    }
}
