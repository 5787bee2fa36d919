using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Rendering;

namespace Coil.Game.Level;

/// <summary>
/// The wall around the playable area: a vertical ring of flat panels, built once when the barrier
/// starts. Every triangle is there twice, once facing the ring's axis and once facing out, so the wall
/// is drawn, lit and solid from both sides.
/// </summary>
public class BarrierEntity : Behaviour
{
    public float radius = 10;
    public float height = 1;
    [DataRange(0, 4096)] public int segments = 16;
    public Vector2 uvScale = new(1, 1);

    /// <summary>The ring built at start.</summary>
    public Mesh? Mesh { get; private set; }

    protected override void Start()
    {
        var mesh = new Mesh { Name = "Barrier" };
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var uvs = new List<Vector2>();

        if (segments > 0)
        {
            var step = 6.2831855f / segments;
            for (var i = 0; i < segments; i++)
            {
                var alpha = step * i;
                var beta = step + alpha;
                var a = new Vector3(radius * MathF.Cos(alpha), 0, radius * MathF.Sin(alpha));
                var b = new Vector3(radius * MathF.Cos(beta), 0, radius * MathF.Sin(beta));
                var up = new Vector3(0, height, 0);
                var u0 = uvScale.X * i;
                var u1 = uvScale.X * (i + 1);
                var bottom = uvScale.Y;

                AddTwoSided(a, b, b + up, new(u0, bottom), new(u1, bottom), new(u1, 0));
                AddTwoSided(a, b + up, a + up, new(u0, bottom), new(u1, 0), new(u0, 0));
            }
        }

        void AddTwoSided(Vector3 p0, Vector3 p1, Vector3 p2, Vector2 t0, Vector2 t1, Vector2 t2)
        {
            for (var copy = 0; copy < 2; copy++)
            {
                vertices.Add(p0); vertices.Add(p1); vertices.Add(p2);
                uvs.Add(t0); uvs.Add(t1); uvs.Add(t2);
                var n = vertices.Count;
                if (copy == 0) { triangles.Add(n - 3); triangles.Add(n - 2); triangles.Add(n - 1); }
                else { triangles.Add(n - 1); triangles.Add(n - 2); triangles.Add(n - 3); }
            }
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.SetUVs(uvs);
        mesh.RecalculateNormals();
        Mesh = mesh;

        if (GetComponent<MeshRenderer>() is { } display) display.mesh = mesh;
        if (GetComponent<MeshCollider>() is { } wall) wall.sharedMesh = mesh;
    }
}
