using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

public enum ParticleShape { Cone, Sphere, Hemisphere, Point, Box }

public enum ParticleSpace { World, Local }

/// <summary>One particle's state.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Size and colour now, after the over-lifetime curves.</summary>
    public float Size;
    public Color Color;
}

/// <summary>
/// Emits particles in bursts and at a steady rate from a shape at its node, moves them under
/// gravity and drag, and fades their size and colour over their life. The simulation is game state
/// and runs in every host (on the scaled frame time); only the drawing needs a window.
/// </summary>
/// <remarks>
/// A system emits for <see cref="duration"/> seconds after <see cref="Play"/> (after
/// <see cref="startDelay"/>), again and again when <see cref="looping"/>. It is alive while it emits
/// or has particles left (<see cref="IsAlive"/>), counting the systems on the objects below it.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>A number of particles emitted at once, at a time of each cycle.</summary>
    public sealed class Burst
    {
        public float time;
        [DataRange(0, MaxParticlesLimit)] public int count = 10;
    }

    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;
    /// <summary>Ranges [min, max] drawn per particle.</summary>
    public Vector2 startLifetime = new(5f, 5f);
    public Vector2 startSpeed = new(5f, 5f);
    public Vector2 startSize = new(1f, 1f);
    /// <summary>Each particle starts with a colour between these two.</summary>
    public Color startColor = Color.White;
    public Color startColor2 = Color.White;
    /// <summary>Multiples of the world's gravity (9.81 downward).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    [DataRange(0, MaxParticlesLimit)] public int maxParticles = 1000;
    [DataRange(0, MaxParticlesLimit)] public float rateOverTime = 10f;
    public Burst[] bursts = [];
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Radius of the cone's base or of the sphere; half size of the box.</summary>
    public float shapeRadius = 1f;
    /// <summary>Half angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    /// <summary>Size multiples spread evenly over a particle's life, blended between; empty: constant.</summary>
    public float[] sizeOverLifetime = [];
    /// <summary>Tints spread evenly over a particle's life, blended between; empty: none.</summary>
    public Color[] colorOverLifetime = [];
    /// <summary>What the particles are drawn with; none: the engine's soft round sprite.</summary>
    public Material? material;
    /// <summary>Seed of the system's own chance (effects never draw on the game's); 0: from its creation order.</summary>
    public int randomSeed;

    public const float Gravity = 9.81f;

    /// <summary>Most particles a data file may ask one system for: each is simulated and drawn every frame.</summary>
    public const int MaxParticlesLimit = 100_000;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _delayLeft;
    private float _rateCarry;
    private bool _emitting;
    private uint _random = 1;

    /// <summary>Seconds into the current cycle of emission.</summary>
    public float CycleTime => _time;
    public int ParticleCount => _count;
    public bool IsEmitting => _emitting;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// The box around the live particles' quads, in the space they live in (the node's for
    /// <see cref="ParticleSpace.Local"/>, the world's otherwise). Worked out on each call, not kept:
    /// particles move every frame, and one pass over their positions costs far less than drawing them.
    /// </summary>
    public Bounds ParticleBounds()
    {
        if (_count == 0) return default;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            // A quad turns to face the camera, so any of its corners lies within half its size of the centre on every axis.
            var half = new Vector3(MathF.Abs(p.Size) * 0.5f);
            min = Vector3.Min(min, p.Position - half);
            max = Vector3.Max(max, p.Position + half);
        }
        return new Bounds(min, max);
    }

    protected internal override void Awake()
    {
        _particles = new Particle[Math.Max(0, maxParticles)];
        var seed = randomSeed != 0 ? randomSeed : (int)(CreationIndex * 2654435761L);
        _random = (uint)seed | 1u;
        if (playOnAwake) Play(withChildren: false);
    }

    protected internal override void OnEnable() => Scene.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => Scene.GetSystem<RenderSystem>().Remove(this);

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Starts emitting from the start of a cycle; a system that is emitting carries on.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_emitting)
        {
            _emitting = true;
            _time = 0f;
            _rateCarry = 0f;
            _delayLeft = Math.Max(0f, startDelay);
        }
        if (withChildren) ForChildren(this, ChildAction.Play);
    }

    /// <summary>Stops emitting; the particles out there live their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(this, clear ? ChildAction.StopAndClear : ChildAction.Stop);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(this, ChildAction.Clear);
    }

    /// <summary>
    /// Alive while emitting or while particles remain, counting active systems below it when
    /// <paramref name="withChildren"/>. (Whether the component itself still exists is <see cref="Component.IsAlive"/>.)
    /// </summary>
    public new bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        return withChildren && AnyChildAlive(Node);
    }

    private static bool AnyChildAlive(Node node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var components = child.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is ParticleSystem ps && ps.IsActiveAndEnabled && ps.IsAlive(false)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    private enum ChildAction { Play, Stop, StopAndClear, Clear }

    private static void ForChildren(ParticleSystem root, ChildAction action)
    {
        var node = root.Node;
        for (var i = 0; i < node.ChildCount; i++) ForTree(node.GetChild(i), action);
    }

    private static void ForTree(Node node, ChildAction action)
    {
        var components = node.SceneObject.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is not ParticleSystem ps) continue;
            switch (action)
            {
                case ChildAction.Play: ps.Play(false); break;
                case ChildAction.Stop: ps.Stop(false); break;
                case ChildAction.StopAndClear: ps.Stop(false, clear: true); break;
                case ChildAction.Clear: ps.Clear(false); break;
            }
        }
        for (var i = 0; i < node.ChildCount; i++) ForTree(node.GetChild(i), action);
    }

    /// <summary>Emits particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        if (_particles.Length == 0 && maxParticles > 0) _particles = new Particle[maxParticles];
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Advance(dt);
        if (!_emitting) return;

        var run = dt;
        if (_delayLeft > 0f)
        {
            _delayLeft -= run;
            if (_delayLeft > 0f) return;
            run = -_delayLeft;
            _delayLeft = 0f;
        }
        var cycle = Math.Max(0.01f, duration);
        while (run > 0f)
        {
            var end = _time + run;
            if (end < cycle)
            {
                EmitBetween(_time, end);
                _time = end;
                break;
            }
            EmitBetween(_time, cycle);
            run = end - cycle;
            if (!looping)
            {
                _time = cycle;
                _emitting = false;
                break;
            }
            _time = 0f;
        }
    }

    /// <summary>The bursts due in [from, to) of the cycle, and the steady rate's share of that span.</summary>
    private void EmitBetween(float from, float to)
    {
        foreach (var burst in bursts)
            if (burst.time >= from && burst.time < to) Emit(burst.count);
        _rateCarry += Math.Max(0f, rateOverTime) * (to - from);
        var n = (int)_rateCarry;
        _rateCarry -= n;
        Emit(n);
    }

    private void Advance(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * gravityModifier, 0f);
        var keep = Math.Clamp(1f - drag * dt, 0f, 1f);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            Shade(ref p);
            i++;
        }
    }

    private void Shade(ref Particle p)
    {
        var t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        p.Size = p.StartSize * Sample(sizeOverLifetime, t);
        p.Color = colorOverLifetime.Length == 0 ? p.StartColor : p.StartColor * Sample(colorOverLifetime, t);
    }

    private static float Sample(float[] keys, float t)
    {
        if (keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        var x = t * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    private static Color Sample(Color[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        var x = t * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    private void Spawn()
    {
        Vector3 position, direction;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                direction = OnSphere();
                if (shape == ParticleShape.Hemisphere && direction.Z < 0) direction.Z = -direction.Z;
                position = direction * shapeRadius * MathF.Cbrt(Next());
                break;
            case ParticleShape.Point:
                direction = OnSphere();
                position = Vector3.Zero;
                break;
            case ParticleShape.Box:
                position = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1)) * shapeRadius;
                direction = Vector3.UnitZ;
                break;
            default:
            {
                // A point of the base disc; its direction leans out by the cone's angle at the rim.
                var a = Range(0f, MathF.Tau);
                var r = MathF.Sqrt(Next());
                var disc = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                var lean = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * (MathF.PI / 180f));
                position = new Vector3(disc * shapeRadius, 0f);
                direction = Vector3.Normalize(new Vector3(disc * lean, 1f));
                break;
            }
        }
        var speed = Range(startSpeed.X, startSpeed.Y);
        if (simulationSpace == ParticleSpace.World)
        {
            var world = Node.LocalToWorld;
            position = Vector3.Transform(position, world);
            direction = Vector3.TransformNormal(direction, world);
            var length = direction.Length();
            if (length > 1e-6f) direction /= length;
        }
        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = direction * speed;
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-3f, Range(startLifetime.X, startLifetime.Y));
        p.StartSize = Range(startSize.X, startSize.Y);
        p.StartColor = Color.Lerp(startColor, startColor2, Next());
        Shade(ref p);
    }

    private Vector3 OnSphere()
    {
        var z = Range(-1f, 1f);
        var a = Range(0f, MathF.Tau);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>A float in [0, 1) from the system's own xorshift generator.</summary>
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
