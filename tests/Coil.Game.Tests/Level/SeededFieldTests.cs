using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Level;

/// <summary>A level given a field seed (the daily challenge) meets the same map and food at every game, whatever the game's own chance.</summary>
public class SeededFieldTests
{
    /// <summary>What a game's field is made of: each cell's prop and turn, and the cells food went to, in order.</summary>
    private static (string Props, string Food) Field(LevelRig rig)
    {
        var level = rig.Level;
        var props = new System.Text.StringBuilder();
        for (var i = 0; i < level.LevelSize; i++)
            for (var j = 0; j < level.LevelSize; j++)
                props.Append(level.map[i, j]).Append(level.propsMap[i, j]!.Node.Rotation.GetHashCode()).Append(' ');
        return (props.ToString(), string.Join(" ", level.foodArray));
    }

    private static LevelRig Rig(int? fieldSeed, int gameSeed, int foodDensity = 3)
    {
        var rig = new LevelRig(levelSize: 30, foodDensity: foodDensity, foodSpawnPeriod: 0.1f, seed: gameSeed);
        rig.Level.FieldSeed = fieldSeed;
        rig.Level.startFoodCount = 3;
        rig.Level.propsPrefabs[0].randomRotation = true;
        return rig;
    }

    [Fact]
    public void Every_game_of_a_seeded_field_is_the_same_under_any_game_seed_and_another_seed_is_another_field()
    {
        (string, string) PlayTwice(LevelRig rig, List<(string, string)> into)
        {
            rig.Run(2);
            rig.Run(60);
            into.Add(Field(rig));
            // The game's own chance is drawn on meanwhile, as eating sounds do.
            for (var k = 0; k < 37; k++) rig.Runtime.Random.Range(0, 10);
            rig.Game.EndGame(GameEndReason.Lose);
            rig.Run(30);
            rig.Game.StartGame();
            rig.Run(60);
            into.Add(Field(rig));
            return into[^1];
        }

        var fields = new List<(string, string)>();
        using (var first = Rig(fieldSeed: 11, gameSeed: 1)) PlayTwice(first, fields);
        using (var second = Rig(fieldSeed: 11, gameSeed: 2)) PlayTwice(second, fields);
        Assert.NotEmpty(fields[0].Item2);
        Assert.All(fields, f => Assert.Equal(fields[0], f));

        var other = new List<(string, string)>();
        using (var rig = Rig(fieldSeed: 12, gameSeed: 1)) PlayTwice(rig, other);
        Assert.NotEqual(fields[0].Item1, other[0].Item1);
        Assert.NotEqual(fields[0].Item2, other[0].Item2);

        // Without a field seed each game draws a new field, as before.
        var unseeded = new List<(string, string)>();
        using (var rig = Rig(fieldSeed: null, gameSeed: 1)) PlayTwice(rig, unseeded);
        Assert.NotEqual(unseeded[0].Item1, unseeded[1].Item1);
    }

    /// <summary>
    /// Food eaten in one attempt and not in another must not shift where later food comes: the try a
    /// level makes at a moment lands on the cell the same try lands on in any attempt of that field.
    /// </summary>
    [Fact]
    public void Food_that_comes_after_some_was_eaten_lies_where_the_same_try_puts_it_in_an_attempt_that_never_filled_up()
    {
        // Placed food by the frame it came in: an attempt with room for all it draws, and one that fills up and is eaten bare.
        static Dictionary<int, (int, int)> Placements(LevelRig rig, int eatAt)
        {
            var placed = new Dictionary<int, (int, int)>();
            rig.Run(2);
            for (var frame = 0; frame < 400; frame++)
            {
                var before = rig.Level.foodArray.Count;
                if (frame == eatAt)
                    foreach (var food in rig.Scene.FindObjectsOfType<FoodEntity>()) food.SceneObject.SetActive(false);
                rig.Run();
                if (rig.Level.foodArray.Count > before) placed[frame] = rig.Level.foodArray[^1];
                foreach (var food in rig.Scene.FindObjectsOfType<FoodEntity>(includeInactive: true))
                    if (!food.SceneObject.ActiveSelf) Component.Destroy(food.SceneObject);
            }
            return placed;
        }

        Dictionary<int, (int, int)> roomy, eaten;
        using (var rig = Rig(fieldSeed: 5, gameSeed: 1, foodDensity: 500)) roomy = Placements(rig, eatAt: -1);
        using (var rig = Rig(fieldSeed: 5, gameSeed: 9, foodDensity: 1)) eaten = Placements(rig, eatAt: 300);

        // The small level was full long before the meal (3 pieces, its limit) and took nothing until it.
        Assert.DoesNotContain(eaten.Keys, f => f is > 100 and < 300);
        var after = eaten.Where(p => p.Key >= 300).OrderBy(p => p.Key).ToList();
        Assert.NotEmpty(after);
        var matched = 0;
        foreach (var (frame, cell) in after)
        {
            if (!roomy.TryGetValue(frame, out var same)) continue;
            Assert.Equal(same, cell);
            matched++;
        }
        Assert.True(matched > 0, "no try after the meal placed food in both attempts");
    }
}
