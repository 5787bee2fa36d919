/*
 * Plays GameManager through whole games with a FlowRig and checks its states, time scale, records
 * and screens. Apart from the time text test, each test builds its own rig, either running frames
 * by hand from Loading or calling Started() to begin inside a running game. It then acts through
 * keys, pad buttons or the manager's own members, runs frames, and reads the outcome from the
 * manager, the localization variables and the scene objects. A frame lasts 0.02 s, so 50 frames
 * make one second, and the frame counts in these tests are chosen around the limits from that
 * figure.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Game.Flow;

namespace Coil.Game.Tests.Flow;

public sealed class GameFlowTests
{
    [Fact]
    public void The_first_game_starts_on_the_second_frame_with_score_record_and_display()
    {
        // Started() is left out because the start itself is tested: after one frame the manager is
        // still Loading and no start has been counted, and only the second frame begins the game.
        // The stored 7 must already be published as the record by then.
        using var rig = new FlowRig(storedRecord: 7);
        rig.Run();
        Assert.Equal(GameStateType.Loading, rig.Manager.GameState);
        Assert.Equal(0, rig.Starts);

        rig.Run();
        Assert.Equal(GameStateType.Started, rig.Manager.GameState);
        Assert.Equal(1, rig.Starts);
        Assert.Equal(("0", "7"), (rig.Variable("score"), rig.Variable("record")));
        Assert.True(rig.GameUI.ActiveSelf);
        Assert.False(rig.PauseMenu.GetBool("IsOpened"));
    }

    /// <summary>
    /// Each row uses one device: a row with a key leaves the button at None, and a row with
    /// Key.None takes the pad branch in Press.
    /// </summary>
    [Theory]
    [InlineData(Key.P, PadButton.None)]
    [InlineData(Key.None, PadButton.Start)]
    [InlineData(Key.None, PadButton.B)]
    public void P_and_a_pads_Start_or_B_pause_and_resume_as_Escape_does(Key key, PadButton button)
    {
        using var rig = new FlowRig().Started();
        // Press and release each get a frame of their own. The second call must count as a new
        // press, which it could not if the input were still held from the first.
        void Press()
        {
            if (key != Key.None) rig.Keys.Press(key);
            else rig.Keys.PadConnect().PadPress(button);
            rig.Run();
            if (key != Key.None) rig.Keys.Release(key);
            else rig.Keys.PadRelease(button);
            rig.Run();
        }
        Press();
        Assert.Equal(GameStateType.Paused, rig.Manager.GameState);
        Assert.True(rig.PauseMenu.GetBool("IsOpened"));
        Press();
        Assert.Equal(GameStateType.Started, rig.Manager.GameState);
        Assert.False(rig.PauseMenu.GetBool("IsOpened"));
    }

    [Fact]
    public void Pausing_freezes_time_and_resuming_counts_down_three_real_seconds_before_time_runs_again()
    {
        using var rig = new FlowRig().Started();
        // A score other than zero lets the later check tell a resumed game from a restarted one,
        // which would have set it back to 0.
        rig.Manager.Score = 4;
        rig.PressCancel();
        Assert.Equal(GameStateType.Paused, rig.Manager.GameState);
        Assert.Equal(0, rig.TimeScale);
        Assert.True(rig.PauseMenu.GetBool("IsOpened"));
        Assert.False(rig.GameUI.ActiveSelf);
        rig.Run(100);   // a paused game waits however long it takes
        Assert.Equal(GameStateType.Paused, rig.Manager.GameState);

        rig.PressCancel();   // the countdown begins in the same frame
        Assert.Equal(GameStateType.Started, rig.Manager.GameState);
        Assert.Equal(4, rig.Manager.Score);
        Assert.Equal(1, rig.Starts);
        Assert.True(rig.GameUI.ActiveSelf);
        Assert.False(rig.PauseMenu.GetBool("IsOpened"));

        // The list begins with the text shown right after resuming and grows only when the text
        // changes, so 150 frames shrink to the four distinct values compared below.
        var shown = new List<string> { rig.Variable("pauseTimer") };
        // The bound of 160 lies just above the 150 frames of the countdown (3 s / 0.02 s), so a
        // countdown that never ends fails the checks below instead of looping forever. The text is
        // read before the break, so the empty text must be published no later than the frame that
        // sets time running.
        for (var i = 0; i < 160; i++)
        {
            Assert.Equal(0, rig.TimeScale);
            rig.Run();
            if (rig.Variable("pauseTimer") != shown[^1]) shown.Add(rig.Variable("pauseTimer"));
            if (rig.TimeScale == 1) break;
        }
        Assert.Equal(["3", "2", "1", ""], shown);
        Assert.Equal(1, rig.TimeScale);
        // The expected total is 100 frames of waiting, 4 frames around it and 150 of countdown,
        // 254 in all. One frame either way is allowed for where the float timer crosses zero.
        Assert.InRange(rig.Runtime.Time.FrameCount, 100 + 4 + 149, 100 + 4 + 151);   // three seconds of 0.02 s frames
    }

    [Fact]
    public void A_pause_request_during_the_countdown_changes_nothing()
    {
        using var rig = new FlowRig().Started();
        // Setting the property twice without a frame between is enough to enter the countdown, so
        // no key is involved until the request under test.
        rig.Manager.IsPaused = true;
        rig.Manager.IsPaused = false;
        rig.Run(10);
        var left = rig.Manager.PauseTimer;
        rig.PressCancel();
        rig.Manager.IsPaused = true;
        Assert.Equal(GameStateType.Started, rig.Manager.GameState);
        // The timer must have gone on falling while both requests, one by key and one by property,
        // were ignored. A request that restarted the countdown would put it back above the noted
        // value.
        Assert.True(rig.Manager.PauseTimer < left);
        Assert.False(rig.PauseMenu.GetBool("IsOpened"));
    }

    [Fact]
    public void IsPaused_does_nothing_before_the_first_game_and_after_the_end()
    {
        using var rig = new FlowRig();
        rig.Run();
        // Only one frame has run, so the manager is still Loading and the request has no game to
        // pause.
        rig.Manager.IsPaused = true;
        Assert.Equal(GameStateType.Loading, rig.Manager.GameState);
        rig.Run();
        rig.Manager.EndGame(GameEndReason.Lose);
        rig.Manager.IsPaused = true;
        rig.PressCancel();
        Assert.Equal(GameStateType.End, rig.Manager.GameState);
        // The time scale is checked as well as the state, since a refused pause that still froze
        // time would leave the state looking right.
        Assert.Equal(1, rig.TimeScale);
    }

    [Fact]
    public void StartGame_resumes_a_paused_game_and_restarts_an_ended_one()
    {
        using var rig = new FlowRig().Started();
        rig.Manager.Score = 3;
        rig.Manager.IsPaused = true;
        rig.Manager.StartGame();
        // Resuming keeps the score and adds no start: 3 points and still one start. The restart
        // further down gives 0 points and a second start.
        Assert.Equal((3, 1), (rig.Manager.Score, rig.Starts));

        rig.Manager.EndGame(GameEndReason.Lose);
        Assert.Equal(1, rig.Ends);
        // 60 frames are 1.2 s, past the one-second delay of the end menu, so the restart has an
        // open menu to close.
        rig.Run(60);
        Assert.True(rig.EndMenu.GetBool("IsOpened"));
        rig.Manager.StartGame();
        Assert.Equal((0, 2), (rig.Manager.Score, rig.Starts));
        Assert.Equal(0f, rig.Manager.GameTimer);
        Assert.False(rig.EndMenu.GetBool("IsOpened"));
        Assert.True(rig.GameUI.ActiveSelf);
    }

    [Fact]
    public void Ending_again_after_the_end_only_replaces_the_reason()
    {
        using var rig = new FlowRig().Started();
        rig.Manager.EndGame(GameEndReason.Lose);
        Assert.Equal("You lose", rig.Variable("game_end_reason"));
        rig.Manager.EndGame(GameEndReason.TimeIsOver);
        // The end event stays at one although EndGame ran twice; only the reason and its text
        // follow the second call.
        Assert.Equal((1, GameEndReason.TimeIsOver, "Time is over"), (rig.Ends, rig.Manager.GameEndReason, rig.Variable("game_end_reason")));
        // The value 9 is no named reason. The text must become empty, not keep the line of the
        // reason before it.
        rig.Manager.EndGame((GameEndReason)9);
        Assert.Equal("", rig.Variable("game_end_reason"));
    }

    /// <summary>
    /// The rows cover both sides of the comparison: an equal score (5 against 5) is no new record,
    /// 6 against 5 is, and a lower score leaves the stored value alone. Exactly one of the two
    /// labels is on in each case.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 5, 5, 5, false)]
    [InlineData(GameMode.Classic, 5, 6, 6, true)]
    [InlineData(GameMode.Modified, 5, 2, 5, false)]
    [InlineData(GameMode.Modified, 0, 1, 1, true)]
    public void In_the_untimed_modes_a_record_only_rises(GameMode mode, int record, int score, int stored, bool newRecordLabel)
    {
        using var rig = new FlowRig(mode, storedRecord: record).Started();
        rig.Manager.Score = score;
        rig.Manager.EndGame(GameEndReason.Lose);
        Assert.Equal(stored, rig.Manager.RecordScore);
        Assert.Equal(stored.ToString(), rig.Variable("record"));
        Assert.Equal((newRecordLabel, !newRecordLabel), (rig.NewRecordLabel.ActiveSelf, rig.RecordLabel.ActiveSelf));
    }

    [Fact]
    public void A_new_record_is_shown_when_the_game_ends_and_stored_by_the_writer_without_the_frame_waiting_for_the_disk()
    {
        using var rig = new FlowRig(storedRecord: 3).Started();
        rig.Runtime.WritesInBackground = true;
        using var gate = new ManualResetEventSlim();
        // Writes are queued behind this one, so until the gate opens the record of 5 cannot reach
        // the settings. That makes the gap visible between what is shown (5) and what is stored
        // (3).
        rig.Runtime.Persist(gate.Wait);   // the writer is still busy with an earlier write
        try
        {
            rig.Manager.Score = 5;
            rig.Manager.EndGame(GameEndReason.Lose);
            Assert.Equal("5", rig.Variable("record"));
            Assert.True(rig.NewRecordLabel.ActiveSelf);
            Assert.Equal(3, Records.Get(rig.Runtime.Settings, "Meadow", GameMode.Classic));
        }
        finally
        {
            // The gate is opened even when a check fails, as the writer would otherwise stay
            // blocked on it.
            gate.Set();
        }
        // The queue has to be drained before the stored record and its date are read.
        rig.Runtime.FinishWrites();
        Assert.Equal(5, rig.Manager.RecordScore);
        Assert.NotNull(Records.DateOf(rig.Runtime.Settings, "Meadow", GameMode.Classic));
    }

    [Fact]
    public void In_the_timed_mode_the_time_limit_stores_the_score_even_when_lower()
    {
        using var rig = new FlowRig(GameMode.FoodCollection, storedRecord: 30).Started();
        // The limit is shortened to 1 s after the start, and 60 frames (1.2 s) carry the clock
        // past it. The score of 4 then replaces the record of 30, and the new record label shows
        // although the value fell.
        rig.Manager.foodCollectionTime = 1;
        rig.Manager.Score = 4;
        rig.Run(60);
        Assert.Equal(GameStateType.End, rig.Manager.GameState);
        Assert.Equal(GameEndReason.TimeIsOver, rig.Manager.GameEndReason);
        Assert.Equal(4, rig.Manager.RecordScore);
        Assert.True(rig.NewRecordLabel.ActiveSelf);
        Assert.False(rig.RecordLabel.ActiveSelf);
    }

    [Fact]
    public void A_timed_game_that_lowers_the_record_takes_back_nothing_it_unlocked()
    {
        // A record stored by an older build, with no word of what it earned.
        using var rig = new FlowRig(GameMode.FoodCollection, level: "Desert", storedRecord: 25).Started();
        rig.Manager.foodCollectionTime = 1;
        rig.Run(60);
        Assert.Equal((GameEndReason.TimeIsOver, 0), (rig.Manager.GameEndReason, rig.Manager.RecordScore));

        // The score stays 0, so the record drops from 25 to 0, yet conditions are still judged by
        // 25: a minimum of 25 passes and 26 fails. The other mode gains nothing from it.
        Condition Needs(int score) => new() { levelName = "Desert", gameMode = GameMode.FoodCollection, minScore = score };
        Assert.True(Needs(20).Check());
        Assert.True(Needs(25).Check());
        Assert.False(Needs(26).Check());
        Assert.False(new Condition { levelName = "Desert", gameMode = GameMode.Classic, minScore = 1 }.Check());
    }

    [Fact]
    public void In_the_timed_mode_a_game_lost_before_the_limit_stores_nothing_and_keeps_its_reason()
    {
        using var rig = new FlowRig(GameMode.FoodCollection, storedRecord: 2).Started();
        rig.Manager.foodCollectionTime = 1;
        rig.Manager.Score = 9;
        rig.Manager.EndGame(GameEndReason.Lose);
        // 100 frames are 2 s, twice the limit. Reaching the limit after the loss must neither
        // store the 9 points nor turn the reason into TimeIsOver.
        rig.Run(100);   // the clock passes the limit behind the end menu
        Assert.Equal(2, rig.Manager.RecordScore);
        Assert.Equal((GameEndReason.Lose, "You lose"), (rig.Manager.GameEndReason, rig.Variable("game_end_reason")));
        Assert.True(rig.RecordLabel.ActiveSelf);
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 59.99 reads 0:59 and 0.2 reads 0:00. Minutes are not
    /// padded, so 600 gives 10:00 and 61.5 gives 1:01.
    /// </summary>
    [Theory]
    [InlineData(120f, "2:00")]
    [InlineData(61.5f, "1:01")]
    [InlineData(0.2f, "0:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(600f, "10:00")]
    public void The_time_left_reads_minutes_and_two_digit_seconds(float left, string text)
    {
        Assert.Equal(text, GameManager.TimeLeftText(left));
    }

    [Fact]
    public void A_timed_game_publishes_its_time_left_every_frame()
    {
        using var rig = new FlowRig(GameMode.FoodCollection).Started();
        // The count is 2925 frames. Stopping at a half second keeps the check away from a change
        // of the text, where float error could tip it; 50 frames later 60.5 s are left, which
        // reads 1:00.
        rig.Run(50 * 58 + 25);   // 58.5 s played, 61.5 s left
        Assert.Equal("1:01", rig.Variable("gameTimer"));
        rig.Run(50);
        Assert.Equal("1:00", rig.Variable("gameTimer"));
    }

    [Theory]
    [InlineData(GameMode.Classic, false, false)]
    [InlineData(GameMode.Modified, true, false)]
    [InlineData(GameMode.FoodCollection, false, true)]
    public void The_display_shows_the_hunger_meter_and_the_time_only_in_their_modes(GameMode mode, bool meter, bool time)
    {
        using var rig = new FlowRig(mode).Started();
        Assert.Equal((meter, time), (rig.Satiety.ActiveSelf, rig.TimeLabel.ActiveSelf));
    }

    [Fact]
    public void The_end_menu_opens_one_real_second_after_the_end_whatever_the_time_scale()
    {
        using var rig = new FlowRig().Started();
        rig.Manager.EndGame(GameEndReason.Lose);
        // Time is frozen after the end, so a delay measured in scaled time would never run out.
        // Frame 49 is at 0.98 s with the menu closed, and frame 50 completes the second.
        rig.Runtime.Time.TimeScale = 0;
        rig.Run(49);
        Assert.True(rig.GameUI.ActiveSelf);
        Assert.False(rig.EndMenu.GetBool("IsOpened"));
        rig.Run(1);
        Assert.False(rig.GameUI.ActiveSelf);
        Assert.True(rig.EndMenu.GetBool("IsOpened"));
    }

    [Theory]
    [InlineData(false)]   // a new game within the second keeps its display
    [InlineData(true)]    // and if it ends too, its menu waits a whole second of its own
    public void A_game_started_within_the_second_after_an_end_is_not_covered_by_that_end_menu(bool endsAgain)
    {
        using var rig = new FlowRig().Started();
        rig.Manager.EndGame(GameEndReason.Lose);
        // The new game begins 0.5 s after the first end, while that end's menu is still pending.
        // The next 35 frames pass the moment it was due, and 15 more bring the second end to 50
        // frames.
        rig.Run(25);
        rig.Manager.StartGame();
        if (endsAgain) rig.Manager.EndGame(GameEndReason.Lose);
        rig.Run(35);   // 1.2 s after the first end
        Assert.True(rig.GameUI.ActiveSelf);
        Assert.False(rig.EndMenu.GetBool("IsOpened"));

        rig.Run(15);   // 1 s after the second end
        Assert.Equal(endsAgain, rig.EndMenu.GetBool("IsOpened"));
        Assert.Equal(!endsAgain, rig.GameUI.ActiveSelf);
    }

    [Fact]
    public void The_display_never_shows_its_labels_raw_tags_when_the_first_game_opens_it()
    {
        using var rig = new FlowRig(storedRecord: 4);
        // The label carrying the tag is placed under the display before the game starts, so that
        // opening the display is what has to fill it. The text must be replaced by the time the
        // display is seen active.
        var score = rig.Runtime.Scene.CreateObject("Score", rig.GameUI.Node);
        var label = score.AddComponent<Coil.Engine.UI.Label>();
        label.Text = "#{record}";
        score.AddComponent<Coil.Game.Localization.LocalizableText>();
        rig.Started();
        Assert.True(rig.GameUI.ActiveSelf);
        Assert.Equal("4", label.Text);
    }

    [Fact]
    public void The_screens_show_what_the_follow_camera_draws()
    {
        using var rig = new FlowRig();
        var camera = rig.Runtime.Scene.CreateObject("Camera");
        // The full name is needed: inside the Coil.Game namespaces the bare word Camera finds the
        // namespace Coil.Game.Camera first.
        var cam = camera.AddComponent<Coil.Engine.Rendering.Camera>();
        camera.AddComponent<Coil.Game.Camera.CameraEntity>();
        var view = rig.Runtime.Scene.CreateObject("View").AddComponent<Coil.Engine.UI.RawImage>();
        rig.Screens.renderTexture = view;
        rig.Run();
        // This check comes first because two nulls would also pass as the same object.
        Assert.NotNull(cam.targetTexture);
        Assert.Same(cam.targetTexture, view.texture);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_registered()
    {
        using var rig = new FlowRig();
        // The rig's manager already exists, so the newcomer is the one that must go, and the
        // registered instance must not change hands.
        var second = rig.Runtime.Scene.CreateObject("Second").AddComponent<GameManager>();
        rig.Run(2);
        Assert.Same(rig.Manager, GameManager.Instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void ReturnToMainMenu_loads_the_menu_scene_at_the_end_of_the_frame()
    {
        using var rig = new FlowRig().Started();
        File.WriteAllText(Path.Combine(rig.AssetsRoot, "menu.json"), "");
        Directory.CreateDirectory(Path.Combine(rig.AssetsRoot, "scenes"));
        File.WriteAllText(Path.Combine(rig.AssetsRoot, "scenes", "Menu.json"), """{ "objects": [] }""");
        rig.Manager.ReturnToMainMenu();
        // The call only requests the change. The old scene is still active until the frame has
        // run, so code after the call in the same frame still works on the old scene.
        Assert.Equal("Meadow", rig.Runtime.Scene.Name);
        rig.Run();
        Assert.Equal("Menu", rig.Runtime.Scene.Name);
        Assert.Null(GameManager.Instance);
    }
}
