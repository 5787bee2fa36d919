using System.Numerics;

namespace Coil.Engine.Physics;

/// <summary>A flat-ended cylinder along the node's x, y or z axis.</summary>
public sealed class CylinderCollider : AxialCollider
{
    private protected override void BuildAxial(Vector3 worldCenter, Quaternion axisRotation, float radius, float halfHeight) =>
        SingleProxy.SetConvex(ShapeKind.Cylinder, worldCenter, axisRotation, new Vector3(radius, halfHeight, 0));
}
