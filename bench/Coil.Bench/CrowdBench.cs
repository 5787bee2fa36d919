using System.Diagnostics;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Platform;

namespace Coil.Bench;

/// <summary>
/// Headless frames of a crowd: a grid of static props, 4 units apart, under N snakes of P ball colliders
/// that crawl round circles of their own. Each snake moves its parts every frame (as the snakes' bodies do in Update)
/// and, every fifth fixed step, looks ahead through a fan of four rays (as a rival's decision does in
/// FixedUpdate). Prints the median, p99 and worst frame for each crowd, one line each, then the
/// frame time per thousand parts, which stays flat when the cost is linear in the snakes' length.
/// </summary>
/// <remarks>
/// A plain loop, not BenchmarkDotNet: the tail of the frame times is what matters here, and the
/// whole table must run in about a minute. <c>dotnet run -c Release --project bench/Coil.Bench -- crowd [frames [snakes]]</c>.
/// </remarks>
public static class CrowdBench
{
    private static readonly (int Snakes, int Parts)[] Crowds =
    [
        (4, 10), (16, 10), (64, 10), (256, 10),
        (16, 100), (16, 1000),
    ];

    /// <summary>Runs every crowd of the table, or only those with <paramref name="onlySnakes"/> snakes when it is above 0.</summary>
    public static void Run(int frames, int onlySnakes = 0)
    {
        Console.WriteLine($"crowd: {frames} frames of 0.02 s each (one fixed step a frame), after 60 unmeasured");
        Console.WriteLine("snakes  parts  colliders   median ms   p99 ms   max ms   ms per 1000 parts   alloc B/frame");
        foreach (var (snakes, parts) in Crowds)
        {
            if (onlySnakes > 0 && snakes != onlySnakes) continue;
            var r = Measure(snakes, parts, frames);
            Console.WriteLine($"{snakes,6} {parts,6} {r.Colliders,10} {r.Median,11:0.000} {r.P99,8:0.000} {r.Max,8:0.000} {r.Median * 1000 / (snakes * parts),19:0.000} {r.AllocPerFrame,15:0}");
        }
    }

    private readonly record struct Result(int Colliders, double Median, double P99, double Max, double AllocPerFrame);

    private static Result Measure(int snakes, int parts, int frames)
    {
        var assets = Path.Combine(Path.GetTempPath(), "coil-crowd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(assets);
        try
        {
            var host = HeadlessHost.Create(assets, frameTime: 0.02f);
            var scene = host.Runtime.NewScene("Crowd");
            // At least a level's worth of props, as many as the crowd needs beyond that.
            Grid(scene, MathF.Max(280f, MathF.Ceiling(MathF.Sqrt(snakes)) * Crawler.Pitch(parts)));
            for (var s = 0; s < snakes; s++)
            {
                var snake = scene.CreateObject($"Snake {s}");
                snake.AddComponent<PhysicsBody>();
                var crawl = snake.AddComponent<Crawler>();
                crawl.Place(s, snakes, parts);
            }
            host.Run(60);
            var times = new double[frames];
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            var alloc = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
            Array.Sort(times);
            return new Result(scene.GetSystem<PhysicsWorld>().ColliderCount, times[frames / 2], times[(int)(frames * 0.99)], times[^1], alloc);
        }
        finally
        {
            try { Directory.Delete(assets, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Grid(Scene scene, float across)
    {
        const float spacing = 4f;
        var side = (int)MathF.Ceiling(across / spacing) + 1;
        var props = scene.CreateObject("Props");
        props.IsStatic = true;
        var origin = -(side - 1) * spacing / 2;
        for (var x = 0; x < side; x++)
            for (var z = 0; z < side; z++)
            {
                var prop = scene.CreateObject($"Prop {x} {z}", props.Node);
                prop.IsStatic = true;
                prop.Node.Position = new Vector3(origin + x * spacing, 0, origin + z * spacing);
                prop.AddComponent<BoxCollider>().size = new Vector3(0.6f);
            }
    }

    /// <summary>A snake that crawls round a circle of its own and looks ahead as a rival does.</summary>
    private sealed class Crawler : Behaviour
    {
        private const float Spacing = 0.2f;
        private Node[] _parts = [];
        private Vector3 _centre;
        private float _radius;
        private float _angle;
        private int _step;
        private int _phase;

        /// <summary>Hits of the last decision, kept so the rays cannot be left out.</summary>
        public int Hits { get; private set; }

        private static float Largest(int parts) => MathF.Max(6f, 1.2f * parts * Spacing / (2f * MathF.PI));

        /// <summary>The distance between the centres of neighbouring circles.</summary>
        public static float Pitch(int parts) => 2f * Largest(parts) + 2f;

        public void Place(int index, int count, int parts)
        {
            // A circle long enough for the body to lie on once, as a snake does not cross itself;
            // the circles sit on a square grid, a little apart.
            var ring = (int)MathF.Ceiling(MathF.Sqrt(count));
            var most = Largest(parts);
            var pitch = Pitch(parts);
            _centre = new Vector3((index % ring - (ring - 1) / 2f) * pitch, 0.4f, (index / ring - (ring - 1) / 2f) * pitch);
            _radius = most - index % 3;
            _angle = index;
            // As many fixed steps between decisions as a rival thinks, starting where the index says.
            _phase = index % 5;
            _parts = new Node[parts];
            for (var i = 0; i < parts; i++)
            {
                var part = Scene.CreateObject(i == 0 ? "Head" : $"Part {i}", Node);
                part.AddComponent<SphereCollider>().radius = 0.25f;
                _parts[i] = part.Node;
            }
            Lay();
        }

        protected internal override void Update()
        {
            _angle += 2f * Time.DeltaTime / _radius;
            Lay();
        }

        /// <summary>Every part on the circle behind the head, as a body following its path.</summary>
        private void Lay()
        {
            var step = Spacing / _radius;
            for (var i = 0; i < _parts.Length; i++)
            {
                var a = _angle - i * step;
                _parts[i].Position = _centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * _radius;
            }
        }

        protected internal override void FixedUpdate()
        {
            if (++_step % 5 != _phase) return;
            var head = _parts[0].Position;
            var forward = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle));
            var hits = 0;
            for (var r = 0; r < 4; r++)
            {
                var direction = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (r - 1.5f) * 0.5f));
                if (Scene.GetSystem<PhysicsWorld>().Raycast(head + direction * 0.3f + new Vector3(0, 0.1f, 0), direction, 10f)) hits++;
            }
            Hits = hits;
        }
    }
}
