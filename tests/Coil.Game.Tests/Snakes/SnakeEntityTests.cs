/*
 * Pins down how a snake's body is built, moved, grown, skinned and rebuilt, using the game's real
 * templates through SnakeRig. The body follows a trail of points that has one entry more than
 * there are segments: point 0 is where the head is going, and segment i travels from point i + 1
 * to point i while MoveTimer runs up to bodyMoveTime. When that time is passed the trail shifts by
 * one, so the segments inherit the head's path. The tests run one frame to wake the component,
 * then call CreateBodyObjects, then step time by hand with chosen frame lengths. The expected
 * numbers rest on a spacing of 1.5 and the rig's move time of 0.25 s.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Common;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

public class SnakeEntityTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together, and a failure prints
    /// both points.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rounds to four decimals so that float error from the interpolation does not upset a
    /// comparison with exact literals.
    /// </summary>
    private static float[] Zs(IEnumerable<Vector3> points) => points.Select(p => MathF.Round(p.Z, 4)).ToArray();

    [Fact]
    public void Three_segments_follow_the_worked_example_through_a_first_frame_and_a_first_step()
    {
        using var rig = new SnakeRig();
        var snake = rig.AddSnake(Vector3.Zero);
        rig.Run(1); // wakes the component; the body is built afterwards, as a game start would
        snake.CreateBodyObjects();

        // Four points for three segments: the head starts on the point at 0, with its first target
        // one unit ahead, the length of the move direction.
        Assert.Equal([1f, 0f, -1.5f, -3f], Zs(snake.BodyPartsPositions));
        Assert.Equal([0f, -1.5f, -3f], Zs(snake.BodyParts.Select(p => p.model.Position)));

        rig.Frame(0.05f);
        // 0.05 s of a 0.25 s step is a fifth of the way, so each segment has moved 0.2 * 1.5 =
        // 0.3. The first frame has also pushed the target from 1 to a full spacing, 1.5.
        Assert.Equal(0.2f, snake.MoveTimer / snake.bodyMoveTime, 4);
        Near(new Vector3(0, 0, 1.5f), snake.BodyPartsPositions[0]);
        Assert.Equal([0.3f, -1.2f, -2.7f], Zs(snake.BodyParts.Select(p => p.model.Position)));
        // A segment's end bone sits at the position of the segment ahead and its start bone at its
        // own, which is what keeps the skin joined between them.
        Near(new Vector3(0, 0, 0.3f), snake.BodyParts[1].endBone!.Position);
        Near(new Vector3(0, 0, -1.2f), snake.BodyParts[2].endBone!.Position);
        Near(new Vector3(0, 0, -1.2f), snake.BodyParts[1].startBone!.Position);

        // The timer would reach 0.26, past 0.25, so the step ends: the trail gains a target at 3
        // and the segments stand exactly on its points, without carrying the extra 0.01 s into the
        // next step.
        rig.Frame(0.21f);
        Assert.Equal([3f, 1.5f, 0f, -1.5f], Zs(snake.BodyPartsPositions));
        Assert.Equal([1.5f, 0f, -1.5f], Zs(snake.BodyParts.Select(p => p.model.Position)));
        Assert.All(snake.BodyParts, p => Assert.True(MathF.Abs(p.model.Position.X) < Eps && MathF.Abs(p.model.Position.Y) < Eps));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    public void A_build_makes_at_least_three_segments_head_first_and_tail_last_spaced_behind_the_node(int initialLength, int expected)
    {
        using var rig = new SnakeRig();
        var start = new Vector3(4, 0.5f, -2);
        var snake = rig.AddSnake(start);
        snake.initialLength = initialLength;
        snake.moveDirection = new Vector3(2, 0, 0); // not unit length: only its direction counts
        rig.Run(1);
        snake.CreateBodyObjects();

        // The raised minimum is written back to the field, so an initialLength of 1 reads 3 after
        // the build.
        Assert.Equal(expected, snake.initialLength);
        Assert.Equal(expected, snake.Length);
        Assert.Equal(expected + 1, snake.BodyPartsPositions.Count);
        Assert.Equal("Head", snake.BodyParts[0].model.Name);
        Assert.Equal("Tail", snake.BodyParts[^1].model.Name);
        Assert.All(snake.BodyParts.Skip(1).SkipLast(1), p => Assert.Equal("Segment", p.model.Name));
        Assert.Same(snake.BodyParts[0].model, snake.HeadObject);
        for (var i = 0; i < expected; i++)
        {
            Near(start - new Vector3(1.5f * i, 0, 0), snake.BodyParts[i].model.Position);
            Assert.Same(snake.Node, snake.BodyParts[i].model.Parent);
        }
        // Segment spacing ignores the length of moveDirection, but the first target is laid at the
        // full vector, 2 units ahead, until a frame moves it.
        Near(start + new Vector3(2, 0, 0), snake.BodyPartsPositions[0]);
    }

    [Fact]
    public void Growing_inserts_body_segments_before_the_tail_and_they_take_their_place_on_the_trail()
    {
        using var rig = new SnakeRig();
        var snake = rig.AddSnake(Vector3.Zero);
        rig.Run(1);
        snake.CreateBodyObjects();
        // Kept to show that growth slips segments in ahead of this same tail object and does not
        // make a new one.
        var tail = snake.BodyParts[^1].model;

        snake.AddBodyPart();
        snake.AddBodyPart();

        Assert.Equal(5, snake.Length);
        Assert.Equal(6, snake.BodyPartsPositions.Count);
        Assert.Same(tail, snake.BodyParts[^1].model);
        // Each added segment extends the trail by one point 1.5 behind the last, so the tail moves
        // back from -3 to -6 at once.
        Assert.Equal([1f, 0f, -1.5f, -3f, -4.5f, -6f], Zs(snake.BodyPartsPositions));
        foreach (var part in snake.BodyParts.Skip(1).SkipLast(1))
            Assert.Same(snake.BodyMaterial, part.model.SceneObject.GetComponent<SkinnedMeshRenderer>()!.material);

        rig.Frame(0.05f);
        Assert.Equal([0.3f, -1.2f, -2.7f, -4.2f, -5.7f], Zs(snake.BodyParts.Select(p => p.model.Position)));
    }

    [Fact]
    public void A_step_ends_only_when_its_time_is_exceeded()
    {
        using var rig = new SnakeRig();
        var snake = rig.AddSnake(Vector3.Zero);
        rig.Run(1);
        snake.CreateBodyObjects();

        // 0.125 has an exact binary form, so two frames add up to precisely 0.25 and test the
        // strict comparison; a value such as 0.1 could land on either side.
        rig.Frame(0.125f);
        rig.Frame(0.125f); // exactly bodyMoveTime: the step is complete but not yet over
        Assert.Equal(0f, snake.BodyPartsPositions[1].Z, 5);
        Near(new Vector3(0, 0, 1.5f), snake.HeadObject!.Position);

        // The step ends on this frame and the timer restarts at zero, dropping the excess.
        rig.Frame(0.01f);
        Assert.Equal(1.5f, snake.BodyPartsPositions[1].Z, 5);
        Assert.Equal(0f, snake.MoveTimer);
    }

    [Fact]
    public void Every_segment_passes_through_the_points_the_head_passed_after_turns()
    {
        using var rig = new SnakeRig();
        var snake = rig.AddSnake(Vector3.Zero);
        snake.initialLength = 5;
        rig.Run(1);
        snake.CreateBodyObjects();

        var headPoints = new List<Vector3>();
        for (var step = 0; step < 12; step++)
        {
            // Turn a little every step, and change direction in the middle of each step.
            snake.moveDirection = MathEx.Heading(90 + 25 * step);
            // 0.1 + 0.16 = 0.26 s passes the 0.25 s step, so one pass of the loop is one step and
            // the head is sampled as it arrives at a trail point.
            rig.Frame(0.1f);
            snake.moveDirection = MathEx.Heading(90 + 25 * step + 12);
            rig.Frame(0.16f); // passes the step's end
            headPoints.Add(snake.HeadObject!.Position);
            // Segment i is i steps behind the head: at step 4, segment 4 stands where the head
            // stood at step 0. Segments with i above step are still on the straight trail laid by
            // the build, which has no recorded head point.
            for (var i = 1; i < snake.Length && i <= step; i++)
                Near(headPoints[step - i], snake.BodyParts[i].model.Position);
        }
        // Each step carries the head one spacing.
        for (var k = 1; k < headPoints.Count; k++)
            Assert.Equal(1.5f, Vector3.Distance(headPoints[k - 1], headPoints[k]), 3);
    }

    [Fact]
    public void Neighbouring_segments_meet_without_a_gap_and_the_end_bones_are_not_twisted_in_a_curve()
    {
        using var rig = new SnakeRig();
        var snake = rig.AddSnake(Vector3.Zero);
        snake.initialLength = 6;
        rig.Run(1);
        snake.CreateBodyObjects();
        for (var step = 0; step < 30; step++)
        {
            snake.moveDirection = MathEx.Heading(90 + 17 * step);
            // Three frames of 0.09 s make a step, since 0.27 passes 0.25, so the direction turns
            // by 3 * 17 = 51 degrees within a step and the body is well curved.
            rig.Frame(0.09f);
        }

        // A point of the rest pose's end ring (z = 1.5, weight 1) of a segment lands on the same
        // point of the start ring (z = 0, weight 0) of the segment ahead, all round the ring.
        for (var i = 2; i < snake.Length; i++)
        {
            // The loop starts at 2 because segment 1 follows the head, which has a plain mesh
            // without a start ring; the neck is checked separately below.
            var behind = snake.BodyParts[i].model.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            var ahead = snake.BodyParts[i - 1].model.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            for (var a = 0; a < 360; a += 45)
            {
                // Heading gives a vector in the ground plane, so its Z serves as the mesh's Y to
                // stand the ring upright across the segment. Testing points round the ring, and
                // not just its centre, exposes a twisted bone.
                var ring = 0.46f * MathEx.Heading(a);
                var onBehind = behind.SkinPoint(new Vector3(ring.X, ring.Z, 1.5f), 1f);
                var onAhead = ahead.SkinPoint(new Vector3(ring.X, ring.Z, 0f), 0f);
                Near(onAhead, onBehind, 1e-3f);
            }
        }
        // The neck ends where the head begins.
        var neck = snake.BodyParts[1].model.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var headTop = snake.HeadObject!.TransformPoint(new Vector3(0, 0.4f, 0));
        Near(headTop, neck.SkinPoint(new Vector3(0, 0.4f, 1.5f), 1f), 1e-3f);
    }

    [Fact]
    public void The_skin_colours_copies_of_the_templates_materials_and_leaves_the_templates_alone()
    {
        using var rig = new SnakeRig();
        var skins = rig.Skins.skins;
        var a = rig.AddSnake(Vector3.Zero, "A");
        var b = rig.AddSnake(new Vector3(10, 0, 0), "B");
        a.snakeSkinIndex = 1;
        b.snakeSkinIndex = 2;
        rig.Run(1);
        a.CreateBodyObjects();
        b.CreateBodyObjects();

        // Taken from the prototype itself, so that a skin written into the shared material would
        // show up in the colour check at the end.
        var template = rig.Load("SnakeBody").Prototype.GetComponent<SkinnedMeshRenderer>()!.material!;
        var templateColor = template.GetColor(SnakeEntity.BgColorProperty);
        foreach (var (snake, skin) in new[] { (a, skins[1]), (b, skins[2]) })
        {
            var materials = new[]
            {
                snake.HeadObject!.SceneObject.GetComponent<MeshRenderer>()!.material!,
                snake.BodyParts[1].model.SceneObject.GetComponent<SkinnedMeshRenderer>()!.material!,
                snake.BodyParts[2].model.SceneObject.GetComponent<SkinnedMeshRenderer>()!.material!,
            };
            // Head, body and tail have a material copy each, and body segments share BodyMaterial.
            // Two snakes with different skins would otherwise overwrite each other's colours.
            Assert.Equal(3, materials.Distinct().Count());
            Assert.Same(snake.BodyMaterial, materials[1]);
            Assert.All(materials, m =>
            {
                Assert.NotSame(template, m);
                Assert.Equal(skin.bodyColor, m.GetColor(SnakeEntity.BgColorProperty));
                Assert.Equal(skin.spotsColor, m.GetColor(SnakeEntity.FgColorProperty));
            });
        }
        Assert.Equal(templateColor, template.GetColor(SnakeEntity.BgColorProperty));
    }

    [Fact]
    public void A_rebuild_replaces_the_old_segments_with_kept_ones_and_growing_builds_nothing()
    {
        using var rig = new SnakeRig();
        var snake = rig.AddSnake(Vector3.Zero);
        rig.Run(1);
        snake.CreateBodyObjects();
        // Makes four segments where the rebuild needs three, so that one old object is left over
        // to be put away.
        snake.AddBodyPart();
        var old = snake.BodyParts.Select(p => p.model.SceneObject).ToArray();
        var objects = rig.Scene.AllObjects.Count;
        rig.Frame(0.2f);

        snake.CreateBodyObjects();
        rig.Frame(0.01f);

        Assert.Equal(3, snake.Length);
        var shown = snake.Node.Children.Where(c => c.SceneObject.ActiveInHierarchy).Select(c => c.SceneObject).ToArray();
        Assert.Equal(snake.BodyParts.Select(p => p.model.SceneObject).ToHashSet(), shown.ToHashSet());
        Assert.Single(old, o => !o.ActiveInHierarchy);
        // The head is back at the start: 0.01 s moves it 0.06. Had the 0.2 s already on the timer
        // survived the rebuild, it would be 1.26 ahead.
        Near(Vector3.Zero, snake.BodyParts[0].model.Position, 0.1f);

        // Up to the segments made ahead, growing copies nothing.
        var room = SnakeEntity.PrewarmedSegments - (snake.Length - 2);
        // Head and tail are not body segments, so Length - 2 of the prewarmed ones are in use.
        // Filling the rest must leave the scene's object count as it was before the rebuild.
        for (var i = 0; i < room; i++) snake.AddBodyPart();
        rig.Frame(0.01f);
        Assert.Equal(objects, rig.Scene.AllObjects.Count);
        Assert.All(snake.BodyParts, p => Assert.True(p.model.SceneObject.ActiveInHierarchy));
        Assert.Equal(2 + SnakeEntity.PrewarmedSegments, snake.Length);
    }

    [Fact]
    public void A_body_stands_still_while_time_is_frozen_or_the_component_is_off_and_an_unbuilt_one_has_no_head()
    {
        using var rig = new SnakeRig();
        var snake = rig.AddSnake(Vector3.Zero);
        rig.Run(1);
        // Waking does not build a body, so callers have to allow for a null head until
        // CreateBodyObjects has run.
        Assert.Null(snake.HeadObject);
        Assert.Equal(0, snake.Length);
        rig.Frame(0.1f); // nothing to move, nothing thrown

        snake.CreateBodyObjects();
        rig.Frame(0.05f);
        var before = snake.BodyParts.Select(p => p.model.Position).ToArray();

        rig.Runtime.Time.TimeScale = 0;
        rig.Frame(0.1f);
        // Exact equality is intended: a frozen frame must not shift a segment even by rounding.
        Assert.Equal(before, snake.BodyParts.Select(p => p.model.Position));

        rig.Runtime.Time.TimeScale = 1;
        snake.Enabled = false;
        rig.Frame(0.1f);
        Assert.Equal(before, snake.BodyParts.Select(p => p.model.Position));
    }
}
