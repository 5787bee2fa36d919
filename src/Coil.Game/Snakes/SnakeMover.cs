using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Common;

namespace Coil.Game.Snakes;

/// <summary>
/// Makes the snake body on its object crawl for ever round a closed path of points, heading for one
/// point after the other. Needs no game, level or input.
/// </summary>
public sealed class SnakeMover : Behaviour
{
    /// <summary>A point counts as reached within this squared distance of the head's centre.</summary>
    public const float ReachedDistanceSquared = 0.1f;

    public float transitionTime = 0.2f;
    public Vector3[] points = [];

    private SnakeEntity? snakeEntity;
    private int pointIndex = 1;
    private float moveAngle;
    private float currMoveAngle;
    private float moveAngleVelocity;

    /// <summary>The index of the point the head is heading for.</summary>
    public int PointIndex => pointIndex;

    public float MoveAngle => moveAngle;

    protected override void Start()
    {
        if (points.Length < 2) throw new InvalidOperationException($"{this} needs at least two points to crawl between.");
        snakeEntity = GetComponent<SnakeEntity>() ?? throw new InvalidOperationException($"{this} needs a {nameof(SnakeEntity)} on its object.");
        Node.Position = points[0];
        snakeEntity.moveDirection = points[1] - points[0];
        snakeEntity.CreateBodyObjects();
    }

    protected override void Update()
    {
        if (snakeEntity?.HeadObject is not { } head) return;
        var d = points[pointIndex] - head.Position;
        moveAngle = MathF.Atan2(d.Z, d.X) * MathEx.Rad2Deg;
        currMoveAngle = MathEx.SmoothAngle(currMoveAngle, moveAngle, ref moveAngleVelocity, transitionTime, Time.DeltaTime);
        snakeEntity.Steer(currMoveAngle);
        if (d.LengthSquared() < ReachedDistanceSquared)
        {
            pointIndex++;
            if (pointIndex >= points.Length) pointIndex = 0;
        }
    }
}
