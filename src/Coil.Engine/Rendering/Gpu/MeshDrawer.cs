using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;
using Color = Coil.Engine.Core.Color;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>Issues the mesh draws of a pass: a static batch as instances, a rigid mesh, a skinned mesh.</summary>
internal sealed class MeshDrawer
{
    private readonly AssetDatabase _assets;
    private readonly ProgramBinder _binder;
    private readonly SceneResources _resources;
    private Material? _defaultMaterial;
    private readonly GpuInstanceStream _seenInstances = new();
    private Matrix4x4[] _seen = new Matrix4x4[256];

    public MeshDrawer(AssetDatabase assets, ProgramBinder binder, SceneResources resources)
    {
        _assets = assets;
        _binder = binder;
        _resources = resources;
    }

    /// <summary>The plain white lit material renderers without one use.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.BuiltIn(_assets, "shaders/Lit.glsl")) { Name = "Default", Color = Color.White };

    public Material MaterialOf(Renderer r) => r.material ?? DefaultMaterial;

    /// <summary>Starts a frame: the members of batches seen in part are written anew.</summary>
    public void BeginFrame() => _seenInstances.BeginFrame();

    /// <summary>
    /// Draws a batch's members as instances of the mesh, or of its coarsest copy that looks the same
    /// when the largest member spans <paramref name="projectedRadius"/> pixels (or map texels) at its nearest.
    /// With <paramref name="view"/>, a batch the view sees only in part draws only the members it sees:
    /// a software rasterizer pays for every vertex and triangle sent, on screen or not, and a cell of
    /// the ground at the edge of the view is often mostly outside it.
    /// </summary>
    public void DrawBatch(StaticBatch batch, Material material, float projectedRadius = float.PositiveInfinity, ViewFrustum? view = null)
    {
        var count = batch.Count;
        var seen = count;
        if (view != null && !view.Contains(batch.Bounds))
        {
            if (_seen.Length < count) _seen = new Matrix4x4[Math.Max(count, _seen.Length * 2)];
            seen = GatherSeen(batch, view, _seen);
        }
        if (seen == 0) return;
        var gpu = _resources.Upload(batch.Mesh!);
        var shown = batch.Mesh!.LevelFor(projectedRadius);
        if (!ReferenceEquals(shown, batch.Mesh)) gpu = GpuMesh.Acquire(shown);
        var instances = _resources.Instances(batch);
        _binder.Use(material, ShaderVariant.Instanced, ProgramBinder.FeaturesOf(batch.Mesh));
        _binder.Mirror(false);
        if (seen == count)
        {
            gpu.DrawInstanced(instances, count);
            return;
        }
        var (buffer, offset) = _seenInstances.Write(_seen.AsSpan(0, seen));
        gpu.DrawInstanced(buffer, seen, offset);
    }

    /// <summary>Copies the transforms of the members whose bounding spheres reach into the view, in order, into <paramref name="into"/>; how many.</summary>
    internal static int GatherSeen(StaticBatch batch, ViewFrustum view, Span<Matrix4x4> into)
    {
        var spheres = batch.MemberSpheres;
        var transforms = batch.Transforms;
        var n = 0;
        for (var i = 0; i < spheres.Length; i++)
        {
            if (view.SeesSphere(spheres[i])) into[n++] = transforms[i];
        }
        return n;
    }

    /// <summary>
    /// Draws a mesh, or its coarsest copy that looks the same at <paramref name="projectedRadius"/>
    /// (its bounding sphere's radius in the pixels of the view drawn; infinite: the full mesh).
    /// </summary>
    public void DrawRigid(Mesh mesh, Material material, in Matrix4x4 world, float projectedRadius = float.PositiveInfinity)
    {
        var gpu = _resources.Upload(mesh);
        var shown = mesh.LevelFor(projectedRadius);
        if (!ReferenceEquals(shown, mesh)) gpu = GpuMesh.Acquire(shown);
        var program = _binder.Use(material, ShaderVariant.Plain, ProgramBinder.FeaturesOf(mesh));
        _binder.Mirror(world.GetDeterminant() < 0f);
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(world));
        if (program.NormalMatrix >= 0)
        {
            // Normals take the inverse transpose; its transpose back into GL's order is the inverse.
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(program.NormalMatrix, inverse);
        }
        gpu.Draw();
    }

    /// <summary>Draws a skinned mesh with the bone matrices of <see cref="SkinnedMeshRenderer.GetSkinMatrices"/>.</summary>
    public void DrawSkinned(SkinnedMeshRenderer r, Material material, in Matrix4x4 start, in Matrix4x4 end)
    {
        var gpu = _resources.Upload(r.mesh!);
        var program = _binder.Use(material, ShaderVariant.Skinned, ProgramBinder.FeaturesOf(r.mesh));
        _binder.Mirror(start.GetDeterminant() < 0f);
        if (program.BoneStart >= 0) Rlgl.SetUniformMatrix(program.BoneStart, Matrix4x4.Transpose(start));
        if (program.BoneEnd >= 0) Rlgl.SetUniformMatrix(program.BoneEnd, Matrix4x4.Transpose(end));
        gpu.Draw();
    }
}
