namespace Coil.Engine.UI;

public enum Easing
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    SineInOut,
    /// <summary>Overshoots a little and settles: a pop for focus and buttons.</summary>
    BackOut,
}

public static class Easings
{
    /// <summary>Eased progress for a linear progress t in [0, 1]; 0 gives 0 and 1 gives 1.</summary>
    public static float Apply(Easing easing, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (easing)
        {
            case Easing.QuadIn: return t * t;
            case Easing.QuadOut: return t * (2f - t);
            case Easing.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Easing.CubicIn: return t * t * t;
            case Easing.CubicOut: { var u = 1f - t; return 1f - u * u * u; }
            case Easing.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Easing.SineInOut: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Easing.BackOut:
            {
                const float s = 1.70158f;
                var u = t - 1f;
                return 1f + u * u * ((s + 1f) * u + s);
            }
            default: return t;
        }
    }
}
