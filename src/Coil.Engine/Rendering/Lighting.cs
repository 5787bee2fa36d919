using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

public enum LightShadows { None, Soft }

/// <summary>
/// The sun: light of one colour falling along the node's +z everywhere. A scene uses its first
/// enabled one. With soft shadows, what lies within <see cref="shadowDistance"/> of the point the
/// camera looks at casts a filtered shadow; farther out the shadow fades away.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.96f, 0.88f, 1f);
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    /// <summary>How dark a shadow is: 0 none, 1 black (the sky's light still reaches it).</summary>
    public float shadowStrength = 0.55f;
    /// <summary>Radius in world units of the shadowed area around the camera's focus.</summary>
    public float shadowDistance = 24f;
    /// <summary>Side of the shadow map in pixels.</summary>
    public int shadowResolution = 1024;
    /// <summary>
    /// Static props whose bounding sphere is smaller than this (in world units) cast no shadow: a
    /// flower's or a pebble's would be a few pixels nobody sees, and they are most of the props.
    /// </summary>
    public float shadowCasterMinRadius;
    /// <summary>
    /// Moving parts whose bounding sphere is smaller than this cast no shadow either: an eye's or a
    /// tongue's falls on the head it sits on, a few pixels, and each is a draw of its own every frame.
    /// </summary>
    public float shadowMovingCasterMinRadius;

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>().Remove(this);
}

public enum FogMode { Off, Linear, Exponential, ExponentialSquared }

/// <summary>
/// The scene's ambient light and distance fog. A scene uses its first enabled one; without one,
/// a dim grey ambient and no fog.
/// </summary>
public sealed class RenderSettings : Component
{
    public Color ambientLight = new(0.35f, 0.38f, 0.45f, 1f);
    public FogMode fogMode = FogMode.Off;
    public Color fogColor = new(0.5f, 0.6f, 0.7f, 1f);
    /// <summary>For the exponential modes: how thick the fog is per world unit.</summary>
    public float fogDensity = 0.02f;
    /// <summary>For linear fog: where it begins and where it hides everything, in world units from the camera.</summary>
    public float fogStartDistance = 20f;
    public float fogEndDistance = 100f;

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>().Remove(this);

    /// <summary>How much of an object's own colour survives the fog at a distance, in [0, 1].</summary>
    public float Visibility(float distance) => fogMode switch
    {
        FogMode.Linear => fogEndDistance <= fogStartDistance
            ? (distance < fogStartDistance ? 1f : 0f)
            : Math.Clamp((fogEndDistance - distance) / (fogEndDistance - fogStartDistance), 0f, 1f),
        FogMode.Exponential => MathF.Exp(-fogDensity * distance),
        FogMode.ExponentialSquared => MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        _ => 1f,
    };
}
