/*
 * Checks that a collider made of triangles acts as one object in contacts, rays and overlaps,
 * however many triangles are involved. Most tests use a ring of 16 flat panels around the origin,
 * 10 in radius and 1 high, and compare hits with distances worked out from its geometry. Others
 * move the node, swap the arrays or change a shared mesh, then query again at once to show that no
 * stale shape is used. Invalid triangle indices are covered too.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Physics;

public sealed class MeshColliderTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private MeshCollider Wall(bool isStatic = true)
    {
        var (vertices, triangles) = PhysicsFixture.Ring(10, 1, 16);
        var obj = _f.Object("Barrier", Vector3.Zero, isStatic: isStatic);
        var mesh = obj.AddComponent<MeshCollider>();
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        return mesh;
    }

    /// <summary>
    /// Turns an angle about the y axis and a distance into a point at y = 0.5, half the height of
    /// the wall. Callers that need a pure direction have to subtract that 0.5 again.
    /// </summary>
    private static Vector3 Heading(float degrees, float distance) =>
        new Vector3(MathF.Cos(degrees * MathF.PI / 180), 0, MathF.Sin(degrees * MathF.PI / 180)) * distance + new Vector3(0, 0.5f, 0);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(11.25f, true)]     // the middle of a panel, where the wall is nearest
    [InlineData(22.5f, true)]      // the seam between two panels
    [InlineData(100f, true)]
    [InlineData(247f, false)]      // from outside in
    [InlineData(300f, false)]
    public void A_ball_crossing_the_ring_wall_touches_it_once(float heading, bool fromInside)
    {
        var wall = Wall();
        var wallLog = PhysicsFixture.Log(wall);
        // The wall stands between about 9.81 (panel middle) and 10 (seam) from the centre, so
        // walking from 8.5 to 11.5 or back passes right through it. Forty steps make 0.075 per
        // step, well under the ball's radius of 0.25, so the ball can't skip the wall between two
        // steps.
        var ball = _f.Mover("Head", Heading(heading, fromInside ? 8.5f : 11.5f), 0.25f);
        var ballLog = PhysicsFixture.Log(ball);
        _f.Step();

        _f.Walk(ball.Node, Heading(heading, fromInside ? 11.5f : 8.5f), 40);

        // Each panel has four triangles, counting the reversed copies, and the ball overlaps
        // several of them over many steps. Still, one entry is expected on each side, naming the
        // other collider.
        Assert.Same(wall, Assert.Single(ballLog.Collisions).Collider);
        Assert.Same(ball, Assert.Single(wallLog.Collisions).Collider);
    }

    [Fact]
    public void A_ball_inside_the_ring_away_from_the_wall_touches_nothing()
    {
        Wall();
        // At 9.5 out the ball's centre is at least 0.36 from the nearest panel, more than its
        // radius of 0.25. The straight walk between the two points stays inside the ring, so it
        // comes no closer on the way.
        var ball = _f.Mover("Head", Heading(40, 9.5f), 0.25f);
        var ballLog = PhysicsFixture.Log(ball);
        _f.Walk(ball.Node, Heading(200, 9.5f), 30);

        Assert.Empty(ballLog.Collisions);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(11.25f)]
    [InlineData(190f)]
    public void A_ray_from_the_centre_meets_the_wall_at_its_panel(float heading)
    {
        var wall = Wall();
        var step = 360f / 16;
        var offset = heading % step - step / 2;     // the angle from the panel's middle
        // A flat panel's middle is 10 * cos(11.25°) = 9.808 from the centre, and a ray at an angle
        // to that middle travels further by 1 / cos(offset). Heading 0 has offset -11.25 and gives
        // 10, the corner; 11.25 has offset 0 and gives 9.808; 190 has offset -1.25 and gives
        // 9.810.
        var expected = 10 * MathF.Cos(step / 2 * MathF.PI / 180) / MathF.Cos(offset * MathF.PI / 180);

        Assert.True(_f.Physics.Raycast(new Vector3(0, 0.5f, 0), Heading(heading, 1) - new Vector3(0, 0.5f, 0), out var hit, 20f));

        Assert.Same(wall, hit.Collider);
        Assert.Equal(expected, hit.Distance, 3);
        // The normal has to face the ray's start whichever winding was hit. At a corner it is
        // 11.25° off the ray, a dot product of about -0.98, so the limit is looser than -1.
        Assert.True(Vector3.Dot(hit.Normal, Heading(heading, 1) - new Vector3(0, 0.5f, 0)) < -0.9f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_moving_mesh_follows_its_node_and_new_arrays_replace_the_old_ones()
    {
        var wall = Wall(isStatic: false);
        _f.Step();
        Assert.True(_f.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out var hit, 20f));
        Assert.Equal(10f, hit.Distance, 3);

        // No step runs between the change and the ray, so the query itself must pick up the new
        // position: the corner at x = 10 moves to 5.
        wall.Node.Position = new Vector3(-5, 0, 0);
        Assert.True(_f.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out hit, 20f));
        Assert.Equal(5f, hit.Distance, 3);

        var (vertices, triangles) = PhysicsFixture.Ring(20, 1, 16);
        // The arrays are set one after the other. Both rings have 16 segments, so the old indices
        // still fit the new vertices in between.
        wall.vertices = vertices;
        wall.triangles = triangles;
        Assert.True(_f.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out hit, 30f));
        Assert.Equal(15f, hit.Distance, 3);
    }

    [Fact]
    public void A_static_wall_takes_a_mesh_given_after_it_was_switched_on_and_follows_changes_to_it()
    {
        var obj = _f.Object("Barrier", Vector3.Zero, isStatic: true);
        var collider = obj.AddComponent<MeshCollider>();
        _f.Step();
        Assert.False(_f.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, 20f));

        var (vertices, triangles) = PhysicsFixture.Ring(10, 1, 16);
        var mesh = new Mesh(vertices, triangles);
        collider.sharedMesh = mesh;
        collider.vertices = [Vector3.Zero];   // the mesh wins over the arrays
        Assert.True(_f.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out var hit, 20f));
        Assert.Equal(10f, hit.Distance, 3);

        // The mesh is changed in place, without being assigned again, and the static collider must
        // still notice: 10 - 4 = 6.
        mesh.Transform(Quaternion.Identity, new Vector3(-4, 0, 0));
        Assert.True(_f.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out hit, 20f));
        Assert.Equal(6f, hit.Distance, 3);
    }

    [Fact]
    public void Bad_indices_are_refused_when_set_together_and_reported_once_when_set_as_fields()
    {
        var wall = Wall();
        // With three vertices the valid indices are 0 to 2, so 3 is refused; two indices don't
        // make a whole triangle.
        Assert.Throws<ArgumentException>(() => wall.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => wall.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1]));

        using var log = Log.Capture();
        var obj = _f.Object("Broken", Vector3.Zero);
        var broken = obj.AddComponent<MeshCollider>();
        broken.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        broken.triangles = [0, 1, 7];
        // Fields are set separately, so the pair can't be judged at either assignment. The fault
        // shows up as a warning that names the object and the index, and three frames must not
        // repeat it.
        _f.Step(3);

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("Broken", warning);
        Assert.Contains("7", warning);
    }

    [Fact]
    public void Overlap_lists_a_mesh_once_however_many_of_its_triangles_are_in_reach()
    {
        var wall = Wall();
        var found = new List<Collider>();

        // The ball sits on the seam at heading 0 and reaches the panels on both sides, eight
        // triangles in all, yet the wall is listed once. The second query reaches 5 while the wall
        // is over 9.8 away, and it must also empty the list.
        Assert.Equal(1, _f.Physics.OverlapSphere(Heading(0, 10), 3f, found));
        Assert.Same(wall, found[0]);
        Assert.Equal(0, _f.Physics.OverlapSphere(Vector3.Zero, 5f, found));
        Assert.Empty(found);
    }
}
