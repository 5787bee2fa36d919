using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

/// <summary>
/// Rectangles remember their canvas, their parent rectangle, their size and their screen matrix; each
/// case changes one thing those depend on and reads the rectangle straight away, without a frame.
/// </summary>
public class LayoutCacheTests
{
    public enum Change { ParentResized, ParentPivot, Reparented, RectAddedBetween, PlainNodeMoved, ScreenResized, CanvasScaled }

    [Theory]
    [InlineData(Change.ParentResized, 150f, 140f, 50f, 40f)]
    [InlineData(Change.ParentPivot, 10f, 20f, 50f, 40f)]
    [InlineData(Change.Reparented, 410f, 420f, 50f, 40f)]
    [InlineData(Change.RectAddedBetween, 160f, 180f, 50f, 40f)]
    [InlineData(Change.PlainNodeMoved, 115f, 120f, 50f, 40f)]
    [InlineData(Change.ScreenResized, 110f, 120f, 50f, 40f)]
    [InlineData(Change.CanvasScaled, 220f, 240f, 100f, 80f)]
    public void A_rectangle_read_after_a_change_above_it_is_where_the_change_puts_it(Change change, float x, float y, float w, float h)
    {
        using var ui = new UiWorld();
        var panel = ui.Box("Panel", ui.Root, 100f, 100f, 200f, 200f);
        var other = ui.Box("Other", ui.Root, 400f, 400f, 100f, 100f);
        var plain = ui.Scene.CreateObject("Plain", panel.Node);   // a node without a rectangle between the two
        var leaf = ui.Box("Leaf", plain.Node, 10f, 20f, 50f, 40f);
        ui.Frame();
        Near(new Rect(110f, 120f, 50f, 40f), leaf.ScreenRect);

        switch (change)
        {
            case Change.ParentResized:
                // Anchored to the parent's upper-right corner: follows its size.
                leaf.anchorMin = leaf.anchorMax = new Vector2(1f, 1f);
                leaf.anchoredPosition = new Vector2(-100f, -100f);
                Near(new Rect(200f, 200f, 50f, 40f), leaf.ScreenRect);
                panel.sizeDelta = new Vector2(150f, 140f);
                break;
            case Change.ParentPivot:
                panel.pivot = new Vector2(0.5f, 0.5f);   // the panel's middle goes where its corner was; the leaf goes along
                break;
            case Change.Reparented:
                leaf.Node.SetParent(other.Node, keepWorld: false);
                break;
            case Change.RectAddedBetween:
            {
                var inner = plain.AddComponent<RectTransform>();
                inner.anchorMin = inner.anchorMax = inner.pivot = Vector2.Zero;
                inner.anchoredPosition = new Vector2(50f, 60f);
                inner.sizeDelta = new Vector2(100f, 100f);
                break;
            }
            case Change.PlainNodeMoved:
                plain.Node.LocalPosition = new Vector3(5f, 0f, 0f);
                break;
            case Change.ScreenResized:
                ui.Runtime.Screen.Width = 1000;   // anchored to the lower left: stays
                break;
            case Change.CanvasScaled:
            {
                var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
                scaler.mode = ScaleMode.ConstantPixelSize;
                scaler.scaleFactor = 2f;
                break;
            }
        }

        Near(new Rect(x, y, w, h), leaf.ScreenRect);
        ui.Frame();
        Near(new Rect(x, y, w, h), leaf.ScreenRect);
    }

    [Fact]
    public void A_pointer_at_rest_finds_what_moves_under_it_and_what_goes_away()
    {
        using var ui = new UiWorld();
        var button = ui.Button("Button", ui.Root, 100f, 100f, 100f, 100f);
        var at = new Vector2(350f, 150f);
        ui.MouseMove(at);
        ui.Frame();
        Assert.False(button.IsHovered);

        // The button slides under the resting pointer.
        button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300f, 100f);
        ui.Frame(2);
        Assert.True(button.IsHovered);

        // It is switched off, then on again, under the pointer.
        button.Enabled = false;
        ui.Frame();
        Assert.False(button.IsHovered);
        button.Enabled = true;
        ui.Frame();
        Assert.True(button.IsHovered);

        // Its panel closes.
        button.SceneObject.SetActive(false);
        ui.Frame();
        Assert.False(button.IsHovered);
    }

    private static void Near(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance &&
                    MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, found {actual}");
}
