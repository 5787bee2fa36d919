/*
 * Checks the meshes that MeshBuilder makes by measuring their geometry instead of comparing them
 * with stored vertices. Tables of named build functions feed the theories, so a shape added to
 * Shapes goes through the edge, volume and normal checks together. The edge checks first pass the
 * mesh through Welded, because seams and hard edges repeat vertices and would otherwise look like
 * holes. Other tests cover refused arguments, shapes left open below, and Weld, which has to merge
 * agreeing corners without altering what is drawn.
 */
using System.Numerics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The last column is the volume of the ideal shape, or NaN where the mesh is too coarse to
    /// come near it, as with 7 segments by 5 rings. The capsule's 3 is its whole length, so a
    /// cylinder of length 2 and two half balls of radius 0.5 add up to its volume. The pipe loses
    /// its bore, 0.6² = 0.36 of the section, and the lathed ball is halved because it is squashed
    /// along z.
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
        // A profile point holds the height in X, the radius along x in Y and the radius along z in
        // Z. Phi runs from 0 to π, so the height 1 − cos φ climbs from 0 to 2, and Lathe refuses a
        // profile that does not rise.
        var phi = MathF.PI * i / rows;
        // The poles are set to exactly 0 because MathF.Sin(MathF.PI) gives a tiny nonzero number,
        // and Lathe refuses a negative radius.
        var r = i == 0 || i == rows ? 0f : MathF.Sin(phi);
        return new Vector3(1f - MathF.Cos(phi), r, 0.5f * r);
    }).ToArray();

    [Fact]
    public void Lathe_pieces_on_a_common_length_continue_each_others_texture_and_bad_profiles_are_refused()
    {
        // With a uvLength, v is the height divided by that length, not a fraction of the piece:
        // here it runs from −1.5 / 1.5 = −1 at the tail to 0 at the joint. That is why two pieces
        // of different shape can line up.
        var behind = MeshBuilder.Lathe([new(-1.5f, 0, 0), new(0, 0.5f, 0.4f)], 8, uvLength: 1.5f);
        var ahead = MeshBuilder.Lathe([new(0, 0.5f, 0.4f), new(1.5f, 0.5f, 0.4f)], 8, uvLength: 1.5f);
        // Where they meet (y = 0) both have v = 0, the same as the far end of the one ahead (v = 1) modulo 1.
        Assert.All(Enumerable.Range(0, behind.VertexCount).Where(i => behind.Vertices[i].Y == 0), i => Assert.Equal(0f, behind.UV[i].Y));
        Assert.All(Enumerable.Range(0, ahead.VertexCount).Where(i => ahead.Vertices[i].Y == 1.5f), i => Assert.Equal(1f, ahead.UV[i].Y, 5));
        Assert.Equal(-1f, behind.UV.Min(uv => uv.Y), 5);
        // The unequal radii 0.5 and 0.4 show which profile component spreads along x and which
        // along z.
        Assert.Equal(new Vector3(-0.5f, -1.5f, -0.4f), behind.Bounds.Min);

        // Assert.Throws accepts only the exact type, so a profile of one point must raise
        // ArgumentException itself, while the bad values below must raise
        // ArgumentOutOfRangeException.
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
            // Positions are rounded to steps of 0.0001, so float noise at a seam or pole does not
            // split a corner: 0.50001 and 0.5 both become 5000.
            var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
            // The right side is evaluated before the entry is added, so ids count up from 0 in
            // order of first appearance.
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
        // Keys are directed, so (a, b) and (b, a) are separate entries. In a closed, consistently
        // wound surface two neighbouring triangles run along their shared edge in opposite
        // directions, which gives each direction a count of 1.
        var edges = new Dictionary<(int, int), int>();
        var t = mesh.Triangles;
        for (var i = 0; i < t.Count; i += 3)
        {
            int a = corner[t[i]], b = corner[t[i + 1]], c = corner[t[i + 2]];
            // A quad that collapses at a pole could leave a triangle with two corners welded into
            // one; it has no area, and its edge from a corner to itself would confuse the count
            // below.
            Assert.True(a != b && b != c && c != a, $"{name}: triangle {i / 3} is degenerate");
            foreach (var edge in new[] { (a, b), (b, c), (c, a) })
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
        }
        foreach (var ((a, b), count) in edges)
        {
            // A count of 2 means that a neighbour is wound the other way or that more than two
            // faces meet at the edge.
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
        // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b × c) /
        // 6. Over a closed surface the parts outside the shape cancel, so the sum holds wherever
        // the origin lies, even for the lathed ball that stands on y = 0.
        var signed = 0f;
        for (var i = 0; i < t.Count; i += 3)
            signed += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;

        Assert.True(signed > 0, $"{name}: the faces point inward (signed volume {signed})");
        // Flat facets cut inside the true curve: a circle of 64 segments loses about 0.16 % of its
        // area, well within the 2 % allowed. NaN has to be skipped because a comparison with it is
        // false and would fail the test.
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
            // The cross product is left unnormalised since only the sign of the dot product
            // counts: a smooth normal may lean away from its face, but by less than 90°.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0, $"{name}: vertex {t[i + k]}'s normal {mesh.Normals[t[i + k]]} disagrees with face {i / 3}");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(mesh.UV, uv => Assert.True(uv.X is >= -1e-5f and <= 1.00001f && uv.Y is >= -1e-5f and <= 1.00001f, $"{name}: uv {uv}"));
    }

    /// <summary>
    /// Each row pairs the open shape with the closed one of the same measurements. The word
    /// "hemisphere" in a name is read by the test to choose the expected lowest point, so keep it
    /// when renaming a row.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Func<Mesh>> OpenBelow => new()
    {
        { "cone without its base", () => MeshBuilder.Cone(1f, 3f, 12, bottom: false), () => MeshBuilder.Cone(1f, 3f, 12) },
        { "cylinder without its bottom", () => MeshBuilder.Cylinder(0.5f, 2f, 12, 2, bottom: false), () => MeshBuilder.Cylinder(0.5f, 2f, 12, 2) },
        // The upper half of the sphere: its bounds are the sphere's cut at y = 0.
        { "hemisphere", () => MeshBuilder.Sphere(1f, 12, 6, hemisphere: true), () => MeshBuilder.Sphere(1f, 12, 6) },
        { "flattest hemisphere", () => MeshBuilder.Sphere(1f, 6, 2, hemisphere: true), () => MeshBuilder.Sphere(1f, 6, 2) },
    };

    /// <summary>
    /// What stands on the ground can leave out what faces it: no face turned down, the only open edges
    /// on the lowest rim, and the rest of the shape as the closed one draws it.
    /// </summary>
    [Theory, MemberData(nameof(OpenBelow))]
    public void A_shape_left_open_below_has_no_face_turned_down_and_no_hole_but_its_bottom_rim(string name, Func<Mesh> build, Func<Mesh> closed)
    {
        var mesh = build();
        var whole = closed();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var corner = Welded(mesh);
        var edges = new HashSet<(int, int)>();
        for (var i = 0; i < t.Count; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Normalising makes the tolerance an angle that does not depend on triangle size. It
            // lets upright walls through, whose Y may come out slightly below 0.
            Assert.True(Vector3.Normalize(face).Y > -1e-4f, $"{name}: face {i / 3} faces down ({face})");
            edges.Add((corner[t[i]], corner[t[i + 1]]));
            edges.Add((corner[t[i + 1]], corner[t[i + 2]]));
            edges.Add((corner[t[i + 2]], corner[t[i]]));
        }
        // The rim is compared with this value exactly, so the builder must give the whole bottom
        // ring one identical y.
        var bottom = v.Min(p => p.Y);
        var positions = new Dictionary<int, Vector3>();
        for (var i = 0; i < v.Count; i++) positions[corner[i]] = v[i];
        foreach (var (a, b) in edges.Where(e => !edges.Contains((e.Item2, e.Item1))))
            Assert.True(positions[a].Y == bottom && positions[b].Y == bottom, $"{name}: an open edge {positions[a]}→{positions[b]} above the bottom rim");
        // Without this, a mesh that was still closed would pass the loop above, having no open
        // edge to look at.
        Assert.Contains(edges, e => !edges.Contains((e.Item2, e.Item1)));

        // Every face left is one of the closed shape's, and the outline seen from above is the same.
        Assert.True(mesh.TriangleCount < whole.TriangleCount, $"{name}: nothing left out");
        Assert.Equal(whole.Bounds.Max, mesh.Bounds.Max);
        // Y is left out because a hemisphere's lowest point rises to the equator while the other
        // shapes keep theirs.
        Assert.Equal(new Vector2(whole.Bounds.Min.X, whole.Bounds.Min.Z), new Vector2(mesh.Bounds.Min.X, mesh.Bounds.Min.Z));
        Assert.Equal(name.Contains("hemisphere") ? 0f : whole.Bounds.Min.Y, mesh.Bounds.Min.Y, 5);
    }

    [Fact]
    public void A_hemisphere_needs_a_ring_on_the_equator()
    {
        // An odd number of rings puts a band across the equator and no row of vertices on it, so
        // there is nowhere to cut. Zero is even and needs a refusal of its own.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Sphere(1f, 8, 5, hemisphere: true));
        Assert.Contains("even", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Sphere(1f, 8, 0, hemisphere: true));
    }

    /// <summary>Two triangles of a square, each with corners of its own, as a tool might write them.</summary>
    private static Mesh LooseSquare(Vector2[]? uv = null) =>
        new([new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0, 0, 0), new(1, 0, 1), new(1, 0, 0)], [0, 1, 2, 3, 4, 5], uv);

    /// <summary>
    /// The flag says whether texture coordinates are kept, and the number is the vertex count after
    /// welding. In the seamed square (0, 0, 0) carries two different coordinates and (1, 0, 1) the
    /// same one twice, so six vertices become five.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, bool, int> Welds => new()
    {
        { "a square of loose triangles", () => LooseSquare(), true, 4 },
        // The same corners at two texture coordinates (a seam) stay two, unless the mesh drops them.
        { "a square with a seam", () => LooseSquare([new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(1, 1), new(1, 0)]), true, 5 },
        { "a square with a seam, untextured", () => LooseSquare([new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(1, 1), new(1, 0)]), false, 4 },
        // A box's corners differ in their normals: nothing to share.
        { "a box", () => MeshBuilder.Box(Vector3.One), false, 24 },
        // An untextured sphere closes its seam and poles: a ring of 8 per inner row and one vertex per pole.
        { "an untextured sphere", () => MeshBuilder.Sphere(1f, 8, 4), false, 3 * 8 + 2 },
        { "a cone's side", () => MeshBuilder.Cone(1f, 1f, 8, bottom: false), true, 8 + 9 },
    };

    [Theory, MemberData(nameof(Welds))]
    public void A_weld_shares_the_corners_that_agree_and_draws_the_same_triangles(string name, Func<Mesh> build, bool uv, int vertices)
    {
        var mesh = build();

        var welded = MeshBuilder.Weld(mesh, uv);

        Assert.True(welded.VertexCount == vertices, $"{name}: {welded.VertexCount} vertices, expected {vertices}");
        Assert.Equal(mesh.TriangleCount, welded.TriangleCount);
        Assert.Equal(mesh.Bounds, welded.Bounds);
        // Old and new are matched by place in the index list, so Weld must keep the order of
        // triangles and of their corners and change only the numbers stored there.
        for (var i = 0; i < mesh.Triangles.Count; i++)
        {
            int from = mesh.Triangles[i], to = welded.Triangles[i];
            Assert.Equal(mesh.Vertices[from], welded.Vertices[to]);
            Assert.Equal(mesh.Normals[from], welded.Normals[to]);
            Assert.Equal(uv ? mesh.UV[from] : Vector2.Zero, welded.UV[to]);
        }
    }

    [Fact]
    public void A_weld_keeps_corners_of_different_colours_or_weights_apart()
    {
        var painted = LooseSquare();
        // Vertices 0 and 3 share a place but differ in colour, while 2 and 4 agree in both: six
        // become five, where the unpainted square gives four.
        painted.SetColors([Coil.Engine.Core.Color.Red, Coil.Engine.Core.Color.Red, Coil.Engine.Core.Color.Red, Coil.Engine.Core.Color.Blue, Coil.Engine.Core.Color.Red, Coil.Engine.Core.Color.Red]);
        var weld = MeshBuilder.Weld(painted);
        Assert.Equal(5, weld.VertexCount);
        Assert.Equal(Coil.Engine.Core.Color.Blue, weld.Colors[weld.Triangles[3]]);

        var skinned = LooseSquare();
        // The same pairs again: 0 and 3 weigh 0 and 0.5 and stay apart, 2 and 4 both weigh 1 and
        // merge.
        skinned.SetBoneWeights([0, 0, 1, 0.5f, 1, 0]);
        weld = MeshBuilder.Weld(skinned);
        Assert.Equal(5, weld.VertexCount);
        Assert.Equal(0.5f, weld.BoneWeights[weld.Triangles[3]]);
    }

    [Fact]
    public void Shapes_stand_on_the_y_axis_centred_on_the_origin()
    {
        // The height includes the round caps, so 3 reaches from −1.5 to 1.5 instead of adding a
        // radius at each end.
        var capsule = MeshBuilder.Capsule(0.5f, 3f);
        Assert.Equal(new Vector3(-0.5f, -1.5f, -0.5f), capsule.Bounds.Min);
        Assert.Equal(new Vector3(0.5f, 1.5f, 0.5f), capsule.Bounds.Max);
        Assert.Equal(new Vector3(1, 2, 3), MeshBuilder.Box(new Vector3(1, 2, 3)).Bounds.Size);
    }
}
