using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;
using Coil.Testing;

namespace Coil.Game.Tests.Level;

/// <summary>The Meadow level scene as shipped, headless, at 50 frames a second.</summary>
public class MeadowTests
{
    private static HeadlessHost Meadow(int seed, GameMode mode = GameMode.Classic)
    {
        var host = HeadlessHost.Create(RepoPaths.Assets, seed: seed, frameTime: 0.02f);
        host.Runtime.Settings.SetInt(GameManager.GameModeKey, (int)mode);
        host.Runtime.LoadSceneNow("Meadow");
        return host;
    }

    [Fact]
    public void A_seeded_game_runs_ten_thousand_frames_with_food_coming_and_going_and_nothing_logged()
    {
        using var log = Log.Capture();
        var host = Meadow(seed: 11);
        try
        {
            host.Run(2);
            var level = LevelManager.Instance!;
            Assert.Equal(60, level.LevelSize);
            Assert.Equal(3600, level.PropsParent!.ChildCount);
            var most = 0;
            for (var f = 0; f < 10_000; f++)
            {
                host.RunFrame();
                most = Math.Max(most, host.Runtime.Scene.FindObjectsOfType<FoodEntity>().Length);
            }
            Assert.Equal(12, most);   // max(1, 40 / 10) × 3
            Assert.True(level.foodArray.Count >= 12);
            Assert.Empty(log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        }
        finally { host.Runtime.NewScene(""); }
    }
}
