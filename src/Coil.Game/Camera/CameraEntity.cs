using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.Storage;
using Coil.Game.Common;

namespace Coil.Game.Camera;

/// <summary>
/// The scene's camera: looks along a fixed direction at a followed node from a smoothed distance,
/// shakes on request, and draws into a texture smaller than the screen by the stored quality.
/// </summary>
[StartOrder(-500)]
public sealed class CameraEntity : Behaviour
{
    public const string ResolutionQualityKey = "ResolutionQuality";
    public const float DefaultResolutionQuality = 0.5f;

    public Vector3 lookDirection = new(0, -1, 0);
    public Node? lookObject;
    public float lookDistance = 1;
    public float initialLookDistance = 1;
    public float distTransitionTime = 1;
    public float moveTransitionTime = 0.1f;

    private float currLookDistance;
    private float lookVelocity;
    private Vector3 currPosVelocity;
    private float shakeAmplitude;
    private float shakeSpeed;
    private float shakeTime;
    private float shakeTimer;
    private bool isShakeSmooth;
    private Engine.Rendering.Camera? cam;
    private float quality;

    public Engine.Rendering.Camera? Cam => cam;
    public float CurrentLookDistance => currLookDistance;

    /// <summary>Fraction of the screen's resolution the camera draws at, per axis; 0.5 until the player picks one.</summary>
    public static float ResolutionQuality
    {
        get => StoredQuality(Runtime.Current.Settings);
        set => Runtime.Current.Settings.SetFloat(ResolutionQualityKey, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// The stored quality held to the rule the game's own writes follow: a file edited by hand, or
    /// written by another build, can say 30 or Infinity, and either would ask the GPU for a texture
    /// it cannot make. A value that is not a finite number reads as never chosen.
    /// </summary>
    private static float StoredQuality(SettingsStore settings)
    {
        var q = settings.GetFloat(ResolutionQualityKey, DefaultResolutionQuality);
        return !float.IsFinite(q) ? DefaultResolutionQuality : Math.Clamp(q, 0f, 1f);
    }

    protected override void Start()
    {
        cam = GetComponent<Engine.Rendering.Camera>();
        currLookDistance = initialLookDistance;
        quality = StoredQuality(Settings);
        var (width, height) = TextureSize(quality, Runtime.Screen.Width, Runtime.Screen.Height);
        if (cam != null) cam.targetTexture = new RenderTexture(width, height, depthBits: 16);
    }

    // The quality stays the one read at creation; the window's size does not: a resized window gets a
    // picture of its own shape before this frame is drawn, instead of a stretched one.
    protected override void LateUpdate()
    {
        if (cam?.targetTexture is not { } texture) return;
        var (width, height) = TextureSize(quality, Runtime.Screen.Width, Runtime.Screen.Height);
        texture.Resize(width, height);
    }

    /// <summary>The lowest quality the options offer; a stored 0 (or a negative value read as 0) draws at it.</summary>
    public const float LowestQuality = 0.2f;

    /// <summary>
    /// The texture's size for a quality and a screen. Below the lowest quality the options offer the
    /// picture would be a few pixels stretched to one flat colour, so it is drawn at that quality; a
    /// side never drops below one pixel, which a tiny window would otherwise ask for.
    /// </summary>
    public static (int Width, int Height) TextureSize(float quality, int screenWidth, int screenHeight)
    {
        quality = Math.Max(quality, LowestQuality);
        return (Math.Max(1, MathEx.RoundToInt(quality * screenWidth)), Math.Max(1, MathEx.RoundToInt(quality * screenHeight)));
    }

    public void ShakeFor(float amplitude, float speed, float time, bool smooth)
    {
        isShakeSmooth = smooth;
        shakeAmplitude = amplitude;
        shakeSpeed = speed;
        shakeTime = time;
        shakeTimer = 0;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        shakeTimer += dt;
        float a;
        if (shakeTimer > shakeTime)
        {
            shakeTimer = 0;
            shakeAmplitude = 0;
            a = 0;
        }
        else a = shakeAmplitude;
        // A smooth shake of no duration has nothing to fade over: it shows no shake.
        if (isShakeSmooth) a = shakeTime > 0 ? a * (1 - Math.Clamp(shakeTimer / shakeTime, 0f, 1f)) : 0;

        var baseRotation = MathEx.LookRotation(lookDirection, Vector3.UnitY);
        var theta = shakeSpeed * shakeTimer;
        var shake = Euler.ToQuaternion(new Vector3(a * MathF.Sin(theta), a * MathF.Cos(theta), 0));
        Node.Rotation = baseRotation * shake;

        if (lookObject == null) return;
        currLookDistance = MathEx.Smooth(currLookDistance, lookDistance, ref lookVelocity, distTransitionTime, dt);
        var target = lookObject.Position - Vector3.Normalize(lookDirection) * currLookDistance;
        Node.Position = MathEx.Smooth(Node.Position, target, ref currPosVelocity, moveTransitionTime, dt);
    }
}
