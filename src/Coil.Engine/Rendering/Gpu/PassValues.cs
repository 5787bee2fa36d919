using System.Numerics;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// The scene-wide uniform values of one pass: where it is seen from, the sun, the sky, the fog and the
/// shadow map's placement. Every program gets them once per pass.
/// </summary>
internal struct PassValues
{
    public Matrix4x4 ViewProjection;
    public Vector3 CameraPosition, CameraRight, CameraUp;
    public Vector3 LightDirection, LightColor, Ambient;
    public Vector4 FogColor, FogParams;
    public Matrix4x4 LightViewProjection;
    /// <summary>Strength, texel in uv, texel in world units, radius; zero strength: no shadows this pass.</summary>
    public Vector4 ShadowParams;
    public Vector3 ShadowCentre;
    public float Time;

    /// <summary>The scene's sun, ambient light and fog, or the engine's defaults where it has none.</summary>
    public void ReadSceneLight(RenderSystem system)
    {
        var light = system.Light;
        if (light != null)
        {
            LightDirection = light.Node.Forward;
            LightColor = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
        }
        else
        {
            LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            LightColor = Vector3.Zero;
        }
        var settings = system.Settings;
        if (settings != null)
        {
            var a = settings.ambientLight;
            Ambient = new Vector3(a.R, a.G, a.B);
            FogColor = settings.fogColor.ToVector4();
            FogParams = new Vector4((int)settings.fogMode, settings.fogDensity, settings.fogStartDistance, settings.fogEndDistance);
        }
        else
        {
            Ambient = new Vector3(0.35f, 0.38f, 0.45f);
            FogColor = Vector4.Zero;
            FogParams = Vector4.Zero;
        }
    }
}
