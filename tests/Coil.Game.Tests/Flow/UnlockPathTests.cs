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
