using System.Numerics;
using System.Reflection;
using Coil.Engine.Platform;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.Platform;

/// <summary>
/// The test rigs and the guard over the state that one process shares between its games: a game
/// that ends with a press held on a dialog, or a test that swaps a service, must not reach the next.
/// </summary>
public class ProcessWideStateTests
{
    private sealed class Swapped : IAdvertisingService
    {
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => false;
        public void Show(string placementId) { }
    }

    [Fact]
    public void A_world_that_ends_with_a_press_held_on_a_dialog_and_services_swapped_leaves_a_fresh_process_behind()
    {
        using (var world = new TestWorld())
        {
            world.Runtime.Screen.Width = 720;
            world.Runtime.Screen.Height = 900;
            DesktopDevice.Shared.ViewLink("coil-store://details");
            world.Frame();
            // The press lands on the notice and is never let go: the state that once failed a later test.
            world.Input.MouseDown(new Vector2(360, 450));
            world.Frame(2);
            Assert.False(DesktopDevice.Shared.IsPristine);
            Advertising.Current = new Swapped();
            Fonts.OverridePath = "/nowhere/font.ttf";
            Assert.NotEmpty(ProcessWideState.Changed());
        }

        Assert.Empty(ProcessWideState.Changed());
        Assert.True(DesktopDevice.Shared.Windows.IsIdle);
        Assert.IsType<HouseAdvertService>(Advertising.Current);
        Assert.Null(Fonts.OverridePath);
    }

    [Fact]
    public void The_guard_fails_the_test_that_leaves_state_changed_with_no_rig_and_puts_it_back()
    {
        var guard = new ProcessWideStateGuardAttribute();
        var method = MethodBase.GetCurrentMethod() as MethodInfo ?? throw new InvalidOperationException();

        Fonts.OverridePath = "/nowhere/font.ttf";
        var e = Assert.Throws<InvalidOperationException>(() => guard.After(method));
        Assert.Contains(nameof(The_guard_fails_the_test_that_leaves_state_changed_with_no_rig_and_puts_it_back), e.Message);
        Assert.Contains("Fonts.OverridePath", e.Message);
        Assert.Null(Fonts.OverridePath);

        // Inside a rig the rig's own end puts it back, after the guard has looked.
        using (new TestWorld())
        {
            Advertising.Current = new Swapped();
            guard.After(method);
            Assert.IsType<Swapped>(Advertising.Current);
        }
        Assert.False(Advertising.Current is Swapped);
        guard.After(method);
    }
}
