using System.Numerics;

namespace Coil.Game.Common;

/// <summary>
/// Angle, rotation and smoothing helpers shared by the snakes, the camera and the UI. The world is
/// left-handed with y up and +z forward; angles are in degrees unless a name says otherwise.
/// Euler angle conversion lives in <see cref="Coil.Engine.Core.Euler"/>.
/// </summary>
public static class MathEx
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>The shortest smoothing time; anything shorter would make the spring stiffness blow up.</summary>
    private const float MinSmoothTime = 0.0001f;

    /// <summary>The direction of a heading on the ground: 0 is +x, 90 is +z.</summary>
    public static Vector3 Heading(float degrees)
    {
        var a = degrees * Deg2Rad;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>The unit vector of an angle in a plane: 0 is +x, 90 is +y.</summary>
    public static Vector2 Heading2D(float degrees)
    {
        var a = degrees * Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// The signed turn from <paramref name="from"/> to <paramref name="to"/> the short way round, in
    /// (-180, 180]. A half turn is always +180.
    /// </summary>
    public static float DeltaAngle(float from, float to)
    {
        var diff = to - from;
        var d = Math.Clamp(diff - 360f * MathF.Floor(diff / 360f), 0f, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and +y into the plane of
    /// <paramref name="forward"/> and <paramref name="up"/>, on the side of <paramref name="up"/>.
    /// A zero <paramref name="forward"/> gives the identity. When <paramref name="up"/> is zero or
    /// parallel to <paramref name="forward"/> there is no such plane; the result is then the smallest
    /// rotation that carries +z onto <paramref name="forward"/> (a half turn about +y when
    /// <paramref name="forward"/> points straight back), so a snake aimed straight up or down still
    /// faces the right way and keeps as much of its usual orientation as it can.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var lengthSquared = forward.LengthSquared();
        if (!(lengthSquared > 0f) || float.IsInfinity(lengthSquared)) return Quaternion.Identity;
        var f = forward / MathF.Sqrt(lengthSquared);

        var upLengthSquared = up.LengthSquared();
        if (upLengthSquared > 0f && !float.IsInfinity(upLengthSquared))
        {
            var right = Vector3.Cross(up / MathF.Sqrt(upLengthSquared), f);
            var rightLengthSquared = right.LengthSquared();
            if (rightLengthSquared > 1e-12f)
            {
                right /= MathF.Sqrt(rightLengthSquared);
                var newUp = Vector3.Cross(f, right);
                // Rows are the images of x, y and z, as Vector3.Transform(v, matrix) reads them.
                var m = new Matrix4x4(
                    right.X, right.Y, right.Z, 0f,
                    newUp.X, newUp.Y, newUp.Z, 0f,
                    f.X, f.Y, f.Z, 0f,
                    0f, 0f, 0f, 1f);
                return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
            }
        }
        return FromToForward(f);
    }

    /// <summary>The smallest rotation from +z onto the unit vector <paramref name="f"/>.</summary>
    private static Quaternion FromToForward(Vector3 f)
    {
        // Half-way construction: q = (z × f, 1 + z·f) normalised. For f near -z, 1 + f.z loses all
        // its digits, so it is taken as (fx² + fy²) / (1 - fz), the same value written without the
        // cancellation.
        var side = f.X * f.X + f.Y * f.Y;
        var w = f.Z >= 0f ? 1f + f.Z : side / (1f - f.Z);
        if (w == 0f) return new Quaternion(0f, 1f, 0f, 0f);
        return Quaternion.Normalize(new Quaternion(-f.Y, f.X, 0f, w));
    }

    /// <summary>
    /// Moves <paramref name="a"/> towards <paramref name="b"/> by the fraction <paramref name="t"/>
    /// (clamped to [0, 1]) along the shorter way, by a normalised linear blend.
    /// </summary>
    public static Quaternion Blend(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(a + (b - a) * t);
    }

    /// <summary>
    /// One frame of critically damped smoothing of <paramref name="current"/> towards
    /// <paramref name="target"/>. <paramref name="velocity"/> is the caller's state between frames.
    /// <paramref name="maxSpeed"/> limits how far ahead the spring may pull; a negative limit counts
    /// as zero. The result never passes the target: it lands on it instead, and the velocity is
    /// cleared.
    /// </summary>
    public static float Smooth(float current, float target, ref float velocity, float smoothTime, float dt,
        float maxSpeed = float.PositiveInfinity)
    {
        var time = MathF.Max(MinSmoothTime, smoothTime);
        var omega = 2f / time;
        var e = Decay(omega * dt);

        var maxChange = MathF.Max(0f, maxSpeed) * time;
        var change = current - target;
        if (change > maxChange) change = maxChange;
        else if (change < -maxChange) change = -maxChange;
        var goal = current - change;

        var k = (velocity + omega * change) * dt;
        velocity = (velocity - omega * k) * e;
        var result = goal + (change + k) * e;

        // Compared with the real target: the clamped goal may lie short of it.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>
    /// <see cref="Smooth(float, float, ref float, float, float, float)"/> for angles in degrees: heads
    /// for the target the short way round, so 350 moves up through 360 towards 10. The result is
    /// not wrapped.
    /// </summary>
    public static float SmoothAngle(float current, float target, ref float velocity, float smoothTime, float dt,
        float maxSpeed = float.PositiveInfinity)
    {
        target = current + DeltaAngle(current, target);
        return Smooth(current, target, ref velocity, smoothTime, dt, maxSpeed);
    }

    /// <summary>
    /// The vector form of <see cref="Smooth(float, float, ref float, float, float, float)"/>: the speed
    /// limit bounds the length of the pull, and the target counts as passed when the result lies
    /// beyond it along the direction of travel.
    /// </summary>
    public static Vector3 Smooth(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt,
        float maxSpeed = float.PositiveInfinity)
    {
        var time = MathF.Max(MinSmoothTime, smoothTime);
        var omega = 2f / time;
        var e = Decay(omega * dt);

        var maxChange = MathF.Max(0f, maxSpeed) * time;
        var change = current - target;
        var lengthSquared = change.LengthSquared();
        if (lengthSquared > maxChange * maxChange)
            change *= maxChange / MathF.Sqrt(lengthSquared);
        var goal = current - change;

        var k = (velocity + omega * change) * dt;
        velocity = (velocity - omega * k) * e;
        var result = goal + (change + k) * e;

        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    /// <summary>The spring's decay over one frame, a cheap close fit of exp(-x).</summary>
    private static float Decay(float x) => 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    /// <summary>
    /// The nearest integer, halves to the even neighbour (2.5 gives 2, 3.5 gives 4). Values beyond the
    /// integer range saturate and NaN gives 0.
    /// </summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
