/*
 * Checks the seeded random generator, the per-frame input state and the text scripts that drive
 * input. InputState reads a Source or an Overlay only when Sample is called, and derives presses,
 * releases and touch phases from the change since the previous sample. The tests therefore follow
 * one order: change the script, sample, then assert. One call to Sample stands for one frame.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.Tests.Core;

public sealed class RandomTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_end_and_reach_every_other_value()
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        // With four possible values, the chance of missing one in 2000 draws is about 4 ×
        // 0.75^2000, which is practically zero. The fixed seed also makes each run draw the same
        // numbers.
        for (var i = 0; i < 2000; i++) seen.Add(random.Range(-1, 3));
        Assert.Equal([-1, 0, 1, 2], seen.Order());
        // An empty range does not throw: it returns its bound, although the upper end is otherwise
        // excluded.
        Assert.Equal(5, random.Range(5, 5));
    }

    [Fact]
    public void Float_draws_stay_within_both_ends_and_a_seed_replays_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(-2f, 3f);
            Assert.InRange(x, -2f, 3f);
            // Both generators must draw once per pass, since an extra draw from either would put
            // the two sequences out of step. Exact equality is right here because the same
            // arithmetic runs on both sides.
            Assert.Equal(x, b.Range(-2f, 3f));
        }
        Assert.Equal(1.5f, a.Range(1.5f, 1.5f));
    }
}

public sealed class InputTests
{
    [Fact]
    public void Touch_phases_mouse_edges_and_the_cancel_button_are_derived_frame_by_frame()
    {
        var script = new ScriptedInput();
        var input = new InputState { Source = script };

        script.FingerDown(3, new Vector2(10, 20)).MouseDown(new Vector2(5, 5)).Press(Key.Escape);
        input.Sample();
        // A finger seen for the first time has no earlier position to compare with, so its delta
        // is zero.
        Assert.Equal([new Touch(3, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began)], input.Touches);
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButton(0));
        Assert.True(input.GetButtonDown("Cancel"));

        script.FingerMove(3, new Vector2(15, 20));
        input.Sample();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // The delta is the new position less the one at the previous sample: (15, 20) - (10, 20) =
        // (5, 0).
        Assert.Equal(new Vector2(5, 0), input.GetTouch(0).DeltaPosition);
        Assert.False(input.GetMouseButtonDown(0));
        Assert.False(input.GetButtonDown("Cancel"));
        Assert.True(input.GetButton("Cancel"));

        // Nothing changed in the script, so this sample turns the same finger from Moved to
        // Stationary.
        input.Sample();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        script.FingerUp(3).MouseUp().Release(Key.Escape);
        input.Sample();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.GetButtonUp("Cancel"));

        // A lifted finger is still listed for one sample, as Ended, and is gone at the next.
        input.Sample();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void An_unknown_button_name_is_an_error_rather_than_silence()
    {
        Assert.Throws<ArgumentException>(() => new InputState().GetButtonDown("Fire9"));
    }
}

public sealed class InputScriptTests
{
    [Fact]
    public void A_script_presses_keys_and_clicks_on_their_frames_for_one_frame()
    {
        // A step is a frame number, a colon and an action, and the first Sample is frame 1. A key
        // or click is let go on the following frame, so "2:Escape" goes down on 2 and up on 3.
        var input = new InputState { Overlay = InputScript.Parse("2:Escape 4:click@10,20") };
        var seen = new List<string>();
        for (var frame = 1; frame <= 6; frame++)
        {
            input.Sample();
            if (input.GetKeyDown(Key.Escape)) seen.Add($"{frame} escape down");
            if (input.GetKeyUp(Key.Escape)) seen.Add($"{frame} escape up");
            if (input.GetMouseButtonDown(0)) seen.Add($"{frame} press at {input.MousePosition}");
            if (input.GetMouseButtonUp(0)) seen.Add($"{frame} release at {input.MousePosition}");
        }
        Assert.Equal(["2 escape down", "3 escape up", "4 press at <10, 20>", "5 release at <10, 20>"], seen);
    }

    [Fact]
    public void A_held_button_stays_down_while_it_moves_until_the_script_lets_go()
    {
        var input = new InputState { Overlay = InputScript.Parse("1:down@5,5 3:move@9,5 5:up") };
        var held = new List<(bool, float)>();
        for (var frame = 1; frame <= 6; frame++)
        {
            input.Sample();
            held.Add((input.GetMouseButton(0), input.MousePosition.X));
        }
        // The pointer keeps its last position between steps and after the release, so X remains 9
        // on frames 5 and 6.
        Assert.Equal([(true, 5f), (true, 5f), (true, 9f), (true, 9f), (false, 9f), (false, 9f)], held);
    }

    /// <summary>
    /// Frames count from 1, so 0 is refused. "12345", "0" and "Left,Right" are texts that
    /// Enum.Parse would accept as numbers or combined values, yet they are no key names. 1e39 is
    /// beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("0:Escape")]
    [InlineData("5:Jump")]
    [InlineData("5:click@1")]
    [InlineData("5:12345")]
    [InlineData("5:0")]
    [InlineData("5:Left,Right")]
    [InlineData("5:click@NaN,4")]
    [InlineData("5:down@1e39,4")]
    public void A_malformed_step_is_refused_with_its_text(string script)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        // None of these scripts contains a space, so the first part is the whole text, which the
        // message must quote.
        Assert.Contains(script.Split(' ')[0], e.Message);
    }
}
