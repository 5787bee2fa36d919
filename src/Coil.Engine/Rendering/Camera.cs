using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// Draws the scene as seen from its node (looking along the node's +z, its +y up) into its target
/// texture, or onto the screen when it has none. Cameras draw in the order of <see cref="depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// The least horizontal field of view in degrees (0: none). On a window narrower than the view was
    /// framed for, the vertical angle widens so the sides stay in the picture.
    /// </summary>
    [DataRange(0, 170)] public float minHorizontalFieldOfView;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color clearColor = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Lower depths draw first.</summary>
    public float depth;
    /// <summary>The layers this camera shows, one bit per layer.</summary>
    public int cullingMask = -1;
    /// <summary>Where the camera draws; none: the screen.</summary>
    public RenderTexture? targetTexture;

    public RenderTexture? TargetTexture
    {
        get => targetTexture;
        set => targetTexture = value;
    }

    /// <summary>The size in pixels of what the camera draws into.</summary>
    public int PixelWidth => targetTexture?.Width ?? Math.Max(1, Runtime.Screen.Width);
    public int PixelHeight => targetTexture?.Height ?? Math.Max(1, Runtime.Screen.Height);
    public float Aspect => PixelWidth / (float)PixelHeight;

    public Matrix4x4 ViewMatrix => ClipSpace.View(Node.Position, Node.Rotation);
    public Matrix4x4 ProjectionMatrix => ClipSpace.Perspective(VerticalFieldOfView(Aspect), Aspect, nearClipPlane, farClipPlane);

    /// <summary>The vertical angle in degrees drawn at this aspect (width ÷ height): <see cref="fieldOfView"/>, or wider where <see cref="minHorizontalFieldOfView"/> needs it.</summary>
    public float VerticalFieldOfView(float aspect)
    {
        if (!(minHorizontalFieldOfView > 0) || !(aspect > 0)) return fieldOfView;
        var needed = 2f * MathF.Atan(MathF.Tan(minHorizontalFieldOfView * (MathF.PI / 360f)) / aspect) * (180f / MathF.PI);
        return MathF.Max(fieldOfView, needed);
    }
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A world point in the camera's pixels (from the bottom left, y up); z is its distance along the view, negative behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = ClipSpace.WorldToScreen(world, ViewProjectionMatrix, PixelWidth, PixelHeight);
        var distance = Vector3.Dot(world - Node.Position, Node.Forward);
        return screen is { } s ? new Vector3(s.X, s.Y, distance) : new Vector3(float.NaN, float.NaN, distance);
    }

    /// <summary>The world ray from the camera through a pixel (from the bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel) =>
        ClipSpace.ScreenToRay(pixel, ViewProjectionMatrix, PixelWidth, PixelHeight);

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>().Remove(this);
}
