/*
 * Checks how a JSON layer file fills a runtime's layer table with names and with pairs that don't
 * collide. Load writes the text into the test world as data/Layers.json and runs the loader on
 * that world's own table, so the later assertions read what the loader left there. Good files, a
 * missing file and bad files are covered first. The last test then runs physics frames to show
 * that an ignored pair stops contacts as well as changing the table.
 */
using Coil.Engine.Core;
using Coil.Engine.Physics;

namespace Coil.Engine.Tests.Physics;

public sealed class LayerSettingsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private LayerTable Layers => _world.Runtime.Layers;

    /// <summary>
    /// The file must be written before the loader runs, because the loader finds it through the
    /// runtime's assets. The result is true when a file was read and false when there was none; a
    /// bad file throws instead.
    /// </summary>
    private bool Load(string json)
    {
        _world.WithFile("data/Layers.json", json);
        return LayerSettings.LoadInto(_world.Runtime.Assets, Layers);
    }

    [Fact]
    public void Names_and_ignored_pairs_come_from_the_file()
    {
        Assert.True(Load("""
            {
              "names": { "8": "Snake", "9": "Food" },
              "ignoredPairs": [ ["Snake", "Food"], ["Food", 9], [0, "UI"] ]
            }
            """));

        Assert.Equal(8, Layers.IndexOf("Snake"));
        Assert.Equal("Food", Layers.NameOf(9));
        // A pair counts in both directions, and a layer can be paired with itself: ["Food", 9] is
        // 9 with 9. "UI" isn't named in the file, so it resolves through the built-in name of
        // layer 5.
        Assert.False(Layers.Collide(8, 9));
        Assert.False(Layers.Collide(9, 8));
        Assert.False(Layers.Collide(9, 9));
        Assert.False(Layers.Collide(5, 0));
        Assert.True(Layers.Collide(8, 8));
        Assert.True(Layers.Collide(0, 9));
    }

    [Fact]
    public void Without_a_file_the_table_keeps_its_defaults()
    {
        Assert.False(LayerSettings.LoadInto(_world.Runtime.Assets, Layers));
        Assert.Equal(0, Layers.IndexOf("Default"));
        Assert.True(Layers.Collide(0, 0));
    }

    [Theory]
    [InlineData("""{ "names": { "32": "Far" } }""", "$.names.32", "0 to 31")]
    [InlineData("""{ "names": { "-1": "Negative" } }""", "$.names.-1", "layer number")]
    [InlineData("""{ "names": { "8": 3 } }""", "$.names.8", "layer name")]
    [InlineData("""{ "names": { "8": "Water" } }""", "$.names.8", "layer 4 is already named \"Water\"")]
    [InlineData("""{ "names": { "8": "Snake", "9": "Snake" } }""", "$.names.", "already named \"Snake\"")]
    [InlineData("""{ "names": { "8": "Snake" }, "ignoredPairs": [["Snake", "Food"]] }""", "$.ignoredPairs[0][1]", "no layer named \"Food\"")]
    [InlineData("""{ "ignoredPairs": [["Default"]] }""", "$.ignoredPairs[0]", "pair of layers")]
    [InlineData("""{ "ignoredPairs": [[0, 40]] }""", "$.ignoredPairs[0][1]", "0 to 31")]
    [InlineData("""{ "layers": {} }""", "$.layers", "a layer file has no field \"layers\"")]
    [InlineData("""{ "names": """, "line", "bad JSON")]
    public void A_bad_file_is_reported_with_its_place_and_changes_nothing(string json, string location, string problem)
    {
        var e = Assert.Throws<DataException>(() => Load(json));

        Assert.Equal("data/Layers.json", e.File);
        Assert.StartsWith(location, e.Location);
        Assert.Contains(problem, e.Problem);
        // Some cases hold a valid "Snake" entry beside the bad one, so finding no such name shows
        // that nothing is applied until the whole file has passed.
        Assert.Equal(-1, Layers.IndexOf("Snake"));
        Assert.Equal(-1, Layers.IndexOf("Far"));
        for (var a = 0; a < LayerTable.Count; a++)
            for (var b = 0; b < LayerTable.Count; b++)
                Assert.True(Layers.Collide(a, b));
    }

    [Fact]
    public void A_pair_ruled_out_by_the_file_stops_contacts_between_those_layers()
    {
        Load("""{ "names": { "8": "Snake", "9": "Food" }, "ignoredPairs": [["Snake", "Food"]] }""");
        var scene = _world.NewScene();
        var food = scene.CreateObject("Food");
        food.Layer = Layers.IndexOf("Food");
        food.AddComponent<SphereCollider>().isTrigger = true;
        var heard = food.AddComponent<ContactLog>();
        var head = scene.CreateObject("Head");
        head.Layer = Layers.IndexOf("Snake");
        head.AddComponent<PhysicsBody>();
        head.AddComponent<SphereCollider>();

        _world.Frame(3);

        Assert.Empty(heard.Triggers);
        // Both objects stay where they are and only the layer changes, so the trigger now heard
        // proves that the earlier silence came from the ignored pair and not from a missing
        // overlap.
        head.Layer = 0;
        _world.Frame(2);
        Assert.Single(heard.Triggers);
    }
}
