using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Snakes;

namespace Coil;

/// <summary>
/// What the command line adds to the scenes the game runs: the autopilot on the player's snake, and a
/// report of a number of games played in a row in the first scene.
/// </summary>
internal sealed class PlaySession(bool autoplay, int? games, bool report, TextWriter output)
{
    private bool _reportPlaced;

    /// <summary>Why the session could not do what it was asked, once the game has stopped; none when it could.</summary>
    public string? Problem { get; private set; }

    public void Attach(Runtime runtime) => runtime.SceneStarted += OnSceneStarted;

    private void OnSceneStarted(Scene scene)
    {
        if (autoplay)
            foreach (var player in scene.FindObjectsOfType<PlayerController>(includeInactive: true))
                if (player.GetComponent<Autopilot>() == null) player.SceneObject.AddComponent<Autopilot>();

        if (games is not { } count || _reportPlaced) return;
        _reportPlaced = true;
        if (scene.FindObjectOfType<GameManager>(includeInactive: true) == null)
        {
            Problem = $"--games: the scene \"{scene.Name}\" has no games to play; name a level with --scene (Meadow or Desert)";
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
}
