/*
 * Plays the Meadow scene headless with fixed seeds and checks the result through the level's own
 * managers. The nested Meadow class loads the scene, runs it to the start of the first game, and
 * turns a wanted direction into mouse input on the on-screen stick. Two tests read prefabs and
 * pools as the level set them up, two steer the player through that stick, and the last lets the
 * game run by itself while counting deaths, meals and food frame by frame. The managers are
 * reached through static instances, so a Meadow must exist before a test asks for
 * LevelManager.Instance.
 */
using System.Numerics;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Physics;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Camera;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;
using Coil.Game.UI;

namespace Coil.Game.Tests.Level;

/// <summary>The Meadow level scene as shipped, headless, at 50 frames a second.</summary>
public class MeadowTests
{
    /// <summary>
    /// Owns the ShippedGame and disposes it with itself. Player, Rivals and Head search the scene
    /// at each call, so a test that needs the same objects over many frames keeps its own
    /// reference.
    /// </summary>
    private sealed class Meadow : IDisposable
    {
        private readonly ShippedGame _game;

        public Meadow(int seed)
        {
            _game = new ShippedGame(seed, frameTime: 0.02f);
            // A lost game may show an advert; it shows on a device of this test's own, so its card
            // does not lie over the game's stick and catch this test's clicks.
            Advertising.Current = new HouseAdvertService(new DesktopDevice());
            Host.Runtime.LoadSceneNow("Meadow");
            // The manager starts in the first frame, and the first game with its map comes in the
            // second; before that there is no snake for Head to read.
            Host.Run(2);
        }

        public ScriptedInput Input => _game.Input;
        public HeadlessHost Host => _game.Host;
        public Scene Scene => _game.Scene;
        public GameManager Game => GameManager.Instance!;
        public PlayerController Player => Scene.FindObjectOfType<PlayerController>()!;
        public SnakeAI[] Rivals => Scene.FindObjectsOfType<SnakeAI>();
        public Vector3 Head => Player.SnakeEntity!.HeadObject!.Position;

        /// <summary>Holds the stick over at <paramref name="angle"/> degrees (0 right, 90 up), as a finger on the screen would.</summary>
        public void PushStick(float angle)
        {
            var stick = Scene.Find("Level/Canvas/Display/Stick")!.GetComponent<RectTransform>()!.ScreenRect;
            // The point lies at 80% of half the stick's width, so the press lands inside the stick
            // but well off its centre: a stick 100 wide is pressed 40 from the middle.
            var radius = stick.width * 0.5f * 0.8f;
            var point = stick.Center + radius * new Vector2(MathF.Cos(angle * MathEx.Deg2Rad), MathF.Sin(angle * MathEx.Deg2Rad));
            // The first call presses and later calls drag with the button still down, so the stick
            // sees one continuous touch. Nothing here releases it.
            if (Host.Runtime.Input.GetMouseButton(0)) Input.MouseMove(point);
            else Input.MouseDown(point);
        }

        /// <summary>Steers toward a point on the ground the way a player would: the stick where the point lies on the screen.</summary>
        public void SteerToward(Vector3 target)
        {
            var d = target - Head;
            var heading = MathF.Atan2(d.Z, d.X) * MathEx.Rad2Deg;
            // The target's direction is on the ground and the stick's is on the screen, so the
            // camera's yaw is taken out. At yaw 315, a target with equal X and Z offsets has
            // heading 45, and 45 - 315 - 90 = -360, the same as 0: stick to the right.
            var yaw = Scene.FindObjectOfType<CameraEntity>()!.Node.EulerAngles.Y;
            PushStick(heading - yaw - 90);
        }

        public void Dispose() => _game.Dispose();
    }

    [Fact]
    public void Blocking_props_and_only_they_carry_solid_colliders_and_food_carries_a_trigger_and_its_tag()
    {
        using var m = new Meadow(seed: 3);
        var level = LevelManager.Instance!;
        Assert.True(level.propsPrefabs.Length >= 6);
        Assert.Contains(level.propsPrefabs, p => p.hasCollision);
        Assert.Contains(level.propsPrefabs, p => p.randomRotation);
        foreach (var prop in level.propsPrefabs)
        {
            var colliders = prop.objectPrefab!.Prototype.GetComponentsInChildren<Collider>(includeInactive: true);
            // Compares the flag with the colliders in both directions: a blocking prop without a
            // solid collider fails, and so does a free prop that has one. Inactive children count
            // too.
            Assert.True(prop.hasCollision == colliders.Any(c => !c.isTrigger), $"{prop.objectPrefab.Name}: hasCollision {prop.hasCollision}, colliders {colliders.Length}");
            Assert.DoesNotContain(colliders, c => c.isTrigger);
            Assert.Equal(prop.hasCollision, prop.objectPrefab.Prototype.GetComponent<PropEntity>() != null);
        }
        Assert.True(level.foodPrefabs.Length >= 2, $"{level.foodPrefabs.Length} food looks");
        foreach (var food in level.foodPrefabs)
        {
            Assert.Equal("Food", food.Prototype.Tag);
            Assert.NotNull(food.Prototype.GetComponent<FoodEntity>());
            Assert.All(food.Prototype.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.True(c.isTrigger));
        }
    }

    [Fact]
    public void The_level_camera_turns_a_stick_pushed_right_into_a_snake_heading_right_on_the_screen()
    {
        using var m = new Meadow(seed: 3);
        var camera = m.Scene.FindObjectOfType<CameraEntity>()!;
        Assert.Equal(315, camera.Node.EulerAngles.Y, 2);
        m.PushStick(0);
        m.Host.Run(60);
        var body = m.Player.SnakeEntity!;
        var right = camera.Node.Right;
        var heading = Vector3.Normalize(body.moveDirection with { Y = 0 });
        // The camera's right vector loses its height but is not normalised again, so a rolled
        // camera would lower the product as well. A product of 0.99 allows about 8 degrees between
        // the two directions.
        Assert.True(Vector3.Dot(heading, right with { Y = 0 }) > 0.99f, $"heading {heading}, screen right {right}");
    }

    [Fact]
    public void The_stars_of_a_death_and_each_props_hit_effect_are_made_with_the_level_so_the_frame_of_a_death_copies_neither()
    {
        using var m = new Meadow(seed: 3);
        m.Host.RunFrame();   // the map's props start
        // Many cells share a template, so the effects are reduced to distinct ones; props without
        // a PropEntity or without an effect drop out in OfType.
        var effects = LevelManager.Instance!.propsMap.Cast<SceneObject>()
            .Select(p => p.GetComponent<PropEntity>()?.hitEffectPrefab).OfType<Template>().Distinct().ToList();
        Assert.NotEmpty(effects);
        Assert.All(effects, e => Assert.Equal(1, m.Scene.PoolOf(e).FreeCount));

        var stars = m.Scene.PoolOf(m.Player.startsPrefab!);
        Assert.Equal(1, stars.FreeCount);
        // No frame runs between Kill and the checks. The pool going from 1 free to 0 while the
        // scene's object count stays the same shows that the stars came from the pool and were not
        // copied.
        var before = m.Scene.AllObjects.Count();
        m.Player.Kill();
        Assert.Equal(0, stars.FreeCount);
        Assert.Equal(before, m.Scene.AllObjects.Count());
    }

    [Fact]
    public void A_scripted_stick_steers_the_player_into_food_and_then_into_a_prop_which_ends_the_game_with_stars_and_a_crash()
    {
        using var m = new Meadow(seed: 3);
        var level = LevelManager.Instance!;
        var food = m.Scene.Instantiate(m.Host.Runtime.Assets.LoadTemplate("Level/FoodApple.json"), new Vector3(1.5f, 0, 5), Quaternion.Identity, level.FoodParent);
        var length = m.Player.SnakeEntity!.Length;

        // The condition runs again as the frames pass, so the stick is corrected while the snake
        // turns. The IsAlive test keeps it from steering at food that is already gone. 400 frames
        // are 8 seconds of game time.
        Assert.True(m.Host.RunUntil(() =>
        {
            if (food.IsAlive) m.SteerToward(food.Node.Position);
            return m.Game.Score == 1;
        }, maxFrames: 400), $"the head at {m.Head} never reached the food");
        Assert.Equal(length + 1, m.Player.SnakeEntity!.Length);
        m.Host.RunFrame();
        Assert.Contains(m.Scene.FindObjectsOfType<SoundPlayer>(), p => p.IsPlaying && p.clip!.Name.Contains("Eat"));

        // A boulder a few steps ahead, where the head is going.
        var from = m.Head;
        // Two head positions five frames apart give the direction of travel. The head must have
        // moved between them, since normalising a zero vector gives no direction.
        m.Host.Run(5);
        var ahead = (m.Head + Vector3.Normalize((m.Head - from) with { Y = 0 }) * 6) with { Y = 0 };
        var rock = m.Scene.Instantiate(m.Host.Runtime.Assets.LoadTemplate("Meadow/Boulder.json"), ahead with { Y = 0 }, Quaternion.Identity, level.PropsParent);
        rock.Tag = "Prop";
        Assert.True(m.Host.RunUntil(() =>
        {
            m.SteerToward(rock.Node.Position);
            return m.Game.GameState == GameStateType.End;
        }, maxFrames: 300), $"the head at {m.Head} never reached the boulder at {rock.Node.Position}");
        m.Host.RunFrame();   // the effects' start steps file them under the level's particles

        Assert.Equal(GameEndReason.Lose, m.Game.GameEndReason);
        Assert.Equal(1, m.Game.Score);
        var stars = Assert.Single(m.Scene.AllObjects, o => o.IsAlive && o.Name == "Stars");
        Assert.Equal(level.ParticlesParent, stars.Node.Parent);
        Assert.True(Vector3.Distance(stars.Node.Position with { Y = 0 }, m.Head with { Y = 0 }) < 1.5f);
        Assert.Contains(m.Scene.AllObjects, o => o.IsAlive && o.Name == "Hit Effect");
        Assert.Contains(m.Scene.FindObjectsOfType<SoundPlayer>(), p => p.IsPlaying && p.clip!.Name.Contains("Crash"));
    }

    /// <summary>
    /// Runs 200 seconds of game time. The totals are checked against loose lower limits, so changes
    /// in balance can pass, while the food limit and the empty log are strict.
    /// </summary>
    [Fact]
    public void A_seeded_game_runs_ten_thousand_frames_with_rivals_eating_and_dying_food_spawning_and_nothing_logged()
    {
        // Capture begins before the scene loads, so warnings and errors from loading count too.
        using var log = Log.Capture();
        using var m = new Meadow(seed: 11);
        var level = LevelManager.Instance!;
        Assert.Equal(level.availableLevelSize + 2 * level.unavailableZoneSize, level.LevelSize);
        Assert.Equal(level.LevelSize * level.LevelSize, level.PropsParent!.ChildCount);

        // The same rival objects are followed through all the games; alive and lengths hold each
        // one's state after the previous frame, under the same index.
        var rivals = m.Rivals;
        Assert.Equal(4, rivals.Length);
        var alive = rivals.Select(r => r.IsSnakeAlive).ToArray();
        var lengths = rivals.Select(r => r.SnakeEntity!.Length).ToArray();
        // games starts at 1 because the first game is already running when the Meadow is built.
        int games = 1, deaths = 0, meals = 0, mostFood = 0, foodMade = 0;
        for (var f = 0; f < 10_000; f++)
        {
            var before = level.foodArray.Count;
            m.Host.RunFrame();
            // Only a net rise within a frame counts: 3 to 4 adds 1 and 4 to 3 adds 0. A piece
            // eaten in the frame another spawns hides it, so the total can be too low but not too
            // high.
            foodMade += Math.Max(0, level.foodArray.Count - before);
            for (var i = 0; i < rivals.Length; i++)
            {
                if (alive[i] && !rivals[i].IsSnakeAlive) deaths++;
                if (rivals[i].SnakeEntity!.Length > lengths[i]) meals++;
                alive[i] = rivals[i].IsSnakeAlive;
                lengths[i] = rivals[i].SnakeEntity!.Length;
            }
            if (f % 25 == 0) mostFood = Math.Max(mostFood, m.Scene.FindObjectsOfType<FoodEntity>().Length);
            // The player presses "Play again" a second after each loss.
            if (m.Game.GameState == GameStateType.End && f % 50 == 0)
            {
                m.Game.StartGame();
                games++;
                // The new game resets the snakes, so the stored state is read again; otherwise the
                // reset could be counted as a meal or a death in the next frame.
                for (var i = 0; i < rivals.Length; i++) { alive[i] = rivals[i].IsSnakeAlive; lengths[i] = rivals[i].SnakeEntity!.Length; }
            }
        }

        Assert.True(games > 5, $"{games} games");
        Assert.True(deaths > 0, "no rival died");
        Assert.True(meals > 0, "no rival ate");
        Assert.True(foodMade > 50, $"{foodMade} pieces of food spawned");
        // The limit is one tenth of the level's size in whole numbers, at least 1, times the
        // density: size 30 at density 1 allows 3 pieces, and size 5 still allows 1. Food is
        // counted every 25th frame, so a short peak between samples can go unseen.
        Assert.InRange(mostFood, 1, Math.Max(1, level.availableLevelSize / 10) * level.foodDensity);
        Assert.Empty(log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }
}
