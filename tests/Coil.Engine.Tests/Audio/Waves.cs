namespace Coil.Engine.Tests.Audio;

/// <summary>Measurements on sample buffers.</summary>
internal static class Waves
{
    /// <summary>Sign changes between the samples in [from, to); exact zeros keep the previous sign.</summary>
    public static int ZeroCrossings(ReadOnlySpan<float> samples, int from, int to)
    {
        var crossings = 0;
        var sign = 0;
        for (var i = from; i < to; i++)
        {
            var s = Math.Sign(samples[i]);
            if (s == 0) continue;
            if (sign != 0 && s != sign) crossings++;
            sign = s;
        }
        return crossings;
    }

    /// <summary>The frequency a stretch of samples sounds at, from its zero crossings (two per cycle).</summary>
    public static double Frequency(ReadOnlySpan<float> samples, int sampleRate, double fromSeconds, double toSeconds)
    {
        var from = (int)(fromSeconds * sampleRate);
        var to = (int)(toSeconds * sampleRate);
        return ZeroCrossings(samples, from, to) / 2.0 / (toSeconds - fromSeconds);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static float Peak(ReadOnlySpan<float> samples, int sampleRate, double fromSeconds, double toSeconds) =>
        Peak(samples[(int)(fromSeconds * sampleRate)..(int)(toSeconds * sampleRate)]);
}
