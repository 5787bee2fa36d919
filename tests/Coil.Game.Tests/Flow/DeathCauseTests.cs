/*
 * Checks the text the end panel gives for a lost or timed-out game. Most of it runs on a FlowRig
 * with a few English texts added: a test sets LastDeathCause, calls EndGame and reads the variable
 * the panel shows. The cause has to be set before the game ends, because it is fixed from then
 * until the next StartGame. The last test goes through the shipped scenes and languages instead,
 * looking for props without a text.
 */
using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Localization;

namespace Coil.Game.Tests.Flow;

/// <summary>What the end panel says ended the game.</summary>
public sealed class DeathCauseTests
{
    /// <summary>
    /// Adds the death texts before the rig starts. Only Pine gets a prop text of its own, which
    /// leaves other props to fall back on the general "death_prop".
    /// </summary>
    private static FlowRig Rig(GameMode mode = GameMode.Classic)
    {
        var rig = new FlowRig(mode);
        var table = rig.Localization.localizationTables[DeviceLanguage.English];
        foreach (var (key, text) in new[]
        {
            ("death_wall", "Hit the wall"), ("death_rival", "Ran into a rival"), ("death_starved", "Starved"),
            ("death_time", "Time's up"), ("death_prop", "Hit an obstacle"), ("death_prop_Pine", "Hit a pine"),
        })
            table.texts.Add(key, text);
        return rig.Started();
    }

    [Theory]
    [InlineData(DeathCauseKind.Wall, "", "Hit the wall")]
    [InlineData(DeathCauseKind.Rival, "", "Ran into a rival")]
    [InlineData(DeathCauseKind.Starved, "", "Starved")]
    [InlineData(DeathCauseKind.Prop, "Pine", "Hit a pine")]
    [InlineData(DeathCauseKind.Prop, "pine", "Hit a pine")]
    [InlineData(DeathCauseKind.Prop, "Meadow/Pine.json", "Hit a pine")]
    [InlineData(DeathCauseKind.Prop, "Mushroom", "Hit an obstacle")]
    [InlineData(DeathCauseKind.Prop, "", "Hit an obstacle")]
    [InlineData(DeathCauseKind.None, "", "You lose")]
    public void A_lost_game_shows_what_was_hit_and_a_prop_without_a_text_of_its_own_as_an_obstacle(DeathCauseKind kind, string what, string shown)
    {
        using var rig = Rig();
        using var log = Log.Capture();
        // The prop's name is matched without regard to case, folder or extension, so "pine" and
        // "Meadow/Pine.json" both find "death_prop_Pine". With no cause at all the panel repeats
        // the general reason, "You lose".
        rig.Manager.LastDeathCause = new DeathCause(kind, what);
        rig.Manager.EndGame(GameEndReason.Lose);

        Assert.Equal(shown, rig.Variable(GameManager.DeathCauseVariable));
        Assert.Equal("You lose", rig.Variable("game_end_reason"));
        // A prop without its own text is an expected case, so falling back must not log a missing
        // key.
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_timed_game_that_runs_out_ends_by_the_clock_and_the_next_game_starts_with_no_cause()
    {
        using var rig = Rig(GameMode.FoodCollection);
        // The time is cut to 1 and the rig is run past it. The test sets no cause itself, so Time
        // must come from the game.
        rig.Manager.foodCollectionTime = 1;
        rig.Run(60);

        Assert.Equal(GameStateType.End, rig.Manager.GameState);
        Assert.Equal(new DeathCause(DeathCauseKind.Time), rig.Manager.LastDeathCause);
        Assert.Equal("Time's up", rig.Variable(GameManager.DeathCauseVariable));

        rig.Manager.StartGame();
        Assert.Equal(DeathCause.None, rig.Manager.LastDeathCause);
        // Setting a cause again shows that the new game accepts one after the last was cleared.
        rig.Manager.LastDeathCause = new DeathCause(DeathCauseKind.Wall);
        Assert.Equal(new DeathCause(DeathCauseKind.Wall), rig.Manager.LastDeathCause);
    }

    [Fact]
    public void What_ended_the_game_stays_when_something_else_hits_the_dead_snake()
    {
        using var rig = Rig();
        rig.Manager.LastDeathCause = new DeathCause(DeathCauseKind.Prop, "Pine");
        rig.Manager.EndGame(GameEndReason.Lose);

        // The game is already over, so neither this later cause nor the second EndGame may replace
        // the pine.
        rig.Manager.LastDeathCause = new DeathCause(DeathCauseKind.Rival);
        rig.Manager.EndGame(GameEndReason.Lose);

        Assert.Equal(new DeathCause(DeathCauseKind.Prop, "Pine"), rig.Manager.LastDeathCause);
        Assert.Equal("Hit a pine", rig.Variable(GameManager.DeathCauseVariable));
    }

    [Fact]
    public void Every_solid_prop_of_the_shipped_levels_has_a_death_text_of_its_own_in_every_language()
    {
        using var game = new ShippedGame();
        var assets = new AssetDatabase(RepoPaths.Assets);
        // Every scene but the menu is a level, so a new level is checked without being listed here.
        var levels = Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "scenes"), "*.json")
            .Select(file => Path.GetFileNameWithoutExtension(file)!).Where(name => name != "MainMenu").ToArray();
        // Guards against a wrong folder or filter, which would leave the loop with nothing to
        // check.
        Assert.Contains("Meadow", levels);
        foreach (var level in levels)
        {
            game.Runtime.LoadSceneNow(level);
            var solid = game.Scene.FindObjectOfType<LevelManager>()!.propsPrefabs.Where(p => p.hasCollision).Select(p => p.objectPrefab!.Name).ToArray();
            // Assert.All passes on an empty list, so a level without solid props would otherwise
            // go unchecked.
            Assert.NotEmpty(solid);
            foreach (var language in assets.Load<LanguageList>(LanguageList.DefaultPath).languages)
                Assert.All(solid, name => Assert.Contains(DeathCauseText.PropKeyPrefix + name, language.table.texts.Keys));
        }
    }
}
