using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Coil.Engine.Physics;

/// <summary>Conversions to the collision library's types; both are plain x, y, z numbers.</summary>
internal static class JitterConversions
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// Exact tests for the common cheap cases (spheres against spheres, boxes, capsules and triangles;
/// rays against spheres, boxes and triangles); everything else goes to the library's GJK/MPR.
/// </summary>
internal static class Geometry
{
    /// <summary>Whether two placed shapes share at least one point.</summary>
    public static bool Overlap(ShapeProxy a, ShapeProxy b)
    {
        if (b.Kind == ShapeKind.Sphere && a.Kind != ShapeKind.Sphere) (a, b) = (b, a);
        if (a.Kind == ShapeKind.Sphere)
        {
            var r = a.Shape.Extents.X;
            var c = a.Position;
            switch (b.Kind)
            {
                case ShapeKind.Sphere:
                {
                    var rr = r + b.Shape.Extents.X;
                    return Vector3.DistanceSquared(c, b.Position) <= rr * rr;
                }
                case ShapeKind.Box:
                {
                    var local = Vector3.Transform(c - b.Position, Quaternion.Conjugate(b.Rotation));
                    var h = b.Shape.Extents.ToV();
                    var closest = Vector3.Clamp(local, -h, h);
                    return Vector3.DistanceSquared(local, closest) <= r * r;
                }
                case ShapeKind.Capsule:
                {
                    var (s, e) = b.CapsuleSegment;
                    var rr = r + b.Shape.Extents.X;
                    return Vector3.DistanceSquared(c, ClosestOnSegment(c, s, e)) <= rr * rr;
                }
                case ShapeKind.Triangle:
                    return Vector3.DistanceSquared(c, ClosestOnTriangle(c, b.CornerA, b.CornerB, b.CornerC)) <= r * r;
            }
        }
        return NarrowPhase.Overlap(in a.Shape, in b.Shape, in a.JRotation, in b.JRotation, in a.JPosition, in b.JPosition);
    }

    /// <summary>
    /// Where two touching shapes meet, and the unit direction from <paramref name="a"/> toward
    /// <paramref name="b"/> (moving b along it separates them).
    /// </summary>
    public static void Contact(ShapeProxy a, ShapeProxy b, out Vector3 point, out Vector3 normal)
    {
        if (NarrowPhase.MprEpa(in a.Shape, in b.Shape, in a.JRotation, in b.JRotation, in a.JPosition, in b.JPosition,
                out var pa, out var pb, out var n, out _) && float.IsFinite(n.X))
        {
            point = (pa.ToV() + pb.ToV()) * 0.5f;
            normal = n.ToV();
            return;
        }
        // Only grazing: the tests above and MPR disagree by rounding. The centres still say enough.
        point = (a.Position + b.Position) * 0.5f;
        var d = b.Position - a.Position;
        normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 <= 1e-20f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of triangle abc nearest to p, by the triangle's Voronoi regions.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));

        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    // The ray tests follow the library's convention: a start inside the shape is a hit at 0 with no normal.

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 centre, float r, out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = Vector3.Zero;
        var oc = o - centre;
        var c = oc.LengthSquared() - r * r;
        if (c <= 0) return true;
        var a = d.LengthSquared();
        var b = Vector3.Dot(oc, d);
        if (b >= 0 || a <= 0) return false;
        var disc = b * b - a * c;
        if (disc < 0) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(o + d * lambda - centre);
        return true;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 centre, Quaternion rotation, Vector3 half, out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = Vector3.Zero;
        var inverse = Quaternion.Conjugate(rotation);
        var lo = Vector3.Transform(o - centre, inverse);
        var ld = Vector3.Transform(d, inverse);
        if (MathF.Abs(lo.X) <= half.X && MathF.Abs(lo.Y) <= half.Y && MathF.Abs(lo.Z) <= half.Z) return true;

        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = lo[i];
            var di = ld[i];
            var hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < 0) return false;
        lambda = enter;
        var ln = Vector3.Zero;
        ln[axis] = sign;
        normal = Vector3.Transform(ln, rotation);
        return true;
    }

    /// <summary>
    /// Both faces count; the normal faces the ray's start. Edges are a hair wide, so a ray along the
    /// seam of two triangles cannot slip between them.
    /// </summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = Vector3.Zero;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        const float edge = 1e-6f;
        if (u < -edge || u > 1 + edge) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -edge || u + v > 1 + edge) return false;
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0) return false;
        lambda = t;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        normal = Vector3.Dot(n, d) > 0 ? -n : n;
        return true;
    }
}
