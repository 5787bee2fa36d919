using System.Numerics;

namespace Coil.Engine.Input;

/// <summary>
/// Steering from the keyboard and the gamepad as a deflection of an on-screen stick: a vector with
/// x to the right and y up, of length up to 1, zero while nothing steers.
/// </summary>
public static class SteeringInput
{
    /// <summary>
    /// The arrow keys and WASD: full deflection in one of eight directions (two keys at right angles
    /// give a diagonal); opposite keys cancel out.
    /// </summary>
    public static Vector2 Keys(InputState input)
    {
        var x = Axis(input, Key.Right, Key.D) - Axis(input, Key.Left, Key.A);
        var y = Axis(input, Key.Up, Key.W) - Axis(input, Key.Down, Key.S);
        if (x == 0 && y == 0) return Vector2.Zero;
        return Vector2.Normalize(new Vector2(x, y));
    }

    /// <summary>
    /// The gamepad's left stick with a round dead zone: inside it nothing, beyond it the rest of the
    /// travel is stretched to 0..1, so a stick that never rests at exactly zero does not creep.
    /// </summary>
    public static Vector2 Pad(InputState input, float deadZone)
    {
        var v = input.PadLeftStick;
        var m = v.Length();
        if (!(m > deadZone) || !float.IsFinite(m)) return Vector2.Zero;
        var dz = Math.Clamp(deadZone, 0f, 0.99f);
        var scaled = Math.Min(1f, (m - dz) / (1f - dz));
        return v / m * scaled;
    }

    private static int Axis(InputState input, Key arrow, Key letter) => input.GetKey(arrow) || input.GetKey(letter) ? 1 : 0;
}
