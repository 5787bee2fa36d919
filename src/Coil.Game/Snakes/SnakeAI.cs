using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Common;
using Coil.Game.Flow;

namespace Coil.Game.Snakes;

/// <summary>
/// Steers a rival snake: every <see cref="thinkPeriod"/> of fixed-step time it looks ahead through a
/// fan of rays, turns away from what they hit (near hits and middle rays weigh most) and toward the
/// food in range; every frame the body's heading is smoothed toward that target. It grows when it
/// eats and stops for good at its first solid contact, until the next game.
/// </summary>
public sealed class SnakeAI : Behaviour, ICollisionListener
{
    public const string FoodTag = SnakeSenses.FoodTag;

    /// <summary>One decision turns the target heading by at most this many degrees.</summary>
    public const float MaxTurnPerDecision = SnakeSenses.MaxTurnPerDecision;

    /// <summary>Lift of the rays' start above the head's centre.</summary>
    public static readonly Vector3 riseVector = SnakeSenses.RiseVector;

    public float transitionTime = 1f;
    public float headRadius = 0.25f;
    public float viewRadius = 10f;
    public float viewAngle = 90f;
    [DataRange(int.MinValue, 360)] public int sensorsQuantity = 4;
    public float baseInfluence = 0.01f;
    public float influenceMul = 0.9f;
    public float foodSensorFactor = 0.01f;
    public float thinkPeriod = 0.1f;

    /// <summary>
    /// When set, every game starts the snake along <see cref="startMoveAngle"/> (degrees, 0 is +x)
    /// instead of along +x at first and then the heading the last game left it with: the level
    /// chooses where each rival sets off, away from the player.
    /// </summary>
    public bool restartHeading;
    public float startMoveAngle;

    /// <summary>
    /// Starts this rival's decision clock one fixed step after the rival before it in the scene, so a
    /// crowd spreads its ray casts over the period instead of casting all of them in one step (frames
    /// of 3 and 36 ms in turn with hundreds of rivals). Each still decides once every period.
    /// </summary>
    public bool spreadDecisions;

    private SnakeEntity? snakeEntity;
    private float moveAngle;
    private float currentMoveAngle;
    private float moveAngleVelocity;
    private bool isAlive;
    private float thinkTimer;
    private readonly List<SceneObject> food = new();

    /// <summary>The target heading in degrees, changed by each decision; not wrapped.</summary>
    public float MoveAngle { get => moveAngle; set => moveAngle = value; }

    /// <summary>The smoothed heading the body follows.</summary>
    public float CurrentMoveAngle { get => currentMoveAngle; set => currentMoveAngle = value; }

    public bool IsSnakeAlive => isAlive;

    public SnakeEntity? SnakeEntity => snakeEntity;

    protected override void Start()
    {
        snakeEntity = GetComponent<SnakeEntity>() ?? throw new InvalidOperationException($"{this} needs a {nameof(Snakes.SnakeEntity)} on its object.");
        AvoidPlayersSkin(snakeEntity);
        if (GameManager.Instance is { } gm) gm.OnStart += OnGameStart;
        if (spreadDecisions) thinkTimer = DecisionOffset();
    }

    /// <summary>
    /// A rival in the skin the player chose wears the first skin no other snake wears: the player must
    /// find their own snake at a glance, and a level's rivals are dressed before anyone knows the
    /// player's choice. With more snakes than skins it keeps its own.
    /// </summary>
    private void AvoidPlayersSkin(SnakeEntity body)
    {
        if (body.snakeSkinsList is not { } list || Scene.FindObjectOfType<PlayerController>(includeInactive: true) == null) return;
        var players = PlayerController.WornSkin(list.skins.Length);
        if (body.snakeSkinIndex != players) return;
        var worn = new HashSet<int> { players };
        foreach (var rival in Scene.FindObjectsOfType<SnakeAI>(includeInactive: true))
            if (rival != this && rival.GetComponent<SnakeEntity>() is { } other) worn.Add(other.snakeSkinIndex);
        for (var i = 0; i < list.skins.Length; i++)
            if (!worn.Contains(i))
            {
                body.snakeSkinIndex = i;
                return;
            }
    }

    /// <summary>This rival's place in the scene's rivals, in whole fixed steps within one decision period.</summary>
    private float DecisionOffset()
    {
        var step = Time.FixedDeltaTime;
        if (!(step > 0) || !(thinkPeriod > step)) return 0;
        var steps = (int)Math.Min(MathF.Round(thinkPeriod / step), 1000);
        var index = Array.IndexOf(Scene.FindObjectsOfType<SnakeAI>(includeInactive: true), this);
        return Math.Max(0, index) % steps * step;
    }

    /// <summary>Fixed-step time since the last decision.</summary>
    internal float ThinkTimer => thinkTimer;

    private void OnGameStart()
    {
        if (snakeEntity == null) return;
        isAlive = true;
        if (restartHeading)
        {
            moveAngle = currentMoveAngle = startMoveAngle;
            moveAngleVelocity = 0;
        }
        // Each attempt at a daily meets its rivals deciding on the same steps, not wherever the last game left their clocks.
        if (GameManager.Instance?.Daily != null) thinkTimer = spreadDecisions ? DecisionOffset() : 0;
        UpdateMoveDirection();
        snakeEntity.Enabled = true;
        snakeEntity.CreateBodyObjects();
    }

    public void UpdateMoveDirection() => snakeEntity?.Steer(currentMoveAngle);

    protected override void Update()
    {
        if (!isAlive) return;
        UpdateMoveDirection();
        currentMoveAngle = MathEx.SmoothAngle(currentMoveAngle, moveAngle, ref moveAngleVelocity, transitionTime, Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (!isAlive) return;
        thinkTimer += Time.FixedDeltaTime;
        if (thinkTimer < thinkPeriod) return;
        thinkTimer = 0;
        if (snakeEntity?.HeadObject is not { } head) return;
        moveAngle += Math.Clamp(Decide(head.Position), -MaxTurnPerDecision, MaxTurnPerDecision);
    }

    /// <summary>The senses the fields describe, the same the player's autopilot can borrow.</summary>
    public SnakeSenses Senses => new(headRadius, viewRadius, viewAngle, sensorsQuantity, baseInfluence, influenceMul, foodSensorFactor);

    /// <summary>The turn one decision asks for, in degrees, before the limit: away from what the rays hit, toward food in range.</summary>
    public float Decide(Vector3 headPosition) => Senses.Turn(Scene, headPosition, moveAngle, food);

    public void OnCollisionEnter(in Collision collision)
    {
        isAlive = false;
        if (snakeEntity != null) snakeEntity.Enabled = false;
    }

    public void OnEat() => snakeEntity?.AddBodyPart();
}
