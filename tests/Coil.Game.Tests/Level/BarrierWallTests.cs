/*
 * Builds a barrier ring with a wall as its child and checks the geometry the wall generates: where
 * it stands relative to the collider's mesh, which way its triangles face, whether neighbouring
 * faces share their edges, and how the ring is divided into sectors. Each test goes through the
 * Wall helper, which sets the sizes and then runs a frame before any mesh is read. Placement is
 * checked on world-space vertices, while winding and edges are checked on the sector's own mesh.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Rendering;
using Coil.Game.Level;

namespace Coil.Game.Tests.Level;

/// <summary>The drawn wall over the barrier ring.</summary>
public class BarrierWallTests
{
    /// <summary>
    /// Makes the ring's object first, with its collider, and hangs the wall below it, so that
    /// moving the ring moves the wall too. The sizes and materials are all set before the single
    /// frame at the end, and callers read the sectors and meshes only after that frame.
    /// </summary>
    private static (BarrierEntity Ring, BarrierWall Wall) Wall(TestGame game, int segments = 72, int sectors = 8, float radius = 20, Vector3? at = null)
    {
        var obj = game.Scene.CreateObject("Barrier");
        obj.Node.Position = at ?? Vector3.Zero;
        obj.AddComponent<MeshCollider>();
        var ring = obj.AddComponent<BarrierEntity>();
        ring.segments = segments;
        ring.radius = radius;
        ring.height = 1.5f;
        var look = game.Scene.CreateObject("Wall", obj.Node).AddComponent<BarrierWall>();
        look.sectors = sectors;
        look.thickness = 0.4f;
        look.capHeight = 0.1f;
        look.capOverhang = 0.05f;
        var shader = new Shader("Plain", "#version 330\n#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nvoid main() {}\n#endif\n");
        look.material = new Material(shader);
        look.shadowMaterial = new Material(shader) { Queue = RenderQueue.Transparent };
        game.Frame();
        return (ring, look);
    }

    /// <summary>Every drawn vertex of the wall in world space, with its normal and whether it belongs to the ground's shade.</summary>
    private static IEnumerable<(Vector3 P, Vector3 N, bool Shade)> WorldVertices(BarrierWall wall)
    {
        foreach (var sector in wall.Sectors)
            foreach (var r in sector.GetComponentsInChildren<MeshRenderer>())
            {
                var mesh = r.mesh!;
                for (var i = 0; i < mesh.VertexCount; i++)
                    yield return (r.Node.TransformPoint(mesh.Vertices[i]), r.Node.TransformDirection(mesh.Normals[i]), mesh == wall.ShadowMesh);
            }
    }

    [Fact]
    public void The_inner_face_stands_on_the_colliders_ring_and_the_rest_of_the_wall_outside_it()
    {
        using var game = new TestGame();
        var centre = new Vector3(3, 0, -2);
        var (ring, wall) = Wall(game, at: centre);
        var cornerCircle = ring.radius;
        // The panels' corners are on the circle; their middles a little inside it.
        var panelMiddle = ring.radius * MathF.Cos(MathF.PI / ring.segments);
        var walls = WorldVertices(wall).Where(v => !v.Shade).ToArray();
        Assert.NotEmpty(walls);
        foreach (var (p, n, _) in walls)
        {
            var off = new Vector2(p.X - centre.X, p.Z - centre.Z).Length();
            // With radius 20 and 72 segments a panel's middle lies at 20 * cos(2.5°), about
            // 19.981. The overhang of 0.05 is allowed on both sides and the thickness of 0.4 only
            // outward, so distances may run from about 19.93 to 20.45.
            Assert.InRange(off, panelMiddle - 0.05f - 1e-3f, cornerCircle + 0.4f + 0.05f + 1e-3f);
            Assert.InRange(p.Y, -1e-4f, 1.6f + 1e-4f);
        }
        // The inner face's corners are exactly where the collider's panels are, from the ground up.
        var inner = walls.Where(v => v.P.Y < 1.5f - 1e-3f && Vector3.Dot(v.N, v.P - centre) < 0).ToArray();
        // Assert.All passes on an empty sequence, so the selection is first shown to hold
        // something. Its height limit drops the coping, and the negative dot product keeps normals
        // that point toward the centre.
        Assert.NotEmpty(inner);
        Assert.All(inner, v => Assert.InRange(new Vector2(v.P.X - centre.X, v.P.Z - centre.Z).Length(), panelMiddle - 1e-3f, cornerCircle + 1e-3f));
        var corners = ring.Mesh!.Vertices.Select(v => ring.Node.TransformPoint(v)).Where(v => v.Y == 0).Distinct().ToArray();
        // Goes from the collider to the wall, the opposite way to the range check above: a foot
        // corner of the collider that the wall leaves out fails here.
        Assert.All(corners, c => Assert.Contains(inner, v => Vector3.Distance(v.P, c) < 1e-3f));
    }

    [Fact]
    public void Every_face_of_the_wall_is_shown_on_the_side_its_normal_points_to()
    {
        using var game = new TestGame();
        var (_, wall) = Wall(game);
        foreach (var mesh in new[] { wall.SectorMesh!, wall.ShadowMesh! })
        {
            var t = mesh.Triangles;
            for (var k = 0; k < t.Count; k += 3)
            {
                var (a, b, c) = (mesh.Vertices[t[k]], mesh.Vertices[t[k + 1]], mesh.Vertices[t[k + 2]]);
                // The winding alone decides this direction: corners (0,0,0), (1,0,0), (0,1,0) give
                // (0,0,1), and swapping the last two gives (0,0,-1). A triangle without area gives
                // zero and fails the strict comparison as well.
                var shown = Vector3.Cross(b - a, c - a);
                var normal = mesh.Normals[t[k]] + mesh.Normals[t[k + 1]] + mesh.Normals[t[k + 2]];
                Assert.True(Vector3.Dot(shown, normal) > 0, $"{mesh.Name}: triangle {k / 3} is shown toward {shown}, its normal is {normal}");
            }
        }
    }

    [Fact]
    public void The_courses_of_each_face_meet_edge_to_edge_and_leave_no_crack_between_stones()
    {
        using var game = new TestGame();
        var (ring, wall) = Wall(game, segments: 24, sectors: 4);
        var mesh = wall.SectorMesh!;
        var halfSector = MathF.PI * 2 / wall.Sectors.Count / 2;
        bool IsBoundary(Vector3 a, Vector3 b)
        {
            if (MathF.Abs(a.Y - b.Y) < 1e-4f && (a.Y < 1e-4f || a.Y > ring.height - 1e-4f)) return true;   // the foot, and the top under the coping
            // The sector's vertices are relative to a point on the ring, with the ring's centre at
            // x = -radius; adding the radius makes the angle one about that centre. With four
            // sectors the half angle is 45°, so End is near zero at +45° and -45° alike.
            float End(Vector3 p) => MathF.Abs(MathF.Abs(MathF.Atan2(p.Z, p.X + ring.radius)) - halfSector);
            return End(a) < 1e-4f && End(b) < 1e-4f;   // where the next sector takes over
        }
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000));

        // Every edge of the faces below the coping, by its two ends: inside a face each is shared by two triangles.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        var t = mesh.Triangles;
        for (var k = 0; k < t.Count; k += 3)
        {
            var corners = new[] { mesh.Vertices[t[k]], mesh.Vertices[t[k + 1]], mesh.Vertices[t[k + 2]] };
            // Leaves out the coping: triangles reaching above the wall's height, and those lying
            // flat at it.
            if (corners.Any(c => c.Y > ring.height + 1e-4f) || corners.All(c => MathF.Abs(c.Y - ring.height) < 1e-4f)) continue;
            for (var e = 0; e < 3; e++)
            {
                var (a, b) = (corners[e], corners[(e + 1) % 3]);
                if (IsBoundary(a, b)) continue;
                // Positions are rounded to a thousandth, so that corners computed separately for
                // two stones still give the same key.
                var (ka, kb) = (Key(a), Key(b));
                // Two neighbouring triangles run along their common edge in opposite directions;
                // ordering the ends makes both count under one key.
                var key = ka.CompareTo(kb) < 0 ? (ka, kb) : (kb, ka);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.NotEmpty(edges);
        // A count of one is an open edge. It also shows up where one long edge lies beside two
        // shorter ones, since their end points differ.
        var open = edges.Where(e => e.Value != 2).Select(e => $"{e.Key.Item1}-{e.Key.Item2} ({e.Value})").ToArray();
        Assert.True(open.Length == 0, $"{open.Length} edges not shared by two faces, e.g. {string.Join(", ", open.Take(4))}");
    }

    /// <summary>
    /// The number made divides the segments evenly and does not exceed the number asked for: 70
    /// panels cannot be split by 8, so 7 sectors take 10 each, and 3 panels give at most 3 sectors.
    /// </summary>
    [Theory]
    [InlineData(72, 8, 8)]
    [InlineData(70, 8, 7)]    // the most sectors that take whole panels
    [InlineData(3, 8, 3)]
    [InlineData(72, 1, 1)]
    public void The_ring_is_cut_into_copies_of_one_sector_that_go_all_the_way_round(int segments, int asked, int made)
    {
        using var game = new TestGame();
        var (_, wall) = Wall(game, segments, asked);
        Assert.Equal(made, wall.Sectors.Count);
        Assert.All(wall.Sectors, s => Assert.Same(wall.SectorMesh, s.GetComponent<MeshRenderer>()!.mesh));
        Assert.All(wall.Sectors, s => Assert.True(s.IsStatic));

        // Seen from above, the coping's top covers the ring once: each panel corner is met by the top
        // of the panel before it and the one after it, with an inner and an outer corner each.
        var step = 360.0 / segments;
        var corners = new int[segments];
        foreach (var (p, n, shade) in WorldVertices(wall))
        {
            if (shade || n.Y < 0.9f) continue;
            var degrees = (Math.Atan2(p.Z, p.X) * 180 / Math.PI + 360) % 360;
            // With 72 segments the step is 5°. A corner computed at 359.999° rounds to index 72,
            // which the remainder brings back to 0; IEEERemainder below likewise treats it as
            // 0.001° away from 0°, not a full turn.
            var k = (int)Math.Round(degrees / step) % segments;
            Assert.True(Math.Abs(Math.IEEERemainder(degrees - k * step, 360)) < 0.01, $"a corner of the top at {degrees:F3}°, off the panels' corners");
            corners[k]++;
        }
        Assert.All(corners, c => Assert.Equal(4, c));
    }

    [Fact]
    public void Without_panels_there_is_no_wall_to_draw()
    {
        using var game = new TestGame();
        // Zero segments still goes through the helper's frame, so the build has to cope with an
        // empty ring without throwing.
        var (_, wall) = Wall(game, segments: 0);
        Assert.Empty(wall.Sectors);
        Assert.Null(wall.SectorMesh);
    }
}
