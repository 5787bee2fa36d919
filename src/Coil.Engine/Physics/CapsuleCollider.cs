using System.Numerics;

namespace Coil.Engine.Physics;

/// <summary>
/// A capsule along the node's x, y or z axis. <see cref="AxialCollider.height"/> counts the caps; it
/// is never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : AxialCollider
{
    private protected override void BuildAxial(Vector3 worldCenter, Quaternion axisRotation, float radius, float halfHeight)
    {
        var half = MathF.Max(halfHeight, radius);
        SingleProxy.SetConvex(ShapeKind.Capsule, worldCenter, axisRotation, new Vector3(radius, half - radius, 0));
    }
}
