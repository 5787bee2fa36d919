using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Bench;

/// <summary>
/// A menu-sized canvas of 200 rectangles: eight panels, each with a title and its badge, a grid of buttons with
/// captions and a footer, nested five deep, under a scaling canvas. What the UI costs a frame when
/// nothing moved, when one element moved, and with the pointer resting over a button.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    private BenchAssets _assets = null!;
    private UiSystem _ui = null!;
    private RectTransform _moving = null!;
    private float _x;

    public int Elements { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _assets = new BenchAssets();
        var scene = _assets.Host.Runtime.NewScene("Bench");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        Elements = 1;
        for (var p = 0; p < 8; p++)
        {
            var panel = Rect(scene, $"Panel {p}", canvas.Node, new Vector2(p % 2 * 0.5f, p / 2 * 0.25f), new Vector2(p % 2 * 0.5f + 0.5f, p / 2 * 0.25f + 0.25f));
            panel.SceneObject.AddComponent<Image>();
            var title = Rect(scene, "Title", panel.Node, new Vector2(0, 0.8f), Vector2.One);
            title.SceneObject.AddComponent<Label>().Text = "Panel";
            Rect(scene, "Badge", title.Node, new Vector2(1, 0.5f), new Vector2(1, 0.5f)).SceneObject.AddComponent<Image>();
            var grid = Rect(scene, "Grid", panel.Node, new Vector2(0, 0.2f), new Vector2(1, 0.8f));
            var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
            layout.cellSize = new Vector2(60, 30);
            for (var b = 0; b < 10; b++)
            {
                var button = Rect(scene, $"Button {b}", grid.Node, Vector2.Zero, Vector2.Zero);
                button.SceneObject.AddComponent<Image>();
                button.SceneObject.AddComponent<Button>();
                var caption = Rect(scene, "Caption", button.Node, Vector2.Zero, Vector2.One);
                caption.SceneObject.AddComponent<Label>().Text = $"{b}";
                _moving = caption;
            }
            Rect(scene, "Footer", panel.Node, Vector2.Zero, new Vector2(1, 0.2f)).SceneObject.AddComponent<Label>().Text = "Footer";
        }
        _ui = scene.GetSystem<UiSystem>();
        _assets.Host.Run(2);
        Console.WriteLine($"// {Elements} rectangles");
    }

    private RectTransform Rect(Scene scene, string name, Node parent, Vector2 min, Vector2 max)
    {
        Elements++;
        var r = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        r.anchorMin = min;
        r.anchorMax = max;
        r.sizeDelta = min == max ? new Vector2(60, 30) : Vector2.Zero;
        return r;
    }

    /// <summary>Nothing moved since the last frame.</summary>
    [Benchmark(Baseline = true)]
    public void LayoutStill() => _ui.Layout();

    /// <summary>One caption slid a little, as an animation does.</summary>
    [Benchmark]
    public void LayoutAfterOneMove()
    {
        _x = _x > 10 ? 0 : _x + 0.5f;
        _moving.anchoredPosition = new Vector2(_x, 0);
        _ui.Layout();
    }

    /// <summary>The UI's whole frame before the behaviours (layout, pointer, visuals), the pointer resting where it was.</summary>
    [Benchmark]
    public void UiFrameStillPointer() => _ui.BeforeUpdate();

    [GlobalCleanup]
    public void Cleanup() => _assets.Dispose();
}
