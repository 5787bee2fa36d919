using System.Numerics;
using Coil.Game.Common;

namespace Coil.Game.Tests.Common;

public class SmoothTests
{
    [Fact]
    public void One_frame_from_rest_matches_the_worked_value()
    {
        // T = 1, dt = 0.1: ω = 2, x = 0.2, e = 1 / 1.22108 = 0.818947; c = -10, k = -2,
        // v = 4e, result = 10 - 12e.
        var velocity = 0f;
        var result = MathEx.Smooth(0f, 10f, ref velocity, 1f, 0.1f);
        Assert.Equal(0.172634f, result, 4);
        Assert.Equal(3.275789f, velocity, 4);

        var v3 = Vector3.Zero;
        var r3 = MathEx.Smooth(Vector3.Zero, new Vector3(0, 0, 10), ref v3, 1f, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0.172634f), r3) < 1e-4f, $"got {r3}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3.275789f), v3) < 1e-4f, $"got {v3}");
    }

    // Both runs fling the value at the target: the starting velocity points at it and is up to
    // thirty times the distance per second, enough to carry a spring past it within a frame or two.
    // Every tenth run re-aims at a fresh target now and then, with the velocity carried over.

    [Fact]
    public void Number_never_passes_the_target()
    {
        var random = new Random(1);
        var landings = 0;
        for (var run = 0; run < 400; run++)
        {
            var current = random.NextSingle() * 200 - 100;
            var target = random.NextSingle() * 200 - 100;
            var velocity = (target - current) * random.NextSingle() * 30 + random.NextSingle() * 40 - 20;
            var smoothTime = run % 10 == 0 ? 0f : random.NextSingle() * 1.5f;
            var maxSpeed = run % 3 == 0 ? random.NextSingle() * 50 : float.PositiveInfinity;
            for (var frame = 0; frame < 100; frame++)
            {
                if (run % 10 == 1 && frame % 20 == 19) target = random.NextSingle() * 200 - 100;
                var dt = 0.001f + random.NextSingle() * 0.33f;
                var side = MathF.Sign(current - target);
                var next = MathEx.Smooth(current, target, ref velocity, smoothTime, dt, maxSpeed);
                Assert.True((next - target) * side >= 0,
                    $"run {run} frame {frame}: {current} -> {next} passed {target}");
                if (side != 0 && next == target && velocity == 0) landings++;
                current = next;
            }
        }
        // Guards the fixture itself: the landing rule must have been needed.
        Assert.True(landings > 50, $"only {landings} landings");
    }

    [Fact]
    public void Vector_never_gets_beyond_the_target()
    {
        var random = new Random(2);
        Vector3 RandomVector(float size) =>
            new(random.NextSingle() * 2 * size - size, random.NextSingle() * 2 * size - size, random.NextSingle() * 2 * size - size);
        var landings = 0;
        for (var run = 0; run < 400; run++)
        {
            var current = RandomVector(100);
            var target = RandomVector(100);
            var velocity = (target - current) * random.NextSingle() * 30 + RandomVector(20);
            var smoothTime = run % 10 == 0 ? 0f : random.NextSingle() * 1.5f;
            var maxSpeed = run % 3 == 0 ? random.NextSingle() * 50 : float.PositiveInfinity;
            for (var frame = 0; frame < 100; frame++)
            {
                if (run % 10 == 1 && frame % 20 == 19) target = RandomVector(100);
                var dt = 0.001f + random.NextSingle() * 0.33f;
                var next = MathEx.Smooth(current, target, ref velocity, smoothTime, dt, maxSpeed);
                Assert.True(Vector3.Dot(target - current, next - target) <= 0,
                    $"run {run} frame {frame}: {current} -> {next} went beyond {target}");
                if (current != target && next == target && velocity == Vector3.Zero) landings++;
                current = next;
            }
        }
        Assert.True(landings > 50, $"only {landings} landings");
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -250f, 0.5f)]
    [InlineData(5f, 5.001f, 0.1f)]
    public void Reaches_the_target(float start, float target, float smoothTime)
    {
        var current = start;
        var velocity = 0f;
        var v3 = Vector3.Zero;
        var c3 = new Vector3(start, -start, 2 * start);
        var t3 = new Vector3(target, -target, 2 * target);
        for (var frame = 0; frame < 60 * 20 * smoothTime; frame++)
        {
            current = MathEx.Smooth(current, target, ref velocity, smoothTime, 1f / 60);
            c3 = MathEx.Smooth(c3, t3, ref v3, smoothTime, 1f / 60);
        }
        Assert.Equal(target, current, 3);
        Assert.True(Vector3.Distance(t3, c3) < 1e-3f, $"got {c3}");
        Assert.True(MathF.Abs(velocity) < 1e-2f && v3.Length() < 1e-2f, $"still moving: {velocity}, {v3}");
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.1f)]
    [InlineData(0.33f)]
    public void Speed_limit_bounds_every_step_and_is_approached(float dt)
    {
        const float limit = 5f;
        var current = 0f;
        var velocity = 0f;
        var lastStep = 0f;
        for (var time = 0f; time < 10f; time += dt)
        {
            var next = MathEx.Smooth(current, 1000f, ref velocity, 0.5f, dt, limit);
            lastStep = next - current;
            Assert.InRange(lastStep, 0f, limit * dt * 1.0001f);
            current = next;
        }
        // Long after the start the spring pulls at close to the limit, not far below it. Long frames
        // settle somewhat lower (about 0.74 of the limit at 0.33 s with T = 0.5).
        Assert.True(lastStep > 0.7f * limit * dt, $"last step {lastStep} for dt {dt}");
    }

    [Fact]
    public void Vector_speed_limit_clamps_the_length_and_keeps_the_direction()
    {
        const float limit = 5f, dt = 0.05f;
        var target = new Vector3(300, 400, 0);
        var direction = Vector3.Normalize(target);
        var current = Vector3.Zero;
        var velocity = Vector3.Zero;
        for (var frame = 0; frame < 100; frame++)
        {
            var next = MathEx.Smooth(current, target, ref velocity, 0.5f, dt, limit);
            var step = next - current;
            Assert.True(step.Length() <= limit * dt * 1.0001f, $"frame {frame}: step {step.Length()}");
            // A clamp per component would bend the path towards the diagonal.
            Assert.True(Vector3.Cross(step, direction).Length() < 1e-4f, $"frame {frame}: off the line by {step}");
            current = next;
        }
        Assert.True(current.Length() > 0.5f * limit * dt * 100, $"hardly moved: {current}");
    }

    [Fact]
    public void Passing_the_clamped_goal_is_not_arrival()
    {
        // With limit 1 and T = 1 the spring aims at 1, but a fast start carries the result to about
        // 4.11. That is past the clamped goal and still far from the real target, so it must stand.
        var velocity = 50f;
        var result = MathEx.Smooth(0f, 100f, ref velocity, 1f, 0.1f, 1f);
        Assert.Equal(4.111999f, result, 4);
        Assert.Equal(33.085465f, velocity, 3);

        var v3 = new Vector3(50, 0, 0);
        var r3 = MathEx.Smooth(Vector3.Zero, new Vector3(100, 0, 0), ref v3, 1f, 0.1f, 1f);
        Assert.Equal(4.111999f, r3.X, 4);
        Assert.Equal(33.085465f, v3.X, 3);
    }

    [Theory]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 90f, 810f)]
    public void Smooth_angle_turns_the_short_way_across_the_wrap(float start, float target, float expectedEnd)
    {
        var current = start;
        var velocity = 0f;
        var direction = MathF.Sign(expectedEnd - start);
        for (var frame = 0; frame < 300; frame++)
        {
            // The target is passed raw every frame, as callers do, while the current angle runs on unwrapped.
            var next = MathEx.SmoothAngle(current, target, ref velocity, 0.2f, 1f / 60);
            Assert.True((next - current) * direction >= 0, $"frame {frame}: {current} -> {next} turned the long way");
            Assert.True((expectedEnd - next) * direction >= 0, $"frame {frame}: {next} passed {expectedEnd}");
            current = next;
        }
        Assert.Equal(expectedEnd, current, 2);
    }
}
