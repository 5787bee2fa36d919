using System.Numerics;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>The six inward planes of a view volume, and whether a sphere or a box reaches inside it.</summary>
internal sealed class ViewFrustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Takes the planes from a view-projection's columns.</summary>
    public void Set(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (n > 0) _planes[i] /= n;
        }
    }

    /// <summary>Whether the mesh's bounding sphere, placed by <paramref name="world"/>, touches the view volume.</summary>
    public bool Sees(in Bounds bounds, in Matrix4x4 world) => Sees(bounds, world, out _, out _);

    /// <summary>The same, handing back the placed sphere.</summary>
    public bool Sees(in Bounds bounds, in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform(bounds.Center, world);
        radius = bounds.Extents.Length() * LargestScale(world);
        return SeesSphere(centre, radius);
    }

    /// <summary>
    /// Whether a skinned mesh touches the view volume. Each vertex blends its place under the start
    /// bone and under the end bone, so it lies between the two placed copies of the bounding sphere,
    /// inside the sphere around both.
    /// </summary>
    public bool SeesSkinned(in Bounds bounds, in Matrix4x4 start, in Matrix4x4 end) => SeesSkinned(bounds, start, end, out _, out _);

    /// <summary>The same, handing back the sphere around both placed copies.</summary>
    public bool SeesSkinned(in Bounds bounds, in Matrix4x4 start, in Matrix4x4 end, out Vector3 centre, out float radius)
    {
        var a = Vector3.Transform(bounds.Center, start);
        var b = Vector3.Transform(bounds.Center, end);
        var extent = bounds.Extents.Length();
        radius = Vector3.Distance(a, b) * 0.5f + extent * MathF.Max(LargestScale(start), LargestScale(end));
        centre = (a + b) * 0.5f;
        return SeesSphere(centre, radius);
    }

    public bool SeesSphere(Vector3 centre, float radius)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a sphere pushed along <paramref name="sweep"/> touches the view volume anywhere on its
    /// way: the shadow a caster throws lies within it. Its distance to a plane changes linearly along
    /// the way, so it misses the volume when both ends lie beyond one plane.
    /// </summary>
    public bool SeesSwept(Vector3 centre, float radius, Vector3 sweep)
    {
        var end = centre + sweep;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + p.W < -radius && Vector3.Dot(n, end) + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>The same for a world box pushed along <paramref name="sweep"/>.</summary>
    public bool SeesSwept(in Bounds box, Vector3 sweep)
    {
        var c = box.Center;
        var e = box.Extents;
        var end = c + sweep;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (Vector3.Dot(n, c) + p.W < -reach && Vector3.Dot(n, end) + p.W < -reach) return false;
        }
        return true;
    }

    /// <summary>Whether a world box touches the view volume.</summary>
    public bool Sees(in Bounds box) => BoxWithin(box, wholly: false);

    /// <summary>Whether a world box lies wholly inside the view volume.</summary>
    public bool Contains(in Bounds box) => BoxWithin(box, wholly: true);

    /// <summary>
    /// Whether the box reaches inside every plane: its nearest corner to each plane for
    /// <paramref name="wholly"/> (all of it inside), its farthest otherwise (some of it inside).
    /// </summary>
    private bool BoxWithin(in Bounds box, bool wholly)
    {
        var c = box.Center;
        var e = box.Extents;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var reach = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < (wholly ? reach : -reach)) return false;
        }
        return true;
    }

    /// <summary>Whether a sphere given as centre and radius (in w), as a static batch keeps its members', touches the view volume.</summary>
    public bool SeesSphere(Vector4 sphere) => SeesSphere(new Vector3(sphere.X, sphere.Y, sphere.Z), sphere.W);

    /// <summary>The longest of the matrix's three axes: how much a sphere grows under it at most.</summary>
    public static float LargestScale(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(
        new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
}
