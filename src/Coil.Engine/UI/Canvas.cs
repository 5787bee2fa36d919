using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// The root of a screen-space overlay: everything below it is laid out in canvas units and drawn over
/// the 3D picture. One canvas unit is <see cref="ScaleFactor"/> screen pixels; the canvas covers the
/// whole screen. Canvases with a higher <see cref="sortOrder"/> are drawn on top and take pointers first.
/// </summary>
public sealed class Canvas : Component
{
    public int sortOrder;

    private int _lookedUpAt = -1;
    private CanvasScaler? _scaler;
    private RectTransform? _rect;

    /// <summary>Screen pixels per canvas unit: the scaler's factor, or 1 without a scaler.</summary>
    public float ScaleFactor
    {
        get
        {
            LookUp();
            var f = _scaler?.ScaleFactorFor(ScreenSize) ?? 1f;
            return f > 0 && float.IsFinite(f) ? f : 1f;
        }
    }

    /// <summary>The scaler and rectangle beside the canvas, found again only when the hierarchy changed.</summary>
    private void LookUp()
    {
        var version = SceneObject.HierarchyVersion;
        if (version == _lookedUpAt) return;
        _lookedUpAt = version;
        _scaler = GetComponent<CanvasScaler>();
        _rect = GetComponent<RectTransform>();
    }

    /// <summary>The screen in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var runtime = SceneObject.Scene?.Runtime;
            return runtime == null ? Vector2.Zero : new Vector2(runtime.Screen.Width, runtime.Screen.Height);
        }
    }

    /// <summary>The canvas in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>The canvas's own rectangle node, made if the object had none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            LookUp();
            return _rect ?? SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    protected internal override void OnEnable() => Scene.GetSystem<UiSystem>().Add(this);

    protected internal override void OnDisable() => SceneObject.Scene?.FindSystem<UiSystem>()?.Remove(this);
}

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's size, blended between width and height.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Makes a canvas authored for one resolution fit any screen. With <see cref="matchWidthOrHeight"/> 0
/// the canvas keeps the reference width, with 1 the reference height; in between the two ratios are
/// blended on a logarithmic scale, so doubling one side and halving the other cancel out at 0.5.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(720, 1280);
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    /// <summary>
    /// The least size of the canvas, in canvas units, on a screen of any shape: on a window much
    /// wider than tall (or the other way) the blend alone would leave too little room for a centred
    /// panel, so the scale shrinks until this much fits. Zero in a side: no floor there.
    /// </summary>
    public Vector2 minimumSize;

    public float ScaleFactorFor(Vector2 screen)
    {
        if (mode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / referenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
        var scale = MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        if (minimumSize.X > 0) scale = MathF.Min(scale, screen.X / minimumSize.X);
        if (minimumSize.Y > 0) scale = MathF.Min(scale, screen.Y / minimumSize.Y);
        return scale;
    }
}
