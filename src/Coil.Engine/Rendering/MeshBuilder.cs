using System.Numerics;
using System.Runtime.InteropServices;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>
/// Procedural meshes, so the repository holds no model files. Every shape is closed (unless asked
/// otherwise), stands on the y axis centred on the origin, and winds its faces clockwise seen from
/// outside, so its normals point outward. Texture coordinates run left to right and top (v = 0) to
/// bottom as seen from outside. Corners that agree in everything are one vertex (see <see cref="Weld"/>).
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size)
    {
        if (size.X < 0 || size.Y < 0 || size.Z < 0) throw new ArgumentOutOfRangeException(nameof(size), "A box's size cannot be negative.");
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: its normal and the direction that is up on it seen from outside.
        Face(b, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, -Vector3.UnitZ, h);
        return b.ToMesh("Box");
    }

    private static void Face(Builder b, Vector3 normal, Vector3 up, Vector3 half)
    {
        // Seen from outside, right = normal × up in left-handed axes.
        var right = Vector3.Cross(normal, up);
        var c = normal * Vector3.Dot(Abs(normal), half);
        var u = right * Vector3.Dot(Abs(right), half);
        var v = up * Vector3.Dot(Abs(up), half);
        var i0 = b.Vertex(c - u - v, normal, new Vector2(0, 1));   // bottom left
        var i1 = b.Vertex(c + u - v, normal, new Vector2(1, 1));   // bottom right
        var i2 = b.Vertex(c + u + v, normal, new Vector2(1, 0));   // top right
        var i3 = b.Vertex(c - u + v, normal, new Vector2(0, 0));   // top left
        b.Triangle(i0, i3, i2);
        b.Triangle(i0, i2, i1);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// A cylinder of <paramref name="sections"/> rings along its height, with flat caps unless
    /// <paramref name="caps"/> is false; <paramref name="bottom"/> false leaves out only the lower one,
    /// for a shape that stands on the ground, where nothing sees its underside.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, int sections = 1, bool caps = true, bool bottom = true)
    {
        CheckPositive(radius, nameof(radius));
        // A negative height would turn the wall inside out and put each cap on the wrong end.
        CheckPositive(height, nameof(height));
        CheckSegments(segments, sections);
        var b = new Builder();
        Wall(b, radius, -height * 0.5f, height * 0.5f, segments, sections, outward: true);
        if (caps)
        {
            Disc(b, radius, 0f, height * 0.5f, segments, up: true);
            if (bottom) Disc(b, radius, 0f, -height * 0.5f, segments, up: false);
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>
    /// A pipe from y = −length/2 to +length/2: its outer wall, an inner wall when
    /// <paramref name="innerRadius"/> is above zero, and end caps (discs, or rings around the hole)
    /// unless <paramref name="caps"/> is false. Skinned segments use it along z.
    /// </summary>
    public static Mesh Tube(float radius, float length, float innerRadius = 0f, int segments = 24, int sections = 4, bool caps = true)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(length, nameof(length));
        if (innerRadius < 0 || innerRadius >= radius) throw new ArgumentOutOfRangeException(nameof(innerRadius), "The inner radius lies in [0, radius).");
        CheckSegments(segments, sections);
        var b = new Builder();
        var y0 = -length * 0.5f;
        var y1 = length * 0.5f;
        Wall(b, radius, y0, y1, segments, sections, outward: true);
        if (innerRadius > 0) Wall(b, innerRadius, y0, y1, segments, sections, outward: false);
        if (caps)
        {
            Disc(b, radius, innerRadius, y1, segments, up: true);
            Disc(b, radius, innerRadius, y0, segments, up: false);
        }
        return b.ToMesh("Tube");
    }

    /// <summary>
    /// A cone on a flat base at y = −height/2 with its tip at +height/2; without the base when
    /// <paramref name="bottom"/> is false (a blade of grass on the ground, the cap of a mushroom).
    /// </summary>
    public static Mesh Cone(float radius, float height, int segments = 24, bool bottom = true)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        CheckSegments(segments, 1);
        var b = new Builder();
        var y0 = -height * 0.5f;
        var slope = MathF.Atan2(radius, height);
        for (var j = 0; j < segments; j++)
        {
            float a0 = Angle(j, segments), a1 = Angle(j + 1, segments), am = MathF.Tau * (j + 0.5f) / segments;
            var p0 = Ring(radius, a0, y0);
            var p1 = Ring(radius, a1, y0);
            var tip = new Vector3(0, -y0, 0);
            var i0 = b.Vertex(p0, SlopeNormal(a0, slope), new Vector2(j / (float)segments, 1));
            var i1 = b.Vertex(p1, SlopeNormal(a1, slope), new Vector2((j + 1) / (float)segments, 1));
            var it = b.Vertex(tip, SlopeNormal(am, slope), new Vector2((j + 0.5f) / segments, 0));
            b.Triangle(i0, it, i1);
        }
        if (bottom) Disc(b, radius, 0f, y0, segments, up: false);
        return b.ToMesh("Cone");
    }

    private static Vector3 SlopeNormal(float angle, float slope) =>
        Vector3.Normalize(new Vector3(MathF.Cos(angle) * MathF.Cos(slope), MathF.Sin(slope), MathF.Sin(angle) * MathF.Cos(slope)));

    /// <summary>
    /// A sphere of <paramref name="rings"/> rows from pole to pole; with <paramref name="hemisphere"/>
    /// only the rows above its equator (an even number of rings puts one there), a dome open at y = 0
    /// for what lies on or in the ground.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 12, bool hemisphere = false)
    {
        CheckPositive(radius, nameof(radius));
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 3 segments and 2 rings.");
        if (hemisphere && rings % 2 != 0) throw new ArgumentOutOfRangeException(nameof(rings), $"A hemisphere is cut at a ring on the equator, which {rings} rings do not have: give an even number.");
        var b = new Builder();
        LatLong(b, radius, 0f, segments, rings, 0, hemisphere ? rings / 2 : 0);
        return b.ToMesh(hemisphere ? "Hemisphere" : "Sphere");
    }

    /// <summary>
    /// A capsule <paramref name="height"/> tall overall (at least 2 × radius): two half spheres of
    /// <paramref name="rings"/> rings each around a straight part of <paramref name="sections"/> rings.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 6, int sections = 1)
    {
        CheckPositive(radius, nameof(radius));
        if (segments < 3 || rings < 1 || sections < 1) throw new ArgumentOutOfRangeException(nameof(rings), "A capsule needs at least 3 segments, 1 ring per half and 1 section.");
        var b = new Builder();
        var straight = MathF.Max(0f, height - 2f * radius);
        LatLong(b, radius, straight, segments, rings * 2, sections);
        return b.ToMesh("Capsule");
    }

    /// <summary>
    /// A solid swept round the y axis: <paramref name="profile"/> lists (y, radius along x, radius
    /// along z) from the bottom up; unequal radii give an oval cross-section, and a point with both
    /// radii 0 closes the shape there. Texture coordinates run round the axis in u and along it in
    /// v = y / <paramref name="uvLength"/>, measured from y = 0 rather than from the profile's start,
    /// so pieces built on a common length continue each other's pattern where they meet.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector3> profile, int segments = 24, float uvLength = 1f)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        for (var i = 0; i < profile.Count; i++)
        {
            var q = profile[i];
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || q.Y < 0 || q.Z < 0 || (q.Y == 0) != (q.Z == 0))
                throw new ArgumentOutOfRangeException(nameof(profile), $"Profile point {i} needs a finite height and two radii that are both above 0, or both 0.");
            if (i > 0 && !(q.X > profile[i - 1].X))
                throw new ArgumentOutOfRangeException(nameof(profile), $"Profile point {i} must lie above point {i - 1}.");
        }
        CheckPositive(uvLength, nameof(uvLength));
        CheckSegments(segments, 1);
        var b = new Builder();
        var perRow = segments + 1;
        for (var i = 0; i < profile.Count; i++)
        {
            var q = profile[i];
            // How the radii change with height, from the point's neighbours.
            var below = profile[Math.Max(0, i - 1)];
            var above = profile[Math.Min(profile.Count - 1, i + 1)];
            var dy = above.X - below.X;
            var drx = (above.Y - below.Y) / dy;
            var drz = (above.Z - below.Z) / dy;
            for (var j = 0; j <= segments; j++)
            {
                var (sa, ca) = MathF.SinCos(Angle(j, segments));
                Vector3 n;
                if (q.Y == 0) n = i == 0 ? -Vector3.UnitY : Vector3.UnitY;
                else
                {
                    // The cross product of the surface's two tangents, along the height and round the axis.
                    var alongHeight = new Vector3(drx * ca, 1, drz * sa);
                    var round = new Vector3(-q.Y * sa, 0, q.Z * ca);
                    n = Vector3.Normalize(Vector3.Cross(alongHeight, round));
                }
                b.Vertex(new Vector3(q.Y * ca, q.X, q.Z * sa), n, new Vector2(j / (float)segments, q.X / uvLength));
            }
        }
        for (var i = 0; i + 1 < profile.Count; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                int a = i * perRow + j, d = a + 1, up = a + perRow, c = up + 1;
                if (profile[i + 1].Y > 0) b.Triangle(a, up, c);
                if (profile[i].Y > 0) b.Triangle(a, c, d);
            }
        }
        return b.ToMesh("Lathe");
    }

    /// <summary>
    /// A sphere cut at its equator with a straight part of <paramref name="straight"/> between the
    /// halves. Rows run from the bottom pole to the top one, starting at row <paramref name="firstRow"/>
    /// (above 0: open below it); the pole rows meet in single points, whose degenerate triangles are left out.
    /// </summary>
    private static void LatLong(Builder b, float radius, float straight, int segments, int latitudeRows, int sections, int firstRow = 0)
    {
        var half = latitudeRows / 2;
        var rows = new List<(float Y, float R, Vector3 N)>();
        for (var i = firstRow; i <= latitudeRows; i++)
        {
            var phi = -MathF.PI / 2 + MathF.PI * i / latitudeRows;
            var (s, c) = MathF.SinCos(phi);
            if (i == 0 || i == latitudeRows) c = 0f;
            var centre = i <= half ? -straight / 2 : straight / 2;
            rows.Add((centre + radius * s, radius * c, new Vector3(c, s, 0)));
            if (straight > 0 && i == half)
            {
                // The straight part: its rows share the equator's normal.
                for (var k = 1; k <= sections; k++)
                    rows.Add((-straight / 2 + straight * k / sections, radius, new Vector3(1, 0, 0)));
            }
        }
        var total = rows[^1].Y - rows[0].Y;
        var first = b.Count;
        var perRow = segments + 1;
        foreach (var row in rows)
        {
            for (var j = 0; j <= segments; j++)
            {
                var a = Angle(j, segments);
                var (sa, ca) = MathF.SinCos(a);
                var p = new Vector3(row.R * ca, row.Y, row.R * sa);
                var n = new Vector3(row.N.X * ca, row.N.Y, row.N.X * sa);
                b.Vertex(p, n, new Vector2(j / (float)segments, total > 0 ? (rows[^1].Y - row.Y) / total : 0));
            }
        }
        for (var i = 0; i + 1 < rows.Count; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                int a = first + i * perRow + j, d = a + 1, bb = a + perRow, c = bb + 1;
                if (i + 1 < rows.Count - 1) b.Triangle(a, bb, c);
                if (i > 0 || firstRow > 0) b.Triangle(a, c, d);
            }
        }
    }

    /// <summary>
    /// The side of a cylinder from y0 to y1. Rows go up the height (u) and columns round the axis (v);
    /// with u × v pointing outward, a cell (a, b = a one row up, c = b one column on, d = a one column on)
    /// is wound (a, b, c), (a, c, d).
    /// </summary>
    private static void Wall(Builder b, float radius, float y0, float y1, int segments, int sections, bool outward)
    {
        var first = b.Count;
        var perRow = segments + 1;
        for (var i = 0; i <= sections; i++)
        {
            var y = y0 + (y1 - y0) * i / sections;
            for (var j = 0; j <= segments; j++)
            {
                var a = Angle(j, segments);
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(n * radius + new Vector3(0, y, 0), outward ? n : -n,
                    new Vector2(outward ? j / (float)segments : 1f - j / (float)segments, 1f - i / (float)sections));
            }
        }
        for (var i = 0; i < sections; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                int a = first + i * perRow + j, d = a + 1, up = a + perRow, c = up + 1;
                if (outward)
                {
                    b.Triangle(a, up, c);
                    b.Triangle(a, c, d);
                }
                else
                {
                    b.Triangle(a, c, up);
                    b.Triangle(a, d, c);
                }
            }
        }
    }

    /// <summary>A flat disc (or a ring when <paramref name="inner"/> is above zero) at height y, facing up or down.</summary>
    private static void Disc(Builder b, float outer, float inner, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        if (inner <= 0)
        {
            var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (var j = 0; j < segments; j++)
            {
                var i0 = b.Vertex(Ring(outer, Angle(j, segments), y), n, DiscUv(Angle(j, segments), 1f, up));
                var i1 = b.Vertex(Ring(outer, Angle(j + 1, segments), y), n, DiscUv(Angle(j + 1, segments), 1f, up));
                // Seen from above the angle runs counter-clockwise (x toward z), so the top winds against it.
                if (up) b.Triangle(centre, i1, i0);
                else b.Triangle(centre, i0, i1);
            }
            return;
        }
        var k = inner / outer;
        for (var j = 0; j < segments; j++)
        {
            float a0 = Angle(j, segments), a1 = Angle(j + 1, segments);
            var o0 = b.Vertex(Ring(outer, a0, y), n, DiscUv(a0, 1f, up));
            var o1 = b.Vertex(Ring(outer, a1, y), n, DiscUv(a1, 1f, up));
            var i0 = b.Vertex(Ring(inner, a0, y), n, DiscUv(a0, k, up));
            var i1 = b.Vertex(Ring(inner, a1, y), n, DiscUv(a1, k, up));
            if (up)
            {
                b.Triangle(i0, o1, o0);
                b.Triangle(i0, i1, o1);
            }
            else
            {
                b.Triangle(i0, o0, o1);
                b.Triangle(i0, o1, i1);
            }
        }
    }

    private static Vector2 DiscUv(float angle, float r, bool up) =>
        new(0.5f + 0.5f * r * MathF.Cos(angle), 0.5f + (up ? -0.5f : 0.5f) * r * MathF.Sin(angle));

    private static Vector3 Ring(float radius, float angle, float y) => new(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));

    // The last column of a ring comes back to the first's angle exactly, so the two agree in place
    // and normal and differ only in texture coordinates.
    private static float Angle(int j, int segments) => MathF.Tau * (j % segments) / segments;

    private static void CheckPositive(float value, string name)
    {
        if (!(value > 0)) throw new ArgumentOutOfRangeException(name, $"The {name} must be above zero.");
    }

    private static void CheckSegments(int segments, int sections)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A round shape needs at least 3 segments.");
        if (sections < 1) throw new ArgumentOutOfRangeException(nameof(sections), "A shape needs at least 1 section along its height.");
    }

    /// <summary>
    /// Weights for a two-bone skin: 0 (start bone) at <paramref name="from"/> along <paramref name="axis"/>,
    /// rising linearly to 1 (end bone) at <paramref name="to"/>, clamped beyond.
    /// </summary>
    public static void WeightAlong(Mesh mesh, Vector3 axis, float from, float to)
    {
        if (from == to) throw new ArgumentException("The weights need two different positions along the axis.", nameof(to));
        axis = Vector3.Normalize(axis);
        var weights = new float[mesh.VertexCount];
        for (var i = 0; i < weights.Length; i++)
            weights[i] = Math.Clamp((Vector3.Dot(mesh.Vertices[i], axis) - from) / (to - from), 0f, 1f);
        mesh.SetBoneWeights(weights);
    }

    /// <summary>Stretches a mesh along its axes; normals follow the stretched surface.</summary>
    public static void Scale(Mesh mesh, Vector3 scale)
    {
        var vertices = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        // A normal of a stretched surface scales by the inverse: a flattened sphere's top still points up.
        var inverse = new Vector3(1 / scale.X, 1 / scale.Y, 1 / scale.Z);
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = mesh.Vertices[i] * scale;
            var n = mesh.Normals[i] * inverse;
            normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        if (scale.X * scale.Y * scale.Z < 0)
        {
            // A mirror turns the triangles inside out; swapping two corners turns them back.
            var triangles = mesh.Triangles.ToArray();
            for (var t = 0; t + 2 < triangles.Length; t += 3) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
            mesh.SetTriangles(triangles);
        }
    }

    /// <summary>
    /// One mesh of several: vertices, normals, texture coordinates and triangles one after another,
    /// colours white where a part has none, then welded, so parts that meet share their common corners.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<Mesh> parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var anyColor = false;
        foreach (var part in parts)
        {
            var first = vertices.Count;
            vertices.AddRange(part.Vertices);
            normals.AddRange(part.Normals);
            uv.AddRange(part.UV);
            anyColor |= part.Colors.Count > 0;
            if (part.Colors.Count > 0) colors.AddRange(part.Colors);
            else colors.AddRange(Enumerable.Repeat(Color.White, part.VertexCount));
            foreach (var index in part.Triangles) triangles.Add(first + index);
        }
        var mesh = new Mesh();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.SetUVs(uv);
        mesh.SetNormals(CollectionsMarshal.AsSpan(normals));
        if (anyColor) mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        return Weld(mesh);
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> with one vertex for all corners that agree in position, normal,
    /// texture coordinates, colour and weight, and none that no triangle uses: the same triangles,
    /// fewer vertices for the GPU to transform. With <paramref name="uv"/> false the copy has no texture
    /// coordinates to tell apart (all zero), so seams and poles close too: for a mesh that is drawn
    /// untextured. Triangles keep their order; the vertices come in the order the triangles first use them.
    /// </summary>
    public static Mesh Weld(Mesh mesh, bool uv = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.VertexCount;
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UVSpan;
        var colors = mesh.ColorSpan;
        var weights = mesh.BoneWeightSpan;
        bool hasColors = colors.Length == n, hasWeights = weights.Length == n;
        var source = mesh.TriangleSpan;
        var triangles = new int[source.Length];
        var remap = new int[n];
        Array.Fill(remap, -1);
        var index = new Dictionary<Corner, int>(n);
        var kept = new List<int>(n);
        for (var k = 0; k < source.Length; k++)
        {
            var i = source[k];
            if (remap[i] < 0)
            {
                var corner = new Corner(
                    Canonical(positions[i]), Canonical(normals[i]), uv ? Canonical(uvs[i]) : Vector2.Zero,
                    hasColors ? colors[i] : default, hasWeights ? weights[i] + 0f : 0f);
                if (!index.TryGetValue(corner, out var j))
                {
                    j = kept.Count;
                    kept.Add(i);
                    index.Add(corner, j);
                }
                remap[i] = j;
            }
            triangles[k] = remap[i];
        }
        var welded = new Mesh { Name = mesh.Name };
        welded.SetVertices(Pick(positions, kept));
        welded.SetTriangles(triangles);
        welded.SetNormals(Pick(normals, kept));
        if (uv) welded.SetUVs(Pick(uvs, kept));
        if (hasColors) welded.SetColors(Pick(colors, kept));
        if (hasWeights) welded.SetBoneWeights(Pick(weights, kept));
        return welded;
    }

    private static T[] Pick<T>(ReadOnlySpan<T> items, List<int> kept)
    {
        var picked = new T[kept.Count];
        for (var i = 0; i < picked.Length; i++) picked[i] = items[kept[i]];
        return picked;
    }

    /// <summary>What makes two corners one vertex: every attribute the GPU reads.</summary>
    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 UV, Color Color, float Weight);

    // −0 and +0 are the same place; adding zero turns the one into the other, so they hash alike.
    private static Vector3 Canonical(Vector3 v) => v + Vector3.Zero;

    private static Vector2 Canonical(Vector2 v) => v + Vector2.Zero;

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>
        /// The shapes lay out their vertices in rows, one per triangle corner where that is simpler
        /// (a cone's side, a cap); the weld then shares what agrees.
        /// </summary>
        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh { Name = name };
            mesh.SetVertices(_positions);
            mesh.SetTriangles(_triangles);
            mesh.SetUVs(_uv);
            mesh.SetNormals(CollectionsMarshal.AsSpan(_normals));
            return Weld(mesh);
        }
    }
}
