/*
 * Checks that a faulty sound recipe fails to load with an error that says where and what the fault
 * is. Each row of BadRecipes holds a recipe, the expected location and a piece of the expected
 * message; the one test writes the recipe into a TestWorld, loads it as an AudioClip and compares
 * the DataException's parts. xUnit builds a new instance for every row, so each has its own world,
 * disposed afterwards, and the rows can share one file name.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Audio;

public sealed class RecipeErrorTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The fields a tone layer needs besides its duration, without braces, so that a row can splice
    /// them in and add just the fault it is about. The rows using it start with $$, which keeps
    /// single braces as JSON and makes {{Tone}} the insertion.
    /// </summary>
    private const string Tone = """ "kind": "tone", "frequency": 440 """;

    /// <summary>
    /// Broken JSON is located by line, anything later by path. A missing field is reported at the
    /// object that lacks it, a wrong or unknown one at the field itself. Faults of several values
    /// together point at what holds them: start 29 plus duration 2 makes 31 s, reported at
    /// $.layers, and attack 0.1 plus release 0.15 makes 0.25 s against a duration of 0.2, reported
    /// at the envelope. That row's first layer is valid, so it also checks the index.
    /// </summary>
    public static TheoryData<string, string, string> BadRecipes => new()
    {
        { """{ "layers": [ """, "line 1", "bad JSON" },
        { """[]""", "$", "expected an object" },
        { """{ }""", "$", "missing \"layers\"" },
        { """{ "layers": [] }""", "$.layers", "at least one layer" },
        { """{ "layers": { } }""", "$.layers", "expected a list of layers" },
        { """{ "layers": [ 3 ] }""", "$.layers[0]", "expected an object" },
        { """{ "gain": -1, "layers": [ { "kind": "noise", "duration": 1 } ] }""", "$.gain", "out of range" },
        { """{ "volume": 1, "layers": [ { "kind": "noise", "duration": 1 } ] }""", "$.volume", "a clip recipe has no field \"volume\"" },
        { """{ "layers": [ { "duration": 1 } ] }""", "$.layers[0]", "missing \"kind\"" },
        { """{ "layers": [ { "kind": "chirp", "duration": 1 } ] }""", "$.layers[0].kind", "expected one of Tone, Sweep, Noise, found the string \"chirp\"" },
        { """{ "layers": [ { "kind": "tone", "duration": 1 } ] }""", "$.layers[0]", "missing \"frequency\"" },
        { $$"""{ "layers": [ { {{Tone}}, "duration": 1 }, { {{Tone}} } ] }""", "$.layers[1]", "missing \"duration\"" },
        { $$"""{ "layers": [ { {{Tone}}, "wave": "sawtooth", "duration": 1 } ] }""", "$.layers[0].wave", "expected one of Sine, Square, Triangle, Saw" },
        { """{ "layers": [ { "kind": "tone", "frequency": "high", "duration": 1 } ] }""", "$.layers[0].frequency", "expected a number, found the string \"high\"" },
        { """{ "layers": [ { "kind": "tone", "frequency": 30000, "duration": 1 } ] }""", "$.layers[0].frequency", "30000 is out of range" },
        { """{ "layers": [ { "kind": "sweep", "from": 0, "to": 100, "duration": 1 } ] }""", "$.layers[0].from", "expected more than 0" },
        { """{ "layers": [ { "kind": "noise", "frequency": 440, "duration": 1 } ] }""", "$.layers[0].frequency", "a noise layer has no field \"frequency\"" },
        { """{ "layers": [ { "kind": "noise", "seed": 1.5, "duration": 1 } ] }""", "$.layers[0].seed", "1.5 does not fit in an integer" },
        { $$"""{ "layers": [ { {{Tone}}, "duration": 0 } ] }""", "$.layers[0].duration", "expected more than 0" },
        { $$"""{ "layers": [ { {{Tone}}, "start": -0.1, "duration": 1 } ] }""", "$.layers[0].start", "out of range" },
        { $$"""{ "layers": [ { {{Tone}}, "start": 29, "duration": 2 } ] }""", "$.layers", "the clip would last 31 s" },
        { $$"""{ "layers": [ { {{Tone}}, "duration": 1, "envelope": { "sustain": 1.5 } } ] }""", "$.layers[0].envelope.sustain", "out of range" },
        { $$"""{ "layers": [ { {{Tone}}, "duration": 1, "envelope": { "hold": 1 } } ] }""", "$.layers[0].envelope.hold", "an envelope has no field \"hold\"" },
        { $$"""{ "layers": [ { {{Tone}}, "duration": 1 }, { {{Tone}}, "duration": 0.2, "envelope": { "attack": 0.1, "release": 0.15 } } ] }""",
            "$.layers[1].envelope", "attack, decay and release take 0.25 s, longer than the layer's duration of 0.2 s" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_bad_recipe_is_one_line_naming_the_file_the_place_and_the_problem(string recipe, string location, string problem)
    {
        _world.WithFile("audio/Bad.json", recipe);

        // The asset is asked for without its extension, yet the error must name the file with it.
        // Throws accepts exactly DataException, not a type derived from it.
        var e = Assert.Throws<DataException>(() => AudioClip.LoadFrom(_world.Runtime.Assets, "audio/Bad"));

        Assert.Equal("audio/Bad.json", e.File);
        // The location must match in full, while the problem need only contain the row's text, so
        // wording around it may change freely.
        Assert.Equal(location, e.Location);
        Assert.Contains(problem, e.Problem);
        // Program prints this message after "error: " and any details separately, so a line break
        // here would spoil the one-line report.
        Assert.DoesNotContain('\n', e.Message);
    }
}
