/*
 * Tests the geometry MeshBuilder generates by properties that hold for any closed solid, not by
 * comparing vertex lists. Three theories take the same Shapes and check that edges pair up, that
 * the enclosed volume is right, and that normals and texture coordinates fit the faces. Facts
 * cover the lathe's texture mapping and refused profiles, and where shapes sit around the origin.
 * The volume sum is meaningful only for a closed mesh, so look at an edge failure first.
 */
using System.Numerics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each row holds a name, a factory and the exact volume of the ideal shape; NaN skips the
    /// volume comparison, as for the coarse 7 × 5 sphere. The capsule's height of 3 includes its
    /// caps: a cylinder of length 2 plus one whole sphere of radius 0.5.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float> Shapes => new()
    {
        { "box", () => MeshBuilder.Box(new Vector3(1, 2, 3)), 6f },
        { "cylinder", () => MeshBuilder.Cylinder(0.5f, 2f, 64, 3), MathF.PI * 0.25f * 2f },
        { "cone", () => MeshBuilder.Cone(1f, 3f, 64), MathF.PI / 3f * 3f },
        { "sphere", () => MeshBuilder.Sphere(1f, 64, 32), 4f / 3f * MathF.PI },
        { "odd-ring sphere", () => MeshBuilder.Sphere(1f, 7, 5), float.NaN },
        { "capsule", () => MeshBuilder.Capsule(0.5f, 3f, 64, 16, 4), MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f },
        { "tube", () => MeshBuilder.Tube(1f, 2f, 0f, 64, 4), MathF.PI * 2f },
        { "pipe", () => MeshBuilder.Tube(1f, 2f, 0.6f, 64, 4), MathF.PI * (1f - 0.36f) * 2f },
        { "lathe", () => MeshBuilder.Lathe(Spheroid(64), 64, uvLength: 2f), 4f / 3f * MathF.PI * 0.5f },
    };

    /// <summary>A ball of radius 1 standing on y = 0, squashed to half its depth along z, closed at both poles.</summary>
    private static Vector3[] Spheroid(int rows) => Enumerable.Range(0, rows + 1).Select(i =>
    {
        // The angle runs from 0 to π, so the height 1 − cos goes from 0 to 2. A profile point is
        // (height, radius along x, radius along z); the middle row, i = 32 of 64, is (1, 1, 0.5).
        var phi = MathF.PI * i / rows;
        // MathF.Sin(MathF.PI) is not exactly 0, so the poles are set by hand to make both radii
        // truly zero and close the shape.
        var r = i == 0 || i == rows ? 0f : MathF.Sin(phi);
        return new Vector3(1f - MathF.Cos(phi), r, 0.5f * r);
    }).ToArray();

    [Fact]
    public void Lathe_pieces_on_a_common_length_continue_each_others_texture_and_bad_profiles_are_refused()
    {
        // v is the height divided by uvLength: -1.5 / 1.5 = -1 at the tip, 0 at the join and 1 at
        // the far end.
        var behind = MeshBuilder.Lathe([new(-1.5f, 0, 0), new(0, 0.5f, 0.4f)], 8, uvLength: 1.5f);
        var ahead = MeshBuilder.Lathe([new(0, 0.5f, 0.4f), new(1.5f, 0.5f, 0.4f)], 8, uvLength: 1.5f);
        // Where they meet (y = 0) both have v = 0, the same as the far end of the one ahead (v = 1) modulo 1.
        Assert.All(Enumerable.Range(0, behind.VertexCount).Where(i => behind.Vertices[i].Y == 0), i => Assert.Equal(0f, behind.UV[i].Y));
        Assert.All(Enumerable.Range(0, ahead.VertexCount).Where(i => ahead.Vertices[i].Y == 1.5f), i => Assert.Equal(1f, ahead.UV[i].Y, 5));
        Assert.Equal(-1f, behind.UV.Min(uv => uv.Y), 5);
        Assert.Equal(new Vector3(-0.5f, -1.5f, -0.4f), behind.Bounds.Min);

        // Assert.Throws wants the exact type, so a single point must raise ArgumentException
        // itself, while the other bad profiles raise the derived ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Lathe([new(0, 1, 1)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Lathe([new(0, 1, 1), new(0, 1, 1)]));       // not rising
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Lathe([new(0, 1, 0), new(1, 1, 1)]));       // one radius 0, the other not
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Lathe([new(0, -1, -1), new(1, 1, 1)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Lathe([new(0, 1, 1), new(1, 1, 1)], uvLength: 0));
    }

    /// <summary>Vertices at the same place are one corner (seams duplicate them for their texture coordinates).</summary>
    private static int[] Welded(Mesh mesh)
    {
        var ids = new Dictionary<(int, int, int), int>();
        var welded = new int[mesh.VertexCount];
        for (var i = 0; i < welded.Length; i++)
        {
            var v = mesh.Vertices[i];
            // Coordinates are rounded to a grid of 0.0001, so copies that differ by float error
            // still get the same key.
            var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
            // The count is read before the new key goes in, so corners are numbered 0, 1, 2 and so
            // on.
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            welded[i] = id;
        }
        return welded;
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Every_edge_is_crossed_once_each_way_so_the_shape_is_closed_and_consistently_wound(string name, Func<Mesh> build, float _)
    {
        var mesh = build();
        var corner = Welded(mesh);
        // Keys are directed: triangle (0, 1, 2) adds 0→1, 1→2 and 2→0, and the neighbour across
        // the first edge must add 1→0.
        var edges = new Dictionary<(int, int), int>();
        var t = mesh.Triangles;
        for (var i = 0; i < t.Count; i += 3)
        {
            int a = corner[t[i]], b = corner[t[i + 1]], c = corner[t[i + 2]];
            // Checked on welded corners, so slivers at a pole or an apex, where distinct vertices
            // share a place, are caught too.
            Assert.True(a != b && b != c && c != a, $"{name}: triangle {i / 3} is degenerate");
            foreach (var edge in new[] { (a, b), (b, c), (c, a) })
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
        }
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"{name}: the edge {a}→{b} is used {count} times in the same direction");
            Assert.True(edges.ContainsKey((b, a)), $"{name}: the edge {a}→{b} has no neighbour running back, so the shape has a hole");
        }
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Faces_point_outward_so_the_enclosed_volume_is_positive_and_right(string name, Func<Mesh> build, float volume)
    {
        var mesh = build();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Each triangle adds the signed volume of the tetrahedron it forms with the origin. Parts
        // outside the solid cancel out, and the total is negative if the winding is inside out.
        var signed = 0f;
        for (var i = 0; i < t.Count; i += 3)
            signed += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;

        Assert.True(signed > 0, $"{name}: the faces point inward (signed volume {signed})");
        // Flat facets cut inside the round shape, hence the tolerance of 2 %; a 64-sided cylinder
        // loses about 0.16 %.
        if (!float.IsNaN(volume)) Assert.True(MathF.Abs(signed - volume) < volume * 0.02f, $"{name}: encloses {signed}, expected about {volume}");
    }

    [Theory, MemberData(nameof(Shapes))]
    public void The_stored_normals_agree_with_the_winding_and_texture_coordinates_stay_in_the_unit_square(string name, Func<Mesh> build, float _)
    {
        var mesh = build();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Count; i += 3)
        {
            // The cross product is left unnormalised because only the sign of the dot product
            // counts.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0, $"{name}: vertex {t[i + k]}'s normal {mesh.Normals[t[i + k]]} disagrees with face {i / 3}");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(mesh.UV, uv => Assert.True(uv.X is >= -1e-5f and <= 1.00001f && uv.Y is >= -1e-5f and <= 1.00001f, $"{name}: uv {uv}"));
    }

    [Fact]
    public void Shapes_stand_on_the_y_axis_centred_on_the_origin()
    {
        var capsule = MeshBuilder.Capsule(0.5f, 3f);
        Assert.Equal(new Vector3(-0.5f, -1.5f, -0.5f), capsule.Bounds.Min);
        Assert.Equal(new Vector3(0.5f, 1.5f, 0.5f), capsule.Bounds.Max);
        Assert.Equal(new Vector3(1, 2, 3), MeshBuilder.Box(new Vector3(1, 2, 3)).Bounds.Size);
    }
}
