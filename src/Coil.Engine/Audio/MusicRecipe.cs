using System.Globalization;
using System.Text.Json;
using Coil.Engine.Core;

namespace Coil.Engine.Audio;

/// <summary>
/// A music loop: a few bars written as step patterns, one track per instrument, rendered into one
/// clip that plays over and over without a seam. A recipe file looks like
/// <code>
/// { "tempo": 112, "beatsPerBar": 4, "bars": 4, "stepsPerBeat": 2, "gain": 0.8,
///   "tracks": [
///     { "kind": "tone", "wave": "triangle", "gain": 0.4, "notes": "E5 - G5 . | A5 - - . | ..." },
///     { "kind": "sweep", "from": 150, "to": 45, "duration": 0.12, "notes": "x . . . | x . x ." },
///     { "kind": "noise", "lowPass": 9000, "duration": 0.03, "gain": 0.2, "notes": "x x x x" } ] }
/// </code>
/// A pattern has one token a step: a pitch such as <c>C4</c>, <c>F#3</c> or <c>Bb2</c> starts a note
/// (tone tracks), <c>x</c> strikes (tracks with a fixed <c>duration</c>), <c>-</c> holds the note before
/// it one step longer (and <c>ring</c> lets each note sound on for some seconds more), <c>.</c> rests; <c>|</c> only marks bars for the reader. A pattern shorter than the
/// loop repeats, so its length must divide the loop's steps. A note that rings past the loop's end
/// comes back in at its start: the loop is one unbroken signal however often it repeats.
/// </summary>
internal sealed class MusicRecipe
{
    public const int MaxTracks = 16;
    public const int MaxSteps = 1024;

    /// <summary>
    /// Every note is rendered over its whole length; a full loop of long ringing notes on every track
    /// would take minutes to make. The shipped loops sound for about a minute in all.
    /// </summary>
    public const double MaxSoundingSeconds = MaxTracks * ClipRecipe.MaxLength;

    private MusicRecipe(double gain, double length, IReadOnlyList<ClipRecipe.Layer> layers)
    {
        Gain = gain;
        Length = length;
        Layers = layers;
    }

    public double Gain { get; }

    /// <summary>Seconds of one pass through the loop.</summary>
    public double Length { get; }

    public IReadOnlyList<ClipRecipe.Layer> Layers { get; }

    public float[] Render(int sampleRate) => ClipRecipe.Mix(Layers, Gain, (int)Math.Round(Length * sampleRate), sampleRate, wrap: true);

    /// <summary>Whether a recipe file is a loop of tracks rather than a clip of layers.</summary>
    public static bool IsMusic(JsonElement root) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty("tracks", out _);

    /// <summary>Reads a loop; every problem names the file and the JSON path of the bad value.</summary>
    public static MusicRecipe Parse(JsonElement root, DataContext ctx)
    {
        var data = new LoopData();
        DataBinder.BindFields(data, root, "$", ctx);
        if (data.tracks.Count == 0) throw ctx.Error("$.tracks", "a loop needs at least one track");

        var steps = data.bars * data.beatsPerBar * data.stepsPerBeat;
        if (steps > MaxSteps) throw ctx.Error("$", $"the loop has {steps} steps; a loop has at most {MaxSteps}");
        var stepSeconds = 60.0 / data.tempo / data.stepsPerBeat;
        var length = steps * stepSeconds;
        if (length > ClipRecipe.MaxLength)
            throw ctx.Error("$", $"the loop would last {Format(length)} s; loops are at most {Format(ClipRecipe.MaxLength)} s");

        var layers = new List<ClipRecipe.Layer>();
        for (var t = 0; t < data.tracks.Count; t++)
            AddTrack(data.tracks[t], $"$.tracks[{t}]", steps, stepSeconds, layers, ctx);
        var sounding = layers.Sum(l => l.Duration);
        if (sounding > MaxSoundingSeconds)
            throw ctx.Error("$.tracks", $"the notes would sound for {Format(sounding)} s in all; a loop's notes sound for at most {Format(MaxSoundingSeconds)} s");
        return new MusicRecipe(data.gain, length, layers);
    }

    private static void AddTrack(TrackData track, string path, int steps, double stepSeconds, List<ClipRecipe.Layer> layers, DataContext ctx)
    {
        var tokens = track.notes.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) throw ctx.Error($"{path}.notes", "a pattern needs at least one step");
        if (tokens.Length > steps || steps % tokens.Length != 0)
            throw ctx.Error($"{path}.notes", $"the pattern has {tokens.Length} steps, which do not divide the loop's {steps}");

        var fixedLength = track.duration is not null;
        if (track.kind == ClipRecipe.LayerKind.Tone && fixedLength && tokens.Any(IsStrike))
            throw ctx.Error($"{path}.notes", "a tone track plays pitches, not strikes (\"x\")");
        if (track.kind != ClipRecipe.LayerKind.Tone && !fixedLength)
            throw ctx.Error(path, $"a {track.kind.ToString().ToLowerInvariant()} track needs a \"duration\" for each strike");
        if (track.kind == ClipRecipe.LayerKind.Sweep && (track.from is null || track.to is null))
            throw ctx.Error(path, "a sweep track needs \"from\" and \"to\"");

        // Notes as (first step, steps held, frequency); a strike's frequency is unused.
        var notes = new List<(int Step, int Held, double Frequency)>();
        for (var i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            if (token == ".") continue;
            if (token == "-")
            {
                if (notes.Count == 0 || notes[^1].Step + notes[^1].Held != i)
                    throw ctx.Error($"{path}.notes", $"step {i + 1} holds (\"-\") with no note sounding before it");
                notes[^1] = notes[^1] with { Held = notes[^1].Held + 1 };
                continue;
            }
            if (IsStrike(token))
            {
                if (track.kind == ClipRecipe.LayerKind.Tone)
                    throw ctx.Error($"{path}.notes", $"step {i + 1}: a tone track plays pitches, not strikes (\"x\")");
                notes.Add((i, 1, 0));
                continue;
            }
            if (track.kind != ClipRecipe.LayerKind.Tone)
                throw ctx.Error($"{path}.notes", $"step {i + 1}: \"{token}\" is no strike; a {track.kind.ToString().ToLowerInvariant()} track plays \"x\", \".\" and \"-\"");
            notes.Add((i, 1, PitchOf(token) ?? throw ctx.Error($"{path}.notes",
                $"step {i + 1}: \"{token}\" is no pitch (a letter A to G, an optional # or b, an octave 0 to 8), \"x\", \"-\", \".\" or \"|\"")));
        }

        var envelope = track.envelope is { } env ? new ClipRecipe.Envelope(env.attack, env.decay, env.sustain, env.release) : null;
        for (var repeat = 0; repeat < steps / tokens.Length; repeat++)
            foreach (var (step, held, frequency) in notes)
            {
                var duration = track.duration ?? held * stepSeconds + track.ring;
                var start = (repeat * tokens.Length + step) * stepSeconds;
                var shape = (envelope ?? ClipRecipe.Envelope.Default).FitTo(duration);
                layers.Add(track.kind switch
                {
                    ClipRecipe.LayerKind.Tone => new ClipRecipe.Layer(track.kind, track.wave, frequency, frequency, ClipRecipe.SweepCurve.Exponential, null, 1, start, duration, track.gain, shape),
                    ClipRecipe.LayerKind.Sweep => new ClipRecipe.Layer(track.kind, track.wave, track.from!.Value, track.to!.Value, track.curve, null, 1, start, duration, track.gain, shape),
                    // Each strike of a noise track has its own grain, as a struck drum never sounds twice alike.
                    _ => new ClipRecipe.Layer(track.kind, Waveform.Sine, 0, 0, ClipRecipe.SweepCurve.Exponential, track.lowPass, track.seed + layers.Count, start, duration, track.gain, shape),
                });
            }
    }

    private static bool IsStrike(string token) => token is "x" or "X";

    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7];     // A B C D E F G from C

    /// <summary>The frequency of a pitch name in equal temperament, A4 at 440 Hz; none when the token is not one.</summary>
    public static double? PitchOf(string token)
    {
        if (token.Length is < 2 or > 3) return null;
        var letter = char.ToUpperInvariant(token[0]);
        if (letter is < 'A' or > 'G') return null;
        var semitone = Semitones[letter - 'A'];
        var rest = token.AsSpan(1);
        if (rest[0] == '#') { semitone++; rest = rest[1..]; }
        else if (rest[0] == 'b') { semitone--; rest = rest[1..]; }
        if (rest.Length != 1 || rest[0] is < '0' or > '8') return null;
        var midi = (rest[0] - '0' + 1) * 12 + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    private static string Format(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private const double Nyquist = AudioClip.DefaultSampleRate / 2.0;

    [DataName("a music loop")]
    private sealed class LoopData
    {
        [DataRequired, DataRange(20, 400)] public double tempo = 120;
        [DataRange(1, 16)] public int beatsPerBar = 4;
        [DataRequired, DataRange(1, 64)] public int bars = 1;
        [DataRange(1, 8)] public int stepsPerBeat = 2;
        [DataRange(0, 10)] public double gain = 1;
        [DataRequired, DataItems(MaxTracks)] public List<TrackData> tracks = new();
    }

    [DataName("a music track")]
    private sealed class TrackData
    {
        public ClipRecipe.LayerKind kind = ClipRecipe.LayerKind.Tone;
        public Waveform wave = Waveform.Sine;
        [DataRange(0, Nyquist, MinExclusive = true)] public double? from = null;
        [DataRange(0, Nyquist, MinExclusive = true)] public double? to = null;
        public ClipRecipe.SweepCurve curve = ClipRecipe.SweepCurve.Exponential;
        [DataRange(0, Nyquist, MinExclusive = true)] public double? lowPass = null;
        public int seed = 1;
        /// <summary>Seconds each strike lasts; without it a note lasts the steps it is held.</summary>
        [DataRange(0, 4, MinExclusive = true)] public double? duration = null;
        /// <summary>Seconds a note rings on past the steps it is held, over the next one (and past the loop's end into its start).</summary>
        [DataRange(0, 4)] public double ring = 0;
        [DataRange(0, 10)] public double gain = 1;
        public EnvelopeData? envelope = null;
        [DataRequired] public string notes = "";
    }

    [DataName("an envelope")]
    private sealed class EnvelopeData
    {
        [DataRange(0, 4)] public double attack = ClipRecipe.Envelope.Default.Attack;
        [DataRange(0, 4)] public double decay = ClipRecipe.Envelope.Default.Decay;
        [DataRange(0, 1)] public double sustain = ClipRecipe.Envelope.Default.Sustain;
        [DataRange(0, 4)] public double release = ClipRecipe.Envelope.Default.Release;
    }
}
