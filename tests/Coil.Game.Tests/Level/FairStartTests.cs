using System.Numerics;
using Coil.Engine.Platform;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Snakes;
using Coil.Game.Tests.Snakes;

namespace Coil.Game.Tests.Level;

/// <summary>The shipped levels give a new player a start to survive and a snake that answers the stick.</summary>
public class FairStartTests
{
    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>
    /// Left alone, the snake lives through its first three seconds, with food near and every rival
    /// away and heading away, at the level's first start and at each "Play again" after a game that
    /// ran its course (when the rivals have turned and wandered).
    /// </summary>
    [Theory]
    [InlineData("Meadow", GameMode.Classic, 1)]
    [InlineData("Meadow", GameMode.Modified, 2)]
    [InlineData("Meadow", GameMode.FoodCollection, 3)]
    [InlineData("Desert", GameMode.Classic, 4)]
    [InlineData("Desert", GameMode.Modified, 5)]
    [InlineData("Desert", GameMode.FoodCollection, 6)]
    [InlineData("Garden", GameMode.Classic, 7)]
    [InlineData("Garden", GameMode.Modified, 8)]
    [InlineData("Garden", GameMode.FoodCollection, 9)]
    [InlineData("Volcano", GameMode.Classic, 10)]
    [InlineData("Volcano", GameMode.Modified, 11)]
    [InlineData("Volcano", GameMode.FoodCollection, 12)]
    public void A_game_left_alone_lives_through_its_first_three_seconds_at_the_first_start_and_after_play_again(string scene, GameMode mode, int seed)
    {
        using var game = new ShippedGame(seed);
        Advertising.Current = new HouseAdvertService(new DesktopDevice());
        game.Runtime.Settings.SetInt(GameManager.GameModeKey, (int)mode);
        game.Runtime.LoadSceneNow(scene);
        Assert.True(game.Host.RunUntil(() => GameManager.Instance is { IsStarted: true }, 10));
        var manager = GameManager.Instance!;
        var player = game.Scene.FindObjectOfType<PlayerController>()!;
        var rivals = game.Scene.FindObjectsOfType<SnakeAI>();
        Assert.NotEmpty(rivals);

        for (var round = 0; round < 3; round++)
        {
            var head = Flat(player.SnakeEntity!.HeadObject!.Position);
            Assert.Contains(game.Scene.FindObjectsOfType<FoodEntity>(), f => Vector3.Distance(Flat(f.Node.Position), head) < 10);
            foreach (var rival in rivals)
            {
                var at = Flat(rival.SnakeEntity!.HeadObject!.Position);
                Assert.True(Vector3.Distance(at, head) > 8, $"round {round}: {rival.SceneObject.Name} starts {Vector3.Distance(at, head):0.0} from the player");
                Assert.True(Vector3.Dot(Flat(rival.SnakeEntity.moveDirection), at - head) > 0, $"round {round}: {rival.SceneObject.Name} heads toward the player");
            }

            // The game's clock runs on after an end: the end's own moment is kept here.
            var endedAt = -1f;
            void Ended() => endedAt = manager.GameTimer;
            manager.OnEnd += Ended;
            game.Host.RunSeconds(3);
            manager.OnEnd -= Ended;
            Assert.True(manager.IsStarted, $"round {round}: the game ended {endedAt:0.00} s in by {manager.LastDeathCause} at {player.SnakeEntity.HeadObject!.Position}");
            Assert.True(game.Host.RunUntil(() => manager.GameState == GameStateType.End, 60 * 120), "a snake left alone never met anything");
            game.Host.Run(30);
            manager.StartGame();
        }
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Modified)]
    [InlineData(GameMode.FoodCollection)]
    public void A_u_turn_at_the_start_speed_takes_about_half_a_second_and_sweeps_round_without_a_jump(GameMode mode)
    {
        using var rig = new GameRig(mode);
        rig.StartFirstGame();
        rig.PushStick(0);
        rig.RunSeconds(1);
        Assert.InRange(MathEx.DeltaAngle(0, rig.Player!.CurrMoveAngle), -2f, 2f);

        rig.PushStick(180);
        float turned = 2 * GameRig.Frame, biggestStep = 0, previous = rig.Player.CurrMoveAngle;
        while (MathF.Abs(MathEx.DeltaAngle(rig.Player.CurrMoveAngle, 180)) > 10 && turned < 3)
        {
            rig.Run();
            biggestStep = MathF.Max(biggestStep, MathF.Abs(MathEx.DeltaAngle(previous, rig.Player.CurrMoveAngle)));
            previous = rig.Player.CurrMoveAngle;
            turned += GameRig.Frame;
        }
        Assert.InRange(turned, 0.25f, 0.7f);
        // The spring's own limit: no faster than 180 degrees a second times the mode's speed.
        Assert.True(biggestStep <= 180 * rig.Player.PlayerSpeedMultiplier * GameRig.Frame * 1.01f, $"{biggestStep:0.0} degrees in one frame");
        Assert.True(biggestStep < 15, $"{biggestStep:0.0} degrees in one frame");
    }
}
