using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Coil.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule, Cylinder, Triangle }

/// <summary>
/// A convex shape in its own frame, as the narrow phase asks for it. Capsules and cylinders run along
/// their local y axis; a triangle's corners are given relative to its centroid.
/// </summary>
internal struct ConvexShape : ISupportMappable
{
    public ShapeKind Kind;

    /// <summary>Box: half sizes. Sphere: x is the radius. Capsule: x radius, y half the segment between the caps. Cylinder: x radius, y half height.</summary>
    public JVector Extents;

    public JVector A, B, C;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                result = new JVector(
                    direction.X >= 0 ? Extents.X : -Extents.X,
                    direction.Y >= 0 ? Extents.Y : -Extents.Y,
                    direction.Z >= 0 ? Extents.Z : -Extents.Z);
                return;
            case ShapeKind.Sphere:
                result = Scaled(direction, Extents.X);
                return;
            case ShapeKind.Capsule:
                result = Scaled(direction, Extents.X);
                result.Y += direction.Y >= 0 ? Extents.Y : -Extents.Y;
                return;
            case ShapeKind.Cylinder:
            {
                var radial = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
                var k = radial > 1e-12f ? Extents.X / radial : 0f;
                result = new JVector(direction.X * k, direction.Y >= 0 ? Extents.Y : -Extents.Y, direction.Z * k);
                return;
            }
            default:
            {
                var da = JVector.Dot(A, direction);
                var db = JVector.Dot(B, direction);
                var dc = JVector.Dot(C, direction);
                result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
                return;
            }
        }
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;

    private static JVector Scaled(in JVector d, float length)
    {
        var l = d.Length();
        return l > 1e-12f ? d * (length / l) : new JVector(length, 0, 0);
    }
}

/// <summary>
/// One convex piece of a collider, placed in the world: the whole shape of a box, sphere, capsule or
/// cylinder, or one triangle of a mesh. This is what the tree holds and what rays are tested against.
/// </summary>
internal sealed class ShapeProxy : IDynamicTreeProxy, IRayCastable
{
    public ShapeProxy(Collider owner) => Owner = owner;

    public readonly Collider Owner;
    public ConvexShape Shape;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public JVector JPosition;
    public JQuaternion JRotation = JQuaternion.Identity;

    /// <summary>The exact world bounds of the shape.</summary>
    public JBoundingBox Box;

    /// <summary>False while the shape has no usable geometry (not finite, a flat triangle): it is kept out of the tree.</summary>
    public bool Valid;
    public bool InTree;

    public int NodePtr { get; set; } = -1;
    public int SetIndex { get; set; } = -1;

    /// <summary>How far the shape moved at its last change, scaled so the tree leaves room ahead of it.</summary>
    public JVector Velocity { get; set; }

    public JBoundingBox WorldBoundingBox => Box;

    public ShapeKind Kind => Shape.Kind;

    /// <summary>Places a box, sphere, capsule or cylinder.</summary>
    public void SetConvex(ShapeKind kind, Vector3 position, Quaternion rotation, Vector3 extents)
    {
        var moved = Valid ? position - Position : Vector3.Zero;
        Shape.Kind = kind;
        Shape.Extents = extents.ToJ();
        Position = position;
        Rotation = rotation;
        JPosition = position.ToJ();
        JRotation = rotation.ToJ();

        var m = Matrix4x4.CreateFromQuaternion(rotation);
        Vector3 half;
        switch (kind)
        {
            case ShapeKind.Box:
                half = new Vector3(
                    MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
                    MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
                    MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
                break;
            case ShapeKind.Sphere:
                half = new Vector3(extents.X);
                break;
            case ShapeKind.Capsule:
                half = Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * extents.Y + new Vector3(extents.X);
                break;
            default:
            {
                var axis = new Vector3(m.M21, m.M22, m.M23);
                half = Vector3.Abs(axis) * extents.Y + extents.X * Vector3.SquareRoot(Vector3.Max(Vector3.Zero, Vector3.One - axis * axis));
                break;
            }
        }
        Box = new JBoundingBox((position - half).ToJ(), (position + half).ToJ());
        Valid = InWorld(position - half) && InWorld(position + half) && float.IsFinite(rotation.W);
        Velocity = Room(moved);
    }

    /// <summary>Places a triangle given by its world corners; a flat one (no area) is not valid.</summary>
    public void SetTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var centre = (a + b + c) / 3f;
        var moved = Valid ? centre - Position : Vector3.Zero;
        Shape.Kind = ShapeKind.Triangle;
        Shape.A = (a - centre).ToJ();
        Shape.B = (b - centre).ToJ();
        Shape.C = (c - centre).ToJ();
        Position = centre;
        Rotation = Quaternion.Identity;
        JPosition = centre.ToJ();
        JRotation = JQuaternion.Identity;
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        Box = new JBoundingBox(min.ToJ(), max.ToJ());
        Valid = InWorld(min) && InWorld(max) && Vector3.Cross(b - a, c - a).LengthSquared() > 1e-14f;
        Velocity = Room(moved);
    }

    public Vector3 CornerA => Position + Shape.A.ToV();
    public Vector3 CornerB => Position + Shape.B.ToV();
    public Vector3 CornerC => Position + Shape.C.ToV();

    /// <summary>The segment between a capsule's cap centres.</summary>
    public (Vector3 Start, Vector3 End) CapsuleSegment
    {
        get
        {
            var axis = Vector3.Transform(Vector3.UnitY, Rotation) * Shape.Extents.Y;
            return (Position - axis, Position + axis);
        }
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = origin.ToV();
        var d = direction.ToV();
        bool hit;
        Vector3 n;
        switch (Shape.Kind)
        {
            case ShapeKind.Sphere:
                hit = Geometry.RaySphere(o, d, Position, Shape.Extents.X, out lambda, out n);
                break;
            case ShapeKind.Box:
                hit = Geometry.RayBox(o, d, Position, Rotation, Shape.Extents.ToV(), out lambda, out n);
                break;
            case ShapeKind.Triangle:
                hit = Geometry.RayTriangle(o, d, CornerA, CornerB, CornerC, out lambda, out n);
                break;
            default:
                hit = NarrowPhase.RayCast(in Shape, in JRotation, in JPosition, in origin, in direction, out lambda, out normal);
                return hit;
        }
        normal = n.ToJ();
        return hit;
    }

    // Room ahead of a moving shape: two to four of its last moves, so it is reinserted only every few steps.
    private static JVector Room(Vector3 moved)
    {
        var v = moved * 20f;
        var l = v.Length();
        if (!float.IsFinite(l)) return JVector.Zero;
        if (l > 50f) v *= 50f / l;
        return v.ToJ();
    }

    /// <summary>
    /// Far beyond any level, and within what the collision tree takes: it refuses a box too large
    /// in the middle of a step. A shape that reaches past it (a scaled copy of a scaled template) takes no part.
    /// </summary>
    public const float WorldLimit = 1e6f;

    private static bool InWorld(Vector3 v) => IsFinite(v) && MathF.Abs(v.X) <= WorldLimit && MathF.Abs(v.Y) <= WorldLimit && MathF.Abs(v.Z) <= WorldLimit;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => $"{Owner} {Shape.Kind}";
}
