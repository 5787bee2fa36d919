using Coil.Engine.Core;
using Coil.Engine.Physics;

namespace Coil.Game.Snakes;

/// <summary>
/// A piece of food. A snake's head entering its trigger makes the snake eat ("OnEat") and the food
/// go; the rest of a snake crawls over it.
/// </summary>
public sealed class FoodEntity : Behaviour, ITriggerListener
{
    public const string OnEatMessage = "OnEat";

    /// <summary>Taken already this frame: a second head in the same step finds nothing left to eat.</summary>
    private bool eaten;

    protected override void OnEnable() => eaten = false;

    public void OnTriggerEnter(Collider other)
    {
        if (eaten) return;
        var snake = other.SceneObject.GetComponentInParent<SnakeEntity>();
        if (snake == null) return;
        if (other.SceneObject != snake.HeadObject?.SceneObject) return;
        eaten = true;
        snake.SendMessage(OnEatMessage);
        // Laid out again later by the level: food placed by hand is simply destroyed.
        Release(SceneObject);
    }
}
