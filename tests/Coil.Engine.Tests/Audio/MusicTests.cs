/*
 * Renders music recipes into clips and measures the samples: length, pitch, silence between notes,
 * and how the end of a loop meets its start. Recipes written in a test go through Loop, which puts
 * the JSON into the test world as a file and loads it as any asset is loaded; the game's own tunes
 * are read from the repository instead. The measuring is left to Waves and SeamAndMedianStep.
 * Malformed recipes are listed in BadLoops, each with the place and the problem its error must
 * name.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Audio;

/// <summary>Music loops: step patterns rendered into clips that repeat without a seam.</summary>
public sealed class MusicTests : IDisposable
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private readonly TestWorld _world = new();
    /// <summary>
    /// Numbers the files, so that no two recipes of a test share a path.
    /// </summary>
    private int _files;

    public void Dispose() => _world.Dispose();

    private AudioClip Loop(string recipe)
    {
        var name = $"audio/Loop{++_files}.json";
        _world.WithFile(name, recipe);
        return _world.Runtime.Assets.Load<AudioClip>(name);
    }

    /// <summary>How far the last sample is from the first, against the median step between neighbours inside the loop.</summary>
    private static (double Seam, double Median) SeamAndMedianStep(ReadOnlySpan<float> s)
    {
        // Needs at least two samples, since n samples have n - 1 steps between them. Sorting puts
        // the median in the middle, where a few steep steps hardly move it.
        var steps = new double[s.Length - 1];
        for (var i = 0; i + 1 < s.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        return (Math.Abs(s[0] - s[^1]), steps[steps.Length / 2]);
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Meadow")]
    [InlineData("Desert")]
    public void Each_tune_of_the_game_is_a_loop_of_some_seconds_whose_end_runs_into_its_start_like_any_two_neighbours(string name)
    {
        var clip = new AssetDatabase(RepoPaths.Assets).Load<AudioClip>($"audio/music/{name}");

        Assert.True(clip.IsLoop);
        Assert.InRange(clip.Length, 6, 20);
        Assert.InRange(Waves.Peak(clip.Samples), 0.4f, 1f);
        var (seam, median) = SeamAndMedianStep(clip.Samples);
        // The limit is relative, so it suits loud and quiet tunes alike: with a median step of
        // 0.01, the seam may jump by up to 0.02.
        Assert.True(seam <= 2 * median, $"the seam jumps {seam:0.#####}; a step inside the loop is {median:0.#####} at the median");
    }

    [Fact]
    public void A_note_that_rings_past_the_end_comes_back_in_at_the_start_so_the_seam_is_unbroken()
    {
        // One bar of four one-second steps; the note on the last step rings half a second on.
        var clip = Loop("""
            { "tempo": 60, "beatsPerBar": 4, "bars": 1, "stepsPerBeat": 1,
              "tracks": [ { "kind": "tone", "ring": 0.5, "notes": ". . . A3",
                            "envelope": { "attack": 0.01, "decay": 0, "sustain": 1, "release": 0.3 } } ] }
            """);

        // Four beats at 60 a minute make 4 s. The note starts at 3 s, lasts one step and rings on
        // to 4.5 s, so its last half second falls on 0 to 0.5 s of the loop, and from 0.6 to 2.9 s
        // nothing sounds.
        Assert.Equal(4 * Rate, clip.SampleCount);
        Assert.True(Waves.Peak(clip.Samples, Rate, 0, 0.15) > 0.5f, "the tail sounds at the start");
        Assert.Equal(0f, Waves.Peak(clip.Samples, Rate, 0.6, 2.9));
        // The wave goes on across the seam as it does between any two samples of the note.
        var (seam, _) = SeamAndMedianStep(clip.Samples);
        // A full-scale sine of f hertz changes by at most 2 * pi * f / Rate from one sample to the
        // next; A3 is 220 Hz. The assertion adds one percent for rounding.
        var steepest = 2 * Math.PI * 220 / Rate;
        Assert.True(seam <= steepest * 1.01, $"the seam jumps {seam:0.#####}; the note moves at most {steepest:0.#####} a sample");
        Assert.True(Waves.Peak(clip.Samples, Rate, 3.9, 4) > 0.5f, "the note is not cut short at the end");
    }

    [Fact]
    public void Pitches_sound_at_their_steps_held_notes_last_and_a_short_pattern_repeats()
    {
        var clip = Loop("""
            { "tempo": 120, "beatsPerBar": 4, "bars": 2, "stepsPerBeat": 1,
              "tracks": [
                { "kind": "tone", "notes": "A4 - . . | C6 . . ." },
                { "kind": "noise", "duration": 0.05, "notes": ". . x ." } ] }
            """);

        // Eight half-second steps: A4 over the first two, C6 on the fifth, a strike on the third and seventh.
        Assert.Equal(4 * Rate, clip.SampleCount);
        // The windows stay 50 ms clear of the notes' edges. One crossing more or less shifts the
        // result by 0.5 / 0.9, about 0.6 Hz, here and by 1.25 Hz in the shorter window for C6,
        // hence the wider tolerance there.
        Assert.Equal(440, Waves.Frequency(clip.Samples, Rate, 0.05, 0.95), 3.0);
        Assert.Equal(1046.5, Waves.Frequency(clip.Samples, Rate, 2.05, 2.45), 6.0);
        // The noise pattern has four steps against the loop's eight, so it runs twice and strikes
        // at 1 s and at 3 s, with silence after each 50 ms strike.
        Assert.True(Waves.Peak(clip.Samples, Rate, 1.0, 1.05) > 0.3f);
        Assert.Equal(0f, Waves.Peak(clip.Samples, Rate, 1.06, 2.0));
        Assert.True(Waves.Peak(clip.Samples, Rate, 3.0, 3.05) > 0.3f);
        Assert.Equal(0f, Waves.Peak(clip.Samples, Rate, 3.06, 4.0));
    }

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4 at 440 Hz: C4 lies nine below, 440 / 2^(9/12)
    /// = 261.626. Sharps, flats and a lower-case letter are all read.
    /// </summary>
    [Theory]
    [InlineData("A4", 440)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("Bb2", 116.541)]
    [InlineData("c8", 4186.009)]
    public void A_pitch_name_is_its_equal_tempered_frequency(string name, double hertz) =>
        Assert.Equal(hertz, MusicRecipe.PitchOf(name)!.Value, 0.01);

    /// <summary>
    /// Spliced into the recipes below, which leave the other timing fields to their defaults; that
    /// gives a loop of eight steps.
    /// </summary>
    private const string Shape = """ "tempo": 120, "bars": 1 """;

    /// <summary>
    /// Each row holds a recipe, the JSON path the error must give and a part of its text. The 768 s
    /// come from 64 bars of 4 beats at 3 s each. In the row after it the loop itself lasts under 29
    /// s, but 768 notes that each ring for 4 s add up to over 3000 s of sound to render.
    /// </summary>
    public static TheoryData<string, string, string> BadLoops => new()
    {
        { $$"""{ {{Shape}}, "tracks": [] }""", "$.tracks", "at least one track" },
        { """{ "bars": 1, "tracks": [ { "notes": "A4" } ] }""", "$", "missing \"tempo\"" },
        { $$"""{ {{Shape}}, "tracks": [ { "notes": "A4 H4 . ." } ] }""", "$.tracks[0].notes", "step 2: \"H4\" is no pitch" },
        { $$"""{ {{Shape}}, "tracks": [ { "notes": "- A4" } ] }""", "$.tracks[0].notes", "step 1 holds (\"-\") with no note sounding before it" },
        { $$"""{ {{Shape}}, "tracks": [ { "notes": "A4 . ." } ] }""", "$.tracks[0].notes", "3 steps, which do not divide the loop's 8" },
        { $$"""{ {{Shape}}, "tracks": [ { "notes": "A4 x" } ] }""", "$.tracks[0].notes", "step 2: a tone track plays pitches" },
        { $$"""{ {{Shape}}, "tracks": [ { "kind": "noise", "notes": "x ." } ] }""", "$.tracks[0]", "a noise track needs a \"duration\"" },
        { $$"""{ {{Shape}}, "tracks": [ { "kind": "sweep", "duration": 0.1, "from": 100, "notes": "x ." } ] }""", "$.tracks[0]", "needs \"from\" and \"to\"" },
        { $$"""{ {{Shape}}, "tracks": [ { "kind": "noise", "duration": 0.1, "notes": "x C4" } ] }""", "$.tracks[0].notes", "step 2: \"C4\" is no strike" },
        { """{ "tempo": 20, "bars": 64, "stepsPerBeat": 1, "tracks": [ { "notes": "A4" } ] }""", "$", "the loop would last 768 s" },
        { """{ "tempo": 400, "bars": 48, "stepsPerBeat": 4, "tracks": [ { "notes": "A4", "ring": 4 } ] }""", "$.tracks", "the notes would sound for" },
        { $$"""{ {{Shape}}, "tracks": [ { "notes": "A4", "tempo": 3 } ] }""", "$.tracks[0].tempo", "a music track has no field \"tempo\"" },
    };

    [Theory]
    [MemberData(nameof(BadLoops))]
    public void A_bad_loop_is_one_line_naming_the_file_the_place_and_the_problem(string recipe, string location, string problem)
    {
        _world.WithFile("audio/Bad.json", recipe);

        // The clip is asked for without its extension, while the error must name the real file.
        var e = Assert.Throws<DataException>(() => AudioClip.LoadFrom(_world.Runtime.Assets, "audio/Bad"));

        Assert.Equal("audio/Bad.json", e.File);
        Assert.Equal(location, e.Location);
        Assert.Contains(problem, e.Problem);
    }
}
