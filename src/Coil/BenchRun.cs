using Coil.Engine.Platform;
using Coil.Game.Flow;

namespace Coil;

/// <summary>
/// The benchmark run: a seeded level played by the autopilot for a fixed number of frames after a
/// warm-up, then one JSON line on standard output of what the measured frames took.
/// </summary>
internal static class BenchRun
{
    /// <summary>Frames played before the measured ones: the first frames compile shaders and fill caches.</summary>
    public const int WarmUp = 60;

    public const string DefaultScene = "Meadow";
    public const int DefaultSeed = 1;

    /// <summary>The launch the benchmark plays: a level, the autopilot, a seed, and its frames counted.</summary>
    public static Launch Adjust(Launch launch, PlaySession session)
    {
        var frames = WarmUp + launch.BenchFrames;
        session.Benchmark = true;
        var scene = launch.Scene == Program.FirstScene ? DefaultScene : launch.Scene;
        return launch with
        {
            Scene = scene,
            Autoplay = true,
            Seed = launch.Seed ?? DefaultSeed,
            Frames = frames,
            Window = launch.Window with
            {
                Frames = frames,
                StatsStarted = stats => session.Stats = stats,
                StatsDone = stats => Write(stats, scene),
            },
        };
    }

    public static void Write(FrameStats stats, string scene)
    {
        stats.WriteBench(Console.Out, scene, GameManager.CurrentGameMode.ToString(), WarmUp);
        Console.Out.Flush();
    }
}
