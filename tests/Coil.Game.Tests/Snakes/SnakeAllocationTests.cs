/*
 * Checks that a warmed-up game with the player and four rivals allocates no managed memory on the
 * test's own thread during fifty frames.
 */
using System.Numerics;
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
}
