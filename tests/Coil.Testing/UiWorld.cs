/*
 * Sets up a scene with one canvas over a TestWorld and gives tests short ways to build rectangles
 * and buttons and to drive the mouse. The constructor sets the screen size, then creates the scene
 * and the first canvas; building helpers add to that scene, while input helpers pass through to
 * the world and run frames. Nothing built here is stepped until a frame helper is called.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;

namespace Coil.Testing;

/// <summary>
/// A headless game with one canvas on a screen of a chosen size, and helpers to build and poke UI.
/// The world is a plain <see cref="TestWorld"/> unless the test brings its own.
/// </summary>
public class UiWorld : IDisposable
{
    public UiWorld(int screenWidth = 720, int screenHeight = 900, Vector2? referenceResolution = null, float match = 0f, TestWorld? world = null)
    {
        // A world passed in is owned from here on: Dispose disposes it too, along with its assets
        // folder.
        World = world ?? new TestWorld();
        World.Runtime.Screen.Width = screenWidth;
        World.Runtime.Screen.Height = screenHeight;
        Scene = World.NewScene("UI");
        // NewCanvas creates its object in Scene, so Scene has to be assigned first.
        Canvas = NewCanvas("Canvas", 0, referenceResolution, match);
    }

    public TestWorld World { get; }
    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public Runtime Runtime => World.Runtime;
    public ScriptedInput Input => World.Input;
    public UiSystem Ui => Scene.GetSystem<UiSystem>();
    public Node Root => Canvas.Node;

    public Canvas NewCanvas(string name, int sortOrder, Vector2? referenceResolution = null, float match = 0f)
    {
        var obj = Scene.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        // Without a reference resolution no scaler is added and match has no effect.
        if (referenceResolution is { } r)
        {
            var scaler = obj.AddComponent<CanvasScaler>();
            scaler.referenceResolution = r;
            scaler.matchWidthOrHeight = match;
        }
        return canvas;
    }

    public RectTransform Rect(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rt = Scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A rectangle anchored and pivoted at the parent's lower-left corner: position and size read as a plain rectangle.</summary>
    public RectTransform Box(string name, Node parent, float x, float y, float w, float h) =>
        Rect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public Button Button(string name, Node parent, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var rt = Box(name, parent, x, y, w, h);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        // Each click appends the button's name, so buttons sharing one list record the order in
        // which they were clicked.
        if (clicks != null) button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public void Frame(int count = 1) => World.Frame(count);

    /// <summary>
    /// The mouse helpers run one frame after queuing their input, so a drag can be written as down,
    /// move, up with each step handled in its own frame.
    /// </summary>
    public void MouseDown(Vector2 at) { World.Input.MouseDown(at); Frame(); }
    public void MouseMove(Vector2 to) { World.Input.MouseMove(to); Frame(); }
    public void MouseUp() { World.Input.MouseUp(); Frame(); }

    public void Click(Vector2 at) => World.Click(at);

    public void Dispose() => World.Dispose();
}
