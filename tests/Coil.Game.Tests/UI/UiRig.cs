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

    public UiRig(float frameTime = 1f / 60f)
    {
        AssetsRoot = Path.Combine(Path.GetTempPath(), "coil-ui-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(AssetsRoot);
        Host = HeadlessHost.Create(AssetsRoot, input: Input, frameTime: frameTime);
        Runtime.Screen.Width = 720;
        Runtime.Screen.Height = 900;
        Scene = Runtime.NewScene("T");
        var canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.mode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = PixelsPerUnit;
        Root = canvas.Node;
    }

    public string AssetsRoot { get; }
    public ScriptedInput Input { get; } = new();
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Scene Scene { get; }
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

    public void Frame(int count = 1) => Host.Run(count);

    public void Dispose()
    {
        Runtime.NewScene("");
        try { Directory.Delete(AssetsRoot, recursive: true); }
        catch (IOException) { }
    }
}
