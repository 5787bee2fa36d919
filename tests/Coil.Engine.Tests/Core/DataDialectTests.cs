/*
 * Feeds faulty files to the scene, audio, mesh and layer loaders and compares the error text, so
 * that the kinds of file keep one wording. The two tables hold a file path, its JSON and the
 * expected message; a theory writes the file into the world's assets and calls Load, which picks
 * the loader by folder. The remaining tests cover nesting depth and symbolic links that lead out
 * of the assets folder.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Core;

/// <summary>
/// Every kind of data file is read by the one binder: the same bad value gives the same one-line
/// "FILE: JSONPATH: problem", and every count a file sets has an upper limit.
/// </summary>
public sealed class DataDialectTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private const string Noise = """{ "kind": "noise", "duration": 0.1 }""";

    /// <summary>
    /// Picks the loader from the first part of the path. Scenes are loaded by bare name, audio and
    /// meshes by full path. The layer loader takes no path at all, so a row for it must use the
    /// file name that loader reads, data/Layers.json.
    /// </summary>
    private void Load(string file)
    {
        var assets = _world.Runtime.Assets;
        switch (file.Split('/')[0])
        {
            case "scenes": _world.Runtime.LoadSceneNow(Path.GetFileNameWithoutExtension(file)); break;
            case "audio": AudioClip.LoadFrom(assets, file); break;
            case "meshes": Mesh.LoadFrom(assets, file); break;
            default: LayerSettings.LoadInto(assets, new LayerTable()); break;
        }
    }

    /// <summary>
    /// Each row gives the complete message, compared for equality, so changing the wording of an
    /// error means changing these rows. The JSON path has to lead to the exact value, as in
    /// ignoredPairs[0][1] for the second entry of the first pair.
    /// </summary>
    public static TheoryData<string, string, string> OneBadValuePerFileKind => new()
    {
        { "scenes/Bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fieldOfView": "lots" } ] } ] }""",
            "scenes/Bad.json: $.objects[0].components[0].fieldOfView: expected a number, found the string \"lots\"" },
        { "audio/Bad.json", $$"""{ "gain": "lots", "layers": [ {{Noise}} ] }""",
            "audio/Bad.json: $.gain: expected a number, found the string \"lots\"" },
        { "meshes/Bad.json", """{ "builder": "sphere", "segments": "lots" }""",
            "meshes/Bad.json: $.segments: expected a number, found the string \"lots\"" },
        { "data/Layers.json", """{ "ignoredPairs": [ [0, true] ] }""",
            "data/Layers.json: $.ignoredPairs[0][1]: expected a layer name or a number from 0 to 31, found true" },
        // The same enum spelling everywhere: a member's name, or that name with a lower-case first letter.
        { "audio/Bad.json", """{ "layers": [ { "kind": "Tone", "wave": "Sawtooth", "frequency": 440, "duration": 1 } ] }""",
            "audio/Bad.json: $.layers[0].wave: expected one of Sine, Square, Triangle, Saw, found the string \"Sawtooth\"" },
        { "scenes/Bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "clearFlags": "sky" } ] } ] }""",
            "scenes/Bad.json: $.objects[0].components[0].clearFlags: expected one of SolidColor, Nothing, found the string \"sky\"" },
        // The same unknown-field wording.
        { "meshes/Bad.json", """{ "builder": "cone", "rings": 4 }""", "meshes/Bad.json: $.rings: the cone builder has no field \"rings\"" },
        { "data/Layers.json", """{ "pairs": [] }""", "data/Layers.json: $.pairs: a layer file has no field \"pairs\"" },
    };

    [Theory]
    [MemberData(nameof(OneBadValuePerFileKind))]
    public void A_bad_value_is_the_same_one_line_error_in_every_kind_of_file(string file, string json, string message)
    {
        _world.WithFile(file, json);
        // The exact exception type is required, so a parser's or converter's own exception that
        // got through unwrapped would fail here.
        var e = Assert.Throws<DataException>(() => Load(file));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Messages here are beginnings without the file name. Some rows include the allowed range and
    /// others stop at "out of range". The number is quoted as the file spells it, so 1e9 stays 1e9.
    /// </summary>
    public static TheoryData<string, string, string> UnboundedCounts => new()
    {
        { "meshes/Bad.json", """{ "builder": "sphere", "segments": 2000000000 }""", "$.segments: 2000000000 is out of range; expected at least 0 and at most 1024" },
        { "meshes/Bad.json", """{ "builder": "sphere", "rings": 2000000000 }""", "$.rings: 2000000000 is out of range" },
        { "meshes/Bad.json", """{ "builder": "capsule", "sections": 100000 }""", "$.sections: 100000 is out of range" },
        { "meshes/Bad.json", """{ "builder": "lathe", "segments": 5000, "profile": [[1, 0, 0], [1, 1, 0]] }""", "$.segments: 5000 is out of range" },
        { "scenes/Bad.json", """{ "objects": [ { "name": "P", "components": [ { "type": "ParticleSystem", "maxParticles": 2000000000 } ] } ] }""",
            "$.objects[0].components[0].maxParticles: 2000000000 is out of range; expected at least 0 and at most 100000" },
        { "scenes/Bad.json", """{ "objects": [ { "name": "P", "components": [ { "type": "ParticleSystem", "rateOverTime": 1e9 } ] } ] }""",
            "$.objects[0].components[0].rateOverTime: 1e9 is out of range" },
        { "scenes/Bad.json", """{ "objects": [ { "name": "P", "components": [ { "type": "ParticleSystem", "bursts": [ { "count": 2000000000 } ] } ] } ] }""",
            "$.objects[0].components[0].bursts[0].count: 2000000000 is out of range" },
        { "audio/Bad.json", """{ "layers": [ { "kind": "noise", "duration": 1e9 } ] }""", "$.layers[0].duration: 1e9 is out of range; expected more than 0 and at most 30" },
    };

    [Theory]
    [MemberData(nameof(UnboundedCounts))]
    public void Every_count_a_file_sets_has_an_upper_limit(string file, string json, string message)
    {
        _world.WithFile(file, json);
        var e = Assert.Throws<DataException>(() => Load(file));
        // The file name is put in front here, and whatever follows the expected beginning is left
        // unchecked, apart from having to stay on the same line.
        Assert.StartsWith($"{file}: {message}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_deep_object_tree_loads_and_absurd_nesting_is_a_one_line_error()
    {
        // Each object adds two levels of JSON, its own braces and its children array, so 120
        // objects make 240 levels.
        const int levels = 120; // about 240 levels of JSON
        var tree = new System.Text.StringBuilder("""{ "objects": [ """);
        // The first loop opens the objects and the second closes them, which nests each one inside
        // the one before.
        for (var i = 0; i < levels; i++) tree.Append($$"""{ "name": "N{{i}}", "children": [ """);
        for (var i = 0; i < levels; i++) tree.Append("] }");
        tree.Append(" ] }");
        _world.WithFile("scenes/Deep.json", tree.ToString());
        _world.Runtime.LoadSceneNow("Deep");
        // The path N0/N1/…/N119 finds the innermost object, so finding it proves that no level was
        // dropped.
        var deepest = _world.Runtime.Scene.Find(string.Join('/', Enumerable.Range(0, levels).Select(i => $"N{i}")));
        Assert.NotNull(deepest);

        // With 100,000 nested arrays, a reader that recursed without a limit could run out of
        // stack, which ends a .NET process without an exception to catch. The expected error must
        // therefore come from a depth check.
        _world.WithFile("scenes/Absurd.json", """{ "objects": """ + new string('[', 100_000) + new string(']', 100_000) + " }");
        var e = Assert.Throws<DataException>(() => _world.Runtime.LoadSceneNow("Absurd"));
        Assert.StartsWith("scenes/Absurd.json: line 1: bad JSON:", e.Message);
        Assert.Contains("depth", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_link_inside_the_assets_folder_to_a_file_outside_it_is_refused()
    {
        if (OperatingSystem.IsWindows()) return; // links need privileges there
        // The random part of the name keeps test runs on the same machine from sharing the folder.
        var outside = Path.Combine(Path.GetTempPath(), "coil-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "Secret.json"), """{ "objects": [] }""");
            // Written before the links, as it is the target of the alias, and creating a link does
            // not create the scenes folder it goes into.
            _world.WithFile("scenes/Inside.json", """{ "objects": [] }""");
            File.CreateSymbolicLink(Path.Combine(_world.AssetsRoot, "scenes", "Linked.json"), Path.Combine(outside, "Secret.json"));
            // Here the folder is the link and the file in it is an ordinary one, so checking only
            // the last part of a path would miss it.
            Directory.CreateSymbolicLink(Path.Combine(_world.AssetsRoot, "away"), outside);
            // A link that stays inside is fine.
            File.CreateSymbolicLink(Path.Combine(_world.AssetsRoot, "scenes", "Alias.json"), Path.Combine(_world.AssetsRoot, "scenes", "Inside.json"));

            // Loads without an exception, which shows that the target decides and links as such
            // are not refused.
            _world.Runtime.LoadSceneNow("Alias");
            foreach (var path in new[] { "scenes/Linked.json", "away/Secret.json" })
            {
                var e = Assert.Throws<AssetNotFoundException>(() => _world.Runtime.Assets.ReadText(path));
                Assert.Contains("points outside the assets folder", e.Message);
            }
            // Through the scene loader the same refusal arrives as a DataException, the type used
            // for other faults in data files.
            Assert.Throws<DataException>(() => _world.Runtime.LoadSceneNow("Linked"));
        }
        finally
        {
            // The folder lies outside the world's assets, so the test deletes it itself, even when
            // an assertion has failed.
            Directory.Delete(outside, recursive: true);
        }
    }
}
