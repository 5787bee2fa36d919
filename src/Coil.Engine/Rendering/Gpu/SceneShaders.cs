using Coil.Engine.Core;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Compiles every shader variant a scene's renderers and particle systems can draw with (switched
/// off or not), with the features the scene and each material use, so a broken shader stops the
/// game with its data error within its first frames instead of at the moment something first shows
/// it. What is on when the scene loads compiles at once, as the first frame draws it; what is off
/// (the other levels' islands in the menu, effects waiting in pools) is left to the next frames, a
/// few programs each, so the first frame does not wait for it.
/// </summary>
internal static class SceneShaders
{
    /// <summary>Programs compiled a frame for what was switched off at the load.</summary>
    public const int LaterPerFrame = 2;

    /// <summary>A variant to compile after the first frame: a shader, its variant and features, and whether the shadow caster's variant goes with it.</summary>
    public readonly record struct Later(Shader Shader, ShaderVariant Variant, ShaderFeatures Features, bool Shadows);

    public static void Compile(Scene scene, MeshDrawer drawer, ParticleDrawer particles, ProgramBinder binder, ShaderFeatures sceneFeatures, List<Later> later)
    {
        later.Clear();
        var planned = new HashSet<Later>();
        var shadows = (sceneFeatures & ShaderFeatures.Shadows) != 0;
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            Plan(Job(drawer.MaterialOf(r), r.SceneObject.IsStatic ? ShaderVariant.Instanced : ShaderVariant.Plain, sceneFeatures | ProgramBinder.FeaturesOf(r.mesh), shadows), r.SceneObject.ActiveInHierarchy);
        foreach (var r in scene.FindObjectsOfType<SkinnedMeshRenderer>(includeInactive: true))
            Plan(Job(drawer.MaterialOf(r), ShaderVariant.Skinned, sceneFeatures | ProgramBinder.FeaturesOf(r.mesh), shadows), r.SceneObject.ActiveInHierarchy);
        foreach (var p in scene.FindObjectsOfType<ParticleSystem>(includeInactive: true))
            Plan(Job(p.material ?? particles.DefaultMaterial, ShaderVariant.Plain, sceneFeatures, false), p.SceneObject.ActiveInHierarchy);

        void Plan(Later job, bool now)
        {
            if (now) Run(job, binder);
            // A program once planned is planned: hundreds of props share a handful.
            else if (planned.Add(job)) later.Add(job);
        }
    }

    /// <summary>Compiles up to <paramref name="count"/> of the variants left for later, first left first.</summary>
    public static void CompileLater(List<Later> later, ProgramBinder binder, int count = LaterPerFrame)
    {
        var n = Math.Min(count, later.Count);
        for (var i = 0; i < n; i++) Run(later[i], binder);
        later.RemoveRange(0, n);
    }

    private static Later Job(Material material, ShaderVariant variant, ShaderFeatures features, bool shadows) =>
        new(material.Shader, variant, features | ProgramBinder.FeaturesOf(material), shadows);

    private static void Run(Later job, ProgramBinder binder)
    {
        GpuProgram.For(job.Shader, job.Variant, job.Features);
        if (job.Shadows) GpuProgram.For(binder.CasterShader, job.Variant);
    }

    /// <summary>What every draw of the scene has, as it loads: fog when its mode is on, shadows when its sun casts them.</summary>
    public static ShaderFeatures FeaturesOf(RenderSystem? system) =>
        (system?.Settings is { fogMode: not FogMode.Off } ? ShaderFeatures.Fog : 0) | (ShadowPass.Casts(system?.Light) ? ShaderFeatures.Shadows : 0);
}
