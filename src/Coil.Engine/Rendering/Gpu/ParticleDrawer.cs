using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Draws the live particles of a camera pass as quads facing the camera, through raylib's batch,
/// each system in its material's blend (additive or alpha), without writing depth.
/// </summary>
internal sealed unsafe class ParticleDrawer
{
    private const int Quads = 7;

    private readonly AssetDatabase _assets;
    private readonly ProgramBinder _binder;
    private Material? _defaultMaterial;

    public ParticleDrawer(AssetDatabase assets, ProgramBinder binder)
    {
        _assets = assets;
        _binder = binder;
    }

    public Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.BuiltIn(_assets, "shaders/Particle.glsl")) { Name = "Default particles", Queue = RenderQueue.Transparent };

    public void Draw(RenderSystem system, int cullingMask, ViewFrustum frustum)
    {
        var list = system.ParticleList;
        var first = 0;
        while (first < list.Count && !Drawn(list[first], cullingMask, frustum)) first++;
        if (first == list.Count) return;

        ref readonly var pass = ref _binder.Values;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Systems that follow one another with the same material go into one batch: a level with a
        // glow on every lantern and fruit draws them all at once, not one call each.
        Material? batched = null;
        var quads = 0;
        for (var i = first; i < list.Count; i++)
        {
            var ps = list[i];
            if (i > first && !Drawn(ps, cullingMask, frustum)) continue;
            var material = ps.material ?? DefaultMaterial;
            if (material != batched)
            {
                Flush(ref quads);
                Begin(material);
                batched = material;
            }

            var local = ps.simulationSpace == ParticleSpace.Local;
            var toWorld = local ? ps.Node.LocalToWorld : Matrix4x4.Identity;
            var particles = ps.Particles;
            Rlgl.Begin(Quads);
            for (var k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var half = p.Size * 0.5f;
                var right = pass.CameraRight * half;
                var up = pass.CameraUp * half;
                Rlgl.Color4f(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                // Clockwise as the camera sees it, like every front face.
                Corner(centre - right - up, 0, 1);
                Corner(centre - right + up, 0, 0);
                Corner(centre + right + up, 1, 0);
                Corner(centre + right - up, 1, 1);
            }
            Rlgl.End();
            quads += particles.Length;
        }
        Flush(ref quads);
        ViewBlending.Over();
        Rlgl.EnableBackfaceCulling();
        _binder.CullingChanged(cullBack: true);
        Rlgl.EnableDepthMask();
        _binder.Forget();
    }

    /// <summary>
    /// Whether the system has live particles this camera sees. Every torch, lantern and fruit of a
    /// level glows, most of them behind or beside the camera; their quads cost a call per corner to
    /// build even where the rasteriser throws them away.
    /// </summary>
    private static bool Drawn(ParticleSystem ps, int cullingMask, ViewFrustum frustum)
    {
        if (ps.ParticleCount == 0 || (cullingMask & (1 << ps.SceneObject.Layer)) == 0) return false;
        var bounds = ps.ParticleBounds();
        return ps.simulationSpace == ParticleSpace.Local ? frustum.Sees(bounds, ps.Node.LocalToWorld) : frustum.Sees(bounds);
    }

    /// <summary>Makes the material's program, blend and texture current for the quads that follow.</summary>
    private void Begin(Material material)
    {
        var program = _binder.Use(material, ShaderVariant.Plain);
        // A quad faces the camera whatever the material says about sides.
        Rlgl.DisableBackfaceCulling();
        _binder.CullingChanged(cullBack: false);
        if (material.GetFloat("_Additive") > 0.5f) ViewBlending.Additive();
        else ViewBlending.Over();
        Rlgl.SetShader(program.Id, program.Handle.Locs);
        var texture = material.MainTexture;
        Rlgl.SetTexture(texture != null ? texture.AcquireGpuTexture().Id : Rlgl.GetTextureIdDefault());
    }

    /// <summary>Draws the quads gathered since the last material change, if any.</summary>
    private static void Flush(ref int quads)
    {
        if (quads == 0) return;
        RenderCounters.Draw(quads * 2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        quads = 0;
    }

    /// <summary>
    /// The texture coordinate goes first because rlgl attaches the current one to each vertex as it
    /// is added.
    /// </summary>
    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
