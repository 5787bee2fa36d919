using System.Numerics;
using Coil.Engine.Input;
using Coil.Engine.Tests.UI;
using Coil.Engine.UI;
using Coil.Testing;

namespace Coil.Engine.Tests.Input;

/// <summary>
/// A click quicker than a frame (a touchpad's tap, a scripted click) leaves the button up when the
/// frame samples it; it happened all the same and counts once, press before release.
/// </summary>
public class QuickClickTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_click_a_button_once()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        ui.Button("Button", ui.Root, 100f, 100f, 200f, 100f, clicks);
        ui.Frame();

        ui.World.Input.QuickClick(new Vector2(200f, 150f));
        ui.Frame();
        Assert.Equal(["Button"], clicks);

        ui.Frame(3);
        Assert.Equal(["Button"], clicks);
    }

    [Fact]
    public void A_quick_click_beside_the_button_clicks_nothing()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        ui.Button("Button", ui.Root, 100f, 100f, 200f, 100f, clicks);
        ui.Frame();
        ui.World.Input.QuickClick(new Vector2(50f, 50f));
        ui.Frame();
        Assert.Empty(clicks);
    }

    [Theory]
    // previous state, the source's changes in the frame, the end state -> the frame's changes
    [InlineData(false, new bool[0], true, new[] { true })]
    [InlineData(true, new bool[0], false, new[] { false })]
    [InlineData(false, new[] { true, false }, false, new[] { true, false })]
    [InlineData(true, new[] { false, true }, true, new[] { false, true })]
    [InlineData(true, new[] { false, true, false }, false, new[] { false, true, false })]
    [InlineData(false, new[] { false, true }, true, new[] { true })]      // a "release" of a button that was up is no change
    [InlineData(false, new[] { true }, false, new[] { true, false })]     // the end state wins over a report cut short
    [InlineData(true, new bool[0], true, new bool[0])]
    public void The_frame_lists_each_real_change_of_the_button_in_order(bool before, bool[] changes, bool after, bool[] expected)
    {
        var source = new Changes();
        var input = new InputState { Source = source };
        source.Down = before;
        input.Sample();
        source.Down = after;
        source.Pending.AddRange(changes);
        input.Sample();

        var seen = new List<bool>();
        for (var i = 0; i < input.MouseTransitionCount; i++) seen.Add(input.GetMouseTransition(i));
        Assert.Equal(expected, seen);
        Assert.Equal(expected.Contains(true), input.GetMouseButtonDown(0));
        Assert.Equal(expected.Contains(false), input.GetMouseButtonUp(0));
        Assert.Equal(after, input.GetMouseButton(0));
    }

    private sealed class Changes : IInputSource
    {
        public bool Down;
        public readonly List<bool> Pending = new();

        public void Poll(InputSnapshot snapshot)
        {
            snapshot.MouseButtonDown = Down;
            snapshot.MouseTransitions.AddRange(Pending);
            Pending.Clear();
        }
    }
}
