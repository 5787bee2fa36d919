using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public class EulerTests
{
    private const float Tolerance = 1e-5f;

    private static Quaternion Axis(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Compares what the rotations do to the axes, which also lets q and -q count as equal.</summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            AssertNear(Vector3.Transform(axis, expected), Vector3.Transform(axis, Quaternion.Normalize(actual)), tolerance);
    }

    private static float AngleGap(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d < 0) d += 360f;
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void Quaternion_product_applies_the_right_factor_first()
    {
        // The composition order of ToQuaternion rests on this: z by 90 takes x to y, then x by 90
        // takes y to z. Turning about x first leaves x alone, and z by 90 then takes it to y.
        var aboutZ = Axis(Vector3.UnitZ, 90);
        var aboutX = Axis(Vector3.UnitX, 90);
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, aboutX * aboutZ));
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, aboutZ * aboutX));
    }

    // Expected values worked by hand: rotate about fixed z, then x, then y, each by the right-hand rule
    // of the axis (about y, +z goes to +x, which is a right turn seen from above in this left-handed world).
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    [InlineData(90, 90, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 90, 90, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    public void To_quaternion_rotates_about_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz,
        float rx, float ry, float rz)
    {
        var q = Euler.ToQuaternion(new Vector3(ex, ey, ez));
        AssertNear(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void To_quaternion_matches_the_axis_product_for_arbitrary_angles()
    {
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var a = new Vector3(random.NextSingle() * 720 - 360, random.NextSingle() * 720 - 360, random.NextSingle() * 720 - 360);
            var expected = Axis(Vector3.UnitY, a.Y) * Axis(Vector3.UnitX, a.X) * Axis(Vector3.UnitZ, a.Z);
            AssertSameRotation(expected, Euler.ToQuaternion(a));
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(89, 10, 20)]
    [InlineData(-89, 300, 120)]
    [InlineData(-45, -30, -10)]
    [InlineData(0, 359.5f, 0.25f)]
    public void From_quaternion_round_trips_away_from_gimbal_lock(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        Assert.True(AngleGap(x, back.X) < 1e-3f, $"x {x} came back as {back.X}");
        Assert.True(AngleGap(y, back.Y) < 1e-3f, $"y {y} came back as {back.Y}");
        Assert.True(AngleGap(z, back.Z) < 1e-3f, $"z {z} came back as {back.Z}");
    }

    [Theory]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, 360, 720, 0, 0, 0)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    public void From_quaternion_reports_angles_in_the_canonical_range(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        AssertNear(new Vector3(ex, ey, ez), back, 1e-3f);
    }

    [Fact]
    public void From_quaternion_gives_the_same_rotation_for_any_input()
    {
        var random = new Random(11);
        for (var i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            var angles = Euler.FromQuaternion(q);
            foreach (var a in new[] { angles.X, angles.Y, angles.Z })
                Assert.InRange(a, 0f, 359.99999f);
            AssertSameRotation(q, Euler.ToQuaternion(angles));
        }
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 30, 40)]
    [InlineData(270, 200, 100)]
    [InlineData(89.999f, 30, 40)]
    [InlineData(90.001f, 30, 40)]
    public void From_quaternion_at_gimbal_lock_keeps_the_rotation_and_zeroes_z(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var angles = Euler.FromQuaternion(q);
        // Up to the stated 5e-4 cosine threshold the turn about z is folded into y.
        AssertSameRotation(q, Euler.ToQuaternion(angles), 1e-3f);
        if (MathF.Abs(MathF.Cos(x * MathF.PI / 180f)) < 1e-4f) Assert.Equal(0f, angles.Z);
        Assert.True(AngleGap(angles.X, x) < 0.01f, $"x {x} came back as {angles.X}");
    }

    [Fact]
    public void From_quaternion_at_gimbal_lock_reports_the_combined_turn_in_y()
    {
        // With x = 90 only y - z is defined; with x = -90 only y + z.
        var up = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(90, 50, 20)));
        AssertNear(new Vector3(90, 30, 0), up, 1e-3f);
        var down = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(-90, 50, 20)));
        AssertNear(new Vector3(270, 70, 0), down, 1e-3f);
    }

    [Fact]
    public void From_quaternion_accepts_an_unnormalised_quaternion()
    {
        var q = Euler.ToQuaternion(new Vector3(20, 40, 60));
        AssertNear(new Vector3(20, 40, 60), Euler.FromQuaternion(q * 3f), 1e-3f);
    }
}
