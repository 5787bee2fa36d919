/*
 * Runs food and the point-following mover in a SnakeRig with steps of 0.02 s, and reads the
 * outcome from the scene: meals counted, food alive or gone, the point steered for. The food tests
 * depend on order: components are added to the snake, one step is run, and only then are the body
 * objects created and the food placed. The mover tests set the points before the first step, then
 * follow PointIndex as the head travels.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

public class FoodEntityTests
{
    /// <summary>Counts the meals its object is told of.</summary>
    private sealed class MealCounter : Behaviour
    {
        public int meals;
        /// <summary>
        /// Overrides nothing, so it is reached by its name; renaming it would leave the counter at
        /// 0.
        /// </summary>
        public void OnEat() => meals++;
    }

    [Fact]
    public void Only_a_head_eats_the_food_the_body_the_tail_and_anything_else_pass_over_it()
    {
        using var rig = new SnakeRig(0.02f);
        var snake = rig.AddSnake(new Vector3(0, 0.4f, 0));
        var counter = snake.SceneObject.AddComponent<MealCounter>();
        snake.SceneObject.AddComponent<PhysicsBody>();
        rig.Run(1);
        snake.CreateBodyObjects();

        Food MakeFood(Vector3 at)
        {
            var obj = rig.Scene.CreateObject("Food");
            obj.Tag = "Food";
            obj.Node.Position = at;
            var trigger = obj.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            trigger.radius = 0.3f;
            return new Food(obj, obj.AddComponent<FoodEntity>());
        }

        // Under the body and the tail: they pass over it. Beside a boulder: the boulder is no snake.
        var underBody = MakeFood(new Vector3(0, 0.4f, -1.5f));
        // The snake faces +z from the origin and trails toward -z, so 1.5 behind the head lies
        // under the body and 3.2 behind lies under the tail.
        var underTail = MakeFood(new Vector3(0, 0.4f, -3.2f));
        var byRock = MakeFood(new Vector3(10, 0.4f, 0));
        var rock = rig.Scene.CreateObject("Rock");
        // The centres are 0.3 apart and the radii add up to 0.8, so rock and food surely overlap.
        rock.Node.Position = new Vector3(10.3f, 0.4f, 0);
        rock.AddComponent<SphereCollider>().radius = 0.5f;
        rig.Run(2);
        Assert.All(new[] { underBody, underTail, byRock }, f => Assert.True(f.Object.IsAlive));
        Assert.Equal(0, counter.meals);

        var ahead = MakeFood(new Vector3(0, 0.4f, 1.2f));
        // One step is enough, so the food must be placed within the head's immediate reach.
        rig.Run(1);
        Assert.Equal(1, counter.meals);
        Assert.False(ahead.Object.IsAlive);
        Assert.True(underBody.Object.IsAlive);
    }

    private sealed record Food(SceneObject Object, FoodEntity Entity);

    [Fact]
    public void Two_heads_reaching_the_same_food_in_one_step_make_one_meal()
    {
        using var rig = new SnakeRig(0.02f);
        var a = rig.AddSnake(new Vector3(-0.9f, 0.4f, 0), "A");
        var b = rig.AddSnake(new Vector3(0.9f, 0.4f, 0), "B");
        var meals = new[] { a.SceneObject.AddComponent<MealCounter>(), b.SceneObject.AddComponent<MealCounter>() };
        a.SceneObject.AddComponent<PhysicsBody>();
        b.SceneObject.AddComponent<PhysicsBody>();
        rig.Run(1);
        a.CreateBodyObjects();
        b.CreateBodyObjects();
        var food = rig.Scene.CreateObject("Food");
        // Midway between the heads at x -0.9 and 0.9, so it is about 1.03 from both and neither
        // has a head start.
        food.Node.Position = new Vector3(0, 0.4f, 0.5f);
        var trigger = food.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.6f;
        food.AddComponent<FoodEntity>();

        rig.Run(1);
        // Only the sum is checked, because either snake may be the one that gets the meal.
        Assert.Equal(1, meals.Sum(m => m.meals));
        Assert.False(food.IsAlive);
    }
}

public class SnakeMoverTests
{
    [Fact]
    public void The_head_visits_the_points_in_order_and_returns_to_the_first()
    {
        using var rig = new SnakeRig(0.02f);
        var snake = rig.AddSnake(Vector3.Zero);
        snake.bodyMoveTime = 0.1f;
        var mover = snake.SceneObject.AddComponent<SnakeMover>();
        mover.transitionTime = 0.05f;
        mover.points = [Vector3.Zero, new(10, 0, 0), new(10, 0, 10)];
        rig.Run(1);
        Assert.Equal(Vector3.Zero, snake.BodyPartsPositions[1]);
        // The head has left the start while part 1 is still there, so their difference gives the
        // heading: along +x, toward the second point.
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Normalize(snake.BodyPartsPositions[0] - snake.BodyPartsPositions[1]));

        // PointIndex is the point being steered for. It starts at 1 because the snake already
        // stands on point 0.
        var visited = new List<int> { mover.PointIndex };
        // Only changes are recorded. The cap of 3000 steps, 60 s of game time, ends the loop if
        // the mover gets stuck.
        for (var i = 0; i < 3000 && visited.Count < 5; i++)
        {
            rig.Run(1);
            if (mover.PointIndex != visited[^1]) visited.Add(mover.PointIndex);
        }
        Assert.Equal([1, 2, 0, 1, 2], visited);
    }

    [Fact]
    public void A_head_that_passes_near_a_point_without_reaching_it_keeps_steering_for_it()
    {
        using var rig = new SnakeRig(0.02f);
        var snake = rig.AddSnake(Vector3.Zero);
        snake.bodyMoveTime = 0.1f;
        var mover = snake.SceneObject.AddComponent<SnakeMover>();
        mover.points = [Vector3.Zero, new(6, 0, 0), new(6, 0, 6)];
        rig.Run(1);
        // Turn the body aside for a moment, so the head passes 0.4 to the side of the point.
        mover.Enabled = false;
        // The mover is off, so nothing steers over this direction while the head crosses x = 6.
        snake.moveDirection = Vector3.Normalize(new Vector3(6, 0, 0.4f));
        rig.Host.RunUntil(() => snake.HeadObject!.Position.X >= 6, 200);
        mover.Enabled = true;
        Assert.Equal(1, mover.PointIndex);
        rig.Run(1);
        // Checked again after the mover has run a step, since passing 0.4 away must not count as
        // arriving.
        Assert.Equal(1, mover.PointIndex);
        // Less than 90 degrees from 180 means that the heading has a part along -x, back over the
        // line just crossed.
        Assert.True(MathF.Abs(Coil.Game.Common.MathEx.DeltaAngle(mover.MoveAngle, 180)) < 90, $"heading {mover.MoveAngle}: back toward the point");
    }
}
