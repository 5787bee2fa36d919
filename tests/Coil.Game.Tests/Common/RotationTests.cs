/*
 * Checks the two quaternion helpers of MathEx: LookRotation, which turns +z onto a direction with
 * +y kept towards an up vector, and Blend, which mixes two rotations. Results are mostly judged by
 * the axes they carry rather than by their components, because q and -q are the same rotation.
 * LookRotation is covered with a usable up, with an up that gives no side, and with no direction
 * at all.
 */
using System.Numerics;
using Coil.Game.Common;

namespace Coil.Game.Tests.Common;

public class RotationTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    /// <summary>
    /// Pairs of forward and up. They need be neither unit length nor perpendicular, but they must
    /// not be parallel: the test normalises their cross product, and a zero one would give NaN.
    /// </summary>
    public static TheoryData<float[], float[]> LookCases => new()
    {
        { [0, 0, 1], [0, 1, 0] },
        { [1, 0, 0], [0, 1, 0] },
        { [0, 0, -1], [0, 1, 0] },
        { [3, 0, 4], [0, 1, 0] },
        { [1, 2, 3], [0, 1, 0] },
        { [0, 0, 1], [1, 1, 0] },
        { [0, -1, 1], [0, 1, 0] },
        { [1, 0, 0], [0, 0, 1] },
        { [0, 5, 0.01f], [0, 1, 0] },
        { [-2, 0.5f, -7], [0.3f, -1, 0.2f] },
        { [1, 1, 1], [5, 0, -5] },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void Look_rotation_aims_forward_and_keeps_up_on_the_side_of_up(float[] d, float[] u)
    {
        var forward = V(d);
        var up = V(u);
        var q = MathEx.LookRotation(forward, up);
        Assert.Equal(1f, q.Length(), 5);

        var f = Vector3.Transform(Vector3.UnitZ, q);
        var newUp = Vector3.Transform(Vector3.UnitY, q);
        AssertNear(Vector3.Normalize(forward), f);
        // In the plane of d and u, and on the side of u.
        Assert.True(MathF.Abs(Vector3.Dot(newUp, Vector3.Normalize(Vector3.Cross(forward, up)))) < 1e-5f, $"up {newUp} left the plane");
        // The plane check alone would accept an upside-down result. For forward (0, -1, 1) and up
        // +y the new up is (0, 0.707, 0.707), whose dot product with up is positive.
        Assert.True(Vector3.Dot(newUp, up) > 0, $"up {newUp} is on the wrong side of {up}");
        // A proper rotation of the left-handed frame: right = up × forward.
        AssertNear(Vector3.Cross(newUp, f), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void Look_rotation_matches_turns_about_up()
    {
        var yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Facing +x is a right turn: the right hand then points to -z.
        var q = MathEx.LookRotation(Vector3.UnitX, Vector3.UnitY);
        AssertNear(Vector3.Transform(-Vector3.UnitZ, yaw90), Vector3.Transform(-Vector3.UnitZ, q));
        // Matching the forward axis leaves the roll about it open; fixing the right axis as well
        // settles the whole rotation.
        AssertNear(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(new Vector3(0, 0, 3), Vector3.UnitY));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0)]
    public void Look_rotation_of_zero_direction_is_identity(float dx, float dy, float dz, float ux, float uy, float uz)
    {
        // A zero vector cannot be normalised, so the result must be exactly the identity instead
        // of NaN, whatever up is given.
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(new Vector3(dx, dy, dz), new Vector3(ux, uy, uz)));
    }

    // With up parallel to forward, or no up at all, the result is the smallest turn of +z onto forward.
    [Theory]
    [InlineData(0, 5, 0, 0, 1, 0, 0, 0, -1)]
    [InlineData(0, -1, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 2, 0, 0, 7, 0, 1, 0)]
    [InlineData(0, 0, -2, 0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 0, 0, 0, 1, 0)]
    [InlineData(0, 3, 0, 0, -2, 0, 0, 0, -1)]
    public void Look_rotation_with_up_along_forward_takes_the_shortest_turn(float dx, float dy, float dz,
        float ux, float uy, float uz, float upx, float upy, float upz)
    {
        var forward = new Vector3(dx, dy, dz);
        var q = MathEx.LookRotation(forward, new Vector3(ux, uy, uz));
        Assert.Equal(1f, q.Length(), 5);
        AssertNear(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        // Turning +z up onto +y is a quarter turn about x, which takes +y to -z. Straight back,
        // half turns about many axes are equally short; expecting +y unchanged picks the one about
        // y.
        AssertNear(new Vector3(upx, upy, upz), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Look_rotation_stays_accurate_nearly_straight_back()
    {
        var forward = Vector3.Normalize(new Vector3(1e-4f, -2e-4f, -1));
        // Passing forward as its own up selects the shortest turn. Here 1 + z is only about
        // 2.5e-8, finer than a float near 1 resolves, so a formula resting on that sum loses the
        // sideways tilt. That tilt is about 2.2e-4, far above the tolerance.
        var q = MathEx.LookRotation(forward, forward);
        AssertNear(forward, Vector3.Transform(Vector3.UnitZ, q), 1e-6f);
    }

    [Fact]
    public void Blend_clamps_the_fraction()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var b = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0)), 1.2f);
        // The dot products are taken without an absolute value, so the sign of the quaternion must
        // match as well as the rotation.
        Assert.True(Quaternion.Dot(a, MathEx.Blend(a, b, -3f)) > 0.99999f);
        Assert.True(Quaternion.Dot(b, MathEx.Blend(a, b, 7f)) > 0.99999f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blend_half_way_is_the_middle_rotation_whichever_sign_the_target_has(bool negated)
    {
        var a = Quaternion.Identity;
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The negated target is the same rotation. Mixed without first flipping its sign, it would
        // go the long way round and give 135 degrees backwards instead of 45 forwards.
        if (negated) b = Quaternion.Negate(b);
        var mid = MathEx.Blend(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 5);
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        AssertNear(expected, Vector3.Transform(Vector3.UnitZ, mid));
    }

    [Fact]
    public void Blend_is_a_normalised_linear_mix()
    {
        // A quarter of the way from 0 to 120 degrees is not 30 degrees for a linear mix; it leans
        // towards the middle. The exact value: normalise(0.75 a + 0.25 b).
        var a = Quaternion.Identity;
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2 * MathF.PI / 3);
        var q = MathEx.Blend(a, b, 0.25f);
        // The half angle of b is 60 degrees, so its W is 0.5 and its Y is √3 / 2. The mix (0.875,
        // 0.2165) has length 0.9014, and normalised it is a turn of about 27.8 degrees.
        var w = 0.75f + 0.25f * 0.5f;
        var y = 0.25f * MathF.Sqrt(3) / 2;
        var n = MathF.Sqrt(w * w + y * y);
        Assert.Equal(w / n, q.W, 5);
        Assert.Equal(y / n, q.Y, 5);
    }
}
