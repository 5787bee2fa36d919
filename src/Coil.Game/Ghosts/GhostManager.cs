using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Camera;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Snakes;

namespace Coil.Game.Ghosts;

/// <summary>
/// The ghosts of a level: records the player's head through each game, keeps the run in the data
/// folder when it beats the record of its level and mode, and shows the best run kept there as a
/// see-through snake through the next games (unless the options hide ghosts). Watching a recorded
/// run instead (<see cref="Replay"/>), the player's snake stays out of the game, the camera follows
/// the ghost, and the game stores no record. Starts after the game manager and the level, before
/// the snakes.
/// </summary>
[StartOrder(-700)]
public sealed class GhostManager : Behaviour
{
    /// <summary>The slot of the day's challenge: one file, holding the best run of the day it was played on.</summary>
    public const string DailySlot = "Daily";

    /// <summary>The settings key of the options' "Ghosts" toggle: 1 (the default) shows them, 0 hides them.</summary>
    public const string EnabledKey = "GhostsEnabled";

    private static GhostManager? _instance;

    /// <summary>The body the kept run is shown with; set in the scene.</summary>
    public GhostSnake? ghost;

    /// <summary>Samples a second of the recorded head.</summary>
    [DataRange(1, GhostFormat.MaxSampleRate)] public int sampleRate = 10;

    /// <summary>Seconds a ghost stays where its run ended before it goes.</summary>
    public float holdTime = 1.5f;

    private GameManager? _game;
    private PlayerController? _player;
    private GhostStore? _store;
    private GhostRecorder? _recorder;
    private string _level = "";
    private GameMode _mode;
    private Func<int, bool>? _beats;
    private GhostPath? _path;
    private CameraEntity? _camera;   // the player's, following the ghost while a run is watched
    private float _time;
    private int? _seed;   // of the field, when it is not the game's own chance (a day's challenge)
    private bool _starting;
    private bool _recordWritten;

    /// <summary>The registered manager, or none once its scene has been unloaded.</summary>
    public static GhostManager? Instance => _instance.IfAlive();

    /// <summary>Whether games show ghosts; kept under "GhostsEnabled".</summary>
    public static bool GhostsShown
    {
        get => Runtime.Current.Settings.GetInt(EnabledKey, 1) != 0;
        set => Runtime.Current.Settings.SetInt(EnabledKey, value ? 1 : 0);
    }

    /// <summary>A file each game's run is also written to when the game ends, or the scene with a game in it does (a player sharing a run).</summary>
    public string? RecordPath { get; set; }

    /// <summary>A run to watch instead of playing: set before the scene's start steps run.</summary>
    public GhostRun? Replay { get; set; }

    /// <summary>Whether this scene shows <see cref="Replay"/> in place of a game of the player's.</summary>
    public bool IsReplaying { get; private set; }

    /// <summary>
    /// The slot the best run of this scene's games is kept in: "{level}_{mode}", or <see cref="DailySlot"/>
    /// in a day's challenge (judged by the day's best), unless <see cref="KeepBestIn"/> says otherwise.
    /// </summary>
    public string Slot { get; private set; } = "";

    /// <summary>The best run kept for <see cref="Slot"/>, or none; the next game shows it.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>The run the current game shows, or none.</summary>
    public GhostPath? Shown => _path;

    /// <summary>Seconds of game time since the current game started, the clock of the recording and of the ghost.</summary>
    public float RunTime => _time;

    /// <summary>What is recorded of the current game.</summary>
    public GhostRecorder? Recorder => _recorder;

    /// <summary>
    /// Keeps the best runs of the games that follow in <paramref name="slot"/> instead of the level and
    /// mode's own slot, judged by <paramref name="beats"/> (given the run's score, before the game's end
    /// stores anything) instead of by the level's record: for games whose record is kept apart, as a
    /// day's challenge is. The next game shows the run kept there. Call it before the game starts.
    /// </summary>
    public void KeepBestIn(string slot, Func<int, bool> beats)
    {
        ArgumentNullException.ThrowIfNull(slot);
        Slot = slot;
        _beats = beats ?? throw new ArgumentNullException(nameof(beats));
        Best = _store?.Load(Slot, _level, _mode);
    }

    protected override void Start()
    {
        if (Instance == null) _instance = this;
        else
        {
            Destroy(SceneObject);
            return;
        }
        _game = GameManager.Instance ?? throw new InvalidOperationException($"{this} needs a {nameof(GameManager)} in the scene.");
        _level = Runtime.Scene.Name;
        _mode = GameManager.CurrentGameMode;
        _store = GhostStore.Beside(Settings);
        _recorder = new GhostRecorder(sampleRate);
        _player = Scene.FindObjectOfType<PlayerController>();
        if (ghost != null)
        {
            if (_player?.GetComponent<SnakeEntity>() is { } body) ghost.bodyLength = body.bodyLength;
            if (_player != null) ghost.height = _player.Node.Position.Y;
            ghost.SceneObject.SetActive(false);
            // Its body is there, hidden, from the level's first frame: what draws it is made with the
            // level's own look, not in the frame a later game first shows a ghost.
            ghost.Prepare(3);
        }

        if (Replay is { } replay)
        {
            if (replay.IsOf(_level, _mode)) WatchInsteadOfPlaying();
            else Log.Warning($"the recorded run is of {replay.Level} {GameModeNames.PlayerName(replay.Mode)}, not of {_level} {GameModeNames.PlayerName(_mode)}; the game plays as usual");
        }
        if (!IsReplaying && Slot.Length == 0 && _game.Daily is { } daily)
        {
            // The day's best run, against the day's best score; another day's run (another field) is none.
            Slot = DailySlot;
            _seed = daily.Seed;
            Best = _store.Load(Slot, _level, _mode, foreignIsExpected: true) is { } kept && kept.Seed == daily.Seed ? kept : null;
        }
        if (!IsReplaying && Slot.Length == 0)
        {
            Slot = GhostStore.SlotOf(_level, _mode);
            Best = _store.Load(Slot, _level, _mode);
        }
        _game.OnStart += OnGameStart;
        _game.OnEnd += OnGameEnd;
    }

    /// <summary>
    /// Takes the player's snake out before it starts, so it neither plays nor blocks, and gives its
    /// camera to the ghost. The stick steers nothing then, and the first game's hint waits for a game
    /// the player plays.
    /// </summary>
    private void WatchInsteadOfPlaying()
    {
        IsReplaying = true;
        _game!.KeepsRecords = false;
        if (Scene.FindObjectOfType<FirstGameHint>() is { } hint) hint.Enabled = false;
        if (_player == null) return;
        _player.moveStick?.SceneObject.SetActive(false);
        _camera = _player.GetComponentInChildren<CameraEntity>(includeInactive: true);
        _camera?.Node.SetParent(Node, keepWorld: true);
        _player.SceneObject.SetActive(false);
    }

    private void OnGameStart()
    {
        // The player's body is built by the snake's own handler, which may run after this one: the
        // first sample is taken once the frame's handlers and updates have all run.
        _starting = true;
        _time = 0;
        _recordWritten = false;
        var shown = IsReplaying ? Replay : GhostsShown ? Best : null;
        _path = shown is { Samples.Count: > 0 } ? new GhostPath(shown) : null;
        // The ghost's whole body is made now: growing as the run did would build segments in play.
        if (_path != null) ghost?.Prepare(LongestOf(shown!));
        ghost?.SceneObject.SetActive(false);
    }

    private static int LongestOf(GhostRun run)
    {
        var longest = 0;
        for (var i = 0; i < run.Samples.Count; i++) longest = Math.Max(longest, run.Samples[i].Length);
        return longest;
    }

    protected override void LateUpdate()
    {
        if (_game == null) return;
        if (_starting)
        {
            _starting = false;
            if (!IsReplaying && HeadSample() is { } first) _recorder!.Begin(first);
            ShowGhost();
            return;
        }
        if (!_game.IsStarted) return;
        var dt = Time.DeltaTime;
        _time += dt;
        if (_recorder!.IsRecording && HeadSample() is { } now) _recorder.Advance(dt, now);
        ShowGhost();
    }

    private void ShowGhost()
    {
        if (ghost == null) return;
        var visible = _path != null && (IsReplaying || _time <= _path.Duration + holdTime);
        if (visible != ghost.SceneObject.ActiveSelf) ghost.SceneObject.SetActive(visible);
        if (!visible) return;
        ghost.Pose(_path!, _time);
        if (_camera != null) _camera.lookObject = ghost.HeadObject;
    }

    /// <summary>The player's head now, or none without a body.</summary>
    private GhostSample? HeadSample()
    {
        if (_player?.SnakeEntity is not { HeadObject: { } head } snake) return null;
        var p = head.Position;
        var d = snake.moveDirection;
        return new GhostSample(new Vector2(p.X, p.Z), MathF.Atan2(d.Z, d.X) * MathEx.Rad2Deg, snake.Length);
    }

    // Runs before the game's end stores its record: the record read here is the one the run had to beat.
    private void OnGameEnd()
    {
        if (IsReplaying || _recorder is not { IsRecording: true } recorder || _game == null) return;
        recorder.Stop();
        var run = _recorder.ToRun(_level, _mode, _seed ?? Runtime.Random.Seed, _game.Score);
        if (Beats(run.Score))
        {
            Best = run;
            // On the runtime's writer, with the game's records: the frame the game ends in does not wait for the disk.
            var (store, slot) = (_store!, Slot);
            Runtime.Persist(() => store.Save(slot, run));
        }
        WriteRecording(run);
    }

    private bool Beats(int score)
    {
        if (Best != null && score <= Best.Score) return false;
        if (_beats != null) return _beats(score);
        var record = _game!.RecordScore;
        // A timed game keeps a record only when the clock ends it, as the end menu tells.
        if (_mode == GameMode.FoodCollection && _game.GameEndReason != GameEndReason.TimeIsOver) return false;
        return score > record;
    }

    private void WriteRecording(GhostRun run)
    {
        if (RecordPath is not { } path || _recordWritten) return;
        _recordWritten = true;
        Runtime.Persist(() => GhostStore.Write(path, run, Log.Warning));
    }

    // A game left unfinished (the window closed, the menu chosen) is still the run --record asked for.
    protected override void OnDestroy()
    {
        if (IsReplaying || RecordPath == null || _recorder is not { IsRecording: true } recorder || _game == null) return;
        recorder.Stop();
        WriteRecording(recorder.ToRun(_level, _mode, _seed ?? Runtime.Random.Seed, _game.Score));
    }
}
