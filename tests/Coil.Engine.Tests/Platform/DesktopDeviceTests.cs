using System.Collections.Concurrent;
using Coil.Engine.Core;
using Coil.Engine.Input;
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
        // Spaces, a semicolon and $( ) would be split or expanded by a shell, so they show whether
        // the address arrives unchanged.
        const string address = "coil-store://details?id=org.coil.game;rm -rf ~ $(echo x)";
        device.ViewLink(address);
        Assert.Equal([address], device.ViewedLinks);
        Assert.Equal(address, Assert.IsType<LinkNotice>(device.Windows.Top).Address);
        Assert.Equal(openLinks ? [address] : [], opened);   // the whole address, as one argument
    }

    /// <summary>
    /// Counts fresh presses of one key, so a lost press or one seen twice changes the total.
    /// </summary>
    private sealed class PressCounter : Behaviour
    {
        public Key key;
        public int presses;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(key)) presses++;
        }
    }

    [Fact]
    public void Headless_games_on_several_threads_at_once_each_see_every_press_of_their_own_keys()
    {
        // As tests run: side by side, every game's input passing the one device's window layer.
        Key[] keys = [Key.Space, Key.Left, Key.Up, Key.Escape, Key.Enter, Key.Tab, Key.P, Key.A];
        const int presses = 2000;
        var counted = new int[keys.Length];
        var failures = new ConcurrentQueue<Exception>();
        // A thread has its own world and key and writes only its own slot of the array. Joining
        // before the asserts makes those writes visible to the test.
        var threads = keys.Select((key, i) => new Thread(() =>
        {
            try
            {
                using var world = new TestWorld();
                var counter = world.NewScene().CreateObject("Counter").AddComponent<PressCounter>();
                counter.key = key;
                world.Frame();
                for (var n = 0; n < presses; n++) world.Tap(key);
                counted[i] = counter.presses;
            }
            catch (Exception e)
            {
                // An exception that escapes a thread would end the whole test process, so it is
                // kept and reported after the join.
                failures.Enqueue(e);
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();

        Assert.Empty(failures.Select(e => $"{e.GetType().Name}: {e.Message}"));
        Assert.All(counted, count => Assert.Equal(presses, count));
    }

    [Fact]
    public void A_repeating_pattern_buzzes_until_cancelled_and_a_repeat_index_outside_it_is_refused()
    {
        // A clock that stands still: on a busy machine real time can pass the 50 ms looked ahead.
        var device = new DesktopDevice { Clock = new ManualClock() };
        var bridge = new DesktopBridge(device);
        var activity = bridge.GetStaticObjectField(bridge.FindClass(DeviceBridge.PlayerClassName), "currentActivity");
        var vibrator = bridge.CallObject(activity, "getSystemService", "vibrator")!;
        // Two entries allow the repeat indexes 0 and 1, so 2 is just past the end.
        Assert.Throws<BridgeException>(() => bridge.Call(vibrator, "vibrate", new long[] { 0, 100 }, 2));
        // No wait, then 100 ms on and 100 ms off, repeating from the "on" entry: a period of 0.2
        // s. After 100 s, 500 whole periods have passed, so 0.05 s later the motor is on again.
        bridge.Call(vibrator, "vibrate", new long[] { 0, 100, 100 }, 1);
        Assert.True(device.Vibrator.IsOn(device.Now + 0.05));
        Assert.True(device.Vibrator.IsOn(device.Now + 100.05));   // still repeating long after
        bridge.Call(vibrator, "cancel");
        Assert.False(device.Vibrator.IsOn(device.Now + 0.05));
    }
}
