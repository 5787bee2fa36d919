using System.Numerics;
using Coil.Engine.UI;
using Coil.Game.Common;

namespace Coil.Game.Tests.Snakes;

public class SnakeAllocationTests
{
    [Fact]
    public void Frames_of_a_running_game_with_the_player_and_four_rivals_allocate_nothing()
    {
        using var rig = new GameRig();
        var rivals = new[] { 45f, 135f, 225f, 315f }
            .Select((a, i) => rig.AddRival(MathEx.Heading(a) * 9 + new Vector3(0, 0.4f, 0), a + 90, "Rival " + i))
            .ToArray();
        rig.StartFirstGame();
        for (var i = 0; i < 8; i++) rig.Place("Level/FoodPear", MathEx.Heading(i * 45 + 20) * 15);
        rig.PushStick(90);
        rig.Run(70); // everything has woken, grown its lists and cached its lookups, the food spawner too

        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run(50);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Frames after the game's end or a rival's death would do less work, so both are ruled out
        // before the zero is judged.
        Assert.True(rig.Manager.IsStarted);
        Assert.All(rivals, r => Assert.True(r.IsSnakeAlive));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_meal_in_a_running_game_allocates_nothing_its_score_label_and_its_gain_included()
    {
        using var rig = new GameRig();
        rig.StartFirstGame();
        rig.PushStick(90);
        rig.Run(30);
        // The first meal runs every path a meal takes once; the next is the one measured, once the first
        // "+1" has floated away and is back in its pool.
        MealAllocation(rig);
        rig.RunSeconds(1.5f);

        var allocated = MealAllocation(rig);

        Assert.Equal(2, rig.Manager.Score);
        Assert.Contains(rig.Scene.FindObjectsOfType<Label>(), l => l.Text == "Score: 2");
        Assert.Equal(0, allocated);
    }

    /// <summary>What the frames from a piece of food laid ahead of the player's head to its meal allocate.</summary>
    private static long MealAllocation(GameRig rig)
    {
        var snake = rig.PlayerSnake;
        var heading = Vector3.Normalize(snake.moveDirection with { Y = 0 });
        var head = snake.HeadObject!.Position;
        // From the level's pool, as the level lays food out: a piece eaten goes back to it.
        rig.Scene.PoolOf(rig.Runtime.Assets.LoadTemplate("Level/FoodPear")).Take(new Vector3(head.X, 0, head.Z) + heading * 3f, Quaternion.Identity, rig.Level.FoodParent);
        var score = rig.Manager.Score;
        Func<bool> eaten = () => rig.Manager.Score > score;
        rig.Run();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var ate = rig.Host.RunUntil(eaten, 120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ate, "the snake did not reach the food laid ahead of it");
        return allocated;
    }
}
