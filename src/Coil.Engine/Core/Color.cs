/*
 * Carries a colour as four plain floats, stored as given without clamping. Its operations return
 * new values and leave their operands as they were, while parsing turns bytes from 0 to 255 into
 * channels from 0 to 1. Equality, the operators and the hash code all rest on the same four
 * channels.
 */
using System.Globalization;
using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>An RGBA colour with four single-precision channels in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Outside 0 to 1 the result stays at an end: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, so White leaves a colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        // Hex digits alone: HexNumber would also take a space for a digit a typo dropped.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte, so both lengths share the shifts below: "#FF8000"
        // is read as 0x00FF8000 and becomes 0xFF8000FF.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({R}, {G}, {B}, {A})");
}
