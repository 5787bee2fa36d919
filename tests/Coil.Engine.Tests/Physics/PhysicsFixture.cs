using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;

namespace Coil.Engine.Tests.Physics;

/// <summary>Writes down every contact and trigger entry its object hears.</summary>
public sealed class ContactLog : Behaviour, ICollisionListener, ITriggerListener
{
    public List<Collision> Collisions { get; } = new();
    public List<Collider> Triggers { get; } = new();

    public void OnCollisionEnter(in Collision collision) => Collisions.Add(collision);
    public void OnTriggerEnter(Collider other) => Triggers.Add(other);
}

/// <summary>A headless scene at one fixed step per frame, with builders for the usual shapes.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        World = new TestWorld(frameTime: 0.02f);
        Scene = World.NewScene("Physics");
    }

    public TestWorld World { get; }
    public Scene Scene { get; }
    public PhysicsWorld Physics => Scene.GetSystem<PhysicsWorld>();
    public LayerTable Layers => World.Runtime.Layers;

    /// <summary>Runs frames; each runs exactly one physics step.</summary>
    public void Step(int frames = 1) => World.Frame(frames);

    public SceneObject Object(string name, Vector3 position, Node? parent = null, bool isStatic = false)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.IsStatic = isStatic;
        obj.Node.Position = position;
        return obj;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool isStatic = true, Node? parent = null)
    {
        var obj = Object(name, position, parent, isStatic);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        return box;
    }

    public SphereCollider Ball(string name, Vector3 position, float radius = 0.5f, Node? parent = null, bool body = false)
    {
        var obj = Object(name, position, parent);
        if (body) obj.AddComponent<PhysicsBody>();
        var ball = obj.AddComponent<SphereCollider>();
        ball.radius = radius;
        return ball;
    }

    /// <summary>A ball that is its own body: the usual moving probe.</summary>
    public SphereCollider Mover(string name, Vector3 position, float radius = 0.5f) => Ball(name, position, radius, body: true);

    public static ContactLog Log(Component c) => c.SceneObject.GetComponent<ContactLog>() ?? c.SceneObject.AddComponent<ContactLog>();

    public static ContactLog Log(SceneObject o) => o.GetComponent<ContactLog>() ?? o.AddComponent<ContactLog>();

    /// <summary>Moves a node in equal steps, one physics step per move.</summary>
    public void Walk(Node node, Vector3 to, int steps)
    {
        var from = node.Position;
        for (var i = 1; i <= steps; i++)
        {
            node.Position = Vector3.Lerp(from, to, i / (float)steps);
            Step();
        }
    }

    /// <summary>
    /// A vertical ring of flat panels, each triangle given twice with its corners reversed and no
    /// vertex shared, the way the level's barrier is built.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) Ring(float radius, float height, int segments)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var step = MathF.Tau / segments;
        for (var i = 0; i < segments; i++)
        {
            float a = step * i, b = a + step;
            var pa = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
            var pb = new Vector3(radius * MathF.Cos(b), 0, radius * MathF.Sin(b));
            var up = new Vector3(0, height, 0);
            foreach (var (x, y, z) in new[] { (pa, pb, pb + up), (pa, pb + up, pa + up) })
            {
                vertices.AddRange([x, y, z]);
                var n = vertices.Count;
                triangles.AddRange([n - 3, n - 2, n - 1]);
                vertices.AddRange([x, y, z]);
                n = vertices.Count;
                triangles.AddRange([n - 1, n - 2, n - 3]);
            }
        }
        return (vertices.ToArray(), triangles.ToArray());
    }

    public void Dispose() => World.Dispose();
}
