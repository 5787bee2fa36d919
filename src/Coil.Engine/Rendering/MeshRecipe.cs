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
/// Or a mesh of parts, each a recipe of its own placed by "scale", "rotation" (Euler degrees) and
/// "position", in that order, and painted by "color" (vertex colours), so that a prop of several
/// shapes and colours is one mesh:
/// <code>{ "parts": [ { "builder": "cylinder", "height": 0.7, "position": [0, 0.35, 0], "color": "#7A5435" },
///   { "builder": "cone", "position": [0, 1, 0], "color": "#2F7D47" } ] }</code>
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
    private static readonly string[] PartFields = ["scale", "rotation", "position", "color"];

    public static Mesh Build(JsonElement root, DataContext ctx) => Build(root, ctx, "$", isPart: false);

    private static Mesh Build(JsonElement root, DataContext ctx, string at, bool isPart)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error(at, "a mesh file holds an object: a \"builder\" with its parameters, or \"vertices\" and \"triangles\"");
        if (root.TryGetProperty("parts", out var partsEl))
        {
            if (isPart) throw ctx.Error($"{at}.parts", "a part cannot have parts of its own");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "parts") throw ctx.Error($"{at}.{p.Name}", "a mesh of parts has only \"parts\"; each part has its own fields");
            if (partsEl.ValueKind != JsonValueKind.Array || partsEl.GetArrayLength() == 0)
                throw ctx.Error($"{at}.parts", $"expected a list of one or more parts, found {DataBinder.Describe(partsEl)}");
            var parts = new List<Mesh>();
            var index = 0;
            foreach (var partEl in partsEl.EnumerateArray()) parts.Add(Part(partEl, ctx, $"{at}.parts[{index++}]"));
            Mesh? combined = null;
            Apply(() => combined = MeshBuilder.Combine(parts), $"{at}.parts", ctx);
            return combined!;
        }

        Mesh mesh;
        if (root.TryGetProperty("builder", out var builderEl))
        {
            var builder = (string)DataBinder.Convert(builderEl, typeof(string), $"{at}.builder", ctx)!;
            if (!BuilderFields.TryGetValue(builder, out var allowed))
                throw ctx.Error($"{at}.builder", $"there is no mesh builder \"{builder}\" (there are {string.Join(", ", BuilderFields.Keys)})");
            foreach (var p in root.EnumerateObject())
                if (!allowed.Contains(p.Name) && !CommonFields.Contains(p.Name) && !(isPart && PartFields.Contains(p.Name)))
                    throw ctx.Error($"{at}.{p.Name}", $"the {builder} builder has no parameter \"{p.Name}\" (it has {string.Join(", ", allowed.Concat(CommonFields.Skip(1)))})");
            try
            {
                mesh = builder switch
                {
                    "box" => MeshBuilder.Box(Get(root, "size", Vector3.One, ctx, at)),
                    "cylinder" => MeshBuilder.Cylinder(Get(root, "radius", 0.5f, ctx, at), Get(root, "height", 1f, ctx, at), Get(root, "segments", 24, ctx, at), Get(root, "sections", 1, ctx, at), Get(root, "caps", true, ctx, at)),
                    "tube" => MeshBuilder.Tube(Get(root, "radius", 0.5f, ctx, at), Get(root, "length", 1f, ctx, at), Get(root, "innerRadius", 0f, ctx, at), Get(root, "segments", 24, ctx, at), Get(root, "sections", 4, ctx, at), Get(root, "caps", true, ctx, at)),
                    "cone" => MeshBuilder.Cone(Get(root, "radius", 0.5f, ctx, at), Get(root, "height", 1f, ctx, at), Get(root, "segments", 24, ctx, at)),
                    "lathe" => MeshBuilder.Lathe(Get<Vector3[]>(root, "profile", [], ctx, at), Get(root, "segments", 24, ctx, at), Get(root, "uvLength", 1f, ctx, at)),
                    "sphere" => MeshBuilder.Sphere(Get(root, "radius", 0.5f, ctx, at), Get(root, "segments", 24, ctx, at), Get(root, "rings", 12, ctx, at)),
                    _ => MeshBuilder.Capsule(Get(root, "radius", 0.5f, ctx, at), Get(root, "height", 2f, ctx, at), Get(root, "segments", 24, ctx, at), Get(root, "rings", 6, ctx, at), Get(root, "sections", 1, ctx, at)),
                };
            }
            catch (ArgumentException e)
            {
                throw ctx.Error(at, $"the {builder} builder cannot make this mesh: {e.Message}");
            }
            var rotation = Get(root, "axis", "y", ctx, at) switch
            {
                "y" => Quaternion.Identity,
                "x" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
                "z" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                var other => throw ctx.Error($"{at}.axis", $"the axis is \"x\", \"y\" or \"z\", not \"{other}\""),
            };
            var offset = Get(root, "offset", Vector3.Zero, ctx, at);
            if (rotation != Quaternion.Identity || offset != Vector3.Zero) mesh.Transform(rotation, offset);
        }
        else
        {
            foreach (var p in root.EnumerateObject())
                if (!ArrayFields.Contains(p.Name) && !(isPart && PartFields.Contains(p.Name)))
                    throw ctx.Error($"{at}.{p.Name}", $"a mesh has no field \"{p.Name}\" (it has builder, or {string.Join(", ", ArrayFields)})");
            if (!root.TryGetProperty("vertices", out _) || !root.TryGetProperty("triangles", out _))
                throw ctx.Error(at, "a mesh needs a \"builder\", or \"vertices\" and \"triangles\"");
            var vertices = Get<Vector3[]>(root, "vertices", [], ctx, at);
            var triangles = Get<int[]>(root, "triangles", [], ctx, at);
            mesh = new Mesh();
            Apply(() => mesh.SetVertices(vertices), $"{at}.vertices", ctx);
            Apply(() => mesh.SetTriangles(triangles), $"{at}.triangles", ctx);
            if (root.TryGetProperty("uv", out _))
            {
                var uv = Get<Vector2[]>(root, "uv", [], ctx, at);
                Apply(() => mesh.SetUVs(uv), $"{at}.uv", ctx);
            }
            mesh.RecalculateNormals();
        }

        if (root.TryGetProperty("colors", out _))
        {
            var colors = Get<Color[]>(root, "colors", [], ctx, at);
            if (colors.Length == 1) colors = Enumerable.Repeat(colors[0], mesh.VertexCount).ToArray();
            Apply(() => mesh.SetColors(colors), $"{at}.colors", ctx);
        }
        if (root.TryGetProperty("boneWeights", out var weights))
        {
            if (weights.ValueKind == JsonValueKind.Array)
            {
                var list = Get<float[]>(root, "boneWeights", [], ctx, at);
                Apply(() => mesh.SetBoneWeights(list), $"{at}.boneWeights", ctx);
            }
            else
            {
                var ramp = (WeightRamp)DataBinder.Convert(weights, typeof(WeightRamp), $"{at}.boneWeights", ctx)!;
                if (ramp.axis == Vector3.Zero) throw ctx.Error($"{at}.boneWeights.axis", "the axis of the weights cannot be zero");
                Apply(() => MeshBuilder.WeightAlong(mesh, ramp.axis, ramp.from, ramp.to), $"{at}.boneWeights", ctx);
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

    private static T Get<T>(JsonElement root, string name, T fallback, DataContext ctx, string at = "$") =>
        root.TryGetProperty(name, out var e) ? (T)DataBinder.Convert(e, typeof(T), $"{at}.{name}", ctx)! : fallback;

    /// <summary>
    /// One part of a mesh of parts: a recipe of its own, then scaled, turned (Euler degrees) and moved
    /// into place, and painted one colour, so a whole prop can be one mesh drawn with one material.
    /// </summary>
    private static Mesh Part(JsonElement e, DataContext ctx, string at)
    {
        var mesh = Build(e, ctx, at, isPart: true);
        if (mesh.BoneWeights.Count > 0) throw ctx.Error($"{at}.boneWeights", "a part of a combined mesh cannot be skinned");
        var scale = Get(e, "scale", Vector3.One, ctx, at);
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0) throw ctx.Error($"{at}.scale", "a part cannot be flattened to nothing (a scale of 0)");
        var rotation = Euler.ToQuaternion(Get(e, "rotation", Vector3.Zero, ctx, at));
        var position = Get(e, "position", Vector3.Zero, ctx, at);
        if (scale != Vector3.One) MeshBuilder.Scale(mesh, scale);
        if (rotation != Quaternion.Identity || position != Vector3.Zero) mesh.Transform(rotation, position);
        if (e.TryGetProperty("color", out _))
        {
            var color = Get(e, "color", Color.White, ctx, at);
            mesh.SetColors(Enumerable.Repeat(color, mesh.VertexCount).ToArray());
        }
        return mesh;
    }

    private static void Apply(Action action, string path, DataContext ctx)
    {
        try { action(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw ctx.Error(path, e.Message);
        }
    }
}
