using System.Numerics;
using System.Text.Json;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>
/// The data form of a mesh asset (<c>assets/meshes/*.json</c>). Either a builder with its parameters:
/// <code>{ "builder": "capsule", "radius": 0.5, "height": 2, "axis": "z", "offset": [0, 0, 1],
///   "boneWeights": { "axis": [0, 0, 1], "from": 0, "to": 2 } }</code>
/// or arrays, normals computed from the triangles:
/// <code>{ "vertices": [[0, 0, 0], [0, 1, 0], [1, 0, 0]], "triangles": [0, 1, 2], "uv": [[0, 1], [0, 0], [1, 1]] }</code>
/// A builder's shape stands on y; "axis" turns that onto x or z, then "offset" moves it.
/// "boneWeights" is a list (one per vertex) or a ramp along an axis (see <see cref="MeshBuilder.WeightAlong"/>).
/// </summary>
internal static class MeshRecipe
{
    private static readonly Dictionary<string, string[]> BuilderFields = new()
    {
        ["box"] = ["size"],
        ["cylinder"] = ["radius", "height", "segments", "sections", "caps"],
        ["tube"] = ["radius", "length", "innerRadius", "segments", "sections", "caps"],
        ["cone"] = ["radius", "height", "segments"],
        ["sphere"] = ["radius", "segments", "rings"],
        ["capsule"] = ["radius", "height", "segments", "rings", "sections"],
        ["lathe"] = ["profile", "segments", "uvLength"],
    };

    private static readonly string[] CommonFields = ["builder", "axis", "offset", "boneWeights", "colors"];
    private static readonly string[] ArrayFields = ["vertices", "triangles", "uv", "colors", "boneWeights"];

    public static Mesh Build(JsonElement root, DataContext ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error("$", "a mesh file holds an object: a \"builder\" with its parameters, or \"vertices\" and \"triangles\"");
        Mesh mesh;
        if (root.TryGetProperty("builder", out var builderEl))
        {
            var builder = (string)DataBinder.Convert(builderEl, typeof(string), "$.builder", ctx)!;
            if (!BuilderFields.TryGetValue(builder, out var allowed))
                throw ctx.Error("$.builder", $"there is no mesh builder \"{builder}\" (there are {string.Join(", ", BuilderFields.Keys)})");
            foreach (var p in root.EnumerateObject())
                if (!allowed.Contains(p.Name) && !CommonFields.Contains(p.Name))
                    throw ctx.Error($"$.{p.Name}", $"the {builder} builder has no parameter \"{p.Name}\" (it has {string.Join(", ", allowed.Concat(CommonFields.Skip(1)))})");
            try
            {
                mesh = builder switch
                {
                    "box" => MeshBuilder.Box(Get(root, "size", Vector3.One, ctx)),
                    "cylinder" => MeshBuilder.Cylinder(Get(root, "radius", 0.5f, ctx), Get(root, "height", 1f, ctx), Get(root, "segments", 24, ctx), Get(root, "sections", 1, ctx), Get(root, "caps", true, ctx)),
                    "tube" => MeshBuilder.Tube(Get(root, "radius", 0.5f, ctx), Get(root, "length", 1f, ctx), Get(root, "innerRadius", 0f, ctx), Get(root, "segments", 24, ctx), Get(root, "sections", 4, ctx), Get(root, "caps", true, ctx)),
                    "cone" => MeshBuilder.Cone(Get(root, "radius", 0.5f, ctx), Get(root, "height", 1f, ctx), Get(root, "segments", 24, ctx)),
                    "lathe" => MeshBuilder.Lathe(Get<Vector3[]>(root, "profile", [], ctx), Get(root, "segments", 24, ctx), Get(root, "uvLength", 1f, ctx)),
                    "sphere" => MeshBuilder.Sphere(Get(root, "radius", 0.5f, ctx), Get(root, "segments", 24, ctx), Get(root, "rings", 12, ctx)),
                    _ => MeshBuilder.Capsule(Get(root, "radius", 0.5f, ctx), Get(root, "height", 2f, ctx), Get(root, "segments", 24, ctx), Get(root, "rings", 6, ctx), Get(root, "sections", 1, ctx)),
                };
            }
            catch (ArgumentException e)
            {
                throw ctx.Error("$", $"the {builder} builder cannot make this mesh: {e.Message}");
            }
            var rotation = Get(root, "axis", "y", ctx) switch
            {
                "y" => Quaternion.Identity,
                "x" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
                "z" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                var other => throw ctx.Error("$.axis", $"the axis is \"x\", \"y\" or \"z\", not \"{other}\""),
            };
            var offset = Get(root, "offset", Vector3.Zero, ctx);
            if (rotation != Quaternion.Identity || offset != Vector3.Zero) mesh.Transform(rotation, offset);
        }
        else
        {
            foreach (var p in root.EnumerateObject())
                if (!ArrayFields.Contains(p.Name))
                    throw ctx.Error($"$.{p.Name}", $"a mesh has no field \"{p.Name}\" (it has builder, or {string.Join(", ", ArrayFields)})");
            if (!root.TryGetProperty("vertices", out _) || !root.TryGetProperty("triangles", out _))
                throw ctx.Error("$", "a mesh needs a \"builder\", or \"vertices\" and \"triangles\"");
            var vertices = Get<Vector3[]>(root, "vertices", [], ctx);
            var triangles = Get<int[]>(root, "triangles", [], ctx);
            mesh = new Mesh();
            Apply(() => mesh.SetVertices(vertices), "$.vertices", ctx);
            Apply(() => mesh.SetTriangles(triangles), "$.triangles", ctx);
            if (root.TryGetProperty("uv", out _))
            {
                var uv = Get<Vector2[]>(root, "uv", [], ctx);
                Apply(() => mesh.SetUVs(uv), "$.uv", ctx);
            }
            mesh.RecalculateNormals();
        }

        if (root.TryGetProperty("colors", out _))
        {
            var colors = Get<Color[]>(root, "colors", [], ctx);
            if (colors.Length == 1) colors = Enumerable.Repeat(colors[0], mesh.VertexCount).ToArray();
            Apply(() => mesh.SetColors(colors), "$.colors", ctx);
        }
        if (root.TryGetProperty("boneWeights", out var weights))
        {
            if (weights.ValueKind == JsonValueKind.Array)
            {
                var list = Get<float[]>(root, "boneWeights", [], ctx);
                Apply(() => mesh.SetBoneWeights(list), "$.boneWeights", ctx);
            }
            else
            {
                var ramp = (WeightRamp)DataBinder.Convert(weights, typeof(WeightRamp), "$.boneWeights", ctx)!;
                if (ramp.axis == Vector3.Zero) throw ctx.Error("$.boneWeights.axis", "the axis of the weights cannot be zero");
                Apply(() => MeshBuilder.WeightAlong(mesh, ramp.axis, ramp.from, ramp.to), "$.boneWeights", ctx);
            }
        }
        return mesh;
    }

    private sealed class WeightRamp
    {
        public Vector3 axis = Vector3.UnitZ;
        public float from = 0f;
        public float to = 1f;
    }

    private static T Get<T>(JsonElement root, string name, T fallback, DataContext ctx) =>
        root.TryGetProperty(name, out var e) ? (T)DataBinder.Convert(e, typeof(T), $"$.{name}", ctx)! : fallback;

    private static void Apply(Action action, string path, DataContext ctx)
    {
        try { action(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw ctx.Error(path, e.Message);
        }
    }
}
