/*
 * Lets a real snake crawl into an apple, then follows the particle pop, the eating sound, the "+1"
 * label and the swell in the body frame by frame. Each test starts from Eaten, which hands back a
 * running game as soon as the score reads 1, so the frames a test runs afterwards measure time
 * since the meal. Eaten does not dispose the rig it creates: the calling test takes it over with a
 * using declaration. The checks are on scene objects and bone scales, backed by the counters of
 * MealEffect.
 */
using System.Numerics;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

/// <summary>What the player sees and hears of a meal, with the shipped player template and level rig.</summary>
public class MealEffectTests
{
    /// <summary>
    /// Objects that are destroyed or switched off do not count, so an empty result means the effect
    /// is gone from view, whichever way it was removed.
    /// </summary>
    private static SceneObject[] Alive(GameRig rig, string name) =>
        rig.Scene.AllObjects.Where(o => o.Name == name && o.IsAlive && o.ActiveInHierarchy).ToArray();

    /// <summary>
    /// The first body part is skipped, so index 0 is the segment right behind the head and the last
    /// index is the tail.
    /// </summary>
    private static float[] StartBoneScales(SnakeEntity snake) =>
        snake.BodyParts.Skip(1).Select(p => p.startBone!.LocalScale.X).ToArray();

    /// <summary>Runs until the head has taken an apple laid on its path.</summary>
    private static (GameRig Rig, Vector3 Head) Eaten()
    {
        var rig = new GameRig();
        rig.StartFirstGame();
        var snake = rig.PlayerSnake;
        // The direction is normalized so the apple lies exactly 2 units ahead, and Y is set to 0
        // because the head rides above the ground.
        rig.Place("Level/FoodApple", (snake.HeadObject!.Position + Vector3.Normalize(snake.moveDirection) * 2) with { Y = 0 });
        rig.Host.RunUntil(() => rig.Manager.Score == 1, 100);
        return (rig, snake.HeadObject!.Position);
    }

    [Fact]
    public void A_meal_pops_at_the_head_and_plays_an_audible_eating_sound()
    {
        var (rig, head) = Eaten();
        using var _ = rig;
        rig.Run();

        var pop = Assert.Single(Alive(rig, "Meal Pop"));
        Assert.Same(LevelManager.Instance!.ParticlesParent, pop.Node.Parent);
        // The pop hangs under the particles' parent and not under the head, so its position is
        // compared with where the head was at the meal, with room for the crawl since.
        Assert.InRange(Vector3.Distance(pop.Node.Position, head), 0, 1.5f);
        Assert.Contains(pop.GetComponentsInChildren<ParticleSystem>(), s => s.ParticleCount > 0);

        var sound = Assert.Single(rig.Scene.FindObjectsOfType<SoundPlayer>(), p => p.IsPlaying);
        Assert.Matches(@"^audio/Eat\d*\.json$", sound.clip!.AssetPath);   // one of the eating sounds
        Assert.Equal(1f, sound.volume);
        Assert.True(sound.IsActiveAndEnabled);

        rig.RunSeconds(1.5f);
        Assert.Empty(Alive(rig, "Meal Pop"));
    }

    [Fact]
    public void A_plus_one_floats_up_over_the_head_on_the_display_and_is_gone_within_a_second()
    {
        var (rig, _) = Eaten();
        using var __ = rig;
        rig.Run(3);

        var gain = Assert.Single(Alive(rig, "Meal Gain"));
        Assert.Same(GameUIManager.Instance!.gameUIRoot!.Node, gain.Node.Parent);
        Assert.Equal("+1", gain.GetComponent<Label>()!.Text);
        Assert.True(gain.GetComponent<CanvasGroup>()!.alpha > 0.9f);

        // Over the head as the camera shows it: a little above, and close across.
        var camera = rig.Player!.CameraEntity!.GetComponent<Engine.Rendering.Camera>()!;
        var display = GameUIManager.Instance.gameUIRoot.GetComponent<RectTransform>()!.Rect.Size;
        var headOnScreen = camera.WorldToScreenPoint(rig.PlayerSnake.HeadObject!.Position);
        // Pixels become a fraction of the screen and then display units: a head at half the pixel
        // width lands at half the display's width, whatever the two sizes are.
        var headOnDisplay = new Vector2(headOnScreen.X / camera.PixelWidth, headOnScreen.Y / camera.PixelHeight) * display;
        var at = gain.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.InRange(at.X - headOnDisplay.X, -60, 60);
        Assert.InRange(at.Y - headOnDisplay.Y, 10, 200);

        var y = at.Y;
        rig.RunSeconds(0.3f);
        Assert.True(gain.GetComponent<RectTransform>()!.anchoredPosition.Y - y > 10, "the label floats up");
        // By now 3 + 15 + 35 = 53 frames, or 1.06 s, have passed since the meal.
        rig.RunSeconds(0.7f);
        Assert.Empty(Alive(rig, "Meal Gain"));
    }

    [Fact]
    public void A_swell_runs_from_behind_the_head_down_to_the_tail_and_leaves_the_body_as_it_was()
    {
        var (rig, _) = Eaten();
        using var _r = rig;
        var snake = rig.PlayerSnake;
        // Three segments at the start and one from the apple, which leaves three start bones to
        // watch.
        Assert.Equal(4, snake.Length);

        rig.Run(3);
        var early = StartBoneScales(snake);
        Assert.True(early[0] > 1.15f, $"the first segment swells: {string.Join(", ", early)}");
        Assert.True(early[0] > early[^1] + 0.1f, $"near the head first: {string.Join(", ", early)}");

        // The swell only passes through the tail, so its scale is sampled after each of the 40
        // frames and the largest is kept; a single look at the end would find it back at 1.
        var peakAtTail = 1f;
        for (var i = 0; i < 40; i++)
        {
            rig.Run();
            peakAtTail = Math.Max(peakAtTail, StartBoneScales(snake)[^1]);
        }
        Assert.True(peakAtTail > 1.15f, "the swell reaches the tail");
        Assert.All(StartBoneScales(snake), s => Assert.Equal(1f, s, 3));
        // A segment's far bone carries the ratio of the girths, so its world girth is the next segment's.
        Assert.All(snake.BodyParts.Skip(1), p => Assert.Equal(1f, p.endBone!.LocalScale.X, 3));
        Assert.Equal(0, rig.Player!.GetComponent<MealEffect>()!.SwellsRunning);
    }

    [Fact]
    public void A_new_game_clears_what_the_last_meal_left_running()
    {
        var (rig, _) = Eaten();
        using var _r = rig;
        rig.Run();
        // No frame runs between the end and the new start, and only one has run since the meal, so
        // the effects cannot have run out by themselves: the restart has to clear them.
        rig.Manager.EndGame(GameEndReason.Lose);
        rig.Manager.StartGame();
        rig.Run();

        var effect = rig.Player!.GetComponent<MealEffect>()!;
        Assert.Equal((0, 0), (effect.GainsShown, effect.SwellsRunning));
        Assert.Empty(Alive(rig, "Meal Gain"));
        Assert.All(StartBoneScales(rig.PlayerSnake), s => Assert.Equal(1f, s, 3));
    }
}
