using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;
using Coil.Engine.Storage;
using Coil.Game.Camera;
using Coil.Game.Flow;
using Coil.Game.Ghosts;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Ghosts;

/// <summary>The ghosts of the shipped Meadow, headless at 50 frames a second, over a data folder of the test's own.</summary>
public sealed class GhostManagerTests : IDisposable
{
    private readonly TempFolder _data = new("coil-ghosts-");
    private readonly SettingsStore _settings;
    private readonly ShippedGame _game;

    public GhostManagerTests()
    {
        _settings = new SettingsStore(_data.Path);
        _game = new ShippedGame(seed: 5, settings: _settings, frameTime: 0.02f);
        // A lost game may show an advert; on a device of this test's own it lies over nothing here.
        Advertising.Current = new HouseAdvertService(new DesktopDevice());
    }

    public void Dispose()
    {
        _game.Dispose();
        _settings.Dispose();
        _data.Dispose();
    }

    private HeadlessHost Host => _game.Host;
    private Scene Scene => _game.Scene;
    private GameManager Game => GameManager.Instance!;
    private GhostManager Ghosts => GhostManager.Instance!;
    private GhostSnake GhostBody => Ghosts.ghost!;
    private PlayerController? Player => Scene.FindObjectOfType<PlayerController>(includeInactive: true);
    private string GhostFile => Path.Combine(_data.Path, "ghosts", "Meadow_Classic.ghost");

    private void StartMeadow(Action<GhostManager>? beforeStart = null)
    {
        Host.Runtime.LoadSceneNow("Meadow");
        beforeStart?.Invoke(Scene.FindObjectOfType<GhostManager>(includeInactive: true)!);
        Host.Run(3);
    }

    /// <summary>Plays the current game with the autopilot until it ends, or ends it after <paramref name="maxFrames"/>.</summary>
    private void PlayOut(int maxFrames = 4000)
    {
        if (Player!.GetComponent<Autopilot>() == null) Player.SceneObject.AddComponent<Autopilot>();
        Host.RunUntil(() => Game.GameState == GameStateType.End, maxFrames);
        if (Game.GameState != GameStateType.End) Game.EndGame(GameEndReason.Lose);
    }

    [Fact]
    public void The_ghost_s_body_is_made_hidden_with_the_level_so_that_what_draws_it_is_made_before_play()
    {
        Host.Runtime.LoadSceneNow("Meadow");
        Host.Run(1);

        // Before any game has shown a ghost: its renderers are in the scene for the level's shaders.
        Assert.False(GhostBody.SceneObject.ActiveInHierarchy);
        Assert.NotNull(GhostBody.HeadObject);
        Assert.NotEmpty(GhostBody.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true));
    }

    /// <summary>
    /// Runs frames and checks, at each frame within half a frame of a sample's moment, that the ghost's
    /// head is where that sample was (less the little way it moves in half a frame) and as long; gives
    /// how many samples were met.
    /// </summary>
    private int FollowsSamples(GhostRun run, int frames, float tolerance = 0.1f)
    {
        var met = new HashSet<int>();
        var halfFrame = Host.FrameTime / 2 + 1e-4f;
        for (var f = 0; f < frames; f++)
        {
            Host.RunFrame();
            var t = Ghosts.RunTime;
            var k = (int)MathF.Round(t * run.SampleRate);
            if (MathF.Abs(k / (float)run.SampleRate - t) > halfFrame || k >= run.Samples.Count) continue;
            var head = GhostBody.HeadObject!.Position;
            var sample = run.Samples[k].Position;
            Assert.True(Vector2.Distance(new Vector2(head.X, head.Z), sample) < tolerance, $"at {t:0.00} s the ghost's head is at {head}, the run's at {sample}");
            // A moment just before the sample's still has the sample before's length.
            var lengths = new[] { run.Samples[k].Length, run.Samples[Math.Max(0, k - 1)].Length }.Select(l => Math.Max(3, l));
            Assert.Contains(GhostBody.Length, lengths);
            met.Add(k);
        }
        return met.Count;
    }

    [Fact]
    public void A_run_that_beats_the_record_is_kept_and_the_next_game_s_ghost_passes_where_it_went_and_grows_as_it_did()
    {
        StartMeadow();
        Assert.Null(Ghosts.Shown);          // nothing kept yet: no ghost
        Assert.False(GhostBody.SceneObject.ActiveSelf);
        PlayOut();
        var score = Game.Score;
        Assert.True(score > 0, "the seed's first game must score to beat an empty record");

        Assert.True(File.Exists(GhostFile));
        var kept = GhostFormat.Read(File.ReadAllBytes(GhostFile));
        Assert.Equal((score, "Meadow", GameMode.Classic), (kept.Score, kept.Level, kept.Mode));
        Assert.InRange(kept.Samples.Count, 10, 40 * 60 * 10);
        Assert.True(kept.Samples[^1].Length > kept.Samples[0].Length, "the run grew as it ate");

        // The next game shows the kept run from its start, whatever the live snake meets: it is taken
        // out of the game, so that game runs on while the ghost plays.
        Game.StartGame();
        Player!.SceneObject.SetActive(false);
        Assert.True(FollowsSamples(kept, 300) >= 55);
        Assert.True(GhostBody.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_ghost_is_drawn_see_through_and_nothing_can_touch_it_see_it_or_be_eaten_by_it()
    {
        StartMeadow();
        PlayOut();
        Game.StartGame();
        Host.Run(100);
        var parts = GhostBody.SceneObject.Node;
        Assert.Empty(GhostBody.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(GhostBody.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
        Assert.Empty(GhostBody.GetComponentsInChildren<SnakeEntity>(includeInactive: true));
        var renderers = GhostBody.GetComponentsInChildren<Renderer>();
        Assert.True(renderers.Length >= 3, $"{renderers.Length} renderers");
        Assert.All(renderers, r => Assert.Equal(RenderQueue.Transparent, r.material!.Queue));
        Assert.True(parts.ChildCount >= 3);
    }

    [Fact]
    public void A_run_below_the_record_leaves_the_kept_ghost_as_it_was()
    {
        Records.Set(_settings, "Meadow", GameMode.Classic, 500);
        StartMeadow();
        PlayOut();
        Assert.False(File.Exists(GhostFile));
        Assert.Null(Ghosts.Best);
    }

    [Fact]
    public void With_ghosts_hidden_in_the_options_none_shows_but_the_best_run_is_still_kept()
    {
        _settings.SetInt(GhostManager.EnabledKey, 0);
        StartMeadow();
        PlayOut();
        Assert.True(File.Exists(GhostFile));
        Game.StartGame();
        Host.Run(100);
        Assert.Null(Ghosts.Shown);
        Assert.False(GhostBody.SceneObject.ActiveSelf);

        // Shown again from the next game once the toggle is back on.
        _settings.SetInt(GhostManager.EnabledKey, 1);
        Game.EndGame(GameEndReason.Lose);
        Game.StartGame();
        Host.Run(10);
        Assert.NotNull(Ghosts.Shown);
        Assert.True(GhostBody.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_recorded_run_replayed_shows_its_ghost_where_the_samples_were_at_their_times_and_the_camera_follows_it()
    {
        var file = Path.Combine(_data.Path, "shared.ghost");
        StartMeadow(g => g.RecordPath = file);
        PlayOut();
        var recorded = GhostFormat.Read(File.ReadAllBytes(file));
        var record = Records.Get(_settings, "Meadow", GameMode.Classic);
        File.Delete(GhostFile);
        _settings.DeleteKey(FirstGameHint.ShownKey(GameMode.Classic));   // as for a player who never played it

        StartMeadow(g => g.Replay = recorded);
        Assert.True(Ghosts.IsReplaying);
        Assert.False(Player!.SceneObject.ActiveInHierarchy);     // the player's snake sits out
        Assert.Null(Player.SnakeEntity);
        var frames = (int)(recorded.Duration * 50) + 20;
        Assert.True(FollowsSamples(recorded, frames) >= recorded.Samples.Count - 1);
        Assert.Same(GhostBody.HeadObject, Scene.FindObjectOfType<CameraEntity>()!.lookObject);
        Assert.True(GhostBody.SceneObject.ActiveSelf);           // held where it ended

        Assert.False(Player.moveStick!.SceneObject.ActiveInHierarchy);
        Assert.False(_settings.HasKey(FirstGameHint.ShownKey(GameMode.Classic)));   // the hint waits for a game the player plays
        Assert.False(File.Exists(GhostFile));                    // watching keeps no run
        Assert.Equal(record, Records.Get(_settings, "Meadow", GameMode.Classic));
    }

    [Fact]
    public void Watching_a_timed_run_to_the_end_of_its_clock_stores_no_record()
    {
        GameManager.CurrentGameMode = GameMode.FoodCollection;
        Records.Set(_settings, "Meadow", GameMode.FoodCollection, 25);
        StartMeadow(g => g.Replay = GhostFormatTests.Wander(200, mode: GameMode.FoodCollection));
        Game.EndGame(GameEndReason.TimeIsOver);
        Assert.Equal(25, Records.Get(_settings, "Meadow", GameMode.FoodCollection));
    }

    [Fact]
    public void A_run_of_another_level_is_not_replayed_and_the_game_plays_as_usual()
    {
        using var log = Log.Capture();
        StartMeadow(g => g.Replay = GhostFormatTests.Wander(50, level: "Desert"));
        Assert.False(Ghosts.IsReplaying);
        Assert.True(Player!.SceneObject.ActiveInHierarchy);
        Assert.Single(log.Warnings, w => w.Contains("Desert"));
    }

    [Fact]
    public void A_game_left_unfinished_is_still_written_for_the_record_file()
    {
        var file = Path.Combine(_data.Path, "left.ghost");
        StartMeadow(g => g.RecordPath = file);
        Host.Run(100);   // two seconds in
        Host.Runtime.LoadSceneNow("MainMenu");

        var run = GhostFormat.Read(File.ReadAllBytes(file));
        Assert.InRange(run.Samples.Count, 19, 21);
        Assert.False(File.Exists(GhostFile));   // not played to an end: no best run
    }

    [Fact]
    public void A_day_s_challenge_keeps_its_best_run_apart_from_the_level_s_and_shows_only_that_day_s()
    {
        DailyChallenge.Current = new DailyChallenge(new DateOnly(2027, 1, 15), "Meadow", GameMode.Classic, 77);
        StartMeadow();
        PlayOut();
        Assert.True(Game.Score > 0, "the day's first game must score to beat the day's empty best");
        var daily = Path.Combine(_data.Path, "ghosts", GhostManager.DailySlot + ".ghost");
        Assert.Equal(77, GhostFormat.Read(File.ReadAllBytes(daily)).Seed);
        Assert.False(File.Exists(GhostFile));   // the level's own ghost is the level's games'
        Game.StartGame();
        Host.Run(5);
        Assert.NotNull(Ghosts.Shown);

        // The next day's challenge meets another field: yesterday's run is not its ghost, and that is no fault.
        DailyChallenge.Current = new DailyChallenge(new DateOnly(2027, 1, 16), "Meadow", GameMode.Classic, 78);
        using var log = Log.Capture();
        StartMeadow();
        Assert.Null(Ghosts.Shown);
        Assert.Null(Ghosts.Best);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_damaged_kept_ghost_gives_one_warning_and_the_game_plays_without_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(GhostFile)!);
        File.WriteAllBytes(GhostFile, [.. "CGST"u8, 1, 0, 10, 0, 0xFF, 0xFF]);
        using var log = Log.Capture();
        StartMeadow();
        Host.Run(50);
        Assert.Null(Ghosts.Shown);
        Assert.Single(log.Warnings, w => w.Contains(GhostFile));
        Assert.Equal(GameStateType.Started, Game.GameState);
    }
}
