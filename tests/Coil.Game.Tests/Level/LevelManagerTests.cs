/*
 * Checks how a level draws a grid of props from weighted chances, lays them out in the scene,
 * scatters food over the free cells and renews both when another game starts. Two tests call the
 * static draw functions alone; the others run a level in a scene, nearly all through a LevelRig
 * whose props are set before its first Run, because the map is drawn in the second frame. They
 * then read the level's own state: map holds the index of the drawn prop entry per cell, propsMap
 * the object standing there, and foodArray the cells given to food. Tests of a later game call
 * EndGame, run a frame, call StartGame and run another before comparing the new map with what they
 * saved of the old one.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Level;

public class LevelManagerTests
{
    /// <summary>
    /// Counts how often its object was switched off. A prop handed back to a pool and taken out
    /// again ends up active just like one that was left alone, so only this count tells the two
    /// apart.
    /// </summary>
    private sealed class Switches : Behaviour
    {
        public int Offs;
        protected override void OnDisable() => Offs++;
    }

    /// <summary>
    /// Sets nothing but the weight, which is enough for the static draw functions; entries without
    /// an objectPrefab could not make a map.
    /// </summary>
    private static LevelManager.PropPrefab[] Chances(params int[] chances) =>
        chances.Select(c => new LevelManager.PropPrefab { spawnChance = c }).ToArray();

    [Fact]
    public void Cumulative_starts_and_the_binary_search_pick_the_largest_entry_whose_start_is_at_most_the_draw()
    {
        // Entries 1 and 2 both start at 10, since a chance of 0 adds nothing to the running sum.
        // The search takes the last of equal starts, so draws 0 to 9 give entry 0, draws from 10
        // give entry 2, and entry 1 is never picked.
        var list = Chances(10, 0, 30);
        var starts = LevelManager.CalculateChancesForProps(list, out var max);
        Assert.Equal([0, 10, 10], starts);
        Assert.Equal(40, max);
        // The loop includes 40, the sum itself, which must still fall to the last entry and not
        // run past the list.
        for (var a = 0; a <= max; a++)
            Assert.Equal(a < 10 ? 0 : 2, LevelManager.PickIndex(a, list.Length, starts, max));
    }

    /// <summary>
    /// Each row gives the chances, their expected sum, a draw and the index it must pick. For
    /// chances 0, 7, 0, 3 the starts are 0, 0, 7, 7: a draw of 6 finds index 1 as the last start
    /// not above it, and a draw of 7 finds index 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 0, 0, 2)]        // nothing weighs: the draw is 0 and the last entry takes it
    [InlineData(new[] { 0 }, 0, 0, 0)]              // one entry is always drawn, whatever its chance
    [InlineData(new[] { 5 }, 5, 5, 0)]
    [InlineData(new int[0], 0, 0, 0)]               // an empty list yields 0
    [InlineData(new[] { 10, 20, 30 }, 60, 60, 2)]   // the draw equal to the sum goes to the last entry
    [InlineData(new[] { 10, 20, 30 }, 60, 29, 1)]
    [InlineData(new[] { 10, 20, 30 }, 60, 30, 2)]
    [InlineData(new[] { 0, 7, 0, 3 }, 10, 6, 1)]     // chance-0 entries in the middle are never drawn
    [InlineData(new[] { 0, 7, 0, 3 }, 10, 7, 3)]
    public void Weighted_draws_follow_the_table(int[] chances, int expectedMax, int draw, int expected)
    {
        var list = Chances(chances);
        var starts = LevelManager.CalculateChancesForProps(list, out var max);
        Assert.Equal(expectedMax, max);
        Assert.Equal(expected, LevelManager.PickIndex(draw, list.Length, starts, max));
    }

    /// <summary>
    /// A cell's world position is its index minus half the map's side. With 70 cells, cell 31 lies
    /// at -35 + 31 = -4; with 71 it lies at -35.5 + 31 = -4.5.
    /// </summary>
    [Theory]
    [InlineData(50, -4f)]    // N = 70: h = 35, safe cells 31..39, world -4 to 4
    [InlineData(51, -4.5f)]  // N = 71: the same cells, half a cell further down
    public void The_safe_square_holds_only_free_props_and_blocking_props_stand_anywhere_else(int levelSize, float firstSafeWorld)
    {
        using var rig = new LevelRig(levelSize: levelSize);
        // At weights of 1 against 1000 a free prop turns up outside the safe square only about
        // once in a thousand cells. A free prop on all 81 safe cells therefore cannot be luck, and
        // the 98 percent asked for outside leaves ample slack.
        rig.Level.propsPrefabs = [rig.Prop("Free.json", 1, hasCollision: false), rig.Prop("Block.json", 1000, hasCollision: true)];
        rig.Run(2);

        // The map is wider than the level by 10 cells on each side.
        var n = levelSize + 20;
        Assert.Equal(n, rig.Level.LevelSize);
        Assert.Equal(n * n, rig.Level.PropsParent!.ChildCount);
        int blockedOutside = 0, cellsOutside = 0;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                var prop = rig.Level.propsMap[i, j]!;
                Assert.True(prop.IsStatic);
                Assert.Equal("Prop", prop.Tag);
                Assert.Equal(rig.Level.propsMap[i, j]!.Name, rig.Level.map[i, j] == 0 ? "Free" : "Block");
                Assert.Equal(new Vector3(-n * 0.5f + i, 0, -n * 0.5f + j), prop.Node.Position);
                // The middle cell is 35 for both sizes, as 70 / 2 and 71 / 2 give the same whole
                // number. Four cells each way make a square of 9 by 9.
                var safe = Math.Abs(i - 35) <= 4 && Math.Abs(j - 35) <= 4;
                if (safe) Assert.Equal(0, rig.Level.map[i, j]);
                else
                {
                    cellsOutside++;
                    if (rig.Level.map[i, j] == 1) blockedOutside++;
                }
            }
        Assert.True(blockedOutside > cellsOutside * 0.98, $"{blockedOutside} of {cellsOutside} cells outside the safe square block");
        Assert.Equal(firstSafeWorld, rig.Level.propsMap[31, 31]!.Node.Position.X);
        Assert.Equal(firstSafeWorld + 8, rig.Level.propsMap[39, 39]!.Node.Position.Z);
        Assert.Equal(new Vector3(-n * 0.5f, 0, -n * 0.5f), rig.Level.CornesPos);
    }

    [Fact]
    public void The_safe_square_draws_among_the_free_props_with_their_own_weights()
    {
        // With no margin the map is 21 cells wide and its middle is cell 10, so a radius of 10
        // reaches exactly from cell 0 to cell 20.
        using var rig = new LevelRig(levelSize: 21);
        rig.Level.unavailableZoneSize = 0;
        rig.Level.saveZoneRadius = 10;   // the whole map is safe
        // Free and blocking entries alternate, so a place among the free ones differs from the
        // index in the full list. The winner is second of the free props, yet the map must store
        // 2, its index here.
        rig.Level.propsPrefabs =
        [
            rig.Prop("Free.json", 0, hasCollision: false),
            rig.Prop("Block.json", 50, hasCollision: true),
            rig.Prop("Free.json", 30, hasCollision: false),
            rig.Prop("Block.json", 50, hasCollision: true),
        ];
        rig.Run(2);

        // Among the free entries (0, 30) the first has chance 0 and is never drawn.
        Assert.All(rig.Level.map.Cast<int>(), k => Assert.Equal(2, k));
    }

    [Fact]
    public void Random_rotation_turns_copies_by_whole_quarter_turns_and_only_when_the_entry_asks()
    {
        using var rig = new LevelRig(levelSize: 20);
        rig.Level.propsPrefabs = [rig.Prop("Free.json", 10, hasCollision: false, randomRotation: true), rig.Prop("Free.json", 10, hasCollision: false)];
        rig.Run(2);

        // The map has 40 by 40 cells and about half draw the turning entry, so all four quarter
        // turns are bound to come up.
        var yaws = new HashSet<int>();
        for (var i = 0; i < rig.Level.LevelSize; i++)
            for (var j = 0; j < rig.Level.LevelSize; j++)
            {
                var q = rig.Level.propsMap[i, j]!.Node.Rotation;
                // Rounding absorbs the small error of turning a quaternion back into degrees.
                var yaw = (int)MathF.Round(Euler.FromQuaternion(q).Y);
                // Brings equal turns to one value from 0 to 359: -90 becomes 270, and 360 becomes
                // 0.
                yaw = ((yaw % 360) + 360) % 360;
                if (rig.Level.map[i, j] == 1) Assert.Equal(0, yaw);
                else yaws.Add(yaw);
            }
        Assert.Equal([0, 90, 180, 270], yaws.Order());
    }

    [Fact]
    public void The_level_makes_its_six_nodes_and_a_barrier_of_half_the_playable_size_at_its_own_node()
    {
        using var rig = new LevelRig(levelSize: 30);
        // Moved off the origin before the level starts, so that a barrier placed at the world's
        // centre instead of at the level's node would show.
        rig.Level.Node.Position = new Vector3(2, 0, 3);
        // One frame starts the level but not yet the first game, which is why the nodes and
        // barrier exist while the map does not.
        rig.Run(1);

        var level = rig.Level;
        Assert.Same(level, LevelManager.Instance);
        Assert.Equal("Props", level.PropsParent!.Path);
        Assert.Equal("Entities", level.EntitiesParent!.Path);
        Assert.Equal("Entities/Food", level.FoodParent!.Path);
        Assert.Equal("Entities/Particles", level.ParticlesParent!.Path);
        Assert.Equal("Entities/Sounds", level.SoundsParent!.Path);
        Assert.Equal("Entities/Etc", level.EtcParent!.Path);
        var barrier = Assert.Single(level.EtcParent.Children).SceneObject.GetComponent<BarrierEntity>()!;
        Assert.Equal(15, barrier.radius);
        Assert.Equal(new Vector3(2, 0, 3), barrier.Node.Position);
        // Mesh vertices are relative to the barrier's node. The first one lies a full radius along
        // x, hence 2 + 15 = 17.
        Assert.Equal(new Vector3(17, 0, 3), barrier.Mesh!.Vertices[0] + barrier.Node.Position);
        Assert.Equal(0, level.LevelSize);   // no map before the first game
    }

    [Fact]
    public void A_second_level_manager_removes_itself_and_leaves_the_first_registered()
    {
        using var rig = new LevelRig();
        var second = rig.Scene.CreateObject("Second").AddComponent<LevelManager>();
        second.propsPrefabs = rig.Level.propsPrefabs;
        rig.Run(2);
        Assert.Same(rig.Level, LevelManager.Instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Food_spawns_only_inside_the_disc_on_free_cells_never_twice_on_a_cell_and_up_to_its_limit()
    {
        // The frame is longer than this period, so the spawner gets an attempt in every frame and
        // the limit and the cell rules are what restrain it.
        using var rig = new LevelRig(levelSize: 50, foodDensity: 40, foodSpawnPeriod: 0.01f, seed: 7);
        rig.Run(2);
        var level = rig.Level;
        var seenCells = new HashSet<(int, int)>();
        var eatenCount = 0;
        for (var f = 0; f < 3000; f++)
        {
            rig.Run();
            var foods = rig.Scene.FindObjectsOfType<FoodEntity>();
            Assert.True(foods.Length <= 200, $"{foods.Length} pieces of food");   // max(1, 50 / 10) × 40
            // Eat some, so cells free up for food and the used-cell rule is what holds them back.
            if (f % 7 == 0 && foods.Length > 0) { Component.Destroy(foods[0].SceneObject); eatenCount++; }
        }

        Assert.True(level.foodArray.Count > 150, $"{level.foodArray.Count} pieces spawned");
        // Compared over the whole game and not only over living food, so a cell used again after
        // its food was eaten would show as a duplicate.
        Assert.Equal(level.foodArray.Count, level.foodArray.Distinct().Count());
        foreach (var (x, y) in level.foodArray)
        {
            // The map's corner is at -35, so cells 10 to 58 are the world positions -25 to 23
            // checked below.
            Assert.InRange(x, 10, 58);
            Assert.InRange(y, 10, 58);
            // The map stores an index into propsPrefabs, so the entry found there tells whether
            // the cell blocks.
            Assert.False(level.propsPrefabs[level.map[x, y]].hasCollision, $"food on the blocking cell ({x}, {y})");
            seenCells.Add((x, y));
        }
        foreach (var food in rig.Scene.FindObjectsOfType<FoodEntity>())
        {
            var p = food.Node.Position;
            // Adding 35, half the map's side, turns a world position back into its cell.
            Assert.True(seenCells.Contains(((int)(p.X + 35), (int)(p.Z + 35))), $"food at {p} is not on a cell it was given");
            Assert.Equal(level.FoodParent, food.Node.Parent);
            Assert.InRange(p.X, -25f, 23f);
            Assert.InRange(p.Z, -25f, 23f);
        }
        // Guards the test itself: had nothing been eaten, no cell would have come free and the
        // rule against using one twice would not have been tried.
        Assert.True(eatenCount > 0);
    }

    [Fact]
    public void Hand_placed_food_counts_toward_the_limit()
    {
        using var rig = new LevelRig(levelSize: 9, foodDensity: 2, foodSpawnPeriod: 0.01f);
        rig.Run(2);
        rig.Scene.Instantiate(rig.Template("Food.json"));
        rig.Run(200);
        // 9 / 10 is 0 in whole numbers, so the lower bound of 1 applies and the limit is 2.
        Assert.Equal(2, rig.Scene.FindObjectsOfType<FoodEntity>().Length);   // max(1, 9 / 10) × 2
        // Only the spawner's own food is listed here. One entry beside the piece placed by hand
        // shows that the latter took up one of the two places.
        Assert.Single(rig.Level.foodArray);
    }

    [Fact]
    public void A_food_attempt_comes_only_once_the_timer_is_strictly_past_the_period()
    {
        // The period and frames of the worked example (1 s, 0.5 s) scaled by a quarter: frames
        // longer than a third of a second are clamped.
        using var rig = new LevelRig(levelSize: 20, foodSpawnPeriod: 0.25f);
        rig.Host.FrameTime = 0.125f;
        rig.Run(2);   // the level starts, then the first game and its map
        // Clears what the starting frames may have added, so the count begins at a known value.
        rig.Level.foodSpawnTimer = 0;

        var timers = new List<float>();
        for (var f = 0; f < 3; f++) { rig.Run(); timers.Add(rig.Level.foodSpawnTimer); }
        // The second frame brings the timer to exactly 0.25, which is not yet past the period. The
        // third would make it 0.375, so the attempt is made and the timer goes back to 0. These
        // fractions are exact in binary, so they can be compared without a tolerance.
        Assert.Equal([0.125f, 0.25f, 0f], timers);
    }

    [Fact]
    public void Food_stops_when_the_game_ends_and_a_new_game_makes_a_new_map_without_the_old_food()
    {
        using var rig = new LevelRig(levelSize: 20, foodDensity: 5, foodSpawnPeriod: 0.01f);
        rig.Run(2);
        var firstProps = rig.Level.propsMap.Cast<SceneObject>().ToHashSet();
        var byHand = rig.Scene.Instantiate(rig.Template("Food.json"));   // placed by hand: a new map removes it too
        rig.Run(100);
        Assert.NotEmpty(rig.Level.foodArray);

        rig.Game.EndGame(GameEndReason.Lose);
        rig.Run();
        var count = rig.Scene.FindObjectsOfType<FoodEntity>().Length;
        rig.Run(100);
        Assert.Equal(count, rig.Scene.FindObjectsOfType<FoodEntity>().Length);

        rig.Game.StartGame();
        // Checked before the next frame runs: StartGame itself empties the list, while the old
        // food and props are only seen to be dealt with after a frame.
        Assert.Empty(rig.Level.foodArray);
        rig.Run();
        Assert.False(byHand.IsAlive);
        // The old map's props are off or placed again, one on every cell of the new map, and no more.
        var active = rig.Level.PropsParent!.Children.Where(n => n.SceneObject.ActiveInHierarchy).ToList();
        // Spare props stay under the same parent switched off, so only active children are
        // counted.
        Assert.Equal(40 * 40, active.Count);
        // Equal sets of 1600 objects mean that no two cells share a prop and that no stray one is
        // left standing.
        Assert.Equal(active.Select(n => n.SceneObject).ToHashSet(), rig.Level.propsMap.Cast<SceneObject>().ToHashSet());
        Assert.All(firstProps.Except(active.Select(n => n.SceneObject)), o => Assert.False(o.ActiveInHierarchy));
        // Only what the new map's spawner has laid out since is in play.
        Assert.Equal(rig.Level.foodArray.Count, rig.Scene.FindObjectsOfType<FoodEntity>().Length);
        // The new map is the old map's copies placed again: only a kind of prop it has more of than the last needs new ones.
        var reused = active.Count(n => firstProps.Contains(n.SceneObject));
        Assert.True(reused >= 40 * 40 * 9 / 10, $"only {reused} of the new map's props were the old map's");
    }

    [Fact]
    public void A_kept_blocking_prop_that_the_new_draw_turns_blocks_where_it_now_stands()
    {
        using var rig = new LevelRig(levelSize: 20);
        // A plank, long along its own x: a quarter turn moves where it blocks.
        rig.Level.propsPrefabs = [rig.Prop("Free.json", 10, hasCollision: false), rig.Prop("Plank.json", 10, hasCollision: true, randomRotation: true)];
        rig.Run(2);
        var n = rig.Level.LevelSize;
        // Holds on to the first map's objects, whatever the level does with its own array. The
        // turns need saving separately, because a kept prop is the same object and will show its
        // new rotation.
        var oldProps = (SceneObject?[,])rig.Level.propsMap.Clone();
        var oldTurns = new Quaternion[n, n];
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++) oldTurns[i, j] = oldProps[i, j]!.Node.Rotation;

        rig.Game.EndGame(GameEndReason.Lose);
        rig.Run();
        rig.Game.StartGame();
        rig.Run();

        var physics = rig.Scene.GetSystem<Coil.Engine.Physics.PhysicsWorld>();
        var turned = 0;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                var prop = rig.Level.propsMap[i, j]!;
                // Only a plank kept on its own cell with a different turn can reveal a collider
                // left behind in the old one.
                if (rig.Level.map[i, j] != 1 || !ReferenceEquals(prop, oldProps[i, j]) || prop.Node.Rotation == oldTurns[i, j]) continue;
                turned++;
                // Straight down onto the plank's long side, as it is now turned.
                var onPlank = prop.Node.Position + Vector3.Transform(new Vector3(0.4f, 0, 0), prop.Node.Rotation);
                // Aimed off the centre, because near the middle a turned and an unturned plank
                // overlap and the ray would hit either way. The hit must belong to this very prop,
                // not to a neighbour one unit away.
                Assert.True(physics.Raycast(onPlank + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 5f) && hit.Collider.SceneObject == prop,
                    $"the plank of cell ({i}, {j}) blocks where it stood in the last game, not where it is drawn");
            }
        // Without a single turned plank the loop above would have checked nothing and still
        // passed.
        Assert.True(turned > 0, "no kept plank was turned by the new draw");
    }

    [Fact]
    public void A_new_map_keeps_the_prop_of_every_cell_that_draws_its_old_kind_turned_as_the_new_draw_says()
    {
        using var rig = new LevelRig(levelSize: 20);
        rig.Level.propsPrefabs = [rig.Prop("Free.json", 10, hasCollision: false, randomRotation: true), rig.Prop("Block.json", 10, hasCollision: true)];
        rig.Run(2);
        var n = rig.Level.LevelSize;
        var oldProps = (SceneObject?[,])rig.Level.propsMap.Clone();
        var oldKinds = (int[,])rig.Level.map.Clone();
        var oldTurns = new Quaternion[n, n];
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                oldTurns[i, j] = oldProps[i, j]!.Node.Rotation;
                // Added once the first map stands, so it counts only what happens when the next
                // one is made.
                oldProps[i, j]!.AddComponent<Switches>();
            }

        rig.Game.EndGame(GameEndReason.Lose);
        rig.Run();
        rig.Game.StartGame();
        rig.Run();

        int kept = 0, freeKept = 0, turned = 0;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                var prop = rig.Level.propsMap[i, j]!;
                var kind = rig.Level.map[i, j];
                Assert.True(prop.ActiveInHierarchy);
                // Only the blocking template has a box collider, so this catches a prop of the
                // wrong kind being reused for a cell.
                Assert.Equal(kind == 1, prop.GetComponent<Coil.Engine.Physics.BoxCollider>() != null);
                Assert.Equal(rig.Level.CornesPos + new Vector3(i, 0, j), prop.Node.Position);
                // A cell whose kind changed may hold any copy of the new kind; sameness is
                // demanded only where the kind was drawn again.
                if (kind != oldKinds[i, j]) continue;
                // Kept as it was: not handed back to its pool and taken again.
                Assert.Same(oldProps[i, j], prop);
                Assert.Equal(0, prop.GetComponent<Switches>()!.Offs);
                kept++;
                if (kind != 0) continue;
                freeKept++;
                if (prop.Node.Rotation != oldTurns[i, j]) turned++;
            }
        // About half the cells draw their old kind; three in four of the free ones a new quarter turn.
        Assert.InRange(kept, n * n / 4, n * n * 3 / 4);
        Assert.InRange(turned, freeKept / 2, freeKept);
    }

    [Fact]
    public void The_first_map_leaves_spare_props_so_the_maps_of_later_games_copy_no_template()
    {
        using var rig = new LevelRig(levelSize: 20);
        rig.Level.propsPrefabs = [rig.Prop("Free.json", 30, hasCollision: false), rig.Prop("Block.json", 5, hasCollision: true)];
        rig.Run(2);
        // Taken after the first map, so it already includes the spares. Later draws vary in how
        // many they need of each kind, and an unchanged total over eight games shows that the
        // spares cover the difference.
        var made = rig.Scene.AllObjects.Count();
        for (var game = 0; game < 8; game++)
        {
            rig.Game.EndGame(GameEndReason.Lose);
            rig.Run();
            rig.Game.StartGame();
            rig.Run();
            Assert.Equal(made, rig.Scene.AllObjects.Count());
        }
    }

    [Fact]
    public void Without_props_there_is_never_a_map_nor_food()
    {
        using var rig = new LevelRig(levelSize: 20, foodSpawnPeriod: 0.01f);
        // Emptied before the first frame, so the level never has a list to draw from.
        rig.Level.propsPrefabs = [];
        rig.Run(100);
        Assert.Equal(0, rig.Level.LevelSize);
        Assert.Empty(rig.Scene.FindObjectsOfType<FoodEntity>());
    }

    /// <summary>
    /// Each row would break the map in its own way: with blocking props alone the safe square has
    /// nothing to draw from, an entry without a prefab has nothing to place, and a negative chance
    /// would make the cumulative starts fall, which the binary search cannot handle.
    /// </summary>
    [Theory]
    [InlineData("""[ { "objectPrefab": "Block.json", "hasCollision": true } ]""", "at least one prop without \"hasCollision\"")]
    [InlineData("""[ { "spawnChance": 3 } ]""", "objectPrefab")]
    [InlineData("""[ { "objectPrefab": "Free.json", "spawnChance": -1 } ]""", "spawnChance must be 0 or more")]
    public void A_prop_list_the_map_cannot_be_made_from_is_a_data_error(string props, string problem)
    {
        using var game = new TestGame("Level");
        // Both templates exist, so the prop list is the only thing in the scene that can fail. The
        // message must name the problem and the scene file, so that whoever edits the data can
        // find it.
        game.WithFile("templates/Block.json", """{ "name": "Block" }""").WithFile("templates/Free.json", """{ "name": "Free" }""")
            .WithFile("scenes/Bad.json", $$"""{ "objects": [ { "name": "Level", "components": [ { "type": "LevelManager", "propsPrefabs": {{props}} } ] } ] }""");
        var error = Assert.Throws<DataException>(() => game.Runtime.LoadSceneNow("Bad"));
        Assert.Contains(problem, error.Message);
        Assert.Contains("scenes/Bad.json", error.Message);
    }
}
