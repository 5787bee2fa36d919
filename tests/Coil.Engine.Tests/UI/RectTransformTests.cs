using System.Numerics;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class RectTransformTests
{
    private const float Eps = 1e-3f;

    private static void Near(float expected, float actual, float eps = Eps) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float eps = Eps)
    {
        Near(expected.X, actual.X, eps);
        Near(expected.Y, actual.Y, eps);
    }

    private static void Near(Rect expected, Rect actual, float eps = Eps)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= eps && MathF.Abs(expected.y - actual.y) <= eps
                    && MathF.Abs(expected.width - actual.width) <= eps && MathF.Abs(expected.height - actual.height) <= eps,
            $"expected {expected}, got {actual}");
    }

    // A 720 × 900 screen with no scaler: canvas units are pixels.
    [Theory]
    // centred anchor and pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 425f, 100f, 50f)]
    // lower-left anchor and pivot: position is the corner
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    // upper-right anchor and pivot, pushed inwards
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 610f, 830f, 100f, 50f)]
    // centred anchor, upper-left pivot: the corner sits on the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 50f, 360f, 400f, 100f, 50f)]
    // stretched both ways, size is what it has beyond the anchors (a 10 and 20 margin)
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 700f, 860f)]
    // stretched across the top, hanging 10 below it
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 100f, 0f, 790f, 720f, 100f)]
    // stretched over the left half, pivot at the bottom: the position moves it along the anchors
    [InlineData(0f, 0f, 0.5f, 1f, 0f, 0f, 5f, 0f, -10f, 0f, 5f, 0f, 350f, 900f)]
    public void Anchors_pivot_and_size_place_the_rectangle_on_the_screen(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var ui = new UiWorld();
        var rt = ui.Rect("R", ui.Root, new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));

        Near(new Rect(x, y, w, h), rt.ScreenRect);
        Near(new Rect(-pivotX * w, -pivotY * h, w, h), rt.Rect);
    }

    [Fact]
    public void A_child_is_placed_in_its_parent_and_follows_its_scale()
    {
        using var ui = new UiWorld();
        var panel = ui.Box("Panel", ui.Root, 160f, 300f, 400f, 300f);
        var child = ui.Rect("Child", panel.Node, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0f, 10f), new(-20f, -20f));

        Near(new Rect(-190f, -140f, 380f, 280f), child.Rect);
        Near(new Rect(170f, 320f, 380f, 280f), child.ScreenRect);

        // Scaling the panel about its pivot (its lower-left corner) scales the child with it.
        panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Near(new Rect(165f, 310f, 190f, 140f), child.ScreenRect);
        Assert.True(child.ScreenPointToLocalPoint(new Vector2(260f, 380f), out var local));
        Near(new Vector2(0f, 0f), local);
    }

    [Theory]
    [InlineData(1440, 2560, 0f, 2f)]
    [InlineData(1440, 2560, 1f, 2f)]
    [InlineData(720, 900, 0f, 1f)]
    [InlineData(720, 900, 1f, 0.703125f)]
    // log-blend of 1 and 900/1280: 2^(0.5 × log2(0.703125))
    [InlineData(720, 900, 0.5f, 0.838525f)]
    // twice as wide and half as high cancel out at 0.5
    [InlineData(1440, 640, 0.5f, 1f)]
    public void The_scaler_blends_width_and_height_ratios_on_a_log_scale(int w, int h, float match, float scale)
    {
        using var ui = new UiWorld(w, h, new Vector2(720f, 1280f), match);
        Near(scale, ui.Canvas.ScaleFactor, 1e-4f);
        Near(new Vector2(w / scale, h / scale), ui.Canvas.Size, 0.05f);
    }

    [Theory]
    // The game's canvases: reference 720 × 900, blended halfway, at least 560 × 620 units on screen.
    [InlineData(1280, 720, 1.1612903f)]    // the blend would leave 604 units of height: the floor of 620 holds
    [InlineData(1920, 1080, 1.7419355f)]   // large enough to read: 34-unit text is 59 pixels tall
    [InlineData(640, 480, 0.6885304f)]
    [InlineData(720, 1280, 1.1925696f)]    // the blend alone
    [InlineData(1920, 400, 0.6451613f)]    // a letter box: the height floor wins, the panels still fit
    [InlineData(330, 1200, 0.5892857f)]    // a sliver: the width floor wins
    public void On_any_window_shape_the_canvas_keeps_room_for_its_panels(int w, int h, float scale)
    {
        using var ui = new UiWorld(w, h, new Vector2(720f, 900f), 0.5f);
        ui.Canvas.GetComponent<CanvasScaler>()!.minimumSize = new Vector2(560f, 620f);
        Near(scale, ui.Canvas.ScaleFactor, 1e-3f);
        Assert.True(ui.Canvas.Size.X >= 559.9f && ui.Canvas.Size.Y >= 619.9f, $"canvas {ui.Canvas.Size}");
    }

    [Theory]
    [InlineData(1440, 2560, 0.5f)]
    [InlineData(720, 900, 0.5f)]
    [InlineData(1080, 1920, 0f)]
    public void Screen_points_convert_to_local_points_on_a_scaled_canvas(int w, int h, float match)
    {
        using var ui = new UiWorld(w, h, new Vector2(720f, 1280f), match);
        var s = ui.Canvas.ScaleFactor;
        // A button 200 × 100 canvas units, its lower-left corner at (100, 200) from the canvas's lower left.
        var button = ui.Box("Button", ui.Root, 100f, 200f, 200f, 100f);

        Near(new Rect(100f * s, 200f * s, 200f * s, 100f * s), button.ScreenRect, 0.01f);
        Assert.True(button.ContainsScreenPoint(new Vector2(101f * s, 201f * s)));
        Assert.True(button.ContainsScreenPoint(new Vector2(299f * s, 299f * s)));
        Assert.False(button.ContainsScreenPoint(new Vector2(99f * s, 250f * s)));
        Assert.False(button.ContainsScreenPoint(new Vector2(200f * s, 301f * s)));

        Assert.True(button.ScreenPointToLocalPoint(new Vector2(150f * s, 250f * s), out var local));
        Near(new Vector2(50f, 50f), local, 0.01f);
        Near(new Vector2(150f * s, 250f * s), button.LocalPointToScreenPoint(local), 0.01f);

        // The canvas's own rectangle is the whole screen, its pivot in the middle.
        var canvasRect = ui.Canvas.RectTransform;
        Near(new Rect(0f, 0f, w, h), canvasRect.ScreenRect, 0.05f);
        Assert.True(canvasRect.ScreenPointToLocalPoint(new Vector2(w, h), out var corner));
        Near(ui.Canvas.Size / 2f, corner, 0.05f);
    }

    [Fact]
    public void Moving_the_node_moves_the_anchored_position_and_survives_a_resize()
    {
        using var ui = new UiWorld();
        // Anchored to the top-right corner, so a wider screen carries it along.
        var rt = ui.Rect("R", ui.Root, Vector2.One, Vector2.One, new(0.5f, 0.5f), new(-100f, -100f), new(50f, 50f));
        // The node catches up with the data on the next query (or the next frame's layout pass).
        Near(new Rect(595f, 775f, 50f, 50f), rt.ScreenRect);
        Near(new Vector2(260f, 350f), new Vector2(rt.Node.LocalPosition.X, rt.Node.LocalPosition.Y));

        // A stick moves its node in its parent's local units (relative to the parent's pivot).
        rt.Node.LocalPosition = new Vector3(250f, 330f, 0f);
        Near(new Rect(585f, 755f, 50f, 50f), rt.ScreenRect);
        Near(new Vector2(-110f, -120f), rt.anchoredPosition);

        ui.Runtime.Screen.Width = 1000;
        Near(new Rect(865f, 755f, 50f, 50f), rt.ScreenRect);

        // Writing the anchored position moves the node.
        rt.anchoredPosition = new Vector2(-25f, -25f);
        ui.Frame();
        Near(new Rect(950f, 850f, 50f, 50f), rt.ScreenRect);
        Near(new Vector2(475f, 425f), new Vector2(rt.Node.LocalPosition.X, rt.Node.LocalPosition.Y));
    }

    [Fact]
    public void A_knob_set_to_the_converted_finger_point_lies_under_the_finger()
    {
        // The stick's way of working: convert the finger to the stick's local units, put the knob there.
        using var ui = new UiWorld(1080, 1350, new Vector2(720f, 1280f), 0.5f);
        var stick = ui.Rect("Stick", ui.Root, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0.5f), new(0f, 250f), new(300f, 300f));
        var knob = ui.Rect("Knob", stick.Node, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 100f));

        var finger = stick.LocalPointToScreenPoint(new Vector2(60f, -80f));
        Assert.True(stick.ScreenPointToLocalPoint(finger, out var p));
        Near(new Vector2(60f, -80f), p, 0.01f);
        Near(Vector2.Zero, stick.Rect.Center);
        Near(150f, 0.5f * stick.Rect.width);

        knob.Node.LocalPosition = new Vector3(p, 0f);
        Near(finger, knob.ScreenRect.Center, 0.01f);

        // A floating stick jumps under a finger: its own node moves in its parent's local units.
        var elsewhere = new Vector2(200f, 900f);
        Assert.True(ui.Canvas.RectTransform.ScreenPointToLocalPoint(elsewhere, out var inParent));
        stick.Node.LocalPosition = new Vector3(inParent, 0f);
        Near(elsewhere, stick.ScreenRect.Center, 0.01f);
        Near(stick.LocalPointToScreenPoint(p), knob.ScreenRect.Center, 0.01f);
    }

    [Fact]
    public void A_rectangle_squashed_to_nothing_converts_no_point()
    {
        using var ui = new UiWorld();
        var rt = ui.Box("R", ui.Root, 0f, 0f, 100f, 100f);
        rt.Node.LocalScale = new Vector3(0f, 1f, 1f);
        Assert.False(rt.ScreenPointToLocalPoint(new Vector2(10f, 10f), out _));
        Assert.False(rt.ContainsScreenPoint(new Vector2(0f, 10f)));
    }
}
