using System.Globalization;
using Coil.Engine.Core;
using Coil.Game.Flow;

namespace Coil.Game.Tests.Flow;

/// <summary>From a fresh start, the player can open every level and every skin by playing.</summary>
public class UnlockPathTests
{
    /// <summary>"Level/Mode/Score", the mode by name or number.</summary>
    private static Condition Parse(string condition)
    {
        var parts = condition.Split('/');
        var mode = int.TryParse(parts[1], out var n) ? (GameMode)n : Enum.Parse<GameMode>(parts[1]);
        return new Condition { levelName = parts[0], gameMode = mode, minScore = int.Parse(parts[2], CultureInfo.InvariantCulture) };
    }

    /// <summary>Catalogue entries "Scene&lt;-Level/Mode/Score" and skin conditions "Level/Mode/Score", each list split by spaces.</summary>
    private static List<string> Walk(string levels, string skins)
    {
        var catalogue = levels.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split("<-")).Select(p => (p[0], Parse(p[1]))).ToList();
        var items = skins.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((s, i) => new Unlockable($"skin {i}", Parse(s))).ToList();
        return UnlockWalk.Problems(catalogue, items);
    }

    [Theory]
    // A path through the modes, with a skin on the last level: everything opens.
    [InlineData("Meadow<-Meadow/Classic/0 Desert<-Meadow/Classic/10 Snowfield<-Desert/Modified/8", "Meadow/Classic/0 Snowfield/FoodCollection/20", "")]
    // A level behind a record on a later level, which is behind the first: neither ever opens.
    [InlineData("Meadow<-Meadow/Classic/0 Desert<-Snowfield/Classic/5 Snowfield<-Desert/Modified/5", "", "level Desert is never unlocked|level Snowfield is never unlocked")]
    // A level that needs a record on itself, and a skin on that level.
    [InlineData("Meadow<-Meadow/Classic/0 Desert<-Desert/Classic/1", "Desert/FoodCollection/3", "level Desert is never unlocked|skin 0 is never unlocked")]
    // The first level must be open to a player with no records at all.
    [InlineData("Meadow<-Meadow/Classic/1 Desert<-Meadow/Classic/1", "", "level Meadow is never unlocked|level Desert is never unlocked")]
    [InlineData("Meadow<-Meadow/Classic/0 Desert<-Meadow/Classic/10", "Gardn/Classic/5",
        "skin 0 needs a record on \"Gardn\", which is not a level of the catalogue (Meadow, Desert)")]
    [InlineData("Meadow<-Meadow/Classic/0 Desert<-Meadow/7/10", "",
        "level Desert needs a record in mode 7, which is not a mode of the game (Classic, Modified, FoodCollection)")]
    public void The_walk_from_a_fresh_player_finds_what_never_opens_and_conditions_naming_no_level_or_mode(string levels, string skins, string expected)
    {
        using var game = new TestGame();
        var problems = Walk(levels, skins);
        var wanted = expected.Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(problems.Count == wanted.Length, string.Join("\n", problems));
        foreach (var w in wanted) Assert.Contains(problems, p => p.StartsWith(w, StringComparison.Ordinal));
    }

    /// <summary>The catalogue's levels and the skins, as shipped: a bad entry in either fails here.</summary>
    private static (List<(string Scene, Condition Condition)> Levels, List<Unlockable> Skins) Shipped()
    {
        var assets = new AssetDatabase(RepoPaths.Assets);
        var levels = assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath).levels.Select(l => (l.sceneName, l.condition)).ToList();
        var skins = assets.Load<SnakeSkinsList>("data/Skins.json").skins.Select((s, i) => new Unlockable($"skin {i}", s.condition)).ToList();
        return (levels, skins);
    }

    [Fact]
    public void Every_level_of_the_catalogue_and_every_skin_opens_from_a_fresh_start()
    {
        using var game = new TestGame();
        var (levels, skins) = Shipped();
        Assert.True(levels[0].Condition.Check(), "the first level must be open to a new player");
        Assert.True(skins[0].Condition.Check(), "the first skin must be open to a new player");
        Assert.All(levels.Skip(1), l => Assert.False(l.Condition.Check(), $"{l.Scene} is open from the start"));
        Assert.All(skins.Skip(1), s => Assert.False(s.Condition.Check(), $"{s.What} is open from the start"));

        var problems = UnlockWalk.Problems(levels, skins);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The levels lead through the modes: each after the first needs a record on a level before it in the
    /// menu, in a mode that no level before it asked for, as long as there is such a mode; and the skins
    /// ask for something on every level in every mode.
    /// </summary>
    [Fact]
    public void Each_level_asks_for_a_record_on_an_earlier_one_in_a_mode_not_asked_for_yet_and_skins_cover_every_level_and_mode()
    {
        var (levels, skins) = Shipped();
        var scenes = levels.Select(l => l.Scene).ToList();
        var asked = new HashSet<GameMode>();
        for (var i = 1; i < levels.Count; i++)
        {
            var (scene, c) = levels[i];
            Assert.True(scenes.IndexOf(c.levelName) is >= 0 and var at && at < i, $"{scene} needs a record on {c.levelName}, which the menu does not show before it");
            Assert.True(c.minScore > 0, $"{scene} asks for a score of {c.minScore}, which a player has before playing");
            if (asked.Count < Enum.GetValues<GameMode>().Length)
                Assert.True(asked.Add(c.gameMode), $"{scene} asks again for a {c.gameMode} record while {string.Join(", ", Enum.GetValues<GameMode>().Except(asked))} were never asked for");
        }

        var covered = skins.Select(s => (s.Condition.levelName, s.Condition.gameMode)).ToHashSet();
        var missing = scenes.SelectMany(scene => Enum.GetValues<GameMode>().Select(mode => (scene, mode))).Where(p => !covered.Contains(p)).ToList();
        Assert.True(missing.Count == 0, "no skin asks for a record on " + string.Join(", ", missing));
    }

    [Fact]
    public void A_skin_naming_a_mode_the_game_lacks_is_refused_with_its_path_and_the_modes_there_are()
    {
        using var game = new TestGame();
        game.WithFile("data/Skins.json", """
            { "skins": [ { "bodyColor": "#3FA34D", "spotsColor": "#F2D03B", "condition": { "levelName": "Meadow", "gameMode": "Classic", "minScore": 0 } },
                         { "bodyColor": "#FF6F59", "spotsColor": "#FFE3D3", "condition": { "levelName": "Meadow", "gameMode": "Survival", "minScore": 5 } } ] }
            """);
        var error = Assert.ThrowsAny<DataException>(() => game.Runtime.Assets.Load<SnakeSkinsList>("data/Skins.json"));
        Assert.Contains("Skins.json", error.Message);
        Assert.Contains("skins[1].condition.gameMode", error.Message);
        Assert.Contains("Classic, Modified, FoodCollection", error.Message);
    }
}
