using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Game.Flow;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

/// <summary>The player's snake is the only one in its skin, whatever skin the player chose.</summary>
public class RivalSkinTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in new AssetDatabase(RepoPaths.Assets).Load<LevelCatalogue>(LevelCatalogue.DefaultPath).levels) data.Add(level.sceneName);
        return data;
    }

    /// <summary>The player chose the skin the level gives its first rival: no two snakes may look the same all the same.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void No_rival_wears_the_players_skin_and_no_two_rivals_share_one(string level)
    {
        var settings = SettingsStore.InMemory();
        using var game = new ShippedGame(settings: settings);
        Advertising.Current = new HouseAdvertService(new DesktopDevice());
        game.Runtime.LoadSceneNow(level);
        var rivals = game.Scene.FindObjectsOfType<SnakeAI>(includeInactive: true);
        Assert.NotEmpty(rivals);
        // Before the start steps the skins are the level's own, and the choice can still be made.
        var chosen = rivals[0].GetComponent<SnakeEntity>()!.snakeSkinIndex;
        settings.SetInt(PlayerController.PlayerSkinKey, chosen);
        game.Host.Run(2);

        Assert.Equal(chosen, game.Scene.FindObjectOfType<PlayerController>()!.SnakeEntity!.snakeSkinIndex);
        var skins = rivals.Select(r => r.SnakeEntity!.snakeSkinIndex).ToList();
        Assert.DoesNotContain(chosen, skins);
        Assert.Equal(skins.Count, skins.Distinct().Count());
    }
}
