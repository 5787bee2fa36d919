using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;

namespace Coil.Game.Tests.UI;

/// <summary>
/// A headless game on a 720 × 900 screen with one canvas at two screen pixels per canvas unit, so a
/// mix-up of pixels and canvas units shows as a factor of two.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public const float PixelsPerUnit = 2f;

    private readonly TestGame _game;

    public UiRig(float frameTime = 1f / 60f)
    {
        _game = new TestGame("T", frameTime: frameTime);
        Runtime.Screen.Width = 720;
        Runtime.Screen.Height = 900;
        var canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.mode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = PixelsPerUnit;
        Root = canvas.Node;
    }

    public string AssetsRoot => _game.AssetsRoot;
    public ScriptedInput Input => _game.Input;
    public HeadlessHost Host => _game.Host;
    public Runtime Runtime => _game.Runtime;
    public Scene Scene => _game.Scene;
    public Node Root { get; }

    /// <summary>A rectangle whose anchors and pivot are given in fractions; position and size in canvas units.</summary>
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

    public void Frame(int count = 1) => _game.Frame(count);

    public void Dispose() => _game.Dispose();
}
