/*
 * Drives the on-screen stick with fingers, the mouse, keys and a gamepad, and checks its value,
 * angle, pressed state, knob position and colours. StickRig builds the stick on the canvas of
 * UiRig; its Down, Move and Up send an input and run one frame, while tests that need several
 * inputs in a frame use Ui.Input directly. Two rules run through the tests: one source holds the
 * stick at a time, and letting go keeps the last value and angle. Positions are in screen pixels,
 * two to a canvas unit.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

public class VirtualStickTests
{
    // The stick's centre on the screen at the start. Its radius is 50 canvas units, 100 pixels, so
    // an offset of 60 pixels is a deflection of 0.6.
    private static readonly Vector2 Centre = new(200f, 200f);

    /// <summary>A stick of 100 × 100 units near the lower-left corner, with a knob; optionally floating over the lower half of the screen.</summary>
    private sealed class StickRig : IDisposable
    {
        /// <summary>
        /// Only a floating stick gets a work area, and only that one moves and fades; fadeTime has
        /// no visible effect on a fixed one.
        /// </summary>
        public StickRig(bool floating = false, float fadeTime = 1f, float frameTime = 1f / 60f)
        {
            Ui = new UiRig(frameTime);
            // Placed 100 units from the lower-left corner, which is pixel (200, 200), the Centre
            // used by the tests. On the screen the stick covers 100 to 300 on both axes.
            StickRect = Ui.Rect("Stick", Ui.Root, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(100f, 100f), new(100f, 100f));
            Base = StickRect.SceneObject.AddComponent<Image>();
            // Base and knob differ in colour and alpha, so a test can see whether either was
            // changed and whether the knob took over the colour of the base.
            Base.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            KnobRect = Ui.Rect("Knob", StickRect.Node, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40f, 40f));
            Knob = KnobRect.SceneObject.AddComponent<Image>();
            Knob.color = new Color(0.9f, 0.1f, 0.1f, 0.5f);
            Stick = StickRect.SceneObject.AddComponent<VirtualStick>();
            Stick.touchPointElement = KnobRect;
            Stick.fadeTime = fadeTime;
            // The area spans the full width and the lower half of the screen, 720 × 450 pixels, so
            // touches with y above 450 fall outside it.
            if (floating)
                Stick.workArea = Ui.Rect("Work area", Ui.Root, Vector2.Zero, new(1f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Ui.Frame();
        }

        public UiRig Ui { get; }
        public RectTransform StickRect { get; }
        public RectTransform KnobRect { get; }
        public Image Base { get; }
        public Image Knob { get; }
        public VirtualStick Stick { get; }

        public Vector2 ScreenCentre => StickRect.LocalPointToScreenPoint(StickRect.Rect.Center);
        /// <summary>
        /// In screen pixels from the stick's present centre, so it stays meaningful after a
        /// floating stick has jumped.
        /// </summary>
        public Vector2 KnobOffset => KnobRect.LocalPointToScreenPoint(Vector2.Zero) - ScreenCentre;

        /// <summary>
        /// The stick sees an input only when a frame runs, so each of these helpers runs exactly
        /// one. Tests that expect a later effect add frames of their own.
        /// </summary>
        public void Down(int finger, Vector2 at) { Ui.Input.FingerDown(finger, at); Ui.Frame(); }
        public void Move(int finger, Vector2 to) { Ui.Input.FingerMove(finger, to); Ui.Frame(); }
        public void Up(int finger) { Ui.Input.FingerUp(finger); Ui.Frame(); }

        public void Dispose() => Ui.Dispose();
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    /// <summary>
    /// Value is the distance over the radius of 100 pixels, capped at 1. For (-300, -400) the
    /// distance is 500 and the direction (-0.6, -0.8), so the knob sits at (-60, -80) and the angle
    /// is about -126.87 degrees.
    /// </summary>
    [Theory]
    // Screen right is 0 degrees and screen up is 90 (points are pixels from the bottom left, y up).
    [InlineData(60f, 0f, 0.6f, 0f, 60f, 0f)]
    [InlineData(0f, 60f, 0.6f, 90f, 0f, 60f)]
    [InlineData(0f, -60f, 0.6f, -90f, 0f, -60f)]
    [InlineData(-60f, 0f, 0.6f, 180f, -60f, 0f)]
    // just beyond the dead zone
    [InlineData(-22f, 0f, 0.22f, 180f, -22f, 0f)]
    // beyond the rim: full deflection, the knob on the rim in the finger's direction
    [InlineData(300f, 0f, 1f, 0f, 100f, 0f)]
    [InlineData(-300f, -400f, 1f, -126.8699f, -60f, -80f)]
    // exactly on the rim
    [InlineData(0f, 100f, 1f, 90f, 0f, 100f)]
    public void A_finger_dragged_from_the_centre_sets_value_angle_and_knob(float dx, float dy, float value, float angle, float knobX, float knobY)
    {
        using var rig = new StickRig();
        rig.Down(1, Centre);
        rig.Move(1, Centre + new Vector2(dx, dy));

        Assert.True(rig.Stick.IsPressed);
        // On and beyond the rim the value is capped, not computed, so it is exactly one.
        if (value == 1f) Assert.Equal(1f, rig.Stick.Value);
        else Assert.Equal(value, rig.Stick.Value, 4);
        Assert.Equal(angle, rig.Stick.Angle, 3);
        AssertNear(new Vector2(knobX, knobY), rig.KnobOffset);
    }

    /// <summary>
    /// 10 of 50 units is 20 pixels, a deflection of 0.2. A finger at exactly that distance still
    /// counts as inside; the 22 pixels in the test above are the first step out.
    /// </summary>
    [Theory]
    // exactly at the dead zone (10 of 50 units), inside it, and the very centre
    [InlineData(-20f, 0f)]
    [InlineData(0f, -16f)]
    [InlineData(0f, 0f)]
    public void A_deflection_within_the_dead_zone_moves_the_knob_but_keeps_the_last_value_and_angle(float dx, float dy)
    {
        using var rig = new StickRig();
        rig.Down(1, Centre + new Vector2(dx, dy));
        // The stick is fresh, so the last reading it can keep is 0 for both.
        Assert.Equal(0f, rig.Stick.Value);
        Assert.Equal(0f, rig.Stick.Angle);
        AssertNear(new Vector2(dx, dy), rig.KnobOffset);

        // Now there is a real reading, 0.6 at 90 degrees. Going back into the dead zone moves the
        // knob with the finger but must not replace that reading.
        rig.Move(1, Centre + new Vector2(0f, 60f));
        rig.Move(1, Centre + new Vector2(dx, dy));
        Assert.Equal(0.6f, rig.Stick.Value, 4);
        Assert.Equal(90f, rig.Stick.Angle, 3);
        AssertNear(new Vector2(dx, dy), rig.KnobOffset);
    }

    [Fact]
    public void Releasing_frees_the_stick_keeps_value_and_angle_and_snaps_the_knob_back()
    {
        using var rig = new StickRig();
        rig.Down(1, Centre + new Vector2(0f, -80f));
        rig.Up(1);
        Assert.False(rig.Stick.IsPressed);
        Assert.Equal(0.8f, rig.Stick.Value, 4);
        Assert.Equal(-90f, rig.Stick.Angle, 3);

        // Up has already run a frame; the knob is checked after one more.
        rig.Ui.Frame();
        AssertNear(Vector2.Zero, rig.KnobOffset);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 1)]  // the intruder is listed first
    public void A_second_finger_is_ignored_while_the_stick_is_held(int holder, int intruder)
    {
        using var rig = new StickRig();
        rig.Down(holder, Centre + new Vector2(60f, 0f));
        rig.Down(intruder, Centre + new Vector2(0f, 80f));
        // The intruder moves across the stick to the opposite side, where it would read 0.8 at 180
        // degrees if it were followed.
        rig.Move(intruder, Centre + new Vector2(-80f, 0f));
        Assert.Equal(0.6f, rig.Stick.Value, 4);
        Assert.Equal(0f, rig.Stick.Angle, 3);
        AssertNear(new Vector2(60f, 0f), rig.KnobOffset);

        // Lifting a finger that does not hold the stick must not free it, and the holder goes on
        // steering afterwards.
        rig.Up(intruder);
        Assert.True(rig.Stick.IsPressed);
        rig.Move(holder, Centre + new Vector2(0f, -40f));
        Assert.Equal(0.4f, rig.Stick.Value, 4);
        Assert.Equal(-90f, rig.Stick.Angle, 3);
    }

    /// <summary>
    /// The fixed stick ends at 300 on both axes, so (400, 400) misses it. The work area ends at y =
    /// 450, so (200, 700) lies above it.
    /// </summary>
    [Theory]
    [InlineData(false, 400f, 400f)]  // beside the fixed stick
    [InlineData(true, 200f, 700f)]   // above the work area
    public void A_touch_that_begins_outside_never_takes_the_stick(bool floating, float x, float y)
    {
        using var rig = new StickRig(floating);
        rig.Down(1, new Vector2(x, y));
        // Both moves pass over the stick itself. What counts is where the touch began, so sliding
        // onto it later takes nothing.
        rig.Move(1, Centre + new Vector2(0f, 60f));
        rig.Move(1, Centre + new Vector2(60f, 0f));

        Assert.False(rig.Stick.IsPressed);
        Assert.Equal(0f, rig.Stick.Value);
        AssertNear(Centre, rig.ScreenCentre);
        AssertNear(Vector2.Zero, rig.KnobOffset);
    }

    [Fact]
    public void A_fixed_stick_never_moves_and_keeps_its_colours()
    {
        using var rig = new StickRig();
        rig.Down(1, Centre + new Vector2(90f, 90f));
        rig.Up(1);
        // Half a second, half the default fade time, so any fade would show in the alpha by now.
        rig.Ui.Frame(30);

        AssertNear(Centre, rig.ScreenCentre);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), rig.Base.color);
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f, 0.5f), rig.Knob.color);
    }

    [Fact]
    public void A_floating_stick_is_clear_at_first_opaque_while_held_and_fades_linearly_in_scaled_time()
    {
        // With these numbers each frame takes 0.02 / 0.5 = 0.04 off the alpha, and a full fade
        // lasts 25 frames.
        const float fadeTime = 0.5f, dt = 0.02f;
        using var rig = new StickRig(floating: true, fadeTime, dt);
        // Not compared with exactly 0, because a finished fade leaves the alpha slightly below it,
        // as the end of this test shows.
        Assert.True(rig.Base.color.A <= 0f);
        Assert.True(rig.Knob.color.A <= 0f);

        rig.Down(1, new Vector2(400f, 300f));
        rig.Ui.Frame();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), rig.Base.color);
        // The knob takes over the base's colour in place of its own red, and the alpha is raised
        // from 0.8 to a full 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), rig.Knob.color);

        // The frame run by Up itself is not part of the fade: k = 1 is the frame after it, with an
        // alpha of 0.96, and k = 10 gives 0.6.
        rig.Up(1);
        for (var k = 1; k <= 10; k++)
        {
            rig.Ui.Frame();
            Assert.Equal(1f - k * dt / fadeTime, rig.Base.color.A, 4);
            Assert.Equal(rig.Base.color, rig.Knob.color);
        }

        rig.Ui.Runtime.Time.TimeScale = 0f;
        rig.Ui.Frame(20);
        Assert.Equal(1f - 10 * dt / fadeTime, rig.Base.color.A, 4);

        rig.Ui.Runtime.Time.TimeScale = 1f;
        // 10 + 15 frames complete the 25 of the fade, so the alpha arrives at 0. One frame later
        // it is negative while the red channel is unchanged.
        rig.Ui.Frame(15);
        Assert.Equal(0f, rig.Base.color.A, 4);
        rig.Ui.Frame();
        Assert.True(rig.Base.color.A < 0f);
        Assert.Equal(0.2f, rig.Base.color.R);
    }

    [Fact]
    public void A_floating_stick_without_fade_time_is_opaque_while_held_and_gone_once_let_go()
    {
        using var rig = new StickRig(floating: true, fadeTime: 0f);
        rig.Down(1, new Vector2(400f, 300f));
        rig.Ui.Frame();
        Assert.Equal(1f, rig.Base.color.A);
        rig.Up(1);
        rig.Ui.Frame();
        Assert.Equal(0f, rig.Base.color.A);
        Assert.Equal(0f, rig.Knob.color.A);
    }

    [Fact]
    public void A_floating_stick_jumps_under_the_finger_and_stays_there()
    {
        using var rig = new StickRig(floating: true);
        var touch = new Vector2(500f, 300f);
        rig.Down(1, touch);
        // The centre jumps to the touch, so the finger starts with no deflection and the value
        // stays 0.
        AssertNear(touch, rig.ScreenCentre);
        AssertNear(Vector2.Zero, rig.KnobOffset);
        Assert.Equal(0f, rig.Stick.Value);

        rig.Move(1, touch + new Vector2(0f, 80f));
        Assert.Equal(0.8f, rig.Stick.Value, 4);
        Assert.Equal(90f, rig.Stick.Angle, 3);
        // Only the press moves the stick. While it is dragged the base stays put, otherwise the
        // deflection of 80 pixels would be lost.
        AssertNear(touch, rig.ScreenCentre);

        // After the release the stick neither returns to its first place nor follows anything; the
        // next press, here by another finger, moves it again.
        rig.Up(1);
        rig.Ui.Frame(5);
        AssertNear(touch, rig.ScreenCentre);

        var next = new Vector2(100f, 420f);
        rig.Down(2, next);
        AssertNear(next, rig.ScreenCentre);
    }

    [Fact]
    public void The_mouse_drives_the_stick_as_finger_zero()
    {
        using var rig = new StickRig();
        var input = rig.Ui.Input;
        input.MouseDown(Centre + new Vector2(0f, 60f));
        rig.Ui.Frame();
        Assert.True(rig.Stick.IsPressed);
        Assert.Equal(90f, rig.Stick.Angle, 3);

        // MouseDown with the button already down acts as a drag. This point is far left of the
        // stick, where a fresh press would be ignored, yet the held stick follows it to full
        // deflection.
        input.MouseDown(Centre + new Vector2(-300f, 0f));
        rig.Ui.Frame();
        Assert.Equal(1f, rig.Stick.Value);
        Assert.Equal(180f, rig.Stick.Angle, 3);

        input.MouseUp();
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);
    }

    [Fact]
    public void A_mouse_press_is_ignored_while_another_finger_holds_the_stick()
    {
        using var rig = new StickRig();
        var input = rig.Ui.Input;
        // Finger 3 holds the stick at 0 degrees. Neither pressing, dragging nor releasing the
        // mouse may change the angle or free it.
        rig.Down(3, Centre + new Vector2(60f, 0f));
        input.MouseDown(Centre + new Vector2(0f, 60f));
        rig.Ui.Frame();
        input.MouseDown(Centre + new Vector2(0f, -60f));
        rig.Ui.Frame();
        input.MouseUp();
        rig.Ui.Frame();

        Assert.True(rig.Stick.IsPressed);
        Assert.Equal(0f, rig.Stick.Angle, 3);
        rig.Move(3, Centre + new Vector2(0f, 60f));
        Assert.Equal(90f, rig.Stick.Angle, 3);
    }

    [Fact]
    public void A_mouse_release_frees_a_stick_held_by_finger_zero()
    {
        using var rig = new StickRig();
        var input = rig.Ui.Input;
        rig.Down(0, Centre + new Vector2(60f, 0f));
        // Mouse and finger 0 share one id. The press does not alter the reading while the finger
        // holds the stick, but the release below counts as that finger letting go.
        input.MouseDown(Centre + new Vector2(0f, 60f));
        rig.Ui.Frame();
        Assert.Equal(0f, rig.Stick.Angle, 3);
        input.MouseUp();
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);

        // Finger 0 is still down, but it no longer holds the stick.
        rig.Move(0, Centre + new Vector2(0f, -60f));
        Assert.False(rig.Stick.IsPressed);
        Assert.Equal(0f, rig.Stick.Angle, 3);
    }

    [Fact]
    public void Disabling_frees_the_stick_and_it_comes_back_clear_with_its_last_reading()
    {
        using var rig = new StickRig(floating: true);
        rig.Down(1, new Vector2(400f, 300f));
        // The stick has jumped to (400, 300), so this is 80 pixels straight down: 0.8 at -90
        // degrees, the reading expected to survive.
        rig.Move(1, new Vector2(400f, 220f));
        rig.Ui.Frame();
        Assert.Equal(1f, rig.Base.color.A);

        rig.Stick.Enabled = false;
        // Checked before a frame runs: disabling must free the stick at once.
        Assert.False(rig.Stick.IsPressed);
        rig.Ui.Frame();
        // Coming back makes a floating stick clear again, whatever its alpha was before, while
        // value and angle are kept.
        rig.Stick.Enabled = true;
        rig.Ui.Frame();

        Assert.True(rig.Base.color.A <= 0f);
        Assert.True(rig.Knob.color.A <= 0f);
        Assert.Equal(0.8f, rig.Stick.Value, 4);
        Assert.Equal(-90f, rig.Stick.Angle, 3);

        // The finger that held it is still down; its moves no longer count.
        rig.Move(1, new Vector2(480f, 300f));
        Assert.False(rig.Stick.IsPressed);
        Assert.Equal(-90f, rig.Stick.Angle, 3);
    }

    // ---- keyboard and gamepad ----

    [Theory]
    [InlineData(new[] { Key.Right }, 0f)]
    [InlineData(new[] { Key.Up }, 90f)]
    [InlineData(new[] { Key.Left }, 180f)]
    [InlineData(new[] { Key.Down }, -90f)]
    [InlineData(new[] { Key.Up, Key.Right }, 45f)]
    [InlineData(new[] { Key.W, Key.A }, 135f)]
    [InlineData(new[] { Key.S, Key.D }, -45f)]
    [InlineData(new[] { Key.D }, 0f)]
    [InlineData(new[] { Key.Left, Key.Down }, -135f)]
    [InlineData(new[] { Key.Left, Key.Right, Key.Up }, 90f)]   // opposite keys cancel out
    public void Keys_deflect_the_stick_fully_in_eight_directions_and_the_knob_shows_it(Key[] keys, float angle)
    {
        // Up to three keys are pressed before a single frame, so the stick sees them together and
        // combines them into one direction.
        using var rig = new StickRig();
        foreach (var k in keys) rig.Ui.Input.Press(k);
        rig.Ui.Frame();

        Assert.True(rig.Stick.IsPressed);
        Assert.Equal(1f, rig.Stick.Value, 5);
        Assert.Equal(angle, rig.Stick.Angle, 3);
        // The knob sits on the rim (radius 100 pixels) in that direction, as under a finger.
        var rad = angle * MathF.PI / 180f;
        // Diagonals are no longer than straight directions: 45 degrees puts the knob at about
        // (70.7, 70.7), which is still 100 pixels from the centre.
        AssertNear(new Vector2(100f * MathF.Cos(rad), 100f * MathF.Sin(rad)), rig.KnobOffset);

        foreach (var k in keys) rig.Ui.Input.Release(k);
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);
        Assert.Equal(angle, rig.Stick.Angle, 3);   // as after a finger: the last reading stays
        rig.Ui.Frame();
        AssertNear(Vector2.Zero, rig.KnobOffset);   // and the knob is back in the middle
    }

    [Fact]
    public void Opposite_keys_alone_steer_nothing()
    {
        using var rig = new StickRig();
        // The two directions add up to nothing, so the stick must not count as pressed even though
        // keys are down.
        rig.Ui.Input.Press(Key.Left).Press(Key.Right);
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);
        Assert.Equal((0f, 0f), (rig.Stick.Value, rig.Stick.Angle));
    }

    [Fact]
    public void Keyboard_and_mouse_do_not_fight_whichever_acted_last_holds_the_stick()
    {
        using var rig = new StickRig();
        var input = rig.Ui.Input;

        // The mouse drags up; a key pressed meanwhile takes over and the mouse's moves change nothing.
        input.MouseDown(Centre + new Vector2(0f, 60f));
        rig.Ui.Frame();
        Assert.Equal(90f, rig.Stick.Angle, 3);
        input.Press(Key.Right);
        rig.Ui.Frame();
        Assert.Equal(0f, rig.Stick.Angle, 3);
        // The button is still down, so this is a move and not a new press. Three frames give the
        // mouse ample chance to win the stick back wrongly.
        input.MouseDown(Centre + new Vector2(-60f, 0f));
        rig.Ui.Frame(3);
        Assert.Equal(0f, rig.Stick.Angle, 3);

        // Letting the mouse go does not free a stick the keys hold.
        input.MouseUp();
        rig.Ui.Frame();
        Assert.True(rig.Stick.IsPressed);
        Assert.Equal(0f, rig.Stick.Angle, 3);

        // A fresh press of the mouse on the stick takes it back from the held key, and drags it.
        input.MouseDown(Centre + new Vector2(0f, -60f));
        rig.Ui.Frame();
        Assert.Equal(-90f, rig.Stick.Angle, 3);
        input.MouseDown(Centre + new Vector2(-60f, 0f));
        rig.Ui.Frame();
        Assert.Equal(180f, rig.Stick.Angle, 3);

        // Releasing the key that no longer holds the stick leaves the mouse in charge.
        input.Release(Key.Right);
        rig.Ui.Frame();
        Assert.True(rig.Stick.IsPressed);
        Assert.Equal(180f, rig.Stick.Angle, 3);
        input.MouseUp();
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);
    }

    [Fact]
    public void A_mouse_click_quicker_than_a_frame_presses_and_lets_go_in_order()
    {
        using var rig = new StickRig();
        // Press and release both arrive before a frame runs, so the stick has to handle them in
        // sequence; looking only at the final state of the button would miss the click.
        rig.Ui.Input.QuickClick(Centre + new Vector2(0f, 60f));
        rig.Ui.Frame();
        // It steered for that instant and did not stay held.
        Assert.Equal(90f, rig.Stick.Angle, 3);
        Assert.False(rig.Stick.IsPressed);
    }

    /// <summary>
    /// The value is (length − 0.25) / (1 − 0.25), so 0.625 gives 0.375 / 0.75 = 0.5. The diagonal
    /// row has a length of 1 and so deflects fully.
    /// </summary>
    [Theory]
    // raw stick -> angle and value with the default pad dead zone of 0.25 (the rest stretched to 0..1)
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 90f, 1f)]
    [InlineData(-1f, 0f, 180f, 1f)]
    [InlineData(0f, -1f, -90f, 1f)]
    [InlineData(0.7071068f, 0.7071068f, 45f, 1f)]
    [InlineData(0f, 0.625f, 90f, 0.5f)]
    public void The_gamepad_stick_deflects_the_stick_beyond_its_own_dead_zone(float x, float y, float angle, float value)
    {
        using var rig = new StickRig();
        rig.Ui.Input.PadConnect().PadStick(new Vector2(x, y));
        rig.Ui.Frame();
        Assert.True(rig.Stick.IsPressed);
        Assert.Equal(angle, rig.Stick.Angle, 3);
        Assert.Equal(value, rig.Stick.Value, 4);
    }

    [Fact]
    public void A_resting_gamepad_steers_nothing_and_unplugging_it_frees_the_stick()
    {
        using var rig = new StickRig();
        var input = rig.Ui.Input;
        // The length of (0.2, -0.1) is about 0.22, below the pad's dead zone of 0.25.
        input.PadConnect().PadStick(new Vector2(0.2f, -0.1f));   // drift inside the dead zone
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);

        input.PadStick(new Vector2(0f, 1f));
        rig.Ui.Frame();
        Assert.Equal(90f, rig.Stick.Angle, 3);

        // A key pressed now acts last; the pad, still pushed, takes it back only by moving out of its dead zone again.
        input.Press(Key.Left);
        rig.Ui.Frame();
        Assert.Equal(180f, rig.Stick.Angle, 3);
        // The pad is still pushed up at this point, but the key took the stick from it, so
        // releasing the key leaves nobody holding it.
        input.Release(Key.Left);
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);

        // The pad must be seen at rest in one frame and pushed in a later one; without the frame
        // between, it would never leave its dead zone again as far as the stick can tell.
        input.PadStick(Vector2.Zero);
        rig.Ui.Frame();
        input.PadStick(new Vector2(1f, 0f));
        rig.Ui.Frame();
        Assert.Equal(0f, rig.Stick.Angle, 3);

        // Pulled out while pushed: the stick is let go of.
        input.PadDisconnect();
        rig.Ui.Frame();
        Assert.False(rig.Stick.IsPressed);
        Assert.Equal(0f, rig.Stick.Angle, 3);
    }
}
