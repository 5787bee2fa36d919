using System.Numerics;
using Coil.Engine.Input;
using Coil.Game.Flow;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

public class DeathCauseAndAutopilotTests
{
    // The player sets off up the screen, along 135 degrees under the camera's yaw of 315, from (0, 0.4, 0): its path is the line x = -z.
    private static Vector3 OnPath(float distance) => new(-distance * MathF.Sqrt(0.5f), 0, distance * MathF.Sqrt(0.5f));

    private static readonly Vector3 Across = new(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f));

    [Theory]
    [InlineData("wall", DeathCauseKind.Wall, "")]
    [InlineData("pine", DeathCauseKind.Prop, "Pine")]
    [InlineData("boulder", DeathCauseKind.Prop, "Boulder")]
    [InlineData("rival", DeathCauseKind.Rival, "")]
    [InlineData("hunger", DeathCauseKind.Starved, "")]
    public void What_ends_the_players_game_is_remembered_as_its_cause(string what, DeathCauseKind kind, string name)
    {
        using var rig = new GameRig(what == "hunger" ? GameMode.Modified : GameMode.Classic);
        SnakeAI? rival = null;
        if (what == "rival")
        {
            // Heading across the path, its body lies over it behind its head.
            rival = rig.AddRival(new Vector3(-2, 0.4f, 5), heading: 45);
        }
        if (what == "hunger") rig.Player!.hungerSpeed = 5;
        rig.StartFirstGame();
        if (rival != null)
        {
            rival.Enabled = false;
            rival.SnakeEntity!.Enabled = false;
        }
        if (what is "pine" or "boulder")
        {
            var prop = rig.Place(what == "pine" ? "Meadow/Pine" : "Meadow/Boulder", OnPath(5));
            prop.Tag = "Prop";
        }

        Assert.True(rig.Host.RunUntil(() => rig.Manager.GameState == GameStateType.End, 400));
        Assert.Equal(new DeathCause(kind, name), rig.Manager.LastDeathCause);

        // A rival crawling into the dead body later does not change what killed the player.
        rig.Player!.OnCollisionEnter(new Engine.Physics.Collision(rig.PlayerSnake.HeadObject!.SceneObject.GetComponentInChildren<Engine.Physics.Collider>()!,
            rig.PlayerSnake.HeadObject!.SceneObject.GetComponentInChildren<Engine.Physics.Collider>()!, Vector3.Zero, Vector3.UnitY));
        Assert.Equal(new DeathCause(kind, name), rig.Manager.LastDeathCause);

        rig.Manager.StartGame();
        Assert.Equal(DeathCause.None, rig.Manager.LastDeathCause);
    }

    [Fact]
    public void A_prop_the_next_map_puts_where_the_last_head_lay_does_not_end_the_new_game()
    {
        using var rig = new GameRig();
        rig.StartFirstGame();
        Assert.True(rig.Host.RunUntil(() => rig.Manager.GameState == GameStateType.End, 400));   // the ring wall
        var lastHead = rig.PlayerSnake.HeadObject!.Position;
        rig.Run(10);

        // As a new map does: props made in the frame the game starts, while the old body is still to go.
        rig.Manager.StartGame();
        rig.Place("Meadow/Boulder", lastHead with { Y = 0 }).Tag = "Prop";
        rig.RunSeconds(0.5f);
        Assert.True(rig.Manager.IsStarted, $"the new game ended by {rig.Manager.LastDeathCause}");
    }

    /// <summary>Set, a new game forgets the heading the last one ended with; unset, the heading carries over.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_that_restarts_headings_starts_every_game_along_its_own_and_the_rivals_along_theirs(bool restart)
    {
        using var rig = new GameRig();
        rig.Player!.restartHeading = restart;
        var rival = rig.AddRival(new Vector3(-6, 0.4f, -6), heading: 0);
        rival.restartHeading = restart;
        rival.startMoveAngle = 225;
        rig.StartFirstGame();
        rig.PushStick(270);
        rig.RunSeconds(1);
        rig.Snakes.Input.FingerUp(0);
        rig.Run();
        rig.Manager.EndGame(GameEndReason.Lose);
        rig.Run(5);
        var rivalHeading = rival.CurrentMoveAngle;

        rig.Manager.StartGame();
        var heading = MathF.Atan2(rig.PlayerSnake.moveDirection.Z, rig.PlayerSnake.moveDirection.X) * 180 / MathF.PI;
        if (restart)
        {
            Assert.Equal(90f, rig.Player.CurrMoveAngle);
            Assert.Equal(90f, rig.Stick.Angle);
            Assert.Equal(135f, heading, 1);   // up the screen under the camera's yaw of 315
            Assert.Equal(225f, rival.CurrentMoveAngle);
            Assert.Equal(225f, rival.MoveAngle);
        }
        else
        {
            Assert.InRange(Coil.Game.Common.MathEx.DeltaAngle(270, rig.Player.CurrMoveAngle), -3f, 3f);
            Assert.Equal(rivalHeading, rival.CurrentMoveAngle);
        }
        rig.RunSeconds(0.5f);
        if (restart) Assert.Equal(90f, rig.Player.CurrMoveAngle, 1);   // the stick rests where the game started it
    }

    private static Autopilot AddPilot(GameRig rig)
    {
        var pilot = rig.Player!.SceneObject.AddComponent<Autopilot>();
        // The rivals' tuning in the shipped levels: the defaults alone barely turn.
        pilot.headRadius = 0.45f;
        pilot.viewRadius = 5.5f;
        pilot.viewAngle = 180;
        pilot.sensorsQuantity = 13;
        pilot.baseInfluence = 3;
        pilot.influenceMul = 0.85f;
        pilot.foodSensorFactor = 1.5f;
        pilot.thinkPeriod = 0.04f;
        return pilot;
    }

    [Fact]
    public void The_autopilot_steers_the_stick_round_a_wall_of_boulders_that_stops_a_snake_left_alone()
    {
        float Survived(bool piloted)
        {
            using var rig = new GameRig();
            if (piloted) AddPilot(rig);
            rig.StartFirstGame();
            for (var across = -4; across <= 4; across++)
            {
                var prop = rig.Place("Meadow/Boulder", OnPath(7) + across * Across);
                prop.Tag = "Prop";
            }
            rig.Host.RunUntil(() => rig.Manager.GameState == GameStateType.End, 150);
            if (piloted) Assert.NotEqual(0f, rig.Stick.Angle);   // it steered through the stick, not the body
            return rig.Manager.GameState == GameStateType.End ? rig.Manager.GameTimer : float.PositiveInfinity;
        }

        Assert.InRange(Survived(piloted: false), 0.5f, 2f);
        Assert.True(Survived(piloted: true) > 3f);
    }

    [Fact]
    public void A_key_takes_the_stick_from_the_autopilot_and_the_pilot_has_it_back_once_the_key_is_let_go()
    {
        using var rig = new GameRig();
        AddPilot(rig);
        rig.StartFirstGame();
        rig.Snakes.Input.Press(Key.Left);
        rig.RunSeconds(1);
        Assert.Equal(180f, rig.Stick.Angle, 1);
        rig.Snakes.Input.Release(Key.Left);
        rig.RunSeconds(0.2f);
        var pilot = rig.Player!.GetComponent<Autopilot>()!;
        var yaw = rig.Player.CameraEntity!.Node.EulerAngles.Y;
        Assert.InRange(Coil.Game.Common.MathEx.DeltaAngle(pilot.MoveAngle - yaw - 90, rig.Stick.Angle), -0.5f, 0.5f);
    }
}
