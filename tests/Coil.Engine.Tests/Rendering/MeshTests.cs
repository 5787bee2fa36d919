/*
 * Checks mesh geometry two ways: on meshes built directly in memory, and on meshes that the asset
 * loader makes from JSON. The in-memory tests compare computed normals, refusals and bone weights
 * with values worked out by hand. The JSON tests go through one helper that writes the text into a
 * temporary world, loads it and hands back the mesh. Good files are then checked by their
 * geometry, bad ones by the file, place and problem carried in the error.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Compares by the distance between the two points, so the tolerance bounds the combined error
    /// of all three components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_triangle_wound_clockwise_from_the_front_gets_the_normal_that_points_at_the_viewer()
    {
        // Seen from z = -5 looking along +z (x right, y up): (0,0) → (0,1) → (1,0) runs clockwise.
        var mesh = new Mesh([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);

        foreach (var n in mesh.Normals) Near(new Vector3(0, 0, -1), n);
    }

    [Fact]
    public void A_shared_vertex_takes_the_area_weighted_sum_of_its_faces_normals()
    {
        // A tent along z with a long gentle left slope and a short steep right one. Weighted by
        // area the ridge points straight up; a plain average of the two normals would lean right.
        var mesh = new Mesh(
            [new(0, 1, 0), new(0, 1, 2), new(-2, 0, 0), new(-2, 0, 2), new(1, 0, 0), new(1, 0, 2)],
            [0, 2, 1, 2, 3, 1, 0, 1, 4, 1, 5, 4]);

        var left = Vector3.Normalize(new Vector3(-1, 2, 0));   // normal of the long slope
        var right = Vector3.Normalize(new Vector3(1, 1, 0));   // normal of the short slope
        // Each slope is a rectangle, slope length times the depth of 2. Weighted, the normals
        // become (-2, 4, 0) and (2, 2, 0), whose sum (0, 6, 0) points straight up.
        var leftArea = MathF.Sqrt(5) * 2;
        var rightArea = MathF.Sqrt(2) * 2;
        var ridge = Vector3.Normalize(left * leftArea + right * rightArea);
        Near(Vector3.UnitY, ridge);
        // Vertex 0 touches one triangle of each slope and vertex 1 touches two of each, so both
        // keep the same ratio and give the same ridge normal.
        Near(ridge, mesh.Normals[0]);
        Near(ridge, mesh.Normals[1]);
        // Vertices 2 and 5 belong to one slope only, so nothing blends into their normals.
        Near(left, mesh.Normals[2]);
        Near(right, mesh.Normals[5]);
    }

    [Fact]
    public void The_first_panel_of_a_double_sided_ring_wall_faces_the_axis_and_its_twin_faces_away()
    {
        // One panel as the level's ring wall builds it: (A, B, B') and its reversed copy, no vertex shared.
        const float radius = 10f;
        var step = MathF.Tau / 16;
        var a = new Vector3(radius, 0, 0);
        var b = new Vector3(radius * MathF.Cos(step), 0, radius * MathF.Sin(step));
        var top = b + Vector3.UnitY;
        // The twin needs its own three vertices: on shared ones, two opposite normals of equal
        // area would cancel to zero.
        var mesh = new Mesh([a, b, top, a, b, top], [0, 1, 2, 5, 4, 3]);

        for (var i = 0; i < 3; i++)
        {
            // The panel spans 22.5°, so its normal lies 11.25° off the X axis and its X is about
            // -0.98.
            Assert.True(mesh.Normals[i].X < -0.9f, $"front copy normal {mesh.Normals[i]} should point toward the axis");
            Assert.True(mesh.Normals[i + 3].X > 0.9f, $"twin normal {mesh.Normals[i + 3]} should point away from it");
        }
    }

    /// <summary>
    /// Each entry pairs one bad call on a three-vertex mesh with words its error must contain. The
    /// last one sets valid triangles first, because only then does shrinking to two vertices leave
    /// an index pointing at nothing.
    /// </summary>
    public static TheoryData<Action<Mesh>, string> Misuse => new()
    {
        { m => m.SetTriangles([0, 1]), "multiple of 3" },
        { m => m.SetTriangles([0, 1, 3]), "outside the mesh's 3 vertices" },
        { m => m.SetTriangles([0, -1, 2]), "outside" },
        { m => m.SetUVs([Vector2.Zero]), "3 vertices but 1 texture coordinates" },
        { m => m.SetColors([Color.White, Color.White]), "3 vertices but 2 colours" },
        { m => m.SetBoneWeights([0f, float.NaN, 1f]), "not a number" },
        { m => m.SetVertices(new Vector3[Mesh.MaxVertices + 1]), "at most 65535" },
        { m => { m.SetTriangles([0, 1, 2]); m.SetVertices([Vector3.Zero, Vector3.One]); }, "use vertex 2" },
    };

    [Theory, MemberData(nameof(Misuse))]
    public void Inconsistent_mesh_data_is_refused_with_a_reason(Action<Mesh> misuse, string reason)
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        // Record.Exception accepts either exception type, where Assert.Throws would demand one
        // exact type. It gives null when nothing was thrown, which the next assertion catches
        // before the message is read.
        var e = Record.Exception(() => misuse(mesh));

        Assert.True(e is ArgumentException or InvalidOperationException, $"got {e?.GetType().Name ?? "no exception"}");
        Assert.Contains(reason, e!.Message);
    }

    [Fact]
    public void Bone_weights_are_clamped_and_a_ramp_runs_from_start_to_end_bone()
    {
        var mesh = new Mesh([new(0, 0, -1), new(0, 0, 0), new(0, 0, 0.6f), new(0, 0, 1.2f), new(0, 0, 2)], [0, 1, 2, 1, 3, 4]);

        // The weight is (z - 0) / 1.2 held to 0..1: z = 0.6 gives 0.5, while -1 and 2 fall outside
        // the ramp and end at 0 and 1.
        MeshBuilder.WeightAlong(mesh, Vector3.UnitZ, 0f, 1.2f);

        Assert.Equal([0f, 0f, 0.5f, 1f, 1f], mesh.BoneWeights.ToArray(), new FloatNear(1e-6f));
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance must share a hash code, and a constant is the simplest way
        /// to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

public class MeshAssetTests
{
    /// <summary>
    /// The world is disposed on return, so callers read the mesh after its world is gone. The asset
    /// name leaves out the .json extension.
    /// </summary>
    private static Mesh Load(string json)
    {
        using var world = new TestWorld();
        world.WithFile("meshes/M.json", json);
        return world.Runtime.Assets.Load<Mesh>("meshes/M");
    }

    [Fact]
    public void A_mesh_file_names_a_builder_turns_it_onto_an_axis_moves_it_and_ramps_its_weights()
    {
        // The capsule reaches from -1.5 to 1.5 along z before the offset and from 0 to 3 after it.
        // The weights must equal z / 3 of the moved vertices, so the ramp has to follow the move.
        var mesh = Load("""{ "builder": "capsule", "radius": 0.5, "height": 3, "axis": "z", "offset": [0, 0, 1.5], "boneWeights": { "axis": [0, 0, 1], "from": 0, "to": 3 } }""");

        Assert.Equal(0f, mesh.Bounds.Min.Z, 4);
        Assert.Equal(3f, mesh.Bounds.Max.Z, 4);
        Assert.Equal(1f, mesh.Bounds.Size.X, 4);
        for (var i = 0; i < mesh.VertexCount; i++) Assert.Equal(mesh.Vertices[i].Z / 3f, mesh.BoneWeights[i], 4);
    }

    [Fact]
    public void A_mesh_file_of_arrays_gets_its_normals_from_its_triangles()
    {
        // The single colour in the file must reach all three vertices.
        var mesh = Load("""{ "vertices": [[0, 0, 0], [0, 1, 0], [1, 0, 0]], "triangles": [0, 1, 2], "uv": [[0, 1], [0, 0], [1, 1]], "colors": ["#FF0000"] }""");

        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[1]);
        Assert.Equal(new Vector2(1, 1), mesh.UV[2]);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));
    }

    /// <summary>
    /// A place of "$" means the document as a whole, used when a builder rejects its values or a
    /// required field is absent; otherwise the path leads to the offending field or element.
    /// </summary>
    [Theory]
    [InlineData("""{ "builder": "pyramid" }""", "$.builder", "no mesh builder \"pyramid\"")]
    [InlineData("""{ "builder": null }""", "$.builder", "expected the name of a mesh builder, found null")]
    [InlineData("""{ "builder": "box", "radius": 2 }""", "$.radius", "box builder has no field \"radius\"")]
    [InlineData("""{ "builder": "sphere", "radius": -1 }""", "$", "sphere builder cannot make this mesh")]
    [InlineData("""{ "builder": "cylinder", "height": -1 }""", "$", "cylinder builder cannot make this mesh")]
    [InlineData("""{ "builder": "tube", "length": 0 }""", "$", "tube builder cannot make this mesh")]
    [InlineData("""{ "builder": "box", "axis": "w" }""", "$.axis", "\"x\", \"y\" or \"z\"")]
    [InlineData("""{ "vertices": [[0, 0, 0]], "triangles": [0, 0, 1] }""", "$.triangles", "outside the mesh's 1 vertices")]
    [InlineData("""{ "vertices": [[0, 0]], "triangles": [] }""", "$.vertices[0]", "array of 3 numbers")]
    [InlineData("""{ "vertices": [[0, 0, 0]] }""", "$", "\"vertices\" and \"triangles\"")]
    [InlineData("""{ "builder": "box", "boneWeights": { "axis": [0, 0, 0] } }""", "$.boneWeights.axis", "cannot be zero")]
    public void A_bad_mesh_file_is_one_error_naming_the_file_and_the_place(string json, string place, string problem)
    {
        // Assert.Throws wants exactly DataException, so an argument error raised while building
        // the mesh must arrive converted.
        var e = Assert.Throws<DataException>(() => Load(json));

        Assert.Equal("meshes/M.json", e.File);
        Assert.Equal(place, e.Location);
        Assert.Contains(problem, e.Problem);
    }
}
