using System.Globalization;
using System.Text;
using System.Text.Json;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Flow;

/// <summary>How one game went: how long it lasted, its score and what ended it.</summary>
public readonly record struct GameResult(float Seconds, int Score, DeathCauseKind Cause);

/// <summary>
/// The games of a play session summed up in one JSON line: the spread of how long they lasted, the
/// scores, and how many ended by each cause.
/// </summary>
public static class PlaySummary
{
    /// <summary>The value below which a share <paramref name="p"/> of the sorted values lie, between neighbours where it falls between them.</summary>
    public static float Percentile(IReadOnlyList<float> sorted, float p)
    {
        if (sorted.Count == 0) return 0;
        var at = p * (sorted.Count - 1);
        var below = (int)MathF.Floor(at);
        var above = Math.Min(below + 1, sorted.Count - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }

    public static string JsonLine(string scene, GameMode mode, IReadOnlyList<GameResult> games)
    {
        var seconds = games.Select(g => g.Seconds).Order().ToList();
        var scores = games.Select(g => (float)g.Score).Order().ToList();
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("scene", scene);
            json.WriteString("mode", GameModeNames.PlayerName(mode));
            json.WriteNumber("games", games.Count);
            json.WriteStartObject("survival_s");
            foreach (var (name, p) in new[] { ("min", 0f), ("p25", 0.25f), ("median", 0.5f), ("p75", 0.75f), ("max", 1f) })
                json.WriteNumber(name, Math.Round(Percentile(seconds, p), 2));
            json.WriteEndObject();
            json.WriteStartObject("score");
            json.WriteNumber("median", Math.Round(Percentile(scores, 0.5f), 1));
            json.WriteNumber("max", scores.Count > 0 ? (int)scores[^1] : 0);
            json.WriteEndObject();
            json.WriteStartObject("deaths");
            foreach (var (name, kind) in new[] { ("wall", DeathCauseKind.Wall), ("prop", DeathCauseKind.Prop), ("rival", DeathCauseKind.Rival),
                                                 ("starved", DeathCauseKind.Starved), ("time", DeathCauseKind.Time) })
                json.WriteNumber(name, games.Count(g => g.Cause == kind));
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// Plays a number of games of the level in a row and reports them: each game after the first starts
/// as a player starts it, by "Play again" on the end panel, a moment after the panel opened. When the
/// last game has ended it hands the summary line to <see cref="Output"/> and asks the game to quit.
/// </summary>
[StartOrder(-700)]
public sealed class PlayReport : Behaviour
{
    /// <summary>The end panel's button that starts the next game.</summary>
    public const string PlayAgainName = "Play Again";

    public int games = 1;

    /// <summary>Seconds of real time the end panel shows before "Play again" is pressed.</summary>
    public float replayDelay = 0.5f;

    /// <summary>
    /// Seconds of game time after which a game that nobody lost is ended as out of time: an autopilot
    /// that has found a circle to run in would otherwise play one game for ever.
    /// </summary>
    public float maxGameSeconds = 600f;

    private readonly List<GameResult> results = new();
    private GameManager? manager;
    private float endedFor = -1;

    /// <summary>Where the summary line goes, once every game has been played.</summary>
    public Action<string>? Output { get; set; }

    public IReadOnlyList<GameResult> Results => results;

    protected override void Start()
    {
        manager = GameManager.Instance ?? throw new InvalidOperationException($"{this} needs a game manager in the scene: --games plays a level.");
        manager.OnEnd += OnGameEnd;
    }

    private void OnGameEnd()
    {
        if (manager == null) return;
        var cause = manager.LastDeathCause.Kind;
        // A game that ran out of time says so by its end reason, whoever names the cause.
        if (cause == DeathCauseKind.None && manager.GameEndReason == GameEndReason.TimeIsOver) cause = DeathCauseKind.Time;
        results.Add(new GameResult(manager.GameTimer, manager.Score, cause));
        endedFor = 0;
        if (results.Count >= games)
        {
            Output?.Invoke(PlaySummary.JsonLine(Scene.Name, GameManager.CurrentGameMode, results));
            Runtime.Quit();
        }
    }

    protected override void Update()
    {
        if (manager is { IsStarted: true } running && running.GameTimer > maxGameSeconds)
        {
            running.LastDeathCause = new DeathCause(DeathCauseKind.Time);
            running.EndGame(GameEndReason.TimeIsOver);
        }
        if (endedFor < 0 || manager is not { GameState: GameStateType.End } || results.Count >= games) return;
        endedFor += Time.UnscaledDeltaTime;
        if (endedFor < replayDelay) return;
        endedFor = -1;
        PlayAgain();
    }

    private void PlayAgain()
    {
        var panel = GameUIManager.Instance?.gameEndMenuRoot?.SceneObject;
        var button = panel?.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == PlayAgainName);
        if (button != null) button.onClick.Invoke();
        else manager?.StartGame();
    }
}
