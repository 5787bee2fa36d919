/*
 * Checks ray and overlap queries against small scenes whose distances can be worked out by hand. A
 * test places colliders through the fixture, sends a ray from Start, usually along +x, and
 * compares the hit's collider, distance, point or normal with the sum done on paper. xUnit builds
 * a new instance for a test case, so the fixture starts empty and Dispose tears it down
 * afterwards. The later tests cover when the physics world notices moved or reparented colliders,
 * and there the order of Step, move and query is what is tested.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using PhysicsQueries = Coil.Engine.Physics.Physics;

namespace Coil.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Five units left of the origin, so a box of size one centred at the origin has its near face
    /// at x = -0.5, a distance of 4.5.
    /// </summary>
    private static readonly Vector3 Start = new(-5, 0, 0);
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The lengths sit on either side of the face at 4.5: 4.4 stops short and 4.6 reaches it.
    /// Infinity must work as a length too, without spoiling the distance reported.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_ray_reaches_only_as_far_as_its_length(float maxDistance, bool hits)
    {
        _f.Box("Box", Vector3.Zero);

        Assert.Equal(hits, _f.Physics.Raycast(Start, Vector3.UnitX, out var hit, maxDistance));
        if (hits) Assert.Equal(4.5f, hit.Distance, 4);
    }

    /// <summary>
    /// The mask holds one bit per layer number. Layer 8 is seen through 1 &lt;&lt; 8, but not
    /// through its complement, which has just that bit cleared. The default mask leaves out the
    /// ignore-raycast layer, which AllLayers still includes.
    /// </summary>
    [Theory]
    [InlineData(8, PhysicsQueries.AllLayers, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    [InlineData(8, 1 << 9, false)]
    [InlineData(8, PhysicsQueries.DefaultRaycastLayers, true)]
    [InlineData(PhysicsQueries.IgnoreRaycastLayer, PhysicsQueries.DefaultRaycastLayers, false)]
    [InlineData(PhysicsQueries.IgnoreRaycastLayer, PhysicsQueries.AllLayers, true)]
    public void A_ray_sees_only_the_layers_of_its_mask(int layer, int mask, bool hits)
    {
        var box = _f.Box("Box", Vector3.Zero);
        box.SceneObject.Layer = layer;

        Assert.Equal(hits, _f.Physics.Raycast(Start, Vector3.UnitX, 10f, mask));
    }

    [Fact]
    public void A_ray_passes_through_triggers_and_colliders_that_hold_its_start()
    {
        // This box spans x from -6 to -4 and so contains Start. It must not be reported as a hit
        // at distance zero.
        _f.Box("Around the start", Start, new Vector3(2));
        // The ball lies on the ray's path before the wall, so only its trigger flag keeps it from
        // being the nearest hit.
        _f.Ball("Food", new Vector3(-2, 0, 0), 0.5f).isTrigger = true;
        var wall = _f.Box("Wall", new Vector3(3, 0, 0));

        Assert.True(_f.Physics.Raycast(Start, Vector3.UnitX, out var hit, 20f));

        Assert.Same(wall, hit.Collider);
        // The wall's near face is at 3 - 0.5 = 2.5, which is 7.5 from Start at -5.
        Assert.Equal(7.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_ray_reports_the_nearest_of_several_hits()
    {
        // The nearest box is added neither first nor last, so an answer that follows the order of
        // creation fails here.
        _f.Box("Far", new Vector3(9, 0, 0));
        var near = _f.Box("Near", new Vector3(3, 0, 0));
        _f.Box("Middle", new Vector3(6, 0, 0));
        _f.Mover("Moving, behind", new Vector3(12, 0, 0));

        // The distance must come back in world units. Measured in multiples of this direction it
        // would be 3.75 instead of 7.5.
        Assert.True(_f.Physics.Raycast(Start, new Vector3(2, 0, 0), out var hit, 30f));   // length of the direction does not matter

        Assert.Same(near, hit.Collider);
        Assert.Equal(7.5f, hit.Distance, 4);
        AssertClose(new Vector3(2.5f, 0, 0), hit.Point);
        AssertClose(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_passive_collider_blocks_rays()
    {
        // The collider hangs under an object with a PhysicsBody and is marked passive; neither may
        // hide it from a ray.
        var body = _f.Object("Player", Vector3.Zero);
        body.AddComponent<PhysicsBody>();
        var segment = _f.Ball("Segment", Vector3.Zero, 0.5f, body.Node);
        segment.passive = true;

        Assert.True(_f.Physics.Raycast(Start, Vector3.UnitX, out var hit, 10f));
        Assert.Same(segment, hit.Collider);
    }

    /// <summary>
    /// Builders looked up by name, because attribute arguments must be constants and cannot hold
    /// delegates. A name used in InlineData has to match a key here exactly.
    /// </summary>
    private static readonly Dictionary<string, Action<SceneObject>> Shapes = new()
    {
        ["ball"] = o => o.AddComponent<SphereCollider>().radius = 1,
        ["box turned 45 about y"] = o => { o.Node.LocalEulerAngles = new Vector3(0, 45, 0); o.AddComponent<BoxCollider>(); },
        ["capsule along x"] = o => { var c = o.AddComponent<CapsuleCollider>(); c.height = 4; c.direction = 0; },
        ["cylinder along z"] = o => o.AddComponent<CylinderCollider>().direction = 2,
        ["cylinder along x"] = o => { var c = o.AddComponent<CylinderCollider>(); c.direction = 0; c.height = 3; },
        ["upright quad"] = o =>
        {
            // A square in the plane x = 0. Its two triangles share the edge from vertex 0 to
            // vertex 2, which runs through the centre, just where the test's ray arrives.
            var m = o.AddComponent<MeshCollider>();
            m.vertices = [new(0, -1, -1), new(0, 1, -1), new(0, 1, 1), new(0, -1, 1)];
            m.triangles = [0, 1, 2, 0, 2, 3];
        },
    };

    /// <summary>
    /// The shape stands at x = 5 and the ray starts 5 away on the given side. The turned box has
    /// its edge at 5 - 0.70711 = 4.29289; at z = 0.2 the slanted face lies 0.2 further back, giving
    /// 4.49289. Staying off z = 0 avoids the edge, where two faces meet and the normal would be
    /// ambiguous. The capsule's height of 4 includes its round ends, so it begins 2 before the
    /// centre, at 3.
    /// </summary>
    [Theory]
    [InlineData("ball", -1, 0f, 4f, -1, 0, 0)]
    [InlineData("ball", 1, 0f, 4f, 1, 0, 0)]
    [InlineData("box turned 45 about y", -1, 0.2f, 4.49289f, -0.70711f, 0, 0.70711f)]
    [InlineData("box turned 45 about y", -1, -0.2f, 4.49289f, -0.70711f, 0, -0.70711f)]
    [InlineData("capsule along x", -1, 0f, 3f, -1, 0, 0)]
    [InlineData("cylinder along z", -1, 0f, 4.5f, -1, 0, 0)]
    [InlineData("cylinder along x", -1, 0f, 3.5f, -1, 0, 0)]
    [InlineData("upright quad", -1, 0f, 5f, -1, 0, 0)]     // right through the seam of its two triangles
    [InlineData("upright quad", 1, 0f, 5f, 1, 0, 0)]      // meshes have no back face
    public void A_ray_meets_each_shape_at_its_surface(string shape, int side, float rayZ, float distance, float nx, float ny, float nz)
    {
        var obj = _f.Object("Shape", new Vector3(5, 0, 0), isStatic: true);
        Shapes[shape](obj);
        // Side -1 starts at x = 0 and looks along +x; side 1 starts at x = 10 and looks along -x.
        var origin = new Vector3(5 + 5 * side, 0, rayZ);

        Assert.True(_f.Physics.Raycast(origin, new Vector3(-side, 0, 0), out var hit, 20f));

        Assert.Equal(distance, hit.Distance, 3);
        AssertClose(new Vector3(nx, ny, nz), hit.Normal, 1e-3f);
        AssertClose(origin + new Vector3(-side, 0, 0) * distance, hit.Point, 1e-3f);
    }

    [Fact]
    public void A_ray_sees_a_moved_collider_at_once_without_waiting_for_a_step()
    {
        var box = _f.Box("Crate", new Vector3(0, 0, 10), isStatic: false);
        // The step lets physics take in the crate at z = 10, so the later hit can only come from
        // noticing the move.
        _f.Step();
        Assert.False(_f.Physics.Raycast(Start, Vector3.UnitX, 20f));

        box.Node.Position = Vector3.Zero;

        Assert.True(_f.Physics.Raycast(Start, Vector3.UnitX, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    /// <summary>
    /// Neither a zero vector nor one with a NaN component can be normalised. The query has to
    /// answer false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void A_ray_without_a_direction_hits_nothing(float x, float y, float z)
    {
        _f.Box("Box", Vector3.Zero, new Vector3(20));
        Assert.False(_f.Physics.Raycast(Start, new Vector3(x, y, z), 100f));
    }

    /// <summary>
    /// The static class is reached through an alias, since inside this namespace the bare name
    /// Physics means the namespace itself.
    /// </summary>
    [Fact]
    public void The_static_queries_ask_the_running_scene()
    {
        var box = _f.Box("Box", Vector3.Zero);

        Assert.True(PhysicsQueries.Raycast(Start, Vector3.UnitX, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        var found = new List<Collider>();
        // The sphere reaches from x = 1 down to 0.4, just past the box's face at 0.5.
        Assert.Equal(1, PhysicsQueries.OverlapSphere(new Vector3(1, 0, 0), 0.6f, found));
    }

    [Fact]
    public void Overlap_finds_the_solid_colliders_a_ball_reaches_on_the_mask()
    {
        // The ball of radius 0.6 reaches past the surfaces at 0.5 and -0.5. The trigger sits at
        // its very centre and is still left out, and the last box begins only at 2.5.
        var near = _f.Box("Near", new Vector3(1, 0, 0));
        var onOtherLayer = _f.Ball("Other layer", new Vector3(-1, 0, 0), 0.5f);
        onOtherLayer.SceneObject.Layer = 9;
        _f.Ball("Trigger", Vector3.Zero, 0.5f).isTrigger = true;
        _f.Box("Out of reach", new Vector3(3, 0, 0));
        var found = new List<Collider> { near };   // what was in the list before goes

        Assert.Equal(2, _f.Physics.OverlapSphere(Vector3.Zero, 0.6f, found));
        // Both sides are sorted by name, so the test does not depend on the order in which
        // colliders are found.
        Assert.Equal(new Collider[] { near, onOtherLayer }.OrderBy(c => c.Name), found.OrderBy(c => c.Name));

        // With layer 9 cleared from the mask the ball drops out, and the list reused from the last
        // query must not keep it.
        Assert.Equal(1, _f.Physics.OverlapSphere(Vector3.Zero, 0.6f, found, ~(1 << 9)));
        Assert.Same(near, Assert.Single(found));
    }

    [Fact]
    public void Rays_between_steps_look_over_the_colliders_again_only_after_something_moved()
    {
        var parent = _f.Object("Parent", Vector3.Zero);
        var child = _f.Box("Child", new Vector3(0, 0, 0), isStatic: false, parent: parent.Node);
        _f.Box("Wall", new Vector3(5, 0, 0));
        _f.Step();

        // The count is taken after the step, so ten rays over an unmoved scene must leave it as it
        // is.
        var looks = _f.Physics.FullSyncs;
        for (var i = 0; i < 10; i++) Assert.True(_f.Physics.Raycast(Start, Vector3.UnitX, 20f));
        Assert.Equal(looks, _f.Physics.FullSyncs);

        // Moving the parent moves the child's collider, and the next ray sees it there.
        parent.Node.Position = new Vector3(0, 0, 3);
        Assert.True(_f.Physics.Raycast(Start, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Wall", hit.Collider.Name);
        // The child is now at z = 3, off the first ray's line. This second ray follows it there
        // without another sync, so the two rays after the move cost one together.
        Assert.True(_f.Physics.Raycast(Start + new Vector3(0, 0, 3), Vector3.UnitX, out hit, 20f));
        Assert.Same(child, hit.Collider);
        Assert.Equal(looks + 1, _f.Physics.FullSyncs);
    }

    /// <summary>
    /// The touching pair must be dropped because the collider's body changed. Its world position
    /// stays the same, so a check that looks only for movement would keep the pair.
    /// </summary>
    [Fact]
    public void A_collider_moved_under_another_body_stops_touching_that_body_without_moving()
    {
        var a = _f.Mover("A", Vector3.Zero);
        var other = _f.Object("Other", Vector3.Zero);
        other.AddComponent<PhysicsBody>();
        var b = _f.Ball("B", new Vector3(0.5f, 0, 0), parent: other.Node);
        _f.Step();
        Assert.Equal(1, _f.Physics.TouchingPairCount);

        // Same place in the world, now part of A's body: colliders of one body never touch.
        b.Node.SetParent(a.Node, keepWorld: true);
        _f.Step();
        Assert.Equal(0, _f.Physics.TouchingPairCount);
    }

    /// <summary>
    /// Compares the length of the difference, not component by component. A NaN in the actual value
    /// fails, since its comparison is false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
