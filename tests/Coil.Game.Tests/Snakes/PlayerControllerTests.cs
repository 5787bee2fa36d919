/*
 * Plays short games with the player's snake and checks steering, hunger, eating, deadly contacts
 * and what carries over between games. A test sets the tuning first, calls StartFirstGame, then
 * steps frames and reads the outcome from the snake, the GameManager and the scene. The order
 * matters where a value is used at the start, such as the body's initial length or the stored skin
 * and mode, which GameRig writes to the settings before it builds the level. Stick angles are
 * screen directions (0 right, 90 up), and the level camera's yaw of 315 turns them into world
 * headings.
 */
using System.Numerics;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Services;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

public class PlayerControllerTests
{
    private static Vector3 HeadPosition(GameRig rig) => rig.PlayerSnake.HeadObject!.Position;

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void The_snake_crawls_across_the_screen_the_way_the_stick_is_pushed(float stickDegrees)
    {
        using var rig = new GameRig();
        rig.Player!.transitionTime = 0.2f; // a quick turn, so the heading settles near the middle
        rig.StartFirstGame();
        var camera = rig.Player.CameraEntity!;
        Assert.Equal(315f, camera.Node.EulerAngles.Y, 1);

        rig.PushStick(stickDegrees);
        rig.RunSeconds(1.5f);
        // CurrMoveAngle is in the stick's own screen degrees, so it is compared with the push
        // directly, and DeltaAngle keeps the difference small across the step from 360 to 0.
        Assert.InRange(MathEx.DeltaAngle(stickDegrees, rig.Player.CurrMoveAngle), -2f, 2f);
        var cam = camera.GetComponent<Engine.Rendering.Camera>()!;
        var start = HeadPosition(rig);
        rig.RunSeconds(0.4f);
        // Both points through the camera as it stands now: the camera follows the head.
        var from = cam.WorldToScreenPoint(start);
        // The head's path is measured on screen, which tests the stick, the camera's yaw and the
        // crawl together.
        var to = cam.WorldToScreenPoint(HeadPosition(rig));

        // In an ended game the head stands still and the angle below would mean nothing.
        Assert.True(rig.Manager.IsStarted);
        var onScreen = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;
        // Perspective bends the path a little off the screen's axes, a few degrees at most.
        Assert.InRange(MathEx.DeltaAngle(stickDegrees, onScreen), -5f, 5f);
    }

    /// <summary>
    /// World heading is stick angle + yaw + 90, here 0 + 315 + 90 = 405, which is 45 degrees, so X
    /// and Z both come to the square root of one half.
    /// </summary>
    [Fact]
    public void A_stick_pushed_right_heads_the_snake_along_45_degrees_under_the_level_camera()
    {
        using var rig = new GameRig();
        rig.StartFirstGame();
        rig.PushStick(0);
        rig.RunSeconds(3);
        var d = Vector3.Normalize(rig.PlayerSnake.moveDirection with { Y = 0 });
        Assert.Equal(MathF.Sqrt(0.5f), d.X, 2);
        Assert.Equal(MathF.Sqrt(0.5f), d.Z, 2);
    }

    [Fact]
    public void The_hunger_meter_drains_by_length_in_the_hunger_mode_and_a_meal_refills_it()
    {
        using var rig = new GameRig(GameMode.Modified);
        rig.Player!.hungerSpeed = 0.1f;
        rig.Player.hungerSpeedLengthFactor = 0.02f;
        rig.StartFirstGame();
        Assert.Equal(1f, rig.Player!.Satiety);

        rig.RunSeconds(1);
        // The drain per second is the speed plus the factor times the length: 0.1 + 0.02 × 3 =
        // 0.16, which leaves 0.84.
        Assert.Equal(0.84f, rig.Player.Satiety, 4);
        Assert.Equal(0.84f, Meter(rig).Value, 4);

        rig.Player.OnEat();
        Assert.Equal(1f, rig.Player.Satiety);
        Assert.Equal(4, rig.PlayerSnake.Length);
        rig.RunSeconds(1);
        // The meal made the snake four long, so the same second now costs 0.1 + 0.02 × 4 = 0.18.
        Assert.Equal(0.82f, rig.Player.Satiety, 4);
    }

    private static Coil.Game.UI.ProgressBar Meter(GameRig rig) => GameUIManager.Instance!.playerSatiety!;

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.FoodCollection)]
    public void Outside_the_hunger_mode_the_meter_stays_full_and_untouched(GameMode mode)
    {
        using var rig = new GameRig(mode);
        rig.StartFirstGame();
        Meter(rig).Value = 0.5f; // a value that only the hunger mode would overwrite
        rig.RunSeconds(1);
        Assert.Equal(1f, rig.Player!.Satiety);
        Assert.Equal(0.5f, Meter(rig).Value);
    }

    [Fact]
    public void An_empty_meter_does_not_kill_but_the_first_frame_below_it_does_and_the_meter_then_shows_0()
    {
        using var rig = new GameRig(GameMode.Modified);
        // A frame of 1/32 s at a speed of 0.5 drains 1/64, which a float holds exactly, so the sum
        // reaches 0 without rounding; frames of 0.02 s could miss it by a hair. Count frames with
        // Run here, since RunSeconds assumes the rig's usual frame.
        rig.Host.FrameTime = 1f / 32f;
        rig.Player!.hungerSpeed = 0.5f;
        rig.Player.hungerSpeedLengthFactor = 0;
        rig.StartFirstGame();

        rig.Run(64); // 64 frames of 1/64: exactly empty
        Assert.Equal(0f, rig.Player.Satiety);
        Assert.True(rig.Manager.IsStarted);

        // One more frame takes satiety to -1/64. The value itself stays negative, while the meter
        // is held at 0.
        rig.Run(1);
        Assert.True(rig.Player.Satiety < 0);
        Assert.Equal(GameStateType.End, rig.Manager.GameState);
        Assert.Equal(GameEndReason.Lose, rig.Manager.GameEndReason);
        Assert.Equal(0f, Meter(rig).Value);
        Assert.Single(Stars(rig));
    }

    private static SceneObject[] Stars(GameRig rig) =>
        rig.Scene.AllObjects.Where(o => o.Name == "Stars" && o.IsAlive && o.ActiveInHierarchy).ToArray();

    [Fact]
    public void Food_under_the_head_scores_one_grows_the_snake_by_one_and_plays_one_eating_sound()
    {
        using var rig = new GameRig();
        rig.StartFirstGame();
        var head = HeadPosition(rig);
        var food = rig.Place("Level/FoodApple", (head + rig.PlayerSnake.moveDirection * 2) with { Y = 0 });

        rig.RunSeconds(1);

        Assert.False(food.IsAlive);
        Assert.Equal(1, rig.Manager.Score);
        Assert.Equal(4, rig.PlayerSnake.Length);
        // Here the count takes in players that have fallen silent too, so a second sound during
        // this second would show up if its player remained.
        var players = rig.Scene.FindObjectsOfType<SoundPlayer>();
        Assert.Single(players);
        Assert.Matches(@"^audio/Eat\d*\.json$", players[0].clip!.AssetPath);   // one of the eating sounds
        Assert.True(rig.Manager.IsStarted);
    }

    [Fact]
    public void Running_into_a_prop_ends_the_game_once_with_stars_at_the_head_a_shake_and_the_props_own_hit()
    {
        using var rig = new GameRig();
        rig.StartFirstGame();
        var ahead = HeadPosition(rig) + Vector3.Normalize(rig.PlayerSnake.moveDirection) * 3;
        var boulder = rig.Place("Meadow/Boulder", ahead with { Y = 0 });
        // Counts the end events, because the game state alone would look the same after a second
        // one.
        var ends = 0;
        rig.Manager.OnEnd += () => ends++;

        Assert.True(rig.Host.RunUntil(() => rig.Manager.GameState == GameStateType.End, 100));
        var stars = Stars(rig);
        Assert.Single(stars);
        Assert.Same(rig.PlayerSnake.HeadObject, stars[0].Node.Parent);
        Assert.Equal(GameEndReason.Lose, rig.Manager.GameEndReason);
        Assert.Equal(1, ends);
        // Takes the rotation that lookDirection alone would give out of the camera's actual
        // rotation; what is left over is the shake.
        Assert.NotEqual(Quaternion.Identity, rig.Player!.CameraEntity!.Node.Rotation * Quaternion.Inverse(MathEx.LookRotation(rig.Player.CameraEntity.lookDirection, Vector3.UnitY)));

        // The head stays against the prop: it is one contact, not one every step.
        var headAfter = HeadPosition(rig);
        rig.RunSeconds(1);
        Assert.Single(Stars(rig));
        Assert.Equal(headAfter, HeadPosition(rig));
        Assert.False(rig.PlayerSnake.Enabled);
        Assert.True(boulder.IsAlive);
    }

    [Fact]
    public void A_rival_ramming_the_players_body_dies_and_the_player_lives()
    {
        using var rig = new GameRig();
        // The rival's line x + z = -2 crosses the player's at (-1, -1), about 3.5 units from where
        // the rival starts. The long body is there so that segments are still passing that point
        // when it arrives.
        rig.Player!.GetComponent<SnakeEntity>()!.initialLength = 6;
        // With the heading restarted, the player would set off along 135 degrees instead, and the
        // crossing below would no longer hold.
        rig.Player.restartHeading = false;
        // The player heads along 45 degrees (stick at rest, camera yaw 315), so its body lies on the
        // line x = z behind the head; the rival comes at that line square on from the side.
        var rival = rig.AddRival(new Vector3(1.5f, 0.4f, -3.5f), heading: 135);
        rival.sensorsQuantity = 0; // blind: it goes straight
        rival.foodSensorFactor = 0;
        rig.StartFirstGame();

        Assert.True(rig.Host.RunUntil(() => !rival.IsSnakeAlive, 150));
        // Gives a late contact time to end the player's game before the check that it is still
        // running.
        rig.RunSeconds(0.5f);
        Assert.True(rig.Manager.IsStarted);
        Assert.Empty(Stars(rig));
    }

    [Fact]
    public void The_head_never_hits_its_own_body_while_the_snake_coils()
    {
        using var rig = new GameRig();
        rig.PlayerSnake.initialLength = 12;
        rig.StartFirstGame();
        // Twelve pushes of 60 degrees each make two full circles, each held for about 0.4 s, to
        // bring the head round toward its own twelve segments.
        for (var turn = 0; turn < 12; turn++)
        {
            rig.PushStick(turn * 60f);
            rig.RunSeconds(0.35f);
        }
        Assert.True(rig.Manager.IsStarted);
    }

    [Theory]
    [InlineData(99, GameMode.Classic)]
    [InlineData(-1, GameMode.Classic)]
    [InlineData(int.MaxValue, GameMode.Modified)]
    [InlineData(0, (GameMode)7)]
    [InlineData(int.MinValue, (GameMode)(-3))]
    public void A_stored_skin_or_mode_out_of_range_still_plays_a_game_in_the_first_skin_and_classic_rules(int storedSkin, GameMode storedMode)
    {
        using var rig = new GameRig(storedMode, skin: storedSkin);
        rig.StartFirstGame();
        // The bound comes from the skin list itself, so a valid index such as 0 expects its own
        // skin and one like 99 or a negative number expects the first.
        var expectedSkin = storedSkin >= 0 && storedSkin < rig.PlayerSnake.snakeSkinsList!.skins.Length ? storedSkin : 0;
        Assert.Equal(rig.PlayerSnake.snakeSkinsList!.skins[expectedSkin].bodyColor, rig.PlayerSnake.BodyMaterial!.GetColor(SnakeEntity.BgColorProperty));
        Assert.Equal(storedMode, GameManager.CurrentGameMode); // kept as stored: its records go under its number
        rig.RunSeconds(1);
        Assert.True(rig.Manager.IsStarted);
        Assert.Equal(storedSkin, PlayerController.SkinIndex); // the store is not rewritten by a read
    }

    [Fact]
    public void The_stored_skin_dresses_the_body_and_a_second_game_starts_afresh_from_the_node()
    {
        using var rig = new GameRig(GameMode.Modified, skin: 2);
        rig.StartFirstGame();
        var skin = rig.PlayerSnake.snakeSkinsList!.skins[2];
        Assert.Equal(2, PlayerController.SkinIndex);
        Assert.Equal(skin.bodyColor, rig.PlayerSnake.BodyMaterial!.GetColor(SnakeEntity.BgColorProperty));
        var home = rig.Player!.Node.Position;
        // Grows the snake to four, and the second that follows drains some satiety, so the checks
        // for 3 segments and a full meter after the restart cannot pass on values left unchanged.
        rig.Player.OnEat();
        rig.RunSeconds(1);
        rig.Manager.EndGame(GameEndReason.Lose);
        // Two frames let the end take effect before the resting position is noted.
        rig.Run(2);
        var stopped = HeadPosition(rig);
        rig.Run(10);
        Assert.Equal(stopped, HeadPosition(rig));

        // The checks that follow run before any new frame, so StartGame has to finish the reset,
        // including pointing the camera at the current head, before it returns.
        rig.Manager.StartGame();
        Assert.Equal(3, rig.PlayerSnake.Length);
        Assert.Equal(1f, rig.Player.Satiety);
        Assert.Equal(home, rig.PlayerSnake.HeadObject!.Position);
        Assert.Same(rig.PlayerSnake.HeadObject, rig.Player.CameraEntity!.lookObject);
        rig.Run(5);
        Assert.NotEqual(home, HeadPosition(rig));

        PlayerController.SkinIndex = 5;
        // The fallback is 0, so a 5 can only come from the setter having written to the settings.
        Assert.Equal(5, rig.Runtime.Settings.GetInt(PlayerController.PlayerSkinKey, 0));
    }
}
