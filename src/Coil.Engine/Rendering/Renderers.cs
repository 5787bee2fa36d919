using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>Something the cameras draw with a material.</summary>
public abstract class Renderer : Component
{
    /// <summary>What the renderer draws with; none: the engine's plain white lit material. Replace it per renderer freely.</summary>
    public Material? material;
}

/// <summary>
/// Draws a mesh at its node. Renderers of static objects (<see cref="SceneObject.IsStatic"/> when the
/// renderer is switched on) that share a mesh and a material are drawn together in one instanced call.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    internal bool RegisteredStatic;
    internal StaticBatch? Batch;
    internal int BatchIndex;

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>().Remove(this);
}

/// <summary>
/// Draws a mesh whose vertices follow two bones: each vertex blends the movement of the start bone
/// and of the end bone by its weight (<see cref="Mesh.BoneWeights"/>, 0 = start, 1 = end), so a
/// segment modelled from one bone to the other stretches and bends between them. The skinning runs
/// in the vertex shader; the rest pose is the bones' placement relative to the renderer when it
/// first wakes (as the template models it).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? mesh;
    public Node? startBone;
    public Node? endBone;

    private Node? _boundStart;
    private Node? _boundEnd;
    private Matrix4x4 _bindStart = Matrix4x4.Identity;
    private Matrix4x4 _bindEnd = Matrix4x4.Identity;

    protected internal override void Awake() => Bind();

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>().Remove(this);

    /// <summary>Takes the bones' present placement relative to the renderer as the rest pose.</summary>
    public void Bind()
    {
        _boundStart = startBone;
        _boundEnd = endBone;
        var rendererToWorld = Node.LocalToWorld;
        _bindStart = startBone != null ? rendererToWorld * startBone.WorldToLocal : Matrix4x4.Identity;
        _bindEnd = endBone != null ? rendererToWorld * endBone.WorldToLocal : _bindStart;
    }

    /// <summary>
    /// Mesh space to world space for a vertex that follows only the start bone, and one that follows
    /// only the end bone. Without bones, both are the renderer's own placement.
    /// </summary>
    public void GetSkinMatrices(out Matrix4x4 start, out Matrix4x4 end)
    {
        if (!ReferenceEquals(_boundStart, startBone) || !ReferenceEquals(_boundEnd, endBone)) Bind();
        if (startBone == null)
        {
            start = end = Node.LocalToWorld;
            return;
        }
        start = _bindStart * startBone.LocalToWorld;
        end = endBone != null ? _bindEnd * endBone.LocalToWorld : start;
    }

    /// <summary>Where a point of the mesh with that end-bone weight is in the world now, as the shader computes it.</summary>
    public Vector3 SkinPoint(Vector3 meshPoint, float weight)
    {
        GetSkinMatrices(out var start, out var end);
        weight = Math.Clamp(weight, 0f, 1f);
        return Vector3.Transform(meshPoint, start) * (1f - weight) + Vector3.Transform(meshPoint, end) * weight;
    }
}
