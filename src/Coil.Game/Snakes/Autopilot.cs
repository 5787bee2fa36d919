using Coil.Engine.Core;
using Coil.Game.Common;
using Coil.Game.Flow;

namespace Coil.Game.Snakes;

/// <summary>
/// Plays the player's snake by itself: it decides as a rival does, with the rivals' own senses and
/// pace of thought when the level has a rival, and pushes the player's stick the way it decided, so
/// the player's controller steers exactly as it would for a person. Used to measure how long games
/// last and what ends them.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public float headRadius = 0.25f;
    public float viewRadius = 10f;
    public float viewAngle = 90f;
    [DataRange(int.MinValue, 360)] public int sensorsQuantity = 4;
    public float baseInfluence = 0.01f;
    public float influenceMul = 0.9f;
    public float foodSensorFactor = 0.01f;
    public float thinkPeriod = 0.1f;

    /// <summary>Take the senses of the level's first rival, so the pilot plays as well as they do.</summary>
    public bool borrowRivalSenses = true;

    private PlayerController? player;
    private float moveAngle;
    private float thinkTimer;
    private SnakeSenses? borrowed;
    private readonly List<SceneObject> food = new();

    /// <summary>The world heading the pilot steers for, in degrees (0 is +x).</summary>
    public float MoveAngle => moveAngle;

    /// <summary>The rival's senses when borrowed, else the pilot's own fields.</summary>
    public SnakeSenses Senses => borrowed ?? new(headRadius, viewRadius, viewAngle, sensorsQuantity, baseInfluence, influenceMul, foodSensorFactor);

    protected override void Start()
    {
        player = GetComponent<PlayerController>() ?? throw new InvalidOperationException($"{this} needs a {nameof(PlayerController)} on its object.");
        if (borrowRivalSenses && Scene.FindObjectOfType<SnakeAI>() is { } rival)
        {
            borrowed = rival.Senses;
            thinkPeriod = rival.thinkPeriod;
        }
        if (GameManager.Instance is { } gm) gm.OnStart += OnGameStart;
    }

    // The player's controller has aimed the new body by now: the pilot starts from that heading.
    private void OnGameStart()
    {
        thinkTimer = 0;
        if (player?.SnakeEntity is { } body) moveAngle = MathF.Atan2(body.moveDirection.Z, body.moveDirection.X) * MathEx.Rad2Deg;
    }

    protected override void FixedUpdate()
    {
        if (player?.SnakeEntity is not { HeadObject: { } head } || GameManager.Instance is not { GameState: GameStateType.Started }) return;
        thinkTimer += Time.FixedDeltaTime;
        if (thinkTimer < thinkPeriod) return;
        thinkTimer = 0;
        moveAngle = Senses.Decide(Scene, head.Position, moveAngle, food);
        // The controller turns the stick by the camera's yaw and a quarter turn; the pilot undoes both.
        var yaw = player.CameraEntity != null ? player.CameraEntity.Node.EulerAngles.Y : 0f;
        player.moveStick?.Hold(moveAngle - yaw - 90f);
    }
}
