/*
 * Moves simple shapes through fixed physics steps and checks which contact and trigger entries
 * reach which listeners. The usual course is to build colliders with the fixture, attach a log,
 * run a step so that the logs have started, then walk a node and count what was heard. Entries are
 * counted rather than states, so a lasting touch must add nothing and a new touch must add one.
 * Distances are picked so that shapes clearly overlap or clearly miss, which means that changing a
 * size, position or step count can change what a test proves.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;

namespace Coil.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so layer rules and colliders
    /// never carry over between cases.
    /// </summary>
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_ball_driven_into_a_box_enters_once_on_each_side_and_again_after_backing_off()
    {
        var box = _f.Box("Box", Vector3.Zero);
        var ball = _f.Mover("Ball", new Vector3(3, 0, 0));
        var boxLog = PhysicsFixture.Log(box);
        var ballLog = PhysicsFixture.Log(ball);
        // Gives the logs a frame to start in while the ball is still clear of the box.
        _f.Step();

        // Moves 0.2 per step. The ball's radius and the box's half width are both 0.5, so they
        // meet at x = 1.0 and overlap at 0.8 and 0.6. The touch thus lasts several steps, and the
        // five resting steps after it must not add an entry either.
        _f.Walk(ball.Node, new Vector3(0.6f, 0, 0), 12);   // in, then on into the box while touching
        _f.Step(5);

        var seenByBox = Assert.Single(boxLog.Collisions);
        var seenByBall = Assert.Single(ballLog.Collisions);
        Assert.Same(ball, seenByBox.Collider);
        Assert.Same(box, seenByBox.OwnCollider);
        Assert.Same(box, seenByBall.Collider);
        Assert.Equal("Ball", seenByBox.SceneObject.Name);
        // Each side's normal points away from what it hit.
        Assert.True(Vector3.Dot(seenByBall.Normal, Vector3.UnitX) > 0.9f, $"ball normal {seenByBall.Normal}");
        Assert.True(Vector3.Dot(seenByBox.Normal, -Vector3.UnitX) > 0.9f, $"box normal {seenByBox.Normal}");
        // The box's face is at x = 0.5, and at the first overlap the ball's near side lies between
        // about 0.5 and 0.3. The range leaves some room around that.
        Assert.InRange(seenByBall.Point.X, 0.3f, 1.1f);

        _f.Walk(ball.Node, new Vector3(3, 0, 0), 6);
        // Steps of 0.35 pass 1.25 and end at 0.9, so only the last one touches. Without the full
        // retreat before it, this would still be the first contact and no second entry would be
        // due.
        _f.Walk(ball.Node, new Vector3(0.9f, 0, 0), 6);

        Assert.Equal(2, boxLog.Collisions.Count);
        Assert.Equal(2, ballLog.Collisions.Count);
        Assert.Empty(boxLog.Triggers);
        Assert.Empty(ballLog.Triggers);
    }

    [Fact]
    public void A_trigger_reports_one_entry_to_both_sides_and_no_solid_contact()
    {
        var ball = _f.Mover("Head", Vector3.Zero, 0.25f);
        // Food: neither static nor under a body, placed once after it was made.
        var food = _f.Ball("Food", new Vector3(20, 0, 0), 0.3f);
        // Only the food is a trigger, yet that is enough to turn the pair into a trigger entry for
        // the ball as well.
        food.isTrigger = true;
        var foodLog = PhysicsFixture.Log(food);
        var ballLog = PhysicsFixture.Log(ball);
        _f.Step(2);

        // Centres 0.4 apart with radii 0.25 and 0.3 overlap by 0.15. The node is moved without a
        // Refresh, so physics has to pick up the new position by itself.
        food.Node.Position = new Vector3(0.4f, 0, 0);
        _f.Step(4);

        Assert.Same(ball, Assert.Single(foodLog.Triggers));
        Assert.Same(food, Assert.Single(ballLog.Triggers));
        Assert.Empty(foodLog.Collisions);
        Assert.Empty(ballLog.Collisions);
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_and_their_contacts_reach_the_body()
    {
        var snake = _f.Object("Snake", Vector3.Zero);
        snake.AddComponent<PhysicsBody>();
        var snakeLog = PhysicsFixture.Log(snake);
        var bodyNode = _f.Object("Body", Vector3.Zero, snake.Node);   // between the colliders and the body
        var bodyNodeLog = PhysicsFixture.Log(bodyNode);
        // Head and segment overlap from the start, 0.5 apart with radii adding up to 0.6, so only
        // their shared body keeps them from reporting each other.
        var head = _f.Ball("Head", new Vector3(0.5f, 0, 0), 0.3f, bodyNode.Node);
        var segment = _f.Ball("Segment", Vector3.Zero, 0.3f, bodyNode.Node);
        var headLog = PhysicsFixture.Log(head);
        var segmentLog = PhysicsFixture.Log(segment);
        var prop = _f.Box("Prop", new Vector3(3, 0, 0));
        var propLog = PhysicsFixture.Log(prop);
        _f.Step(3);

        Assert.Empty(headLog.Collisions);
        Assert.Empty(segmentLog.Collisions);

        // The head ends at x = 2.5 and reaches 2.8, past the prop's face at 2.5. The segment ends
        // at 2.0 and reaches only 2.3.
        _f.Walk(snake.Node, new Vector3(2, 0, 0), 10);   // the head reaches the prop, the segment does not

        Assert.Same(prop, Assert.Single(headLog.Collisions).Collider);
        // The body's object hears its collider's contact, with OwnCollider telling which of its
        // colliders was hit. The node between them is skipped, as its empty log shows.
        var atBody = Assert.Single(snakeLog.Collisions);
        Assert.Same(head, atBody.OwnCollider);
        Assert.Same(head, Assert.Single(propLog.Collisions).Collider);
        Assert.Empty(segmentLog.Collisions);
        Assert.Empty(bodyNodeLog.Collisions);
        Assert.Same(snake.GetComponent<PhysicsBody>(), head.AttachedBody);
    }

    [Fact]
    public void A_passive_collider_reports_nothing_to_its_own_side_but_its_hitter_hears_it()
    {
        var player = _f.Object("Player", Vector3.Zero);
        player.AddComponent<PhysicsBody>();
        var playerLog = PhysicsFixture.Log(player);
        var segment = _f.Ball("Segment", Vector3.Zero, 0.3f, player.Node);
        // Silences the collider's own object and the body above it, while the other side still
        // gets its entry with this collider in it.
        segment.passive = true;
        var segmentLog = PhysicsFixture.Log(segment);

        var rival = _f.Object("Rival", new Vector3(0, 0, 3));
        rival.AddComponent<PhysicsBody>();
        var rivalLog = PhysicsFixture.Log(rival);
        var rivalHead = _f.Ball("RivalHead", new Vector3(0, 0, 3), 0.3f, rival.Node);
        var rivalHeadLog = PhysicsFixture.Log(rivalHead);
        _f.Step();

        // The rival's head goes along with its parent and ends 0.4 from the segment, inside the
        // 0.6 their radii add up to. The step before leaves it at 0.725, so contact comes on the
        // last step.
        _f.Walk(rival.Node, new Vector3(0, 0, 0.4f), 8);

        Assert.Same(segment, Assert.Single(rivalLog.Collisions).Collider);
        Assert.Same(segment, Assert.Single(rivalHeadLog.Collisions).Collider);
        Assert.Empty(playerLog.Collisions);
        Assert.Empty(segmentLog.Collisions);
    }

    [Fact]
    public void Only_started_enabled_behaviours_of_active_objects_hear_contacts()
    {
        var box = _f.Box("Box", Vector3.Zero);
        var ball = _f.Mover("Ball", new Vector3(3, 0, 0));
        var heard = PhysicsFixture.Log(box);
        var off = box.SceneObject.AddComponent<OtherLog>();
        _f.Step();
        // Must come after the step: switched off earlier, the listener might not have started, and
        // the test would no longer show that being disabled is enough to stop it.
        off.Enabled = false;    // started, then switched off

        _f.Walk(ball.Node, Vector3.Zero, 5);

        // The log on the same object proves that the contact happened, so a zero count in the
        // other listener means it was passed over.
        Assert.Single(heard.Collisions);
        Assert.True(off.HasStarted);
        Assert.Equal(0, off.count);
    }

    /// <summary>
    /// Keeps only a number, unlike ContactLog with its growing lists, so it can also listen where
    /// allocations are measured.
    /// </summary>
    private sealed class OtherLog : Behaviour, ICollisionListener
    {
        public int count;
        public void OnCollisionEnter(in Collision collision) => count++;
    }

    [Fact]
    public void A_destroyed_collider_stops_reporting()
    {
        var box = _f.Box("Box", Vector3.Zero);
        var ball = _f.Mover("Ball", new Vector3(3, 0, 0));
        var boxLog = PhysicsFixture.Log(box);
        var ballLog = PhysicsFixture.Log(ball);
        _f.Step();
        _f.Walk(ball.Node, Vector3.Zero, 5);
        Assert.Single(ballLog.Collisions);

        Component.Destroy(box);
        _f.Step();
        _f.Walk(ball.Node, new Vector3(3, 0, 0), 5);
        // The ball was inside the box when it was destroyed, then left and came back through the
        // same place. Any leftover of the box would give a second entry here.
        _f.Walk(ball.Node, Vector3.Zero, 5);

        Assert.Single(ballLog.Collisions);
        Assert.Single(boxLog.Collisions);
        // Queries must forget the box too: the ray along x finds the ball, and one collider is
        // left in the world.
        Assert.True(_f.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit, 20f));
        Assert.Same(ball, hit.Collider);
        Assert.Equal(1, _f.Physics.ColliderCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]     // off and on between two steps
    public void A_collider_switched_off_and_on_again_while_touching_enters_again(int stepsOff)
    {
        var box = _f.Box("Box", Vector3.Zero);
        var ball = _f.Mover("Ball", new Vector3(0.8f, 0, 0));
        var ballLog = PhysicsFixture.Log(ball);
        _f.Step(3);
        Assert.Single(ballLog.Collisions);

        box.SceneObject.SetActive(false);
        // With zero steps no frame sees the box switched off, so switching it must itself end the
        // remembered touch.
        _f.Step(stepsOff);
        box.SceneObject.SetActive(true);
        _f.Step(2);

        // Neither object moved: 0.8 apart they overlap throughout, so the second entry can only
        // come from the switching.
        Assert.Equal(2, ballLog.Collisions.Count);
    }

    [Theory]
    [InlineData(8, 9, true, 0)]
    [InlineData(9, 8, true, 0)]     // the matrix has no order
    [InlineData(8, 8, true, 0)]
    [InlineData(8, 9, false, 1)]
    [InlineData(8, 10, true, 1)]    // another pair is untouched by the ruling
    public void The_layer_matrix_rules_pairs_out(int ballLayer, int boxLayer, bool ruleOut89, int expected)
    {
        if (ruleOut89) _f.Layers.SetCollide(8, 9, false);
        // The row with both on layer 8 needs its own rule, as ruling out 8 and 9 says nothing
        // about 8 against itself.
        if (ballLayer == 8 && boxLayer == 8) _f.Layers.SetCollide(8, 8, false);
        var box = _f.Box("Box", Vector3.Zero);
        // Set after the collider was added but before the first step, so the layer has to count by
        // the time pairs are formed.
        box.SceneObject.Layer = boxLayer;
        var ball = _f.Mover("Ball", new Vector3(3, 0, 0));
        ball.SceneObject.Layer = ballLayer;
        var ballLog = PhysicsFixture.Log(ball);
        var boxLog = PhysicsFixture.Log(box);
        _f.Step();

        _f.Walk(ball.Node, Vector3.Zero, 5);

        Assert.Equal(expected, ballLog.Collisions.Count);
        Assert.Equal(expected, boxLog.Collisions.Count);
    }

    [Fact]
    public void Changing_a_field_after_switching_on_takes_effect_and_a_moved_static_collider_follows_its_refresh()
    {
        var ball = _f.Mover("Ball", Vector3.Zero, 0.2f);
        var wall = _f.Box("Wall", new Vector3(1, 0, 0));
        var ballLog = PhysicsFixture.Log(ball);
        _f.Step(2);
        Assert.Empty(ballLog.Collisions);

        // The wall's face is 0.5 from the ball's centre: a radius of 0.2 leaves a gap and 0.6
        // reaches it. Nothing but the field changes, with no Refresh.
        ball.radius = 0.6f;
        _f.Step();
        Assert.Same(wall, Assert.Single(ballLog.Collisions).Collider);

        var far = _f.Box("Far", new Vector3(0, 0, 10));
        _f.Step();
        far.Node.Position = new Vector3(0, 0, 1);
        // Tells physics about the static box's new place, where its face is 0.5 from the ball and
        // within the radius of 0.6. The ball still touches the wall, which adds no entry, so the
        // far box is the second one.
        far.Refresh();
        _f.Step();
        Assert.Equal(2, ballLog.Collisions.Count);
        Assert.Same(far, ballLog.Collisions[1].Collider);
    }

    /// <summary>Targets for a probe; each is a static object at the origin.</summary>
    private static readonly Dictionary<string, Action<SceneObject>> Targets = new()
    {
        ["long box"] = o => o.AddComponent<BoxCollider>().size = new Vector3(2, 1, 1),
        ["box scaled 2 in x"] = o => { o.Node.LocalScale = new Vector3(2, 1, 1); o.AddComponent<BoxCollider>(); },
        ["long box turned 90 about y"] = o => { o.Node.LocalEulerAngles = new Vector3(0, 90, 0); o.AddComponent<BoxCollider>().size = new Vector3(2, 1, 1); },
        ["capsule along x"] = o => { var c = o.AddComponent<CapsuleCollider>(); c.height = 4; c.direction = 0; },
        ["capsule along y turned 90 about z"] = o => { o.Node.LocalEulerAngles = new Vector3(0, 0, 90); o.AddComponent<CapsuleCollider>().height = 4; },
        ["cylinder"] = o => o.AddComponent<CylinderCollider>(),
        ["offset sphere scaled 2"] = o => { o.Node.LocalScale = new Vector3(2); o.AddComponent<SphereCollider>().center = new Vector3(1, 0, 0); },
    };

    /// <summary>
    /// Rows come mostly in pairs just inside and just outside an edge. The long box reaches 1 in x
    /// and the probe 0.25, so the limit is 1.25: 1.2 touches and 1.3 does not. The offset sphere
    /// has its centre scaled to x = 2 and its radius to 1, giving 3 + 0.25 = 3.25. For the
    /// cylinder's rim at (0.5, 1), a ball at (0.7, 1.2) is about 0.28 away and misses, while one at
    /// (0.6, 1.1) is about 0.14 away and touches.
    /// </summary>
    [Theory]
    [InlineData("long box", "ball", 1.2f, 0, 0, true)]
    [InlineData("long box", "ball", 1.3f, 0, 0, false)]
    [InlineData("box scaled 2 in x", "ball", 1.2f, 0, 0, true)]
    [InlineData("box scaled 2 in x", "ball", 1.3f, 0, 0, false)]
    [InlineData("long box turned 90 about y", "ball", 0, 0, 1.2f, true)]
    [InlineData("long box turned 90 about y", "ball", 1.2f, 0, 0, false)]
    [InlineData("capsule along x", "ball", 2.2f, 0, 0, true)]
    [InlineData("capsule along x", "ball", 2.3f, 0, 0, false)]
    [InlineData("capsule along x", "ball", 0, 0.7f, 0, true)]
    [InlineData("capsule along x", "ball", 0, 0.8f, 0, false)]
    [InlineData("capsule along y turned 90 about z", "ball", 2.2f, 0, 0, true)]
    [InlineData("capsule along y turned 90 about z", "ball", 0, 1.2f, 0, false)]
    [InlineData("cylinder", "ball", 0, 1.2f, 0, true)]
    [InlineData("cylinder", "ball", 0, 1.3f, 0, false)]
    [InlineData("cylinder", "ball", 0.6f, 1.1f, 0, true)]
    [InlineData("cylinder", "ball", 0.7f, 1.2f, 0, false)]   // inside the bounds, off the rim
    [InlineData("cylinder", "cube", 0, 1.2f, 0, true)]
    [InlineData("cylinder", "cube", 0, 1.3f, 0, false)]
    [InlineData("capsule along x", "cube", 2.2f, 0, 0, true)]
    [InlineData("long box turned 90 about y", "cube", 0, 0, 1.2f, true)]
    [InlineData("long box turned 90 about y", "cube", 0.8f, 0, 0, false)]
    [InlineData("offset sphere scaled 2", "ball", 3.2f, 0, 0, true)]
    [InlineData("offset sphere scaled 2", "ball", 3.3f, 0, 0, false)]
    [InlineData("offset sphere scaled 2", "cube", 0, 0, 0, false)]   // the node's origin is outside the moved ball
    public void Shapes_take_their_size_pose_and_scale_from_the_node(string target, string probe, float x, float y, float z, bool touches)
    {
        var obj = _f.Object("Target", Vector3.Zero, isStatic: true);
        // Applied after the object exists, so an entry can set the node's scale or rotation as
        // well as the collider's fields before the first step.
        Targets[target](obj);
        var log = PhysicsFixture.Log(obj);
        // A ball of radius 0.25 or a cube of side 0.5: both reach 0.25 from their centre along the axes.
        var p = _f.Object("Probe", new Vector3(x, y, z));
        p.AddComponent<PhysicsBody>();
        if (probe == "ball") p.AddComponent<SphereCollider>().radius = 0.25f;
        else p.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        _f.Step(2);

        // Nothing moves, so an overlap lasts through both steps and still counts as one entry.
        Assert.Equal(touches ? 1 : 0, log.Collisions.Count);
    }

    [Fact]
    public void A_contact_that_both_sides_listen_to_allocates_nothing()
    {
        var box = _f.Box("Box", Vector3.Zero);
        var ball = _f.Mover("Ball", new Vector3(3, 0, 0));
        var boxHears = box.SceneObject.AddComponent<OtherLog>();
        var ballHears = ball.SceneObject.AddComponent<OtherLog>();
        _f.Step();
        // One contact first, so that every path it takes has run once.
        _f.Walk(ball.Node, Vector3.Zero, 4);
        // Backs the ball out again, since only a fresh entry would call the listeners in the
        // measured walk.
        _f.Walk(ball.Node, new Vector3(3, 0, 0), 4);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Steps of 0.75 put the ball at 2.25, 1.5, 0.75 and 0, so the measured span covers free
        // movement, the entry at 0.75 and a step of lasting contact.
        _f.Walk(ball.Node, Vector3.Zero, 4);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two entries on each side, one from the warm-up and one from the measured walk. Without
        // this check, a walk that missed the box would pass as free of allocations.
        Assert.Equal(2, boxHears.count);
        Assert.Equal(2, ballHears.count);
        Assert.Equal(0, allocated);
    }
}

