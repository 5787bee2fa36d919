using Coil.Engine.Core;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Compiles, when a scene loads, every shader variant its renderers and particle systems can draw
/// with (switched off or not), so a broken shader stops the game at once with its data error instead
/// of at the moment something first shows it.
/// </summary>
internal static class SceneShaders
{
    public static void Compile(Scene scene, MeshDrawer drawer, ParticleDrawer particles, ProgramBinder binder, bool shadows)
    {
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            Compile(binder, drawer.MaterialOf(r).Shader, r.SceneObject.IsStatic ? ShaderVariant.Instanced : ShaderVariant.Plain, shadows);
        foreach (var r in scene.FindObjectsOfType<SkinnedMeshRenderer>(includeInactive: true))
            Compile(binder, drawer.MaterialOf(r).Shader, ShaderVariant.Skinned, shadows);
        foreach (var p in scene.FindObjectsOfType<ParticleSystem>(includeInactive: true))
            GpuProgram.For((p.material ?? particles.DefaultMaterial).Shader, ShaderVariant.Plain);
    }

    private static void Compile(ProgramBinder binder, Shader shader, ShaderVariant variant, bool shadows)
    {
        GpuProgram.For(shader, variant);
        if (shadows) GpuProgram.For(binder.CasterShader, variant);
    }
}
