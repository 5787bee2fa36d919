using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Ghosts;
using Coil.Game.Snakes;

namespace Coil;

/// <summary>
/// What the command line adds to the scenes the game runs: the autopilot on the player's snake, a
/// report of a number of games played in a row in the first scene, and for a benchmark the crowd of
/// rivals it asks for and a note of the frame the game starts in.
/// </summary>
internal sealed class PlaySession(bool autoplay, int? games, bool report, TextWriter output, int? rivals = null)
{
    private bool _reportPlaced;
    private bool _crowdPlaced;

    /// <summary>The statistics a benchmark keeps: the frame the game starts in (and its map is built) is marked in them.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Whether the run is a benchmark, whose line names the frame the game started in.</summary>
    public bool Benchmark { get; set; }

    /// <summary>The file each game's run is written to (--record), or none.</summary>
    public string? RecordPath { get; set; }

    /// <summary>The run the first level to start shows instead of a game of the player's (--replay), or none once it has.</summary>
    public GhostRun? Replay { get; set; }

    /// <summary>Why the session could not do what it was asked, once the game has stopped; none when it could.</summary>
    public string? Problem { get; private set; }

    public void Attach(Runtime runtime) => runtime.SceneStarted += OnSceneStarted;

    private void OnSceneStarted(Scene scene)
    {
        if ((RecordPath != null || Replay != null) && scene.FindObjectOfType<GhostManager>(includeInactive: true) is { } ghosts)
        {
            ghosts.RecordPath = RecordPath;
            // The run is watched once, in the level it starts: a level chosen later from the menu is played.
            ghosts.Replay = Replay;
            Replay = null;
        }
        if (autoplay)
            foreach (var player in scene.FindObjectsOfType<PlayerController>(includeInactive: true))
                if (player.GetComponent<Autopilot>() == null) player.SceneObject.AddComponent<Autopilot>();
        if (rivals is { } crowd && !_crowdPlaced)
        {
            _crowdPlaced = true;
            PlaceCrowd(scene, crowd);
        }
        // The window's statistics are made after the scene starts, before its first frame.
        if (Benchmark)
            if (scene.FindObjectOfType<GameManager>(includeInactive: true) is { } manager)
            {
                manager.OnStart += () =>
                {
                    Stats?.MarkFrame();
                    Stats?.GameStarted();
                };
                manager.OnEnd += () => Stats?.GameEnded();
            }

        // A benchmark measures play: a game that ends is followed by the next, as "Play again" starts it.
        if (Benchmark && !_reportPlaced && scene.FindObjectOfType<GameManager>(includeInactive: true) != null)
        {
            _reportPlaced = true;
            scene.CreateObject("Bench Games").AddComponent<PlayReport>().games = int.MaxValue;
        }

        if (games is not { } count || _reportPlaced) return;
        _reportPlaced = true;
        if (scene.FindObjectOfType<GameManager>(includeInactive: true) == null)
        {
            var levels = scene.Runtime.Assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath).Names;
            Problem = $"--games: the scene \"{scene.Name}\" has no games to play; name a level with --scene ({levels})";
            scene.Runtime.Quit();
            return;
        }
        var playReport = scene.CreateObject("Play Report").AddComponent<PlayReport>();
        playReport.games = count;
        if (report)
            playReport.Output = line =>
            {
                output.WriteLine(line);
                output.Flush();
            };
    }

    /// <summary>
    /// Makes the level's rivals <paramref name="count"/>: the scene's own first, then more on rings
    /// round the middle, each heading along its ring, or the last ones taken away.
    /// </summary>
    private static void PlaceCrowd(Scene scene, int count)
    {
        var existing = scene.FindObjectsOfType<SnakeAI>(includeInactive: true);
        for (var i = count; i < existing.Length; i++) existing[i].SceneObject.Destroy();
        if (count <= existing.Length) return;
        var template = scene.Runtime.Assets.LoadTemplate("SnakeRival");
        for (var i = existing.Length; i < count; i++)
        {
            const int perRing = 16;
            var ring = i / perRing;
            var angle = 360f / perRing * (i % perRing) + 11f * ring;
            var rival = scene.Instantiate(template);
            rival.Node.Position = MathEx.Heading(angle) * (4f + 2.5f * ring) + new Vector3(0, 0.4f, 0);
            if (rival.GetComponent<SnakeAI>() is { } ai) ai.MoveAngle = ai.CurrentMoveAngle = angle + 90f;
        }
    }
}
