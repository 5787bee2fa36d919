/*
 * Turns a centre and a radius into one convex sphere proxy, and keeps the values last built so
 * that a later edit of either can be noticed.
 */
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>A ball about <see cref="center"/>, in the node's space; its radius grows with the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    [DataRange(-Collider.MaxExtent, Collider.MaxExtent)] public Vector3 center;
    [DataRange(-Collider.MaxExtent, Collider.MaxExtent)] public float radius = 0.5f;

    private Vector3 _center;
    private float _radius;

    public SphereCollider() : base(onePiece: true) { }

    /// <summary>
    /// Exact comparison with the values BuildShape last stored; a moved node is not noticed here.
    /// </summary>
    internal override bool ShapeChanged() => center != _center || radius != _radius;

    internal override void BuildShape(PhysicsWorld world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale)
    {
        _center = center;
        _radius = radius;
        var s = Vector3.Abs(scale);
        // Absolute values keep the radius non-negative under mirroring: radius 0.5 with scale (1,
        // -3, 2) gives 1.5.
        var r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        SingleProxy.SetConvex(ShapeKind.Sphere, Vector3.Transform(center, localToWorld), rotation, new Vector3(r, 0, 0));
    }
}
