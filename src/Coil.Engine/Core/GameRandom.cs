using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>
/// The one source of chance for all game code, so that a seed replays a whole game.
/// Integer draws exclude the upper end; float draws include both ends.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        _random = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A point inside the unit circle, evenly spread.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Range(0f, MathF.Tau);
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A direction evenly spread over the unit sphere.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = Range(0f, MathF.Tau);
            var r = MathF.Sqrt(1 - z * z);
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }
}
