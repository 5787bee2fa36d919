using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>
/// Euler angles in degrees: a rotation about z first, then about x, then about y, all about the fixed
/// world axes. As a quaternion that is qy * qx * qz, because <c>Vector3.Transform(v, q2 * q1)</c>
/// applies q1 first.
/// </summary>
public static class Euler
{
    private const double ToRadians = Math.PI / 180.0;
    private const double ToDegrees = 180.0 / Math.PI;

    /// <summary>
    /// Below this cosine of the x angle the y and z axes are treated as one (gimbal lock). Float input
    /// carries about 1e-7 of noise; this threshold keeps the angle error under a few hundredths of a
    /// degree on both sides of it.
    /// </summary>
    private const double GimbalCos = 5e-4;

    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        // Half angles, in double so that whole-degree inputs give the cleanest float result.
        var hx = degrees.X * ToRadians * 0.5;
        var hy = degrees.Y * ToRadians * 0.5;
        var hz = degrees.Z * ToRadians * 0.5;
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);

        // Expanded product qy * qx * qz.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    /// <summary>
    /// The angles in [0, 360) whose rotation equals <paramref name="q"/>. The x angle is taken from
    /// [-90, 90] before wrapping, so (180, 0, 0) comes back as (0, 180, 180). At gimbal lock
    /// (x = ±90) the z angle is reported as 0 and y carries the whole turn.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var lengthSquared = x * x + y * y + z * z + w * w;
        if (lengthSquared == 0) return Vector3.Zero;
        // Accept slightly unnormalised input without skewing the matrix.
        var s = 2.0 / lengthSquared;

        // Entries of the rotation matrix that maps column vectors, m[row, column].
        var m00 = 1 - s * (y * y + z * z);
        var m02 = s * (x * z + w * y);
        var m10 = s * (x * y + w * z);
        var m11 = 1 - s * (x * x + z * z);
        var m12 = s * (y * z - w * x);
        var m20 = s * (x * z - w * y);
        var m22 = 1 - s * (x * x + y * y);

        // M = Ry * Rx * Rz gives m12 = -sin(ax), m10 = cos(ax) sin(az), m11 = cos(ax) cos(az),
        // m02 = sin(ay) cos(ax), m22 = cos(ay) cos(ax).
        var cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        var ax = Math.Atan2(-m12, cosX);
        double ay, az;
        if (cosX > GimbalCos)
        {
            ay = Math.Atan2(m02, m22);
            az = Math.Atan2(m10, m11);
        }
        else
        {
            // With cos(ax) = 0 only y - z (x = +90) or y + z (x = -90) is defined; with z = 0 both
            // reduce to m00 = cos(ay), m20 = -sin(ay).
            ay = Math.Atan2(-m20, m00);
            az = 0;
        }

        return new Vector3(Wrap(ax * ToDegrees), Wrap(ay * ToDegrees), Wrap(az * ToDegrees));
    }

    private static float Wrap(double degrees)
    {
        var d = degrees % 360.0;
        if (d < 0) d += 360.0;
        var f = (float)d;
        // A tiny negative angle wraps to just under 360, which rounds to 360 in float; -0 becomes 0.
        return f >= 360f ? 0f : f + 0f;
    }
}
