/*
 * Plays whole games with a daily challenge set, and ordinary games beside them, then reads back
 * what was stored. The static DailyChallenge.Current is set before the rig starts or the scene
 * loads, because the game takes its mode and field from it at that point. The record tests end
 * games by hand through the manager and compare DailyResults, which holds a day's best, with
 * Records, which holds a level's. The last test turns the start of a shipped game into one line of
 * text through Attempt, Rivals and Field, so that two attempts can be compared as strings.
 */
using System.Numerics;
using Coil.Engine.Platform;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;
using Coil.Game.Tests.Snakes;

namespace Coil.Game.Tests.Flow;

/// <summary>
/// Games of a daily challenge: played in the day's mode, they keep the day's best apart from the
/// level's record and unlocks; and an ordinary record now notes its day and the length reached.
/// </summary>
public class DailyGameTests
{
    private static readonly DateOnly Day = new(2027, 1, 15);

    /// <summary>Games of the day's daily, each "score:how it ended" (L lost, T time over) → the day's kept best and which games set it.</summary>
    [Theory]
    [InlineData(GameMode.Classic, "5:L 3:L 8:L", 8, "+-+")]
    [InlineData(GameMode.Modified, "0:L", 0, "-")]
    [InlineData(GameMode.FoodCollection, "9:L", null, "-")]
    [InlineData(GameMode.FoodCollection, "9:L 4:T 2:T 6:T", 6, "-+-+")]
    public void A_daily_keeps_the_days_best_and_never_the_levels_record_its_unlocks_or_the_chosen_mode(GameMode mode, string games, int? kept, string newRecords)
    {
        // The chosen mode always differs from the daily's: FoodCollection under a Classic daily,
        // Classic under the others. Were they the same, the mode check below would pass even if
        // the daily were ignored.
        using var rig = new FlowRig(GameMode.Classic == mode ? GameMode.FoodCollection : GameMode.Classic, storedRecord: 3);
        DailyChallenge.Current = new DailyChallenge(Day, "Meadow", mode, 77);
        var settings = rig.Runtime.Settings;
        // Read before any game runs, so the check at the end can show that playing the daily left
        // the player's choice alone.
        var storedMode = settings.GetInt(GameManager.GameModeKey);
        rig.Started();
        Assert.Equal(mode, GameManager.CurrentGameMode);
        // The level already has a record of 3, so "0" shows that the day's best is on display and
        // not the level's.
        Assert.Equal("0", rig.Variable("record"));

        var seen = "";
        foreach (var game in games.Split(' '))
        {
            // The first game is already running after Started, so only later rounds have to start
            // one.
            if (rig.Manager.GameState == GameStateType.End) rig.Manager.StartGame();
            // The last two characters are the colon and the ending: "4:T" gives score 4 and time
            // over.
            rig.Manager.Score = int.Parse(game[..^2]);
            rig.Manager.EndGame(game[^1] == 'T' ? GameEndReason.TimeIsOver : GameEndReason.Lose);
            seen += rig.Manager.IsNewRecord ? "+" : "-";
            Assert.Equal(rig.Manager.IsNewRecord, rig.NewRecordLabel.ActiveSelf);
            rig.Run(60);
        }

        // In "9:L 4:T 2:T 6:T" the lost 9 does not count, 4 sets the day's best, 2 is below it and
        // 6 beats it, which gives "-+-+" and a kept 6.
        Assert.Equal(newRecords, seen);
        // Null and 0 are different answers here: a lost FoodCollection game keeps nothing, while a
        // Modified game lost at 0 is kept as 0 without counting as a new record.
        Assert.Equal(kept, DailyResults.Of(settings, Day)?.Score);
        Assert.Equal((kept ?? 0).ToString(), rig.Variable("record"));
        foreach (var m in Enum.GetValues<GameMode>())
        {
            // The record of 3 was stored under the chosen mode, so that mode must still read 3 and
            // the others 0.
            Assert.Equal(m == storedModeOf(rig) ? 3 : 0, Records.Get(settings, "Meadow", m));
            Assert.False(settings.HasKey(Records.DateKey("Meadow", m)));
        }
        Assert.Equal(storedMode, settings.GetInt(GameManager.GameModeKey));

        static GameMode storedModeOf(FlowRig rig) => (GameMode)rig.Runtime.Settings.GetInt(GameManager.GameModeKey);
    }

    [Fact]
    public void A_daily_of_another_level_leaves_this_scene_an_ordinary_game()
    {
        using var rig = new FlowRig(GameMode.Classic);
        // The rig's scene is Meadow. The daily names Desert and a mode other than the chosen one,
        // so a daily taken up by mistake would show in the mode check.
        DailyChallenge.Current = new DailyChallenge(Day, "Desert", GameMode.FoodCollection, 77);
        rig.Started();
        Assert.Null(rig.Manager.Daily);
        Assert.Equal(GameMode.Classic, GameManager.CurrentGameMode);
        rig.Manager.Score = 4;
        rig.Manager.EndGame(GameEndReason.Lose);
        Assert.Equal(4, Records.Get(rig.Runtime.Settings, "Meadow", GameMode.Classic));
        Assert.Empty(DailyResults.All(rig.Runtime.Settings));
    }

    /// <summary>An ordinary game that sets a record notes the UTC day and the player's length; one that does not leaves the last record's note.</summary>
    [Theory]
    [InlineData(GameMode.Classic, 5, GameEndReason.Lose, true)]
    [InlineData(GameMode.Classic, 4, GameEndReason.Lose, false)]
    [InlineData(GameMode.FoodCollection, 2, GameEndReason.TimeIsOver, true)]
    [InlineData(GameMode.FoodCollection, 9, GameEndReason.Lose, false)]
    public void A_new_record_keeps_its_day_and_the_length_reached_beside_it(GameMode mode, int score, GameEndReason end, bool noted)
    {
        using var rig = new GameRig(mode);
        var settings = rig.Runtime.Settings;
        // Sets up an old record of 4 with its own day and length. A Classic score of 4 only equals
        // it and so is no record, and a FoodCollection game that is lost sets none even with 9.
        Records.Set(settings, "Meadow", mode, 4);
        Records.SetMoment(settings, "Meadow", mode, new DateOnly(2025, 6, 1), 7);
        rig.StartFirstGame();
        for (var k = 0; k < 3; k++) rig.PlayerSnake.AddBodyPart();
        // The rig's clock starts on 1 January 2026; a day and a bit later it is the 2nd.
        rig.Host.Clock.Advance(TimeSpan.FromHours(30));
        rig.Manager.Score = score;
        rig.Manager.EndGame(end);

        Assert.Equal(noted, rig.Manager.IsNewRecord);
        Assert.Equal(noted ? score : 4, Records.Get(settings, "Meadow", mode));
        Assert.Equal(noted ? new DateOnly(2026, 1, 2) : new DateOnly(2025, 6, 1), Records.DateOf(settings, "Meadow", mode));
        // Three parts added in play bring the length to 6. That is shorter than the 7 noted
        // before, so the length is seen to be replaced along with the record, not kept as a
        // maximum.
        Assert.Equal(noted ? 6 : 7, Records.LengthOf(settings, "Meadow", mode));
    }

    [Fact]
    public void Records_stored_before_days_and_lengths_were_kept_read_as_they_were_with_neither()
    {
        using var data = new TempFolder("coil-records-");
        // Meadow has a record with neither day nor length. Desert has both but unusable: a date
        // that is no date, and a length stored as a string where a number belongs. All four must
        // read as null.
        File.WriteAllText(Path.Combine(data.Path, "settings.json"),
            """{"version":1,"values":{"Record_Meadow_Classic":{"int":12},"Earned_Meadow_Classic":{"int":15},"RecordDate_Desert_Classic":{"string":"yesterday"},"RecordLength_Desert_Classic":{"string":"9"}}}""");
        // The callback fails the test on any warning, so old entries have to load silently. Being
        // declared after the folder, the store is disposed before it.
        using var settings = new Engine.Storage.SettingsStore(data.Path, _ => Assert.Fail("a warning"), Records.KeepsHigher);
        Assert.Equal(12, Records.Get(settings, "Meadow", GameMode.Classic));
        Assert.Null(Records.DateOf(settings, "Meadow", GameMode.Classic));
        Assert.Null(Records.LengthOf(settings, "Meadow", GameMode.Classic));
        Assert.Null(Records.DateOf(settings, "Desert", GameMode.Classic));
        Assert.Null(Records.LengthOf(settings, "Desert", GameMode.Classic));
    }

    /// <summary>
    /// Height is left out, and rounding to two decimals keeps tiny float differences out of the
    /// comparison.
    /// </summary>
    private static string At(Vector3 p) => $"{p.X:0.00},{p.Z:0.00}";

    /// <summary>Where the rivals set off and which way, taken as the game starts.</summary>
    private static string Rivals(ShippedGame game) =>
        string.Join(" ", game.Scene.FindObjectsOfType<SnakeAI>().Select(r => $"{r.SceneObject.Name}@{At(r.SnakeEntity!.HeadObject!.Position)}>{r.CurrentMoveAngle:0}").Order());

    /// <summary>What a player meets at the start of a shipped daily: every prop with its turn, the food, and where the rivals set off.</summary>
    private static string Field(ShippedGame game, string rivals)
    {
        // Props stay in child order, so a different order of placing them also counts as a
        // different field; food and rivals are sorted and compare by content alone.
        var props = LevelManager.Instance!.PropsParent!.Children.Select(n => $"{n.SceneObject.Name}@{At(n.Position)}/{n.EulerAngles.Y:0}");
        var food = game.Scene.FindObjectsOfType<FoodEntity>().Select(f => $"{f.SceneObject.Name}@{At(f.Node.Position)}").Order();
        return string.Join(" ", props) + " | " + string.Join(" ", food) + " | " + rivals;
    }

    private static string[] Levels(ShippedGame game) =>
        game.Runtime.Assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath).levels.Select(l => l.sceneName).ToArray();

    /// <summary>
    /// Starts the day's daily in a fresh shipped game and returns its field as text. The seed, the
    /// steering and the number of replays are things that must not affect the result, so callers
    /// vary them freely.
    /// </summary>
    private static string Attempt(string day, int seed, float steer, int playAgain = 0)
    {
        using var game = new ShippedGame(seed);
        Advertising.Current = new HouseAdvertService(new DesktopDevice());
        var daily = DailyChallenge.For(DateOnly.ParseExact(day, DailyChallenge.DayFormat), Levels(game));
        DailyChallenge.Current = daily;
        game.Runtime.LoadSceneNow(daily.LevelName);
        Assert.True(game.Host.RunUntil(() => GameManager.Instance is { IsStarted: true }, 10));
        // Taken before any more frames run, since the rivals move and their starting places would
        // be lost.
        var rivals = Rivals(game);
        for (var k = 0; k < playAgain; k++)
        {
            var player = game.Scene.FindObjectOfType<PlayerController>()!;
            // Each earlier game is steered for two seconds before it is lost, so the replay
            // follows a game that really went differently.
            player.moveStick!.RestAt(steer);
            game.Host.RunSeconds(2);
            GameManager.Instance!.EndGame(GameEndReason.Lose);
            game.Host.RunSeconds(1.5);
            GameManager.Instance.StartGame();
            // Rivals are read before the extra frame and props and food after it: the rivals would
            // have moved by then, while the old props and food would still be counted without it.
            rivals = Rivals(game);
            // The last game's props and food go at the end of the frame.
            game.Host.Run(1);
        }
        return Field(game, rivals);
    }

    [Fact]
    public void Every_attempt_at_a_day_meets_the_same_props_food_and_rivals_and_another_day_meets_another_field()
    {
        var first = Attempt("2027-01-15", seed: 1, steer: 90);
        // An empty food part would make the comparisons of food below pass without testing
        // anything.
        Assert.NotEqual("", first.Split(" | ")[1]);
        Assert.Equal(first, Attempt("2027-01-15", seed: 2, steer: 0));
        // With two replays this compares the third game of a session with the first game of
        // another.
        Assert.Equal(first, Attempt("2027-01-15", seed: 3, steer: 180, playAgain: 2));
        // The next day on the same level: another map, other food.
        string[] levels;
        // Only the level names are needed, so this game is disposed before Attempt creates its
        // own.
        using (var game = new ShippedGame()) levels = Levels(game);
        var level = DailyChallenge.For(Day, levels).LevelName;
        // Searches the next 90 days for one on the same level, so that a different field comes
        // from the day and not from the level. First throws if there is none.
        var next = Enumerable.Range(1, 90).Select(d => Day.AddDays(d)).First(d => DailyChallenge.For(d, levels).LevelName == level);
        var other = Attempt(DailyChallenge.DayText(next), seed: 1, steer: 90).Split(" | ");
        var parts = first.Split(" | ");
        // Only props and food must differ; the rivals' part is not compared.
        Assert.NotEqual(parts[0], other[0]);
        Assert.NotEqual(parts[1], other[1]);
    }
}
