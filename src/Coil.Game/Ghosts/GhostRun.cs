using System.Numerics;
using Coil.Game.Flow;

namespace Coil.Game.Ghosts;

/// <summary>
/// Where the player's head was at one moment of a run: on the ground plane (x, z of the world), the
/// heading in degrees (0 is +x, 90 is +z, as <see cref="Snakes.SnakeEntity.Steer"/> takes it) and the
/// number of segments the snake had.
/// </summary>
public readonly record struct GhostSample(Vector2 Position, float Heading, int Length);

/// <summary>
/// One recorded run: the level and mode it was played in, the seed of the game's chance, the score it
/// ended with, and the head's samples taken <see cref="SampleRate"/> times a second of game time from
/// the game's start (sample k at k / rate seconds).
/// </summary>
public sealed class GhostRun
{
    public GhostRun(string level, GameMode mode, int seed, int sampleRate, int score, IReadOnlyList<GhostSample> samples)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate < 1 || sampleRate > GhostFormat.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"a ghost is sampled 1 to {GhostFormat.MaxSampleRate} times a second");
        Level = level;
        Mode = mode;
        Seed = seed;
        SampleRate = sampleRate;
        Score = score;
        Samples = samples;
    }

    public string Level { get; }
    public GameMode Mode { get; }
    public int Seed { get; }
    public int SampleRate { get; }
    public int Score { get; }
    public IReadOnlyList<GhostSample> Samples { get; }

    /// <summary>Seconds of game time from the first sample to the last.</summary>
    public float Duration => Samples.Count <= 1 ? 0 : (Samples.Count - 1) / (float)SampleRate;

    /// <summary>Whether the run was played in that level and mode, so a game of them can show it.</summary>
    public bool IsOf(string level, GameMode mode) => Mode == mode && string.Equals(Level, level, StringComparison.Ordinal);

    public override string ToString() => $"{Level} {GameModeNames.PlayerName(Mode)}, score {Score}, {Duration:0.#} s";
}
