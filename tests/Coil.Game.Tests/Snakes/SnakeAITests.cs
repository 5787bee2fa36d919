using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Common;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

public class SnakeAITests
{
    /// <summary>
    /// A rival from the game's template, its head at the origin, looking along +x, in an empty level;
    /// with <paramref name="defaults"/> its tuning is the class's own rather than the template's.
    /// </summary>
    private static (GameRig Rig, SnakeAI Ai) Brain(bool defaults = false)
    {
        var rig = new GameRig(player: false);
        var ai = rig.AddRival(new Vector3(0, 0.4f, 0));
        if (defaults)
        {
            var d = new SnakeAI();
            (ai.transitionTime, ai.headRadius, ai.viewRadius, ai.viewAngle, ai.sensorsQuantity) = (d.transitionTime, d.headRadius, d.viewRadius, d.viewAngle, d.sensorsQuantity);
            (ai.baseInfluence, ai.influenceMul, ai.foodSensorFactor, ai.thinkPeriod) = (d.baseInfluence, d.influenceMul, d.foodSensorFactor, d.thinkPeriod);
        }
        rig.Run(1);
        return (rig, ai);
    }

    /// <summary>A small ball that only the ray at <paramref name="degrees"/> meets, <paramref name="distance"/> from that ray's start.</summary>
    private static void Obstacle(GameRig rig, SnakeAI ai, Vector3 head, float degrees, float distance)
    {
        var d = MathEx.Heading(degrees);
        var start = head + d * ai.headRadius + SnakeAI.riseVector;
        const float r = 0.05f;
        var ball = rig.Scene.CreateObject("Ball");
        ball.Node.Position = start + d * (distance + r);
        ball.AddComponent<SphereCollider>().radius = r;
    }

    [Theory]
    // The default fan: rays at -45, -15, +15 and +45; the middle ones weigh most, the edge ones not at all.
    [InlineData(15f, -(90f - 60f) * 0.01f / 2f)]
    [InlineData(-15f, 30f * 0.01f * 0.9f / 2f)]
    [InlineData(45f, 0f)]
    [InlineData(-45f, 0f)]
    public void A_hit_on_one_ray_turns_the_heading_away_by_the_rays_weight_over_the_distance(float ray, float expected)
    {
        var (rig, ai) = Brain(defaults: true);
        using var _ = rig;
        var head = new Vector3(0, 0.4f, -30);
        Obstacle(rig, ai, head, ray, 2f);
        Assert.Equal(expected, ai.Decide(head), 4);
    }

    [Theory]
    // Food 5 away at 90 degrees to the heading pulls by 0.01 × 90 / 5.
    [InlineData(0f, 90f, 5f, 0.18f)]
    [InlineData(0f, 90f, 10f, 0f)]   // at the edge of the sense: out of range
    [InlineData(0f, 90f, 12f, 0f)]
    [InlineData(10f, 350f, 4f, 0.01f * -20f / 4f)] // the short way round
    [InlineData(370f, 0f, 2f, 0.01f * -10f / 2f)]  // the heading need not be wrapped
    public void Food_in_range_pulls_the_heading_toward_itself_weaker_with_distance(float heading, float bearing, float distance, float expected)
    {
        var (rig, ai) = Brain(defaults: true);
        using var _ = rig;
        ai.MoveAngle = heading;
        var head = new Vector3(0, 0.4f, -30);
        var food = rig.Place("Level/FoodApple", head + MathEx.Heading(bearing) * distance);
        Assert.Equal("Food", food.Tag);
        Assert.Equal(expected, ai.Decide(head), 4);
    }

    [Fact]
    public void A_decision_every_think_period_of_fixed_time_turns_at_most_15_degrees()
    {
        var (rig, ai) = Brain();
        using var _ = rig;
        rig.StartFirstGame();
        ai.thinkPeriod = 0.07f;          // a decision every fourth fixed step of 0.02 s
        ai.foodSensorFactor = 1000f;      // a pull far beyond the limit
        var head = ai.SnakeEntity!.HeadObject!.Position;
        rig.Place("Level/FoodApple", head + MathEx.Heading(-90) * 3);
        var before = ai.MoveAngle;

        rig.Run(3);
        Assert.Equal(before, ai.MoveAngle);
        rig.Run(1);
        Assert.Equal(before - 15f, ai.MoveAngle, 3);
        rig.Run(3);
        Assert.Equal(before - 15f, ai.MoveAngle, 3);
        rig.Run(1);
        Assert.Equal(before - 30f, ai.MoveAngle, 3);
    }

    [Fact]
    public void A_rival_steers_round_a_wall_ahead_instead_of_into_it()
    {
        var (rig, ai) = Brain();
        using var _ = rig;
        // A wall across the path, 8 ahead, a little off-centre so the fan is not balanced; the
        // template's tuning is strong enough to get round it.
        var wall = rig.Scene.CreateObject("Wall");
        wall.Node.Position = new Vector3(9, 0.5f, 0.6f);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 1, 7);
        rig.StartFirstGame();

        rig.RunSeconds(3);
        Assert.True(ai.IsSnakeAlive);
        Assert.True(MathF.Abs(MathEx.DeltaAngle(0, ai.MoveAngle)) > 45f, $"heading {ai.MoveAngle}");
    }

    [Fact]
    public void A_rival_eats_food_ahead_and_grows_without_scoring()
    {
        var (rig, ai) = Brain();
        using var _ = rig;
        rig.StartFirstGame();
        var food = rig.Place("Level/FoodApple", new Vector3(4, 0, 0));
        rig.RunSeconds(1.5f);
        Assert.False(food.IsAlive);
        Assert.Equal(5, ai.SnakeEntity!.Length);
        Assert.Equal(0, rig.Manager.Score);
    }

    [Fact]
    public void A_rival_stops_for_good_at_its_first_contact_and_comes_back_with_the_next_game()
    {
        var (rig, ai) = Brain();
        using var _ = rig;
        ai.sensorsQuantity = 0; // blind: straight into the boulder
        rig.StartFirstGame();
        rig.Place("Meadow/Boulder", new Vector3(5, 0, 0));

        Assert.True(rig.Host.RunUntil(() => !ai.IsSnakeAlive, 100));
        var body = ai.SnakeEntity!;
        Assert.False(body.Enabled);
        var parts = body.BodyParts.Select(p => p.model.Position).ToArray();
        var heading = ai.MoveAngle;
        rig.RunSeconds(0.5f);
        Assert.Equal(parts, body.BodyParts.Select(p => p.model.Position));
        Assert.Equal(heading, ai.MoveAngle);
        Assert.True(rig.Manager.IsStarted); // a rival's death is not the player's

        rig.Manager.EndGame(Coil.Game.Flow.GameEndReason.Lose);
        rig.Run(1);
        rig.Manager.StartGame();
        Assert.True(ai.IsSnakeAlive);
        Assert.True(body.Enabled);
        Assert.Equal(4, body.Length);
        Assert.Equal(new Vector3(0, 0.4f, 0), body.HeadObject!.Position);
    }

    [Theory]
    // Ten rivals and a period of five fixed steps: at most two decide in a step, or all ten at once.
    [InlineData(true, 2)]
    [InlineData(false, 10)]
    public void A_crowd_that_spreads_its_decisions_decides_a_few_at_a_time_and_each_rival_as_often(bool spread, int most)
    {
        using var rig = new GameRig(player: false);
        var rivals = Enumerable.Range(0, 10).Select(i => rig.AddRival(new Vector3(0, 0.4f, 2.5f * (i - 5)), name: $"Rival {i}")).ToList();
        foreach (var ai in rivals) (ai.spreadDecisions, ai.thinkPeriod) = (spread, 0.1f);
        rig.StartFirstGame();
        rig.Run(6);

        var decided = new List<int>();
        var each = new int[rivals.Count];
        for (var step = 0; step < 12; step++)
        {
            rig.Run(1);
            var now = rivals.Where(ai => ai.ThinkTimer == 0).ToList();
            decided.Add(now.Count);
            foreach (var ai in now) each[rivals.IndexOf(ai)]++;
        }
        Assert.Equal(most, decided.Max());
        Assert.True(each[0] >= 2, $"a rival decided {each[0]} times in 12 steps");
        Assert.All(each, n => Assert.Equal(each[0], n));
    }
}

public class SnakeCountsInDataTests
{
    [Fact]
    public void A_scene_may_set_a_snake_shorter_than_three_or_a_rival_without_rays()
    {
        // Below the useful range the game has a rule of its own (three segments at least; no rays,
        // only the pull of food), so such values are data the scene may hold, not load errors.
        using var game = new TestGame();
        game.WithFile("shaders/Plain.glsl", "#version 330\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n")
            .WithFile("data/Skin.json", """{ "shader": "shaders/Plain.glsl" }""")
            .WithFile("data/Skins.json", """{ "skins": [ { "bodyColor": "#FFFFFF", "spotsColor": "#000000" } ] }""")
            .WithFile("templates/Head.json", """{ "name": "Head", "components": [ { "type": "MeshRenderer", "material": "data/Skin.json" } ] }""")
            .WithFile("templates/Part.json", """{ "name": "Part", "children": [ { "name": "Body", "components": [ { "type": "SkinnedMeshRenderer", "material": "data/Skin.json" } ] } ] }""");
        game.WithFile("scenes/Counts.json", """
            { "objects": [ { "name": "Rival", "components": [
                { "type": "SnakeEntity", "initialLength": -2, "snakeSkinsList": "data/Skins.json",
                  "headPrefab": "Head", "bodyPrefab": "Part", "tailPrefab": "Part" },
                { "type": "SnakeAI", "sensorsQuantity": -1 } ] } ] }
            """);
        game.Runtime.LoadSceneNow("Counts");

        var rival = game.Scene.Find("Rival")!;
        Assert.Equal(-2, rival.GetComponent<SnakeEntity>()!.initialLength);
        var ai = rival.GetComponent<SnakeAI>()!;
        Assert.Equal(-1, ai.sensorsQuantity);
        Assert.Equal(0f, ai.Decide(Vector3.Zero));
    }
}
