/*
 * Checks the rules around a game: limits on loaded settings, the mode, the records kept per level
 * and mode, and the conditions that unlock things by them. GameRulesTests works on a TestGame
 * whose scene is Meadow and mostly compares what GameManager, Records and Condition report with
 * the integers in the settings store. The current mode outlives a test, so Dispose puts it back.
 * GameDataFilesTests instead loads the repository's real asset files and checks that the modes are
 * playable and the skins can be earned.
 */
using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Localization;
using static Coil.Game.Tests.TestGame;

namespace Coil.Game.Tests.Flow;

public class GameRulesTests : IDisposable
{
    /// <summary>
    /// The three settings differ in every number, so a comparison shows which mode's settings were
    /// picked.
    /// </summary>
    private static readonly GameSettings ClassicSettings = new() { levelSize = 40, playerSpeed = 1f, foodSpawnPeriod = 1f, foodDensity = 3 };
    private static readonly GameSettings ModifiedSettings = new() { levelSize = 41, playerSpeed = 0.9f, foodSpawnPeriod = 0.8f, foodDensity = 4 };
    private static readonly GameSettings FoodSettings = new() { levelSize = 30, playerSpeed = 1.2f, foodSpawnPeriod = 0.5f, foodDensity = 6 };

    /// <summary>
    /// The test framework makes a new instance of the class for each case, so every case begins
    /// with a fresh game and is followed by Dispose.
    /// </summary>
    private readonly TestGame _game = new("Meadow");

    public void Dispose()
    {
        // The mode is process-wide; leave it as a fresh process has it.
        GameManager.CurrentGameMode = GameMode.Classic;
        _game.Dispose();
    }

    /// <summary>
    /// The manager is returned without a frame having run. Tests that depend on its start-up, such
    /// as the removal of a second one, must call Frame() themselves.
    /// </summary>
    private GameManager AddGameManager()
    {
        var manager = _game.Scene.CreateObject("Game").AddComponent<GameManager>();
        manager.gameSettings = new GameSettingsList { classic = ClassicSettings, modified = ModifiedSettings, foodCollection = FoodSettings };
        return manager;
    }

    /// <summary>
    /// 2000000000 still fits in an int, so the number itself parses and it is the field's own limit
    /// that refuses it. The message must lead to the exact field by file and path.
    /// </summary>
    [Theory]
    [InlineData("BarrierEntity", "segments")]
    [InlineData("SnakeEntity", "initialLength")]
    [InlineData("SnakeAI", "sensorsQuantity")]
    public void A_count_beyond_its_limit_in_a_scene_is_a_load_error(string component, string field)
    {
        _game.WithFile("scenes/Bad.json", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "{{component}}", "{{field}}": 2000000000 } ] } ] }""");
        var e = Assert.Throws<DataException>(() => _game.Runtime.LoadSceneNow("Bad"));
        Assert.StartsWith($"scenes/Bad.json: $.objects[0].components[0].{field}: 2000000000 is out of range", e.Message);
    }

    /// <summary>
    /// Each row spoils one field and gives valid values to the others it needs, since the message
    /// is compared from its beginning and another fault could be reported first. A level size may
    /// be 1 to 512.
    /// </summary>
    [Theory]
    [InlineData("\"playerSpeed\": 1, \"levelSize\": 0", "$.classic.levelSize: 0 is out of range; expected at least 1 and at most 512")]
    [InlineData("\"playerSpeed\": 1, \"levelSize\": 2000000000", "$.classic.levelSize: 2000000000 is out of range")]
    [InlineData("\"playerSpeed\": 1, \"levelSize\": 40, \"foodDensity\": -1", "$.classic.foodDensity: -1 is out of range")]
    [InlineData("\"levelSize\": 40, \"playerSpeed\": 0", "$.classic.playerSpeed: must not be zero")]
    public void A_mode_setting_the_game_cannot_play_is_a_load_error(string fields, string problem)
    {
        _game.WithFile("data/Bad.json", $$"""{ "classic": { {{fields}} } }""");
        var e = Assert.Throws<DataException>(() => _game.Runtime.Assets.Load<GameSettingsList>("data/Bad.json"));
        Assert.StartsWith($"data/Bad.json: {problem}", e.Message);
    }

    /// <summary>
    /// A mode without a name is written as its number, so 5 and -1 get keys of their own instead of
    /// sharing the Classic one. These keys hold players' stored records; changing their form would
    /// lose them.
    /// </summary>
    [Theory]
    [InlineData("Arena", GameMode.Modified, "Record_Arena_Modified")]
    [InlineData("Meadow", GameMode.Classic, "Record_Meadow_Classic")]
    [InlineData("Meadow", GameMode.FoodCollection, "Record_Meadow_FoodCollection")]
    [InlineData("Meadow", (GameMode)5, "Record_Meadow_5")]
    [InlineData("Meadow", (GameMode)(-1), "Record_Meadow_-1")]
    public void Record_keys_name_the_level_and_the_mode_by_name(string level, GameMode mode, string key)
    {
        Assert.Equal(key, Records.Key(level, mode));
    }

    /// <summary>
    /// Without a stored record the score counts as 0: a minimum of 0 or -3 is met and 1 is not. A
    /// stored -2 is compared as it is and misses a minimum of -1, so it is not raised to 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, true)]
    [InlineData(null, -3, true)]
    [InlineData(null, 1, false)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(-2, -1, false)]
    public void A_condition_is_met_by_a_record_of_at_least_its_minimum(int? stored, int minScore, bool met)
    {
        if (stored is { } s) _game.Runtime.Settings.SetInt("Record_Desert_Modified", s);
        // Records of other levels and modes do not count.
        _game.Runtime.Settings.SetInt("Record_Desert_Classic", 100);
        _game.Runtime.Settings.SetInt("Record_Meadow_Modified", 100);

        var condition = new Condition { levelName = "Desert", gameMode = GameMode.Modified, minScore = minScore };

        Assert.Equal(met, condition.Check());
    }

    /// <summary>
    /// The scores are written in order and the last one is the record, while the highest is what
    /// conditions use: after 3, 8, 5 the record is 5, a minimum of 8 passes and 9 fails. A single
    /// -4 earns -4, so the highest does not start from 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 25, 0 }, 0, 25)]
    [InlineData(new[] { 25, 0, 10 }, 10, 25)]
    [InlineData(new[] { 3, 8, 5 }, 5, 8)]
    [InlineData(new[] { -4 }, -4, -4)]
    public void A_lowered_record_keeps_the_highest_score_it_ever_held_for_unlocks(int[] written, int record, int earned)
    {
        var settings = _game.Runtime.Settings;
        foreach (var score in written) Records.Set(settings, "Desert", GameMode.FoodCollection, score);

        Assert.Equal(record, Records.Get(settings, "Desert", GameMode.FoodCollection));
        Assert.True(new Condition { levelName = "Desert", gameMode = GameMode.FoodCollection, minScore = earned }.Check());
        Assert.False(new Condition { levelName = "Desert", gameMode = GameMode.FoodCollection, minScore = earned + 1 }.Check());
        // Earned on one level and mode only.
        Assert.False(new Condition { levelName = "Desert", gameMode = GameMode.Classic, minScore = 1 }.Check());
        Assert.False(new Condition { levelName = "Meadow", gameMode = GameMode.FoodCollection, minScore = 1 }.Check());
    }

    /// <summary>
    /// An unknown mode borrows the Classic settings but is kept as it is: 5 is still stored and
    /// read back as 5.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 0)]
    [InlineData(GameMode.Modified, 1)]
    [InlineData(GameMode.FoodCollection, 2)]
    [InlineData((GameMode)5, 0)]
    [InlineData((GameMode)(-1), 0)]
    public void The_current_mode_picks_its_settings_and_unknown_modes_play_classic(GameMode mode, int expectedIndex)
    {
        var manager = AddGameManager();
        GameManager.CurrentGameMode = mode;

        Assert.Equal(new[] { ClassicSettings, ModifiedSettings, FoodSettings }[expectedIndex], manager.CurrentGameSettings);
        // The default of -99 matches none of the rows, so a missing entry cannot pass for a stored
        // mode, not even for -1.
        Assert.Equal((int)mode, _game.Runtime.Settings.GetInt("GameMode", -99));
        Assert.Equal(mode, GameManager.CurrentGameMode);
    }

    [Theory]
    [InlineData(GameMode.Modified, "Record_Meadow_Modified")]
    [InlineData((GameMode)5, "Record_Meadow_5")]
    public void The_record_is_that_of_the_active_scene_and_mode_and_a_condition_on_them_checks_the_same_value(GameMode mode, string key)
    {
        var manager = AddGameManager();
        GameManager.CurrentGameMode = mode;
        // A record that was never written reads as 0. Below, the raw key is read with a default of
        // -1 to show that the value was really written under it.
        Assert.Equal(0, manager.RecordScore);

        manager.RecordScore = 7;

        Assert.Equal(7, _game.Runtime.Settings.GetInt(key, -1));
        Assert.Equal(7, manager.RecordScore);
        Assert.True(new Condition { levelName = "Meadow", gameMode = mode, minScore = 7 }.Check());
        Assert.False(new Condition { levelName = "Meadow", gameMode = mode, minScore = 8 }.Check());

        // The same manager now reads another key, as the mode is looked up at each access and not
        // remembered from the start.
        GameManager.CurrentGameMode = GameMode.Classic;
        Assert.Equal(0, manager.RecordScore);
    }

    [Fact]
    public void Writing_the_record_shows_it_every_time_even_unchanged()
    {
        var manager = AddGameManager();
        var localization = _game.AddManager();
        // The localization manager gets its start-up frame before the handler is attached, so that
        // the list holds only the updates caused by the two writes.
        _game.Frame();
        var shown = new List<string>();
        localization.OnVariableUpdate += () => shown.Add(localization.GetVariable("record"));

        manager.RecordScore = 12;
        // Writing back the same value must still raise an update; a shortcut for unchanged values
        // would leave one entry in the list.
        manager.RecordScore = manager.RecordScore;

        Assert.Equal(["12", "12"], shown);
    }

    [Fact]
    public void Without_a_localization_manager_the_record_is_still_stored()
    {
        var manager = AddGameManager();

        manager.RecordScore = 3;

        Assert.Equal(3, _game.Runtime.Settings.GetInt("Record_Meadow_Classic"));
    }

    [Fact]
    public void Mode_written_in_one_scene_is_stored_for_the_next_one()
    {
        GameManager.CurrentGameMode = GameMode.FoodCollection;
        // Replacing the scene drops its objects, so the mode has to come from outside them.
        _game.Runtime.NewScene("Desert");

        Assert.Equal((int)GameMode.FoodCollection, _game.Runtime.Settings.GetInt("GameMode"));
        Assert.Equal(GameMode.FoodCollection, GameManager.CurrentGameMode);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_an_unloaded_one_counts_as_none()
    {
        var first = AddGameManager();
        var second = AddGameManager();
        // Both managers exist before this frame. The one added first must win, and the other is
        // removed together with its scene object.
        _game.Frame();

        Assert.Same(first, GameManager.Instance);
        Assert.False(second.SceneObject.IsAlive);

        _game.Runtime.NewScene("Desert");
        Assert.Null(GameManager.Instance);
    }

    /// <summary>
    /// Desert is given the text Dunes and FoodCollection the text Food Rush, so a lock text built
    /// from the raw keys would not match.
    /// </summary>
    private static LocalizationTable LockTexts(string lockReason) => Table(
        ("lock_reason", lockReason), ("Desert", "Dunes"), ("FoodCollection", "Food Rush"), ("Classic", "Classic"));

    /// <summary>
    /// The arguments are 0 for the minimum score, 1 for the level and 2 for the mode, in any order
    /// and with number formats: 7 as D3 gives 007. A format asking for a fourth argument comes back
    /// unfilled instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Score {0} on {1} in {2}", 7, "Score 7 on Dunes in Food Rush")]
    [InlineData("{2}/{1}: {0:D3}", 7, "Food Rush/Dunes: 007")]
    [InlineData("{0:N0} — {1}", 12000, "12,000 — Dunes")]
    [InlineData("Broken {3}", 7, "Broken {3}")]
    public void The_lock_text_fills_the_localized_format(string lockReason, int minScore, string expected)
    {
        _game.AddManager((DeviceLanguage.English, LockTexts(lockReason)));
        _game.Frame();

        var condition = new Condition { levelName = "Desert", gameMode = GameMode.FoodCollection, minScore = minScore };

        Assert.Equal(expected, condition.ToString());
    }

    [Fact]
    public void The_lock_text_is_in_the_device_language_and_shows_missing_names_as_undefined()
    {
        _game.AddManager(
            (DeviceLanguage.English, LockTexts("Score {0} on {1} in {2}")),
            (DeviceLanguage.Russian, Table(("lock_reason", "Рекорд {0}: «{1}», «{2}»"), ("Desert", "Пустыня"))));
        _game.Frame();
        // The language changes after start-up, so the text must follow the current language. The
        // mode's name is missing only in Russian, and the English one is not used in its place.
        _game.Runtime.Language = DeviceLanguage.Russian;
        // Capturing starts after the frame, so the one expected warning comes from building this
        // text.
        using var log = Log.Capture();

        var text = new Condition { levelName = "Desert", gameMode = GameMode.FoodCollection, minScore = 5 }.ToString();

        Assert.Equal("Рекорд 5: «Пустыня», «undefined»", text);
        Assert.Equal(["Localization for \"FoodCollection\" wasn't found"], log.Warnings);
    }

    [Fact]
    public void The_lock_text_without_a_manager_is_undefined()
    {
        Assert.Equal("undefined", new Condition { levelName = "Desert", minScore = 1 }.ToString());
    }
}

/// <summary>The game's own settings and skins.</summary>
public class GameDataFilesTests
{
    /// <summary>
    /// This field must stay above Levels: static fields are initialised in the order they are
    /// written, and Levels loads through it.
    /// </summary>
    private static readonly AssetDatabase Assets = new(RepoPaths.Assets);
    private static readonly string[] Levels = Assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath).levels.Select(l => l.sceneName).ToArray();

    [Fact]
    public void Every_mode_has_playable_settings()
    {
        var list = Assets.Load<GameSettingsList>("data/GameSettings.json");

        foreach (var settings in new[] { list.classic, list.modified, list.foodCollection })
        {
            Assert.True(settings.levelSize > 0, $"{settings}");
            Assert.True(settings.playerSpeed > 0, $"{settings}");
            Assert.True(settings.foodSpawnPeriod > 0, $"{settings}");
            Assert.True(settings.foodDensity > 0, $"{settings}");
            Assert.False(string.IsNullOrWhiteSpace(settings.why), $"{settings} gives no reason for its tuning");
        }
    }

    [Fact]
    public void The_first_skin_is_free_and_every_other_unlocks_on_a_real_level_and_mode()
    {
        // The game is never named again, but Check() reads the records of the running game, and
        // this one has none stored.
        using var game = new TestGame();
        var skins = Assets.Load<SnakeSkinsList>("data/Skins.json").skins;
        var english = Assets.Load<LocalizationTable>("localization/English.json");

        Assert.True(skins.Length >= 2);
        Assert.True(skins[0].condition.Check(), "with no records stored, the first skin must be usable");
        // With no records a score counts as 0, so failing here means each later skin asks for at
        // least one point.
        Assert.All(skins.Skip(1), s => Assert.False(s.condition.Check()));
        Assert.All(skins, s =>
        {
            // A misspelt level would make a skin impossible to earn, because no game could store a
            // record under that name. The English text is needed for the line that explains the
            // lock.
            Assert.Contains(s.condition.levelName, Levels);
            Assert.Contains(s.condition.levelName, english.texts.Keys);
            Assert.True(Enum.IsDefined(s.condition.gameMode));
            Assert.Equal(1f, s.bodyColor.A);
            Assert.Equal(1f, s.spotsColor.A);
            Assert.NotEqual(s.bodyColor, s.spotsColor);
        });
        // Two skins may share a body or a spots colour but not both, as the player could not tell
        // them apart.
        Assert.Equal(skins.Length, skins.Select(s => (s.bodyColor, s.spotsColor)).Distinct().Count());
    }
}
