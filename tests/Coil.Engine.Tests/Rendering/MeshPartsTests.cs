/*
 * Checks how a mesh described in JSON as a list of parts is loaded, and how MeshBuilder.Scale
 * treats normals and winding. The loading tests put the JSON into a TestWorld as a file and read
 * it through the world's asset loader, so parsing, building and joining are exercised together. A
 * good file is compared with the same shapes built directly, and a bad one must give a single
 * DataException that names the place and the problem. The scaling test calls MeshBuilder alone, on
 * shapes that make a wrong normal or an inward face measurable.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

/// <summary>Meshes made of parts: one mesh, one draw, many shapes and colours.</summary>
public class MeshPartsTests
{
    [Fact]
    public void Parts_are_scaled_turned_moved_and_painted_in_that_order_and_joined_into_one_mesh()
    {
        using var world = new TestWorld().WithFile("meshes/Tree.json", """
            { "parts": [
              { "builder": "box", "size": [1, 1, 1], "scale": [2, 1, 1], "rotation": [0, 90, 0], "position": [0, 0.5, 0], "color": "#FF0000" },
              { "builder": "sphere", "radius": 0.5, "segments": 8, "rings": 4, "position": [0, 3, 0] } ] }
            """);
        var mesh = world.Runtime.Assets.Load<Mesh>("meshes/Tree");
        var box = MeshBuilder.Box(Vector3.One);
        var sphere = MeshBuilder.Sphere(0.5f, 8, 4);

        // Vertices are appended in the order of the parts, without merging, so the first
        // box.VertexCount belong to the box; the Take and Skip calls below rely on that.
        Assert.Equal(box.VertexCount + sphere.VertexCount, mesh.VertexCount);
        Assert.Equal(box.TriangleCount + sphere.TriangleCount, mesh.TriangleCount);
        // The sphere's own indices start at 0 and must be shifted by the box's vertex count, or
        // its triangles would be drawn with the box's corners.
        Assert.All(mesh.Triangles.Skip(box.Triangles.Count), i => Assert.InRange(i, box.VertexCount, mesh.VertexCount - 1));
        // Stretched to 2 along x, then a quarter turn about y: 2 deep along z, 1 wide; then lifted onto the ground.
        var boxPart = mesh.Vertices.Take(box.VertexCount).ToArray();
        // Turning before scaling would give the opposite result: the stretch would then act on the
        // turned box and leave it 1 out along x and 0.5 along z.
        Assert.Equal(1f, boxPart.Max(v => v.Z), 4);
        Assert.Equal(0.5f, boxPart.Max(v => v.X), 4);
        Assert.Equal(0f, boxPart.Min(v => v.Y), 4);
        Assert.All(mesh.Colors.Take(box.VertexCount), c => Assert.Equal(Color.Red, c));
        Assert.All(mesh.Colors.Skip(box.VertexCount), c => Assert.Equal(Color.White, c));   // unpainted parts stay white
        // The sphere's centre at 3 plus its radius of 0.5.
        Assert.Equal(3.5f, mesh.Bounds.Max.Y, 4);
        // Normals stay unit length and outward after the stretch.
        for (var i = 0; i < mesh.VertexCount; i++) Assert.Equal(1f, mesh.Normals[i].Length(), 3);
        var top = Enumerable.Range(box.VertexCount, sphere.VertexCount).MaxBy(i => mesh.Vertices[i].Y);
        Assert.True(mesh.Normals[top].Y > 0.9f);
    }

    [Fact]
    public void A_flattened_sphere_keeps_its_top_normal_pointing_up_and_a_mirror_keeps_faces_outward()
    {
        var flat = MeshBuilder.Sphere(0.5f, 12, 6);
        MeshBuilder.Scale(flat, new Vector3(1, 0.1f, 1));
        // With rows 30° apart, this picks the one just above the equator: its y of 0.25 becomes
        // 0.025, while the next row up lies at about 0.043 and is left out.
        var side = Enumerable.Range(0, flat.VertexCount).First(i => MathF.Abs(flat.Vertices[i].Y) < 0.04f && flat.Vertices[i].Y > 0);
        // Normals must be divided by the scale, not multiplied. Here (0.87, 0.5) across and up
        // becomes (0.87, 5), about 0.99 upward once normalised; multiplying would give about 0.06
        // and fail.
        Assert.True(flat.Normals[side].Y > 0.1f, "the stretched surface tilts the normal");

        var mirrored = MeshBuilder.Box(Vector3.One);
        // A negative factor on one axis reverses the winding of each triangle, so Scale has to
        // swap corners to keep the faces outward.
        MeshBuilder.Scale(mirrored, new Vector3(-1, 1, 1));
        for (var t = 0; t < mirrored.Triangles.Count; t += 3)
        {
            var (a, b, c) = (mirrored.Vertices[mirrored.Triangles[t]], mirrored.Vertices[mirrored.Triangles[t + 1]], mirrored.Vertices[mirrored.Triangles[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            // The box is centred on the origin, so the middle of a triangle, seen from there,
            // points outward.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, "a face of the mirrored box turned inward");
        }
    }

    /// <summary>
    /// Each row gives the JSON, the path the error must name and a piece of its message. A wrong
    /// field is named itself, while values that the builder refuses, such as a radius of −1 or 5
    /// rings for a hemisphere, are reported at the part. The two bad colours have the length of a
    /// valid one but a space in place of a digit. "color" belongs to a part and "textured" to the
    /// whole mesh, so each is refused in the other's place.
    /// </summary>
    [Theory]
    [InlineData("""{ "parts": [] }""", "$.parts", "one or more parts")]
    [InlineData("""{ "parts": [ { "builder": "box" } ], "offset": [0, 1, 0] }""", "$.offset", "only \"parts\"")]
    [InlineData("""{ "parts": [ { "builder": "box" }, { "builder": "cone", "radius": -1 } ] }""", "$.parts[1]", "cannot make this mesh")]
    [InlineData("""{ "parts": [ { "builder": "box", "scale": [1, 0, 1] } ] }""", "$.parts[0].scale", "scale of 0")]
    [InlineData("""{ "parts": [ { "builder": "box", "colour": "#FFFFFF" } ] }""", "$.parts[0].colour", "no field \"colour\"")]
    [InlineData("""{ "parts": [ { "parts": [ { "builder": "box" } ] } ] }""", "$.parts[0].parts", "cannot have parts")]
    [InlineData("""{ "parts": [ { "builder": "box", "color": "#7A543 " } ] }""", "$.parts[0].color", "is not a colour")]
    [InlineData("""{ "parts": [ { "builder": "box", "color": "# 7A5435F" } ] }""", "$.parts[0].color", "is not a colour")]
    [InlineData("""{ "builder": "box", "color": "#FFFFFF" }""", "$.color", "no field \"color\"")]
    [InlineData("""{ "parts": [ { "builder": "box", "textured": false } ] }""", "$.parts[0].textured", "whole mesh")]
    [InlineData("""{ "parts": [ { "builder": "box" } ], "textured": "no" }""", "$.textured", "true or false")]
    [InlineData("""{ "parts": [ { "builder": "sphere", "rings": 5, "hemisphere": true } ] }""", "$.parts[0]", "even number")]
    [InlineData("""{ "parts": [ { "builder": "cone", "bottom": 0 } ] }""", "$.parts[0].bottom", "true or false")]
    [InlineData("""{ "builder": "box", "bottom": false }""", "$.bottom", "no field \"bottom\"")]
    public void A_bad_mesh_of_parts_is_one_error_naming_the_place(string json, string place, string problem)
    {
        using var world = new TestWorld().WithFile("meshes/M.json", json);
        var e = Assert.Throws<DataException>(() => world.Runtime.Assets.Load<Mesh>("meshes/M"));
        Assert.Contains(problem, e.Message);
        Assert.Contains(place, e.Message);
    }
}
