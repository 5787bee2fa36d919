using System.Numerics;

namespace Coil.Engine.UI;

/// <summary>
/// An axis-aligned rectangle: its lower-left corner (x, y, with y up) and its size. Fields, so scene
/// data can give one as {"x": 0, "y": 0, "width": 1, "height": 1}.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(x + width, y + height);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float XMax => x + width;
    public readonly float YMax => y + height;

    /// <summary>Edges count as inside, so a point on a shared edge hits both neighbours (the topmost wins).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"(x {x}, y {y}, w {width}, h {height})");
}

/// <summary>Where text or a block sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 for lower, 0.5 for middle, 1 for upper (y up).</summary>
    public static float Vertical(this TextAnchor a) => 1f - ((int)a / 3) * 0.5f;
}
