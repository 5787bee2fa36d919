using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Common;

namespace Coil.Game.Snakes;

/// <summary>
/// How a snake that steers itself looks ahead: a fan of rays laid around its target heading, each hit
/// pushing the heading away (near hits and middle rays weigh most), and the food in range pulling it
/// closer, weaker with distance. The rivals decide by it, and so does the player's autopilot.
/// </summary>
public readonly record struct SnakeSenses(
    float HeadRadius, float ViewRadius, float ViewAngle, int SensorsQuantity,
    float BaseInfluence, float InfluenceMul, float FoodSensorFactor)
{
    public const string FoodTag = "Food";

    /// <summary>One decision turns the target heading by at most this many degrees.</summary>
    public const float MaxTurnPerDecision = 15f;

    /// <summary>Lift of the rays' start above the head's centre.</summary>
    public static Vector3 RiseVector { get; } = new(0, 0.1f, 0);

    /// <summary>
    /// The turn one decision asks for, in degrees, before <see cref="MaxTurnPerDecision"/>: away from
    /// what the rays hit, toward food in range. <paramref name="food"/> is scratch, so a decision allocates nothing.
    /// </summary>
    public float Turn(Scene scene, Vector3 headPosition, float moveAngle, List<SceneObject> food)
    {
        var sum = 0f;
        var q = SensorsQuantity;
        if (q >= 2)
        {
            var m = q / 2;
            var s = ViewAngle / (q - 1);
            for (var i = 0; i < q; i++)
            {
                var a = s * i;
                var d = MathEx.Heading(moveAngle - ViewAngle * 0.5f + a);
                var start = headPosition + d * HeadRadius + RiseVector;
                if (!Physics.Raycast(start, d, out var hit, ViewRadius)) continue;
                var w = BaseInfluence * MathF.Pow(InfluenceMul, Math.Abs(i - m));
                var e = (i >= m ? ViewAngle : 0f) - a;
                sum -= e * w / hit.Distance;
            }
        }

        // Room for every piece the level keeps, pooled ones too, so a field that fills up grows no list.
        food.EnsureCapacity(scene.CountWithTag(FoodTag));
        scene.FindObjectsWithTag(FoodTag, food);
        for (var k = 0; k < food.Count; k++)
        {
            var d = food[k].Node.Position - headPosition;
            var r = d.Length();
            if (!(r < ViewRadius)) continue;
            var b = MathF.Atan2(d.Z, d.X) * MathEx.Rad2Deg;
            sum += FoodSensorFactor * MathEx.DeltaAngle(moveAngle, b) / r;
        }
        return sum;
    }

    /// <summary>The next target heading: <paramref name="moveAngle"/> turned by one decision, within the limit.</summary>
    public float Decide(Scene scene, Vector3 headPosition, float moveAngle, List<SceneObject> food) =>
        moveAngle + Math.Clamp(Turn(scene, headPosition, moveAngle, food), -MaxTurnPerDecision, MaxTurnPerDecision);
}
