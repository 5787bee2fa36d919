/*
 * Times the snakes' moves, their ray casts and the physics step by themselves, apart from the rest
 * of a frame. Setup builds the scene once on a headless host over an empty temporary folder, runs
 * one frame, then calls Step 500 times as a warm-up and prints the averages. Step drives the
 * physics world directly, so no host frame runs while it is measured. The angle carries over
 * between calls, so each step finds the snakes a little further round.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Platform;

namespace Coil.Bench;

/// <summary>
/// One physics step of a full level: a 70 × 70 grid of static props, ten snakes of thirty ball
/// colliders each crawling through it, and forty sensor rays (four per snake).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int GridSide = 70;
    private const float GridSpacing = 2f;
    private const int Snakes = 10;
    private const int SegmentsPerSnake = 30;
    private const int RaysPerSnake = 4;

    private string _assets = "";
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private readonly Node[] _snakes = new Node[Snakes];
    private readonly Vector3[] _centres = new Vector3[Snakes];
    private float _angle;

    /// <summary>Rays that hit something in the last step, so the work cannot be optimised away.</summary>
    public int Hits { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _assets = Path.Combine(Path.GetTempPath(), "coil-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_assets);
        _host = HeadlessHost.Create(_assets, frameTime: 0.02f);
        var scene = _host.Runtime.NewScene("Bench");

        var props = scene.CreateObject("Props");
        props.IsStatic = true;
        // Centres the grid on zero: -(70 - 1) * 2 / 2 = -69, so props run from -69 to 69 on both
        // axes.
        var origin = -(GridSide - 1) * GridSpacing / 2;
        for (var x = 0; x < GridSide; x++)
            for (var z = 0; z < GridSide; z++)
            {
                var prop = scene.CreateObject($"Prop {x} {z}", props.Node);
                prop.IsStatic = true;
                prop.Node.Position = new Vector3(origin + x * GridSpacing, 0, origin + z * GridSpacing);
                prop.AddComponent<BoxCollider>();
            }

        for (var s = 0; s < Snakes; s++)
        {
            var snake = scene.CreateObject($"Snake {s}");
            // Two rows of five; s / 5 is integer division, so snake 7 gets x = (2 - 2) * 25 = 0
            // and z = (1 - 0.5) * 40 = 20.
            _centres[s] = new Vector3((s % 5 - 2) * 25f, 0, (s / 5 - 0.5f) * 40f);
            snake.Node.Position = _centres[s];
            snake.AddComponent<PhysicsBody>();
            for (var i = 0; i < SegmentsPerSnake; i++)
            {
                var segment = scene.CreateObject(i == 0 ? "Head" : $"Segment {i}", snake.Node);
                // The body trails along local -X. The head is made first because Step reads it as
                // child 0.
                segment.Node.LocalPosition = new Vector3(-0.5f * i, 0, 0);
                segment.AddComponent<SphereCollider>().radius = 0.3f;
            }
            _snakes[s] = snake.Node;
        }

        _world = scene.GetSystem<PhysicsWorld>();
        _host.RunFrame();
        var touching = 0;
        var hits = 0;
        for (var i = 0; i < 500; i++)   // past every first-time growth of the pair sets
        {
            hits += Step();
            touching += _world.TouchingPairCount;
        }
        Console.WriteLine($"// {_world.ColliderCount} colliders; per step on average {touching / 500f:0.0} touching pairs, {hits / 500f:0.0} of {Snakes * RaysPerSnake} rays hit");
    }

    [Benchmark]
    public int Step()
    {
        _angle += 0.02f;
        var hits = 0;
        for (var s = 0; s < Snakes; s++)
        {
            var heading = _angle + s;
            var forward = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading));
            var snake = _snakes[s];
            // The offset is at right angles to forward, so the snake circles its centre at radius
            // 8 and moves along its heading, about 0.02 * 8 = 0.16 units a step. The negative
            // angle turns local +X onto forward.
            snake.SetPositionAndRotation(_centres[s] + new Vector3(forward.Z, 0, -forward.X) * 8f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading));
            var head = snake.GetChild(0).Position;
            var ahead = snake.Right;
            for (var r = 0; r < RaysPerSnake; r++)
            {
                // Fans the rays out at -0.75, -0.25, 0.25 and 0.75 radians from straight ahead.
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (r - 1.5f) * 0.5f);
                var direction = Vector3.Transform(ahead, turn);
                // Starting 0.35 out clears the head's own collider of radius 0.3.
                if (_world.Raycast(head + direction * 0.35f + new Vector3(0, 0.1f, 0), direction, 10f)) hits++;
            }
        }
        _world.FixedStep();
        Hits = hits;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_assets, recursive: true); }
        catch (IOException) { }
    }
}
