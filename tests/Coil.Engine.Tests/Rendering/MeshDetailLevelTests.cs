using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

/// <summary>Coarser copies of builder meshes, drawn where the difference is under half a pixel.</summary>
public class MeshDetailLevelTests
{
    /// <summary>
    /// The world is disposed on return while the mesh stays in use, so these tests rely on a loaded
    /// mesh outliving its world.
    /// </summary>
    private static Mesh Load(string json)
    {
        using var world = new TestWorld().WithFile("meshes/Shape.json", json);
        return world.Runtime.Assets.Load<Mesh>("meshes/Shape");
    }

    // A 32 × 16 sphere comes in 32, 16 and 8 segments. An outline of s segments strays by
    // r (1 − cos(π / s)): half a pixel at r ≈ 104 px for 32, 26 px for 16 and 6.6 px for 8.
    [Theory]
    [InlineData(0.5f, 8)]
    [InlineData(6f, 8)]
    [InlineData(7f, 16)]
    [InlineData(25f, 16)]
    [InlineData(27f, 32)]
    [InlineData(500f, 32)]
    [InlineData(float.PositiveInfinity, 32)]
    public void A_sphere_is_drawn_with_the_fewest_segments_that_keep_its_outline_within_half_a_pixel(float pixels, int segments)
    {
        var sphere = Load("""{ "builder": "sphere", "radius": 0.5, "segments": 32, "rings": 16 }""");

        // At 7 pixels, 8 segments stray by 7 × (1 − cos 22.5°) ≈ 0.53 pixels, just over the limit,
        // so 16 are needed; at 6 pixels the error is 0.46 and 8 will do.
        var shown = sphere.LevelFor(pixels);

        // Rings shrink along with segments: 32 × 16, 16 × 8, 8 × 4.
        Assert.Equal(MeshBuilder.Sphere(0.5f, segments, segments / 2).TriangleCount, shown.TriangleCount);
        if (segments == 32) Assert.Same(sphere, shown);
    }

    [Fact]
    public void The_projected_radius_is_the_tangent_of_the_angle_the_sphere_fills_and_the_full_mesh_when_the_eye_is_inside_it()
    {
        // Radius 1 at distance 2 fills 30°: tan 30° of the 100 pixels a unit spans at unit distance.
        Assert.Equal(100f / MathF.Sqrt(3f), Mesh.ProjectedRadius(1f, 2f, 100f), 3);
        var sphere = Load("""{ "builder": "sphere", "radius": 0.5, "segments": 32, "rings": 16 }""");
        // The projected radius is r / √(d² − r²) times the scale, which has no finite value once
        // the eye is on the surface (0.5) or inside it. Those distances must still choose the full
        // mesh. At distance 500 the same sphere spans only about 0.6 pixels.
        foreach (var distance in new[] { 0f, 0.3f, 0.5f })
            Assert.Same(sphere, sphere.LevelFor(Mesh.ProjectedRadius(0.5f, distance, 600f)));
        // Far away it shrinks to the coarsest copy.
        Assert.Equal(MeshBuilder.Sphere(0.5f, 8, 4).TriangleCount, sphere.LevelFor(Mesh.ProjectedRadius(0.5f, 500f, 600f)).TriangleCount);
    }

    [Theory]
    [InlineData("""{ "builder": "sphere", "segments": 32, "rings": 16, "axis": "x", "offset": [1, 2, 3] }""", 2)]
    [InlineData("""{ "builder": "cylinder", "radius": 0.3, "height": 2, "segments": 24, "axis": "z" }""", 1)]
    [InlineData("""{ "builder": "tube", "radius": 0.5, "innerRadius": 0.25, "segments": 32 }""", 2)]
    [InlineData("""{ "builder": "cone", "segments": 16 }""", 1)]
    [InlineData("""{ "builder": "capsule", "segments": 24, "rings": 6 }""", 1)]
    // 15 segments would miss the widest point: the copy would be narrower than the bounds say.
    [InlineData("""{ "builder": "cylinder", "segments": 30 }""", 0)]
    public void Coarser_copies_keep_the_full_meshs_bounds_and_follow_its_axis_and_offset(string json, int levels)
    {
        var mesh = Load(json);

        // Segments halve from copy to copy: 32 gives 16 and 8, 24 gives only 12, and 16 gives only
        // 8. No copy with 4 or 6 segments is made.
        Assert.Equal(levels, mesh.DetailLevels.Length);
        // Carries the previous count along, so the copies must be ordered from finer to coarser,
        // each strictly smaller than the last.
        var finer = mesh.TriangleCount;
        foreach (var level in mesh.DetailLevels)
        {
            Assert.Equal(mesh.Bounds.Min.X, level.Bounds.Min.X, 4);
            Assert.Equal(mesh.Bounds.Min.Y, level.Bounds.Min.Y, 4);
            Assert.Equal(mesh.Bounds.Min.Z, level.Bounds.Min.Z, 4);
            Assert.Equal(mesh.Bounds.Max.X, level.Bounds.Max.X, 4);
            Assert.Equal(mesh.Bounds.Max.Y, level.Bounds.Max.Y, 4);
            Assert.Equal(mesh.Bounds.Max.Z, level.Bounds.Max.Z, 4);
            Assert.True(level.TriangleCount < finer, $"a copy of {level.TriangleCount} triangles is not coarser than {finer}");
            finer = level.TriangleCount;
        }
    }

    [Theory]
    [InlineData("""{ "vertices": [[0, 0, 0], [0, 1, 0], [1, 0, 0]], "triangles": [0, 1, 2] }""")]
    [InlineData("""{ "builder": "sphere", "segments": 32, "rings": 16, "boneWeights": { "axis": [0, 1, 0], "from": -0.5, "to": 0.5 } }""")]
    [InlineData("""{ "builder": "sphere", "segments": 32, "rings": 16, "colors": ["#FF0000"] }""")]
    [InlineData("""{ "builder": "box" }""")]
    public void Meshes_given_as_arrays_skinned_painted_or_without_segments_are_always_drawn_whole(string json)
    {
        var mesh = Load(json);

        Assert.True(mesh.DetailLevels.IsEmpty);
        Assert.Same(mesh, mesh.LevelFor(0.01f));
    }

    // A ball of 32 segments, radius 0.05, beside a box 2 on a side: the ball is a twentieth of the
    // whole mesh's bounding radius, so its coarsest copy (off by 0.076 of its own radius) is within
    // half a pixel of the whole until the whole spans 0.5 / (0.076 / 20) ≈ 131 pixels.
    private const string BoxAndBall = """
        { "parts": [
          { "builder": "box", "size": [2, 2, 2], "color": "#808080" },
          { "builder": "sphere", "radius": 0.05, "segments": 32, "rings": 16, "position": [0.5, 1.05, 0], "color": "#FF0000" } ] }
        """;

    [Theory]
    [InlineData(120f, 8)]
    [InlineData(140f, 16)]
    [InlineData(600f, 32)]
    public void A_mesh_of_parts_draws_its_parts_coarser_copies_by_their_share_of_its_size(float pixels, int segments)
    {
        var mesh = Load(BoxAndBall);

        var shown = mesh.LevelFor(pixels);

        Assert.Equal(12 + MeshBuilder.Sphere(0.05f, segments, segments / 2).TriangleCount, shown.TriangleCount);
        Assert.Equal(2, mesh.DetailLevels.Length);
        foreach (var level in mesh.DetailLevels)
        {
            Assert.Equal(mesh.Bounds, level.Bounds);
            // Each part keeps its place and paint in every copy.
            Assert.Equal(12 * 2, level.Colors.Count(c => c.R == c.G));
            Assert.Contains(level.Colors, c => c == Color.Red);
        }
    }

    [Theory]
    // A part turned so that its coarser outline falls short of the full one's bounds gives no copies.
    [InlineData("""{ "parts": [ { "builder": "cylinder", "segments": 32, "rotation": [0, 10, 0] } ] }""", 0)]
    // One part with copies and one without: the copies change only the first.
    [InlineData("""{ "parts": [ { "builder": "cylinder", "segments": 32 }, { "builder": "cone", "segments": 6, "position": [0, 1, 0] } ] }""", 2)]
    public void A_mesh_of_parts_has_copies_only_where_its_parts_keep_its_bounds(string json, int levels)
    {
        var mesh = Load(json);

        Assert.Equal(levels, mesh.DetailLevels.Length);
        foreach (var level in mesh.DetailLevels) Assert.Equal(mesh.Bounds, level.Bounds);
    }

    [Fact]
    public void An_untextured_mesh_shares_its_seams_in_every_copy_and_keeps_its_copies()
    {
        var textured = Load("""{ "builder": "sphere", "segments": 32, "rings": 16 }""");
        var bare = Load("""{ "builder": "sphere", "segments": 32, "rings": 16, "textured": false }""");

        // 15 inner rings of 32 and a vertex at each pole.
        Assert.Equal(15 * 32 + 2, bare.VertexCount);
        Assert.Equal(textured.TriangleCount, bare.TriangleCount);
        Assert.All(bare.UV, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.Equal(textured.DetailLevels.Length, bare.DetailLevels.Length);
        for (var i = 0; i < bare.DetailLevels.Length; i++)
        {
            Assert.True(bare.DetailLevels[i].VertexCount < textured.DetailLevels[i].VertexCount);
            Assert.Equal(textured.DetailLevels[i].TriangleCount, bare.DetailLevels[i].TriangleCount);
        }
        Assert.Same(bare.DetailLevels[^1], bare.LevelFor(1f));

        var parts = Load("""{ "parts": [ { "builder": "sphere", "segments": 8, "rings": 4, "color": "#FF0000" } ], "textured": false }""");
        Assert.Equal(3 * 8 + 2, parts.VertexCount);
        // Two triangles of a square written out with a seam in their texture coordinates.
        var arrays = Load("""{ "vertices": [[0, 0, 0], [0, 0, 1], [1, 0, 1], [0, 0, 0], [1, 0, 1], [1, 0, 0]], "triangles": [0, 1, 2, 3, 4, 5], "uv": [[0, 0], [0, 1], [1, 1], [1, 0], [1, 1], [1, 0]], "textured": false }""");
        Assert.Equal(4, arrays.VertexCount);
    }

    [Fact]
    public void A_mesh_changed_after_loading_drops_the_copies_that_no_longer_show_it()
    {
        var sphere = Load("""{ "builder": "sphere", "segments": 32, "rings": 16 }""");
        // Makes sure there are copies to lose; without this the check after SetColors could pass
        // without proving anything.
        Assert.False(sphere.DetailLevels.IsEmpty);

        // One colour per vertex of the full mesh; the copies have fewer vertices and would still
        // be drawn unpainted.
        sphere.SetColors(Enumerable.Repeat(Color.Red, sphere.VertexCount).ToArray());

        Assert.True(sphere.DetailLevels.IsEmpty);
        Assert.Same(sphere, sphere.LevelFor(0.01f));
    }
}
