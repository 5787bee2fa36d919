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
    /// <summary>
    /// Far more than any prop needs (a smooth sphere is 48 × 24), far less than memory: 2e9 segments
    /// would be a slip of the keyboard that the machine pays for in gigabytes.
    /// </summary>
    public const int MaxSegments = 1024, MaxRings = 512, MaxSections = 512;

    private static readonly Dictionary<string, Func<Builder>> Builders = new()
    {
        ["box"] = () => new Box(),
        ["cylinder"] = () => new Cylinder(),
        ["tube"] = () => new Tube(),
        ["cone"] = () => new Cone(),
        ["sphere"] = () => new Sphere(),
        ["capsule"] = () => new Capsule(),
        ["lathe"] = () => new Lathe(),
    };

    /// <summary>Fields every builder has, read here rather than by the builder's record.</summary>
    private static readonly string[] CommonFields = ["builder", "axis", "offset", "boneWeights", "colors"];

    public static Mesh Build(JsonElement root, DataContext ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error("$", "a mesh file holds an object: a \"builder\" with its parameters, or \"vertices\" and \"triangles\"");
        Mesh mesh;
        if (root.TryGetProperty("builder", out var builderEl))
        {
            var builder = (string)DataBinder.Convert(builderEl, typeof(string), "$.builder", ctx)!;
            if (!Builders.TryGetValue(builder, out var make))
                throw ctx.Error("$.builder", $"there is no mesh builder \"{builder}\" (there are {string.Join(", ", Builders.Keys)})");
            var recipe = make();
            DataBinder.BindFields(recipe, root, "$", ctx, reserved: name => CommonFields.Contains(name));
            try
            {
                mesh = recipe.Make();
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
            if (!root.TryGetProperty("vertices", out _) || !root.TryGetProperty("triangles", out _))
            {
                // Of a file that names neither, a misspelt field says more than the missing ones.
                DataBinder.BindFields(new Arrays(), root, "$", ctx, reserved: name => name is "colors" or "boneWeights");
                throw ctx.Error("$", "a mesh needs a \"builder\", or \"vertices\" and \"triangles\"");
            }
            var arrays = new Arrays();
            DataBinder.BindFields(arrays, root, "$", ctx, reserved: name => name is "colors" or "boneWeights");
            mesh = new Mesh();
            Apply(() => mesh.SetVertices(arrays.vertices), "$.vertices", ctx);
            Apply(() => mesh.SetTriangles(arrays.triangles), "$.triangles", ctx);
            if (arrays.uv is { } uv) Apply(() => mesh.SetUVs(uv), "$.uv", ctx);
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

    /// <summary>A builder's parameters, with the builder's own defaults.</summary>
    private abstract class Builder
    {
        public abstract Mesh Make();
    }

    [DataName("the box builder")]
    private sealed class Box : Builder
    {
        public Vector3 size = Vector3.One;
        public override Mesh Make() => MeshBuilder.Box(size);
    }

    [DataName("the cylinder builder")]
    private sealed class Cylinder : Builder
    {
        public float radius = 0.5f, height = 1f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        [DataRange(0, MaxSections)] public int sections = 1;
        public bool caps = true;
        public override Mesh Make() => MeshBuilder.Cylinder(radius, height, segments, sections, caps);
    }

    [DataName("the tube builder")]
    private sealed class Tube : Builder
    {
        public float radius = 0.5f, length = 1f, innerRadius = 0f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        [DataRange(0, MaxSections)] public int sections = 4;
        public bool caps = true;
        public override Mesh Make() => MeshBuilder.Tube(radius, length, innerRadius, segments, sections, caps);
    }

    [DataName("the cone builder")]
    private sealed class Cone : Builder
    {
        public float radius = 0.5f, height = 1f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        public override Mesh Make() => MeshBuilder.Cone(radius, height, segments);
    }

    [DataName("the sphere builder")]
    private sealed class Sphere : Builder
    {
        public float radius = 0.5f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        [DataRange(0, MaxRings)] public int rings = 12;
        public override Mesh Make() => MeshBuilder.Sphere(radius, segments, rings);
    }

    [DataName("the capsule builder")]
    private sealed class Capsule : Builder
    {
        public float radius = 0.5f, height = 2f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        [DataRange(0, MaxRings)] public int rings = 6;
        [DataRange(0, MaxSections)] public int sections = 1;
        public override Mesh Make() => MeshBuilder.Capsule(radius, height, segments, rings, sections);
    }

    [DataName("the lathe builder")]
    private sealed class Lathe : Builder
    {
        public Vector3[] profile = [];
        [DataRange(0, MaxSegments)] public int segments = 24;
        public float uvLength = 1f;
        public override Mesh Make() => MeshBuilder.Lathe(profile, segments, uvLength);
    }

    [DataName("a mesh")]
    private sealed class Arrays
    {
        public Vector3[] vertices = [];
        public int[] triangles = [];
        public Vector2[]? uv = null;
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
