/*
 * Turns an editable centre and size into one placed convex box, keeping copies of both so that
 * ShapeChanged can tell when they differ from the last BuildShape.
 */
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>A box of <see cref="size"/> about <see cref="center"/>, in the node's space.</summary>
public sealed class BoxCollider : Collider
{
    [DataRange(-Collider.MaxExtent, Collider.MaxExtent)] public Vector3 center;
    [DataRange(-Collider.MaxExtent, Collider.MaxExtent)] public Vector3 size = Vector3.One;

    private Vector3 _center, _size;

    public BoxCollider() : base(onePiece: true) { }

    internal override bool ShapeChanged() => center != _center || size != _size;

    internal override void BuildShape(PhysicsWorld world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale)
    {
        // Without these copies ShapeChanged would stay true after an edit.
        _center = center;
        _size = size;
        // Abs keeps the half extents non-negative under a mirroring scale or negative size: size
        // (2, 1, 1) at scale (-3, 1, 1) gives (3, 0.5, 0.5).
        SingleProxy.SetConvex(ShapeKind.Box, Vector3.Transform(center, localToWorld), rotation, Vector3.Abs(size * scale) * 0.5f);
    }
}
