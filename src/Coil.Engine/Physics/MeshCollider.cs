using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Physics;

/// <summary>
/// A triangle mesh in the node's space: the triangles of <see cref="sharedMesh"/> when it is set,
/// otherwise <see cref="vertices"/> with three indices per triangle in <see cref="triangles"/>.
/// Triangles have no inside and collide from both faces, so a ring wall stops what touches it from
/// either side. Flat (zero-area) triangles are left out.
/// </summary>
/// <remarks>
/// A new mesh, a change to the mesh, or new arrays are noticed by themselves; after changing the
/// arrays' contents in place, call <see cref="Collider.Refresh"/>.
/// </remarks>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    [DataItems(MeshRecipe.MaxVertices)] public Vector3[]? vertices;
    [DataItems(3 * 2 * MeshRecipe.MaxVertices)] public int[]? triangles;

    private Mesh? _mesh;
    private int _meshVersion;
    private Vector3[]? _vertices;
    private int[]? _triangles;
    private object? _reported;
    private Vector3[] _world = [];

    /// <summary>Sets both arrays at once, refusing indices that are not whole triangles of existing vertices.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (Problem(vertices, triangles) is { } problem) throw new ArgumentException(problem, nameof(triangles));
        this.vertices = vertices;
        this.triangles = triangles;
        Refresh();
    }

    internal override bool ShapeChanged() =>
        sharedMesh != _mesh || (sharedMesh != null && sharedMesh.Version != _meshVersion) || vertices != _vertices || triangles != _triangles;

    internal override void BuildShape(PhysicsWorld world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale)
    {
        _mesh = sharedMesh;
        _meshVersion = sharedMesh?.Version ?? 0;
        _vertices = vertices;
        _triangles = triangles;
        ReadOnlySpan<Vector3> verts = sharedMesh != null ? sharedMesh.VertexSpan : vertices;
        ReadOnlySpan<int> tris = sharedMesh != null ? sharedMesh.TriangleSpan : triangles;
        var count = 0;
        if (Problem(verts, tris) is { } problem)
        {
            // Reported once per mesh given, not on every step it stays wrong.
            var given = (object?)sharedMesh ?? vertices;
            if (_reported != given) Log.Warning($"The mesh collider of \"{SceneObject.Node.Path}\" collides with nothing: {problem}");
            _reported = given;
        }
        else
        {
            count = tris.Length / 3;
        }

        while (Proxies.Count > count)
        {
            world.DropProxy(Proxies[^1]);
            Proxies.RemoveAt(Proxies.Count - 1);
        }
        while (Proxies.Count < count) Proxies.Add(new ShapeProxy(this));
        if (count == 0) return;

        if (_world.Length < verts.Length) _world = new Vector3[verts.Length];
        for (var i = 0; i < verts.Length; i++) _world[i] = Vector3.Transform(verts[i], localToWorld);
        for (var k = 0; k < count; k++)
            Proxies[k].SetTriangle(_world[tris[3 * k]], _world[tris[3 * k + 1]], _world[tris[3 * k + 2]]);
    }

    private static string? Problem(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) return $"{triangles.Length} triangle indices are not whole triangles (a multiple of 3).";
        for (var k = 0; k < triangles.Length; k++)
            if ((uint)triangles[k] >= (uint)vertices.Length)
                return $"triangle index {k} is {triangles[k]}, outside the {vertices.Length} vertices.";
        return null;
    }
}
