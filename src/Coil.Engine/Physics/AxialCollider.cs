using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>
/// A round shape about <see cref="center"/>, in the node's space, along the node's x, y or z axis
/// (<see cref="direction"/> 0, 1 or 2): what capsules and cylinders have in common.
/// </summary>
public abstract class AxialCollider : Collider
{
    [DataRange(-MaxExtent, MaxExtent)] public Vector3 center;
    [DataRange(-MaxExtent, MaxExtent)] public float radius = 0.5f;
    [DataRange(-MaxExtent, MaxExtent)] public float height = 2f;
    [DataRange(0, 2)] public int direction = 1;

    private Vector3 _center;
    private float _radius, _height;
    private int _direction;

    private protected AxialCollider() : base(onePiece: true) { }

    internal override bool ShapeChanged() => center != _center || radius != _radius || height != _height || direction != _direction;

    internal override void BuildShape(PhysicsWorld world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale)
    {
        _center = center;
        _radius = radius;
        _height = height;
        _direction = direction;
        var (along, across) = AxisScale(scale, direction);
        BuildAxial(Vector3.Transform(center, localToWorld), rotation * AxisRotation(direction), MathF.Abs(radius) * across, MathF.Abs(height) * along * 0.5f);
    }

    /// <summary>Places the shape: its world centre and rotation (its axis along y), radius and half height, scale applied.</summary>
    private protected abstract void BuildAxial(Vector3 worldCenter, Quaternion axisRotation, float radius, float halfHeight);
}
