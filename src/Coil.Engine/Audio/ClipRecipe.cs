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

    public float[] Render(int sampleRate)
    {
        var total = (int)Math.Round(Length * sampleRate);
        var mix = new double[total];
        foreach (var layer in Layers) RenderLayer(layer, sampleRate, mix);

        var peak = 0.0;
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= Gain;
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }
        var scale = peak > 1 ? 1 / peak : 1;
        var samples = new float[total];
        for (var i = 0; i < total; i++) samples[i] = (float)Math.Clamp(mix[i] * scale, -1, 1);
        return samples;
    }

    private static void RenderLayer(Layer layer, int sampleRate, double[] mix)
    {
        // The end is rounded on its own, so layers that meet in the recipe meet on the same sample.
        var first = (int)Math.Round(layer.Start * sampleRate);
        var count = Math.Min((int)Math.Round((layer.Start + layer.Duration) * sampleRate), mix.Length) - first;
        if (count <= 0) return;

        var signal = layer.Kind == LayerKind.Noise ? Noise(layer, sampleRate, count) : Oscillator(layer, sampleRate, count);
        // The envelope spans the samples actually made, so the release reaches silence on the last one.
        var rendered = (double)count / sampleRate;
        for (var i = 0; i < count; i++)
            mix[first + i] += layer.Gain * layer.Envelope.LevelAt((double)i / sampleRate, rendered) * signal[i];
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

    /// <summary>Reads a recipe; every problem names the file and the JSON path of the bad value.</summary>
    public static ClipRecipe Parse(JsonElement root, string file)
    {
        var top = new Reader(root, "$", file);
        var gain = top.Number("gain", 1, min: 0, max: 10);
        var layersElement = top.Required("layers");
        top.RejectUnknown("a clip recipe");
        if (layersElement.ValueKind != JsonValueKind.Array) throw top.Error("$.layers", $"expected a list of layers, found {Describe(layersElement)}");
        if (layersElement.GetArrayLength() == 0) throw top.Error("$.layers", "a clip needs at least one layer");

        var layers = new List<Layer>();
        var index = 0;
        foreach (var e in layersElement.EnumerateArray())
            layers.Add(ParseLayer(new Reader(e, $"$.layers[{index++}]", file)));

        var recipe = new ClipRecipe(gain, layers);
        if (recipe.Length > MaxLength)
            throw top.Error("$.layers", $"the clip would last {Format(recipe.Length)} s; clips are at most {Format(MaxLength)} s");
        return recipe;
    }

    private static Layer ParseLayer(Reader r)
    {
        var kind = r.Choice<LayerKind>("kind", null);
        var nyquist = AudioClip.DefaultSampleRate / 2.0;
        Waveform wave = Waveform.Sine;
        double from, to;
        var curve = SweepCurve.Exponential;
        double? lowPass = null;
        var seed = 1;
        switch (kind)
        {
            case LayerKind.Tone:
                wave = r.Choice<Waveform>("wave", Waveform.Sine);
                from = to = r.Number("frequency", null, min: 0, max: nyquist, minExclusive: true);
                break;
            case LayerKind.Sweep:
                wave = r.Choice<Waveform>("wave", Waveform.Sine);
                from = r.Number("from", null, min: 0, max: nyquist, minExclusive: true);
                to = r.Number("to", null, min: 0, max: nyquist, minExclusive: true);
                curve = r.Choice<SweepCurve>("curve", SweepCurve.Exponential);
                break;
            default:
                from = to = 0;
                if (r.Has("lowPass")) lowPass = r.Number("lowPass", null, min: 0, max: nyquist, minExclusive: true);
                seed = (int)r.Number("seed", 1, min: int.MinValue, max: int.MaxValue, whole: true);
                break;
        }
        var start = r.Number("start", 0, min: 0, max: MaxLength);
        var duration = r.Number("duration", null, min: 0, max: MaxLength, minExclusive: true);
        var gain = r.Number("gain", 1, min: 0, max: 10);
        var envelope = r.Has("envelope") ? ParseEnvelope(r.Nested("envelope"), duration) : Envelope.Default.FitTo(duration);
        r.RejectUnknown($"a {kind.ToString().ToLowerInvariant()} layer");
        return new Layer(kind, wave, from, to, curve, lowPass, seed, start, duration, gain, envelope);
    }

    private static Envelope ParseEnvelope(Reader r, double duration)
    {
        var d = Envelope.Default;
        var envelope = new Envelope(
            r.Number("attack", d.Attack, min: 0, max: MaxLength),
            r.Number("decay", d.Decay, min: 0, max: MaxLength),
            r.Number("sustain", d.Sustain, min: 0, max: 1),
            r.Number("release", d.Release, min: 0, max: MaxLength));
        r.RejectUnknown("an envelope");
        var sum = envelope.Attack + envelope.Decay + envelope.Release;
        if (sum > duration + 1e-9)
            throw r.Error(r.Path, $"attack, decay and release take {Format(sum)} s, longer than the layer's duration of {Format(duration)} s");
        return envelope;
    }

    private static string Format(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    /// <summary>Reads the fields of one JSON object and remembers which were read, so that typos are caught.</summary>
    private sealed class Reader
    {
        private readonly JsonElement _obj;
        private readonly string _file;
        private readonly HashSet<string> _read = new(StringComparer.Ordinal);

        public Reader(JsonElement obj, string path, string file)
        {
            _file = file;
            Path = path;
            if (obj.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object, found {Describe(obj)}");
            _obj = obj;
        }

        public string Path { get; }

        public DataException Error(string path, string problem) => new(_file, path, problem);

        public bool Has(string name) => _obj.TryGetProperty(name, out _);

        public JsonElement Required(string name)
        {
            _read.Add(name);
            return _obj.TryGetProperty(name, out var v) ? v : throw Error(Path, $"missing \"{name}\"");
        }

        public Reader Nested(string name) => new(Required(name), $"{Path}.{name}", _file);

        public double Number(string name, double? fallback, double min, double max, bool minExclusive = false, bool whole = false)
        {
            _read.Add(name);
            if (!_obj.TryGetProperty(name, out var v))
                return fallback ?? throw Error(Path, $"missing \"{name}\"");
            var at = $"{Path}.{name}";
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x) || !double.IsFinite(x))
                throw Error(at, $"expected a number, found {Describe(v)}");
            if (whole && x != Math.Floor(x)) throw Error(at, $"expected a whole number, found {v.GetRawText()}");
            var low = minExclusive ? x <= min : x < min;
            if (low || x > max)
                throw Error(at, $"{v.GetRawText()} is out of range; expected {(minExclusive ? "more than" : "at least")} {Format(min)} and at most {Format(max)}");
            return x;
        }

        /// <summary>An enum member by its lower camel name ("sine", "exponential").</summary>
        public T Choice<T>(string name, T? fallback) where T : struct, Enum
        {
            _read.Add(name);
            if (!_obj.TryGetProperty(name, out var v))
                return fallback ?? throw Error(Path, $"missing \"{name}\"");
            var names = Enum.GetNames<T>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();
            var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var i = Array.IndexOf(names, text);
            if (i < 0) throw Error($"{Path}.{name}", $"expected one of {string.Join(", ", names.Select(n => $"\"{n}\""))}, found {Describe(v)}");
            return Enum.GetValues<T>()[i];
        }

        public void RejectUnknown(string what)
        {
            foreach (var p in _obj.EnumerateObject())
                if (!_read.Contains(p.Name))
                    throw Error($"{Path}.{p.Name}", $"{what} has no field \"{p.Name}\"");
        }
    }
}
