using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Samples.EngineDemo;

/// <summary>Turns its node about a world axis at a steady rate, optionally bobbing up and down.</summary>
public sealed class DemoSpin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float speed = 45f;
    public float bobHeight;
    public float bobSpeed = 1f;

    private Vector3 _origin;
    private float _t;

    protected override void Start() => _origin = Node.LocalPosition;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _t += dt;
        if (axis != Vector3.Zero)
            Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), speed * dt * MathF.PI / 180f) * Node.Rotation;
        if (bobHeight != 0f) Node.LocalPosition = _origin + new Vector3(0, bobHeight * MathF.Sin(_t * bobSpeed * MathF.Tau), 0);
    }
}

/// <summary>Plays the particle system on its object again whenever it has died out, after a pause.</summary>
public sealed class DemoBurst : Behaviour
{
    public float pause = 0.6f;

    private ParticleSystem? _system;
    private float _wait;

    protected override void Start() => _system = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (_system == null || _system.IsAlive()) return;
        _wait += Time.DeltaTime;
        if (_wait < pause) return;
        _wait = 0f;
        _system.Play();
    }
}

/// <summary>Scatters copies of templates over a ring around its node, the way a level fills its cells.</summary>
public sealed class DemoScatter : Behaviour
{
    public Template[] templates = [];
    [DataRange(0, 10_000)] public int count = 300;
    public float innerRadius = 9f;
    public float outerRadius = 30f;
    public Vector2 scaleRange = new(0.6f, 1.6f);
    public int seed = 7;

    protected override void Start()
    {
        if (templates.Length == 0) return;
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var r = MathF.Sqrt(innerRadius * innerRadius + random.NextSingle() * (outerRadius * outerRadius - innerRadius * innerRadius));
            var position = Node.TransformPoint(new Vector3(r * MathF.Cos(angle), 0, r * MathF.Sin(angle)));
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
            var copy = Instantiate(templates[random.Next(templates.Length)], position, rotation, Node);
            var s = scaleRange.X + (scaleRange.Y - scaleRange.X) * random.NextSingle();
            copy.Node.LocalScale *= new Vector3(1f, s, 1f) * (0.8f + 0.4f * random.NextSingle());
        }
    }
}
