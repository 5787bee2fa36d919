/*
 * Checks how JSON recipes become samples: layer timing, waveforms, sweeps, envelopes, mixing and
 * noise. Most tests pass a recipe to Synth, which writes it into the world's assets and loads it
 * back as a clip, and then measure the samples with Waves. Expected values are worked out from the
 * recipe's own numbers, so many recipes use a square wave or a flat envelope to make the level at
 * a given moment known exactly. The last test leaves recipes aside and builds clips straight from
 * arrays.
 */
using System.Globalization;
using Coil.Engine.Audio;

namespace Coil.Engine.Tests.Audio;

public sealed class SynthesisTests : IDisposable
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private readonly TestWorld _world = new();
    private int _files;

    public void Dispose() => _world.Dispose();

    private AudioClip Synth(string recipe)
    {
        // Each recipe gets a file name of its own, so two calls in one test cannot be given the
        // same loaded clip. Counting starts at 1, and the test that expects the name "Clip1"
        // relies on that.
        var name = $"audio/Clip{++_files}.json";
        _world.WithFile(name, recipe);
        return _world.Runtime.Assets.Load<AudioClip>(name);
    }

    /// <summary>
    /// Formats recipe numbers with a decimal point whatever the machine's culture. Under a culture
    /// with a decimal comma, 0.5 would become 0,5 and break the JSON.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A bare JSON member, to be spliced into a layer's braces. It holds the level at 1 from the
    /// first sample to the last, so a measurement sees the wave or the mix alone.
    /// </summary>
    private const string Flat = """ "envelope": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 } """;

    [Fact]
    public void The_clip_lasts_until_its_last_layer_ends_and_is_silent_where_no_layer_sounds()
    {
        var clip = Synth("""
            { "layers": [
                { "kind": "noise", "duration": 0.05 },
                { "kind": "tone", "frequency": 440, "start": 0.1, "duration": 0.2 } ] }
            """);

        Assert.Equal(0.3f, clip.Length, 1e-6f);
        // The length comes from the layer that ends last, 0.1 + 0.2 = 0.3 s, not from the sum of
        // the durations.
        Assert.Equal((int)Math.Round(0.3 * Rate), clip.SampleCount);
        Assert.Equal("Clip1", clip.Name);
        Assert.True(Waves.Peak(clip.Samples, Rate, 0, 0.05) > 0.5f);
        // The gap between the layers has to be exactly zero, so no tolerance is given.
        Assert.Equal(0f, Waves.Peak(clip.Samples, Rate, 0.05, 0.1));
        Assert.True(Waves.Peak(clip.Samples, Rate, 0.1, 0.3) > 0.5f);
    }

    [Theory]
    [InlineData("sine", 440)]
    [InlineData("square", 250)]
    [InlineData("triangle", 1000)]
    [InlineData("saw", 300)]
    [InlineData("sine", 5000)]
    public void A_tone_sounds_at_its_frequency(string wave, double frequency)
    {
        var clip = Synth(Invariant($$"""{ "layers": [ { "kind": "tone", "wave": "{{wave}}", "frequency": {{frequency}}, "duration": 1 } ] }"""));

        // A 440 Hz tone crosses zero about 880 times in its one second. One crossing more or less
        // shifts the result by 0.5 Hz, so the tolerance of 2 Hz leaves room for a few lost at the
        // edges.
        Assert.Equal(frequency, Waves.Frequency(clip.Samples, Rate, 0, 1), 2.0);
    }

    [Theory]
    [InlineData(200, 2000, "exponential")]
    [InlineData(200, 2000, "linear")]
    [InlineData(1500, 300, "exponential")]
    public void A_sweep_moves_from_its_start_frequency_to_its_end_along_its_curve(double from, double to, string curve)
    {
        var clip = Synth(Invariant($$"""{ "layers": [ { "kind": "sweep", "from": {{from}}, "to": {{to}}, "curve": "{{curve}}", "duration": 1, {{Flat}} } ] }"""));

        // The expected frequency at a fraction u of the sweep. Half way from 200 to 2000 Hz the
        // linear curve is at 1100 and the exponential one at 200 * √10, about 632, so the 7% band
        // below cannot mistake one for the other.
        double Expected(double u) => curve == "linear" ? from + (to - from) * u : from * Math.Pow(to / from, u);
        foreach (var u in new[] { 0.05, 0.5, 0.95 })
        {
            // The sweep lasts one second, so u is also a time in seconds. The window of 0.1 s
            // around it averages a moving frequency, which is one reason for the wide band.
            var measured = Waves.Frequency(clip.Samples, Rate, u - 0.05, u + 0.05);
            Assert.InRange(measured, Expected(u) * 0.93, Expected(u) * 1.07);
        }
    }

    // A square wave is ±1, so the size of each sample is the envelope's level at that moment.
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.05, 0.5)]     // half way up the attack
    [InlineData(0.1, 1.0)]      // top of the attack
    [InlineData(0.15, 0.75)]    // half way down the decay to 0.5
    [InlineData(0.3, 0.5)]      // sustain
    [InlineData(0.45, 0.25)]    // half way through the release
    public void The_envelope_rises_from_silence_decays_holds_and_releases_to_silence(double seconds, double level)
    {
        var clip = Synth("""
            { "layers": [ { "kind": "tone", "wave": "square", "frequency": 100, "duration": 0.5,
                            "envelope": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.1 } } ] }
            """);

        // The release lies inside the duration: it begins at 0.5 - 0.1 = 0.4 s, which puts 0.45 s
        // half way from 0.5 down to 0.
        Assert.Equal(level, Math.Abs(clip.Samples[(int)Math.Round(seconds * Rate)]), 0.001);
        Assert.InRange(Math.Abs(clip.Samples[^1]), 0, 0.001);
    }

    [Theory]
    [InlineData("""{ "kind": "tone", "wave": "square", "frequency": 440, "duration": 0.2 }""")]
    [InlineData("""{ "kind": "sweep", "wave": "saw", "from": 100, "to": 900, "duration": 0.2 }""")]
    [InlineData("""{ "kind": "noise", "lowPass": 300, "duration": 0.2 }""")]
    [InlineData("""{ "kind": "tone", "frequency": 440, "duration": 0.004 }""")]   // shorter than the default attack and release
    public void Every_kind_of_layer_starts_and_ends_silent_by_default(string layer)
    {
        // None of these layers gives an envelope, so the default one must bring the ends to zero.
        // A square wave would otherwise begin at full level.
        var clip = Synth($$"""{ "layers": [ {{layer}} ] }""");

        Assert.Equal(0f, clip.Samples[0]);
        Assert.InRange(Math.Abs(clip.Samples[^1]), 0, 0.01f);
        // A clip of nothing but zeros would pass the two checks above, so this one demands real
        // sound, even from the 4 ms layer.
        Assert.True(Waves.Peak(clip.Samples) > 0.3f);
    }

    [Fact]
    public void A_mix_louder_than_full_scale_is_turned_down_as_a_whole_and_a_quiet_one_is_left_alone()
    {
        // From 0.1 to 0.2 s the three layers overlap and reach (1 + 1 + 0.5) * 2 = 5. They add up
        // in step because the third starts after 0.1 s, which is exactly 20 cycles of 200 Hz.
        // Dividing the whole mix by 5 brings that peak to 1 and the first stretch from 4 to 0.8.
        var loud = Synth($$"""
            { "gain": 2, "layers": [
                { "kind": "tone", "wave": "square", "frequency": 200, "duration": 0.2, {{Flat}} },
                { "kind": "tone", "wave": "square", "frequency": 200, "duration": 0.2, {{Flat}} },
                { "kind": "tone", "wave": "square", "frequency": 200, "start": 0.1, "duration": 0.2, "gain": 0.5, {{Flat}} } ] }
            """);
        var quiet = Synth($$"""{ "layers": [ { "kind": "tone", "wave": "square", "frequency": 200, "duration": 0.2, "gain": 0.3, {{Flat}} } ] }""");

        Assert.Equal(1f, Waves.Peak(loud.Samples), 1e-6f);
        // Turned down, not clipped: where only the first two layers sound they keep their share (4 of 5).
        Assert.Equal(0.8f, Waves.Peak(loud.Samples, Rate, 0, 0.1), 1e-5f);
        // Scaling works downwards only: a peak of 0.3 is not raised to full scale.
        Assert.Equal(0.3f, Waves.Peak(quiet.Samples), 1e-6f);
    }

    [Fact]
    public void Low_passed_noise_is_darker_than_white_noise_but_as_loud()
    {
        var white = Synth("""{ "layers": [ { "kind": "noise", "duration": 0.5, "gain": 0.5 } ] }""");
        var dark = Synth("""{ "layers": [ { "kind": "noise", "lowPass": 300, "duration": 0.5, "gain": 0.5 } ] }""");
        var reseeded = Synth("""{ "layers": [ { "kind": "noise", "seed": 2, "duration": 0.5, "gain": 0.5 } ] }""");
        var again = Synth("""{ "layers": [ { "kind": "noise", "duration": 0.5, "gain": 0.5 } ] }""");

        // Noise has no pitch, but its rate of zero crossings shows how much high frequency it
        // holds, so the filtered one must cross far less often.
        Assert.True(Waves.Frequency(dark.Samples, Rate, 0, 0.5) * 10 < Waves.Frequency(white.Samples, Rate, 0, 0.5));
        Assert.Equal(0.5f, Waves.Peak(white.Samples), 0.01f);
        // Filtering takes energy out of noise and would lower its peak, yet the layer must still
        // reach its gain of 0.5.
        Assert.Equal(0.5f, Waves.Peak(dark.Samples), 0.01f);
        // The same recipe in another file gives the same samples, so noise depends on its seed and
        // not on the load. Another seed must change them.
        Assert.Equal(white.Samples.ToArray(), again.Samples.ToArray());
        Assert.NotEqual(white.Samples.ToArray(), reseeded.Samples.ToArray());
    }

    [Fact]
    public void A_clip_made_from_samples_keeps_its_own_copy()
    {
        var samples = new float[] { 0, 0.5f, -0.5f, 0 };
        var clip = AudioClip.FromSamples(samples, 8000, "beep");
        // Changing the caller's array after the call shows whether the clip still refers to it.
        samples[1] = 1;

        Assert.Equal(0.5f, clip.Samples[1]);
        // Four samples at 8000 per second last 4 / 8000 = 0.0005 s.
        Assert.Equal(0.0005f, clip.Length, 1e-9f);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples(samples, 0, "beep"));
        // Assert.Throws accepts the exact type only, so a bad sample must raise ArgumentException
        // itself and not the derived exception used for a bad rate.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples([float.NaN], 8000, "beep"));
    }
}
