using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Common;

namespace Coil.Samples.EngineDemo;

/// <summary>
/// The engine demo's snake: a head and a chain of skinned segments copied from templates, gliding
/// along a winding loop. Each segment's start bone sits on the loop and its end bone on the point
/// of the segment ahead, so the skins stretch and bend through the curve.
/// </summary>
public sealed class DemoChain : Behaviour
{
    public Template? head;
    public Template? segment;
    [DataRange(0, 10_000)] public int count = 10;
    /// <summary>Distance along the loop between neighbouring segments.</summary>
    public float spacing = 1.2f;
    /// <summary>World units per second along the loop.</summary>
    public float speed = 2.5f;
    public float radius = 4.5f;
    /// <summary>How far the loop swings in and out of its circle.</summary>
    public float wobble = 1.4f;
    [DataRange(0, 1000)] public int lobes = 3;

    private readonly List<(Node Model, Node? Start, Node? End)> _parts = new();
    private Node? _head;
    private float _travel;

    protected override void Start()
    {
        if (head != null) _head = Instantiate(head, Node).Node;
        if (segment == null) return;
        for (var i = 0; i < count; i++)
        {
            var obj = Instantiate(segment, Node);
            _parts.Add((obj.Node, obj.Node.Find("Body/Bone 0"), obj.Node.Find("Body/Bone 0/Bone 1")));
        }
        Place();
    }

    protected override void Update()
    {
        _travel += speed * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        var s = _travel;
        if (_head != null)
        {
            _head.Position = Point(s);
            _head.Rotation = MathEx.LookRotation(Tangent(s), Vector3.UnitY);
        }
        for (var i = 0; i < _parts.Count; i++)
        {
            var (model, start, end) = _parts[i];
            var from = s - (i + 1) * spacing;
            var to = s - i * spacing;
            var a = Point(from);
            var b = Point(to);
            model.Position = a;
            model.Rotation = MathEx.LookRotation(b - a, Vector3.UnitY);
            if (start != null) start.Position = a;
            if (end != null)
            {
                end.Position = b;
                end.Rotation = MathEx.LookRotation(Tangent(to), Vector3.UnitY);
            }
        }
    }

    /// <summary>The loop at a distance travelled, on the object's own node, a little above its floor.</summary>
    private Vector3 Point(float distance)
    {
        var angle = distance / radius;
        var r = radius + wobble * MathF.Sin(angle * lobes);
        return Node.TransformPoint(new Vector3(r * MathF.Cos(angle), 0.55f + 0.25f * MathF.Sin(angle * 2f), r * MathF.Sin(angle)));
    }

    private Vector3 Tangent(float distance) => Point(distance + 0.05f) - Point(distance - 0.05f);
}
