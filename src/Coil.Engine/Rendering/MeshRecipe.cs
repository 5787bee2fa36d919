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
/// A mesh of parts has coarser copies where its parts do (see <see cref="Mesh.LevelFor"/>).
/// <c>"textured": false</c> on a whole mesh drops its texture coordinates, for a mesh whose material
/// has no texture: its seams and poles then share their vertices.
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
    private static readonly string[] CommonFields = ["builder", "axis", "offset", "boneWeights", "colors", "textured"];
    private static readonly string[] PartFields = ["scale", "rotation", "position", "color"];

    public static Mesh Build(JsonElement root, DataContext ctx)
    {
        var mesh = Build(root, ctx, "$", isPart: false);
        return Get(root, "textured", true, ctx) ? mesh : Untextured(mesh);
    }

    private static Mesh Build(JsonElement root, DataContext ctx, string at, bool isPart)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error(at, "a mesh file holds an object: a \"builder\" with its parameters, or \"vertices\" and \"triangles\"");
        if (isPart && root.TryGetProperty("textured", out _))
            throw ctx.Error($"{at}.textured", "\"textured\" is said of the whole mesh, beside its \"parts\"");
        if (root.TryGetProperty("parts", out var partsEl))
        {
            if (isPart) throw ctx.Error($"{at}.parts", "a part cannot have parts of its own");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("parts" or "textured")) throw ctx.Error($"{at}.{p.Name}", "a mesh of parts has only \"parts\" (and \"textured\"); each part has its own fields");
            if (partsEl.ValueKind != JsonValueKind.Array || partsEl.GetArrayLength() == 0)
                throw ctx.Error($"{at}.parts", $"expected a list of one or more parts, found {DataBinder.Describe(partsEl)}");
            var parts = new List<Mesh>();
            var index = 0;
            foreach (var partEl in partsEl.EnumerateArray()) parts.Add(Part(partEl, ctx, $"{at}.parts[{index++}]"));
            Mesh? combined = null;
            Apply(() => combined = Combine(parts), $"{at}.parts", ctx);
            return combined!;
        }

        Mesh mesh;
        if (root.TryGetProperty("builder", out var builderEl))
        {
            var builder = DataBinder.Convert(builderEl, typeof(string), $"{at}.builder", ctx) as string
                ?? throw ctx.Error($"{at}.builder", "expected the name of a mesh builder, found null");
            if (!Builders.TryGetValue(builder, out var make))
                throw ctx.Error($"{at}.builder", $"there is no mesh builder \"{builder}\" (there are {string.Join(", ", Builders.Keys)})");
            var recipe = make();
            DataBinder.BindFields(recipe, root, at, ctx, reserved: name => CommonFields.Contains(name) || (isPart && PartFields.Contains(name)));
            try
            {
                mesh = recipe.Make();
                MakeDetailLevels(recipe, mesh);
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
            bool Reserved(string name) => name is "colors" or "boneWeights" or "textured" || (isPart && PartFields.Contains(name));
            var arrays = new Arrays();
            DataBinder.BindFields(arrays, root, at, ctx, reserved: Reserved);
            if (!root.TryGetProperty("vertices", out _) || !root.TryGetProperty("triangles", out _))
                throw ctx.Error(at, "a mesh needs a \"builder\", or \"vertices\" and \"triangles\"");
            mesh = new Mesh();
            Apply(() => mesh.SetVertices(arrays.vertices), $"{at}.vertices", ctx);
            Apply(() => mesh.SetTriangles(arrays.triangles), $"{at}.triangles", ctx);
            if (arrays.uv is { } uv) Apply(() => mesh.SetUVs(uv), $"{at}.uv", ctx);
            mesh.RecalculateNormals();
        }

        if (root.TryGetProperty("colors", out _))
        {
            var colors = Get<Color[]>(root, "colors", [], ctx, at, MaxVertices);
            if (colors.Length == 1) colors = Enumerable.Repeat(colors[0], mesh.VertexCount).ToArray();
            Apply(() => mesh.SetColors(colors), $"{at}.colors", ctx);
        }
        if (root.TryGetProperty("boneWeights", out var weights))
        {
            if (weights.ValueKind == JsonValueKind.Array)
            {
                var list = Get<float[]>(root, "boneWeights", [], ctx, at, MaxVertices);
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

    /// <summary>A builder's parameters, with the builder's own defaults.</summary>
    private abstract class Builder
    {
        public abstract Mesh Make();

        /// <summary>The same shape with about half the segments (and rings); none below the coarsest worth drawing.</summary>
        public virtual Builder? Coarser() => null;

        /// <summary>How far the outline strays from the true shape, per unit of radius: see <see cref="Sag"/>.</summary>
        public virtual float Error => 0f;
    }

    /// <summary>Fewer segments than this round a shape look faceted even when small.</summary>
    private const int MinSegments = 8;

    /// <summary>
    /// A circle of radius 1 drawn as <paramref name="sides"/> straight sides comes inward by up to
    /// 1 − cos(π / sides) between corners: the error of the outline per unit of radius.
    /// </summary>
    internal static float Sag(int sides) => 1f - MathF.Cos(MathF.PI / sides);

    /// <summary>
    /// Gives a builder's mesh its coarser copies, halving the segments down to a floor. A copy whose
    /// bounds differ from the full mesh's (an odd count that misses the widest point) ends the list:
    /// culling and sorting read the full mesh's bounds, whichever copy is drawn.
    /// </summary>
    private static void MakeDetailLevels(Builder recipe, Mesh mesh)
    {
        var levels = new List<Mesh>();
        var errors = new List<float>();
        for (var coarser = recipe.Coarser(); coarser != null; coarser = coarser.Coarser())
        {
            var level = coarser.Make();
            if (!SameBounds(level.Bounds, mesh.Bounds)) break;
            levels.Add(level);
            errors.Add(coarser.Error);
        }
        if (levels.Count > 0) mesh.SetDetailLevels([.. levels], [.. errors], recipe.Error);
    }

    private static bool SameBounds(Bounds a, Bounds b)
    {
        var tolerance = 1e-5f * MathF.Max(1f, b.Size.Length());
        return Vector3.Distance(a.Min, b.Min) <= tolerance && Vector3.Distance(a.Max, b.Max) <= tolerance;
    }

    /// <summary>
    /// The parts joined, with coarser copies made of each part's own: copy k takes every part's k-th
    /// copy, or its coarsest where it has fewer. A part's error is per unit of its own radius, and the
    /// renderer reads a copy's per unit of the whole mesh's, so each counts in the ratio of the two;
    /// parts drawn as in the full mesh add none.
    /// </summary>
    private static Mesh Combine(List<Mesh> parts)
    {
        var combined = MeshBuilder.Combine(parts);
        var depth = parts.Max(p => p.DetailLevels.Length);
        if (depth == 0) return combined;
        var radius = combined.Bounds.Extents.Length();
        float Share(Mesh part) => radius > 0 ? part.Bounds.Extents.Length() / radius : 1f;
        var levels = new List<Mesh>();
        var errors = new List<float>();
        for (var k = 1; k <= depth; k++)
        {
            var error = 0f;
            var shown = new Mesh[parts.Count];
            for (var p = 0; p < parts.Count; p++)
            {
                var copies = parts[p].DetailLevels;
                if (copies.Length == 0)
                {
                    shown[p] = parts[p];
                    continue;
                }
                var i = Math.Min(k, copies.Length);
                shown[p] = copies[i - 1];
                error = MathF.Max(error, parts[p].LevelErrors[i] * Share(parts[p]));
            }
            var level = MeshBuilder.Combine(shown);
            if (!SameBounds(level.Bounds, combined.Bounds)) break;
            levels.Add(level);
            errors.Add(error);
        }
        var own = parts.Max(p => p.LevelErrors.IsEmpty ? 0f : p.LevelErrors[0] * Share(p));
        if (levels.Count > 0) combined.SetDetailLevels([.. levels], [.. errors], own);
        return combined;
    }

    /// <summary>The mesh and its coarser copies without texture coordinates, welded where that lets corners meet.</summary>
    private static Mesh Untextured(Mesh mesh)
    {
        var bare = MeshBuilder.Weld(mesh, uv: false);
        var levels = mesh.DetailLevels;
        if (levels.IsEmpty) return bare;
        var copies = new Mesh[levels.Length];
        for (var i = 0; i < copies.Length; i++) copies[i] = MeshBuilder.Weld(levels[i], uv: false);
        var errors = mesh.LevelErrors;
        bare.SetDetailLevels(copies, errors[1..].ToArray(), errors[0]);
        return bare;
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
        public bool caps = true, bottom = true;
        public override Mesh Make() => MeshBuilder.Cylinder(radius, height, segments, sections, caps, bottom);
        public override Builder? Coarser() => segments / 2 < MinSegments ? null : new Cylinder { radius = radius, height = height, segments = segments / 2, sections = sections, caps = caps, bottom = bottom };
        public override float Error => Sag(segments);
    }

    [DataName("the tube builder")]
    private sealed class Tube : Builder
    {
        public float radius = 0.5f, length = 1f, innerRadius = 0f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        [DataRange(0, MaxSections)] public int sections = 4;
        public bool caps = true;
        public override Mesh Make() => MeshBuilder.Tube(radius, length, innerRadius, segments, sections, caps);
        public override Builder? Coarser() => segments / 2 < MinSegments ? null : new Tube { radius = radius, length = length, innerRadius = innerRadius, segments = segments / 2, sections = sections, caps = caps };
        public override float Error => Sag(segments);
    }

    [DataName("the cone builder")]
    private sealed class Cone : Builder
    {
        public float radius = 0.5f, height = 1f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        public bool bottom = true;
        public override Mesh Make() => MeshBuilder.Cone(radius, height, segments, bottom);
        public override Builder? Coarser() => segments / 2 < MinSegments ? null : new Cone { radius = radius, height = height, segments = segments / 2, bottom = bottom };
        public override float Error => Sag(segments);
    }

    [DataName("the sphere builder")]
    private sealed class Sphere : Builder
    {
        public float radius = 0.5f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        [DataRange(0, MaxRings)] public int rings = 12;
        public bool hemisphere;
        public override Mesh Make() => MeshBuilder.Sphere(radius, segments, rings, hemisphere);
        // A hemisphere's copies still need a ring on the equator.
        public override Builder? Coarser() => segments / 2 < MinSegments || rings / 2 < MinSegments / 2 || (hemisphere && rings / 2 % 2 != 0)
            ? null : new Sphere { radius = radius, segments = segments / 2, rings = rings / 2, hemisphere = hemisphere };
        // The rings split half a turn, the segments a whole one.
        public override float Error => Sag(Math.Min(segments, 2 * rings));
    }

    [DataName("the capsule builder")]
    private sealed class Capsule : Builder
    {
        public float radius = 0.5f, height = 2f;
        [DataRange(0, MaxSegments)] public int segments = 24;
        [DataRange(0, MaxRings)] public int rings = 6;
        [DataRange(0, MaxSections)] public int sections = 1;
        public override Mesh Make() => MeshBuilder.Capsule(radius, height, segments, rings, sections);
        public override Builder? Coarser() => segments / 2 < MinSegments || rings / 2 < 2 ? null : new Capsule { radius = radius, height = height, segments = segments / 2, rings = rings / 2, sections = sections };
        // Each end's rings split a quarter turn.
        public override float Error => Sag(Math.Min(segments, 4 * rings));
    }

    [DataName("the lathe builder")]
    private sealed class Lathe : Builder
    {
        public Vector3[] profile = [];
        [DataRange(0, MaxSegments)] public int segments = 24;
        public float uvLength = 1f;
        public override Mesh Make() => MeshBuilder.Lathe(profile, segments, uvLength);
    }

    /// <summary>A mesh written out as arrays is made by hand or by a tool: as many vertices as 16-bit indices reach.</summary>
    public const int MaxVertices = 65536;

    [DataName("a mesh")]
    private sealed class Arrays
    {
        [DataItems(MaxVertices)] public Vector3[] vertices = [];
        [DataItems(3 * 2 * MaxVertices)] public int[] triangles = [];
        [DataItems(MaxVertices)] public Vector2[]? uv = null;
    }

    private sealed class WeightRamp
    {
        public Vector3 axis = Vector3.UnitZ;
        public float from = 0f;
        public float to = 1f;
    }

    private static T Get<T>(JsonElement root, string name, T fallback, DataContext ctx, string at = "$", int maxItems = DataBinder.MaxItems) =>
        root.TryGetProperty(name, out var e) ? (T)DataBinder.Convert(e, typeof(T), $"{at}.{name}", ctx, maxItems: maxItems)! : fallback;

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
        Color? color = e.TryGetProperty("color", out _) ? Get(e, "color", Color.White, ctx, at) : null;
        void Place(Mesh m)
        {
            if (scale != Vector3.One) MeshBuilder.Scale(m, scale);
            if (rotation != Quaternion.Identity || position != Vector3.Zero) m.Transform(rotation, position);
            if (color is { } c) m.SetColors(Enumerable.Repeat(c, m.VertexCount).ToArray());
        }
        // The coarser copies are placed and painted as the part is, each on its own.
        var levels = mesh.DetailLevels.ToArray();
        var errors = mesh.LevelErrors.ToArray();
        mesh.SetDetailLevels([], [], 0f);
        Place(mesh);
        foreach (var level in levels) Place(level);
        if (levels.Length > 0) mesh.SetDetailLevels(levels, errors[1..], errors[0]);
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
