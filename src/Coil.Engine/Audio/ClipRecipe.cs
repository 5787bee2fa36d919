using System.Globalization;
using System.Text.Json;
using Coil.Engine.Core;

namespace Coil.Engine.Audio;

internal enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// How a clip is made: layers mixed into one mono track. A recipe file looks like
/// <code>
/// { "gain": 0.8,
///   "layers": [
///     { "kind": "tone",  "wave": "sine", "frequency": 660, "start": 0, "duration": 0.1, "gain": 0.6,
///       "envelope": { "attack": 0.004, "decay": 0.03, "sustain": 0.5, "release": 0.05 } },
///     { "kind": "sweep", "wave": "triangle", "from": 880, "to": 220, "curve": "exponential", "duration": 0.4 },
///     { "kind": "noise", "lowPass": 600, "seed": 3, "duration": 0.2 } ] }
/// </code>
/// Every layer needs a duration; the rest have defaults (wave sine, start 0, gain 1, curve exponential,
/// no low-pass, a few milliseconds of attack and release). The envelope rises from silence over the
/// attack, falls to the sustain level over the decay, holds, and returns to silence over the release,
/// which ends with the layer. The clip lasts until the last layer ends. Filtered noise is brought back
/// to full level before its gain, so a low cut-off does not make a layer quiet. A mix louder than full
/// scale is turned down as a whole rather than clipped.
/// </summary>
internal sealed class ClipRecipe
{
    /// <summary>Clips are for short effects; a longer one is almost surely a typing slip in a duration.</summary>
    public const double MaxLength = 30;

    /// <summary>The shipped effects mix up to a handful of layers; each one is rendered over its whole length.</summary>
    public const int MaxLayers = 64;

    private ClipRecipe(double gain, IReadOnlyList<Layer> layers)
    {
        Gain = gain;
        Layers = layers;
        Length = layers.Max(l => l.Start + l.Duration);
    }

    public double Gain { get; }
    public IReadOnlyList<Layer> Layers { get; }

    /// <summary>Seconds from the clip's start to the end of its last layer.</summary>
    public double Length { get; }

    public enum LayerKind { Tone, Sweep, Noise }

    public enum SweepCurve { Exponential, Linear }

    public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
    {
        public static readonly Envelope Default = new(0.005, 0, 1, 0.01);

        /// <summary>This envelope with its timed stages shrunk in proportion where the layer is shorter than they are.</summary>
        public Envelope FitTo(double duration)
        {
            var sum = Attack + Decay + Release;
            if (sum <= duration) return this;
            var k = duration / sum;
            return this with { Attack = Attack * k, Decay = Decay * k, Release = Release * k };
        }

        /// <summary>The level at <paramref name="t"/> seconds into a layer of <paramref name="duration"/> seconds.</summary>
        public double LevelAt(double t, double duration)
        {
            if (t < 0 || t >= duration) return 0;
            if (t < Attack) return t / Attack;
            var releaseStart = duration - Release;
            if (t >= releaseStart) return Sustain * (duration - t) / Release;
            if (t < Attack + Decay) return 1 - (1 - Sustain) * (t - Attack) / Decay;
            return Sustain;
        }
    }

    public sealed record Layer(
        LayerKind Kind, Waveform Wave, double From, double To, SweepCurve Curve, double? LowPass, int Seed,
        double Start, double Duration, double Gain, Envelope Envelope)
    {
        /// <summary>The frequency at fraction <paramref name="u"/> (0..1) of the layer.</summary>
        public double FrequencyAt(double u) => Curve == SweepCurve.Linear || From == To
            ? From + (To - From) * u
            : From * Math.Pow(To / From, u);
    }

    public float[] Render(int sampleRate) => Mix(Layers, Gain, (int)Math.Round(Length * sampleRate), sampleRate, wrap: false);

    /// <summary>
    /// Mixes layers into <paramref name="total"/> samples, then turns the whole down if it passes full
    /// scale. With <paramref name="wrap"/> what sounds past the end comes back in at the start, so the
    /// clip played over and over is one unbroken signal; without it the tail is cut.
    /// </summary>
    internal static float[] Mix(IReadOnlyList<Layer> layers, double gain, int total, int sampleRate, bool wrap)
    {
        var mix = new double[total];
        foreach (var layer in layers) RenderLayer(layer, sampleRate, mix, wrap);

        var peak = 0.0;
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= gain;
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }
        var scale = peak > 1 ? 1 / peak : 1;
        var samples = new float[total];
        for (var i = 0; i < total; i++) samples[i] = (float)Math.Clamp(mix[i] * scale, -1, 1);
        return samples;
    }

    private static void RenderLayer(Layer layer, int sampleRate, double[] mix, bool wrap)
    {
        // The end is rounded on its own, so layers that meet in the recipe meet on the same sample.
        var first = (int)Math.Round(layer.Start * sampleRate);
        var end = (int)Math.Round((layer.Start + layer.Duration) * sampleRate);
        var count = (wrap ? Math.Min(end - first, mix.Length) : Math.Min(end, mix.Length) - first);
        if (count <= 0 || mix.Length == 0) return;

        var signal = layer.Kind == LayerKind.Noise ? Noise(layer, sampleRate, count) : Oscillator(layer, sampleRate, count);
        // The envelope spans the samples actually made, so the release reaches silence on the last one.
        var rendered = (double)count / sampleRate;
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (wrap) at %= mix.Length;
            mix[at] += layer.Gain * layer.Envelope.LevelAt((double)i / sampleRate, rendered) * signal[i];
        }
    }

    private static double[] Oscillator(Layer layer, int sampleRate, int count)
    {
        var signal = new double[count];
        var phase = 0.0;    // in cycles; summed step by step so that a sweep stays continuous
        for (var i = 0; i < count; i++)
        {
            var p = phase - Math.Floor(phase);
            signal[i] = layer.Wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * p),
                Waveform.Square => p < 0.5 ? 1 : -1,
                Waveform.Triangle => p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4,
                _ => p < 0.5 ? 2 * p : 2 * p - 2,     // saw, starting at zero like the others
            };
            phase += layer.FrequencyAt(count > 1 ? (double)i / (count - 1) : 0) / sampleRate;
        }
        return signal;
    }

    private static double[] Noise(Layer layer, int sampleRate, int count)
    {
        var signal = new double[count];
        // A fixed generator of our own, so a recipe sounds the same on every machine and runtime.
        var state = (uint)layer.Seed * 2654435761u ^ 0x9E3779B9u;
        if (state == 0) state = 1;
        var smoothing = layer.LowPass is { } cutoff ? 1 - Math.Exp(-2 * Math.PI * cutoff / sampleRate) : 1;
        // Two one-pole stages: one alone lets too much hiss through for a dull thud.
        double y1 = 0, y2 = 0;
        var peak = 0.0;
        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (double)uint.MaxValue * 2 - 1;
            y1 += smoothing * (white - y1);
            y2 += smoothing * (y1 - y2);
            signal[i] = y2;     // white itself when there is no cut-off (smoothing 1)
            peak = Math.Max(peak, Math.Abs(y2));
        }
        if (peak > 0)
            for (var i = 0; i < count; i++) signal[i] /= peak;
        return signal;
    }

    // ---- reading ----

    private const double Nyquist = AudioClip.DefaultSampleRate / 2.0;

    /// <summary>Reads a recipe; every problem names the file and the JSON path of the bad value.</summary>
    public static ClipRecipe Parse(JsonElement root, DataContext ctx)
    {
        var data = new RecipeData();
        DataBinder.BindFields(data, root, "$", ctx, reserved: name => name == "layers");
        if (!root.TryGetProperty("layers", out var layersElement)) throw ctx.Error("$", "missing \"layers\"");
        if (layersElement.ValueKind != JsonValueKind.Array) throw DataBinder.Expected(ctx, "$.layers", "a list of layers", layersElement);
        if (layersElement.GetArrayLength() == 0) throw ctx.Error("$.layers", "a clip needs at least one layer");
        DataBinder.CheckCount(layersElement, MaxLayers, "$.layers", ctx);

        var layers = new List<Layer>();
        var index = 0;
        foreach (var e in layersElement.EnumerateArray()) layers.Add(ReadLayer(e, $"$.layers[{index++}]", ctx));

        var recipe = new ClipRecipe(data.gain, layers);
        if (recipe.Length > MaxLength)
            throw ctx.Error("$.layers", $"the clip would last {Format(recipe.Length)} s; clips are at most {Format(MaxLength)} s");
        return recipe;
    }

    /// <summary>A layer's "kind" says which fields it has.</summary>
    private static Layer ReadLayer(JsonElement e, string path, DataContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw DataBinder.Expected(ctx, path, "an object with the fields of a layer", e);
        if (!e.TryGetProperty("kind", out var kindElement)) throw ctx.Error(path, "missing \"kind\"");
        var kind = (LayerKind)DataBinder.Convert(kindElement, typeof(LayerKind), $"{path}.kind", ctx)!;
        LayerData data = kind switch { LayerKind.Tone => new ToneLayer(), LayerKind.Sweep => new SweepLayer(), _ => new NoiseLayer() };
        DataBinder.BindFields(data, e, path, ctx, reserved: name => name == "kind");
        var envelope = data.envelope is { } env ? new Envelope(env.attack, env.decay, env.sustain, env.release) : Envelope.Default.FitTo(data.duration);
        return data switch
        {
            ToneLayer t => new Layer(kind, t.wave, t.frequency, t.frequency, SweepCurve.Exponential, null, 1, t.start, t.duration, t.gain, envelope),
            SweepLayer w => new Layer(kind, w.wave, w.from, w.to, w.curve, null, 1, w.start, w.duration, w.gain, envelope),
            NoiseLayer n => new Layer(kind, Waveform.Sine, 0, 0, SweepCurve.Exponential, n.lowPass, n.seed, n.start, n.duration, n.gain, envelope),
            _ => throw new InvalidOperationException(),
        };
    }

    private static string Format(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    [DataName("a clip recipe")]
    private sealed class RecipeData
    {
        [DataRange(0, 10)] public double gain = 1;
    }

    private abstract class LayerData : IDataCheck
    {
        [DataRange(0, MaxLength)] public double start = 0;
        [DataRequired, DataRange(0, MaxLength, MinExclusive = true)] public double duration = 0;
        [DataRange(0, 10)] public double gain = 1;
        public EnvelopeData? envelope = null;

        public string? CheckData()
        {
            if (envelope is not { } e) return null;
            var sum = e.attack + e.decay + e.release;
            return sum > duration + 1e-9
                ? throw new DataFieldProblem(nameof(envelope), $"attack, decay and release take {Format(sum)} s, longer than the layer's duration of {Format(duration)} s")
                : null;
        }
    }

    [DataName("a tone layer")]
    private sealed class ToneLayer : LayerData
    {
        public Waveform wave = Waveform.Sine;
        [DataRequired, DataRange(0, Nyquist, MinExclusive = true)] public double frequency = 0;
    }

    [DataName("a sweep layer")]
    private sealed class SweepLayer : LayerData
    {
        public Waveform wave = Waveform.Sine;
        [DataRequired, DataRange(0, Nyquist, MinExclusive = true)] public double from = 0;
        [DataRequired, DataRange(0, Nyquist, MinExclusive = true)] public double to = 0;
        public SweepCurve curve = SweepCurve.Exponential;
    }

    [DataName("a noise layer")]
    private sealed class NoiseLayer : LayerData
    {
        [DataRange(0, Nyquist, MinExclusive = true)] public double? lowPass = null;
        public int seed = 1;
    }

    [DataName("an envelope")]
    private sealed class EnvelopeData
    {
        [DataRange(0, MaxLength)] public double attack = Envelope.Default.Attack;
        [DataRange(0, MaxLength)] public double decay = Envelope.Default.Decay;
        [DataRange(0, 1)] public double sustain = Envelope.Default.Sustain;
        [DataRange(0, MaxLength)] public double release = Envelope.Default.Release;
    }
}
