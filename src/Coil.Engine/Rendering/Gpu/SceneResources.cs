namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// GPU copies of what the current scene made in code (a camera's reduced-resolution target, a ring
/// wall's mesh, static batches). They go with the scene: no object of it is left to use them, and one
/// that outlived it in static state is simply made again on the GPU when drawn.
/// </summary>
internal sealed class SceneResources
{
    private readonly List<RenderTexture> _targets = new();
    private readonly List<Mesh> _meshes = new();
    private readonly List<StaticBatch> _batches = new();

    public GpuMesh Upload(Mesh mesh)
    {
        if (mesh.GpuData == null && mesh.AssetPath.Length == 0) _meshes.Add(mesh);
        return GpuMesh.Acquire(mesh);
    }

    public uint Instances(StaticBatch batch)
    {
        if (batch.GpuData == null) _batches.Add(batch);
        return GpuInstances.Acquire(batch);
    }

    /// <summary>Notes a render texture the scene made before its first use.</summary>
    public void Track(RenderTexture target)
    {
        if (!target.IsCreated && target.AssetPath.Length == 0) _targets.Add(target);
    }

    public void Release()
    {
        foreach (var t in _targets) t.Release();
        foreach (var m in _meshes) GpuMesh.Release(m);
        foreach (var b in _batches) GpuInstances.Release(b);
        _targets.Clear();
        _meshes.Clear();
        _batches.Clear();
    }
}
