using Coil.Engine.Core;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Compiles, when a scene loads, every shader variant its renderers and particle systems can draw
/// with (switched off or not), with the features the scene and each material use, so a broken shader
/// stops the game at once with its data error instead of at the moment something first shows it.
/// </summary>
internal static class SceneShaders
{
    public static void Compile(Scene scene, MeshDrawer drawer, ParticleDrawer particles, ProgramBinder binder, ShaderFeatures sceneFeatures)
    {
        var shadows = (sceneFeatures & ShaderFeatures.Shadows) != 0;
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            Compile(binder, drawer.MaterialOf(r), r.SceneObject.IsStatic ? ShaderVariant.Instanced : ShaderVariant.Plain, sceneFeatures | ProgramBinder.FeaturesOf(r.mesh), shadows);
        foreach (var r in scene.FindObjectsOfType<SkinnedMeshRenderer>(includeInactive: true))
            Compile(binder, drawer.MaterialOf(r), ShaderVariant.Skinned, sceneFeatures | ProgramBinder.FeaturesOf(r.mesh), shadows);
        foreach (var p in scene.FindObjectsOfType<ParticleSystem>(includeInactive: true))
        {
            var material = p.material ?? particles.DefaultMaterial;
            GpuProgram.For(material.Shader, ShaderVariant.Plain, sceneFeatures | ProgramBinder.FeaturesOf(material));
        }
    }

    /// <summary>What every draw of the scene has, as it loads: fog when its mode is on, shadows when its sun casts them.</summary>
    public static ShaderFeatures FeaturesOf(RenderSystem? system) =>
        (system?.Settings is { fogMode: not FogMode.Off } ? ShaderFeatures.Fog : 0) | (ShadowPass.Casts(system?.Light) ? ShaderFeatures.Shadows : 0);

    private static void Compile(ProgramBinder binder, Material material, ShaderVariant variant, ShaderFeatures sceneFeatures, bool shadows)
    {
        GpuProgram.For(material.Shader, variant, sceneFeatures | ProgramBinder.FeaturesOf(material));
        if (shadows) GpuProgram.For(binder.CasterShader, variant);
    }
}
