/*
 * Checks how JSON scenes, templates and assets become live objects, and how mistakes in them are
 * reported. Spinner, Tuning and SceneNote are the types that the JSON fills; each test writes
 * files into a TestWorld, loads them through its runtime, and inspects the objects or the
 * DataException. Files must be written before the load that reads them. The later tests cover
 * failed loads, which must leave the running scene intact, and the change of scene requested from
 * within a frame.
 */
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

/// <summary>
/// The refusal messages list these names in this order, and the bad scenes below look for "Plain,
/// Spicy", so a value placed between the two would break them.
/// </summary>
public enum Flavour { Plain, Spicy }

/// <summary>
/// The JSON keys are the field names, so renaming a field here also means changing the data texts
/// in the tests.
/// </summary>
public sealed class Tuning : Asset
{
    public float speed;
    public int[] steps = [];
}

/// <summary>Names a scene by its name alone, as a list of levels does: the file only says that it exists.</summary>
public sealed class SceneNote : Asset, IAssetCheck
{
    public string scene = "";
    public bool whole = true;

    /// <summary>
    /// There are two ways to refuse. Throwing DataFieldProblem ties the problem to a field,
    /// reported at "$.scene"; returning a text blames the asset as a whole, reported at "$". Null
    /// means that the asset is accepted.
    /// </summary>
    public string? CheckAssets(AssetDatabase assets) =>
        !assets.Exists($"scenes/{scene}.json") ? throw new DataFieldProblem(nameof(scene), $"there is no scene \"{scene}\"")
        : whole ? null : "the note is not whole";
}

/// <summary>
/// Holds one field for each kind of value or reference that the loader must bind. The tests write
/// these names into JSON and expect them back in error locations, so they are part of the expected
/// results.
/// </summary>
public sealed class Spinner : Behaviour
{
    [Serializable]
    public struct Limits : IDataCheck
    {
        public float low;
        public float high;

        /// <summary>
        /// Equal bounds are accepted. The returned text is reported at the place of the struct,
        /// "limits", and not at one of its two fields.
        /// </summary>
        public readonly string? CheckData() => low > high ? "low is above high" : null;
    }

    public float speed = 1;
    public int count;
    public string label = "";
    public bool on;
    public Flavour flavour;
    public Vector3 axis = Vector3.UnitY;
    public Color tint = Color.White;
    public Limits limits;
    public List<string> names = new();
    public SceneObject? target;
    public Spinner? partner;
    public Node? pivot;
    public Template? spawn;
    public Tuning? tuning;
    public SceneEvent onSpin = new();
    public SceneEvent<int> onCount = new();
    /// <summary>
    /// A private field is filled from JSON too when it carries this attribute, under its exact name
    /// with the underscore. Hidden lets the test read it.
    /// </summary>
    [Serialized] private int _hidden = 0;
    public int Hidden => _hidden;

    public int spins;
    /// <summary>
    /// The two overloads let an event call be told apart by its argument: without one it adds 1,
    /// with one it adds that number. The sum in spins shows which of them ran.
    /// </summary>
    public void Spin() => spins++;
    public void Spin(int times) => spins += times;
    /// <summary>
    /// A property can be the target of an event call as well: the call names it as its method and
    /// gives the new value as the argument, which has to be true or false.
    /// </summary>
    public bool Fast { get; set; }
}

public sealed class SceneDataTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Paths inside a template start at its own root, so "Arm/Hand" has no "Rig" in front and "."
    /// is the root itself. That lets the same text work for a copy under any name.
    /// </summary>
    private const string Rig = """
        {
          "name": "Rig",
          "components": [ { "type": "Spinner", "speed": 2, "partner": "Arm", "pivot": "Arm/Hand" } ],
          "children": [
            { "name": "Arm", "position": [1, 0, 0],
              "components": [ { "type": "Spinner", "label": "arm", "target": "." } ],
              "children": [ { "name": "Hand" } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_binds_every_kind_of_value_and_reference_and_a_template_copy_keeps_its_own_references()
    {
        _world.WithFile("templates/Rig.json", Rig)
            .WithFile("data/Tuning.json", """{ "speed": 3.5, "steps": [1, 2, 3] }""")
            .WithFile("scenes/Main.json", """
            {
              "objects": [
                { "name": "Level", "tag": "Ground", "layer": 4, "static": true, "position": [0, 1, 2], "rotation": [0, 90, 0],
                  "components": [ {
                    "type": "Spinner", "speed": 0.5, "count": 7, "label": "привет", "on": true, "flavour": "Spicy",
                    "axis": [1, 0, 0], "tint": "#FF000080", "limits": { "low": -1, "high": 1 }, "names": ["a", "b"],
                    "target": "Player/Arm", "partner": "Player", "pivot": "Player/Arm/Hand", "spawn": "templates/Rig.json",
                    "tuning": "data/Tuning.json", "onSpin": { "_calls": [ { "target": "Level", "method": "Spin" }, { "target": "Level", "method": "Spin", "argument": 10 }, { "target": "Level", "method": "Fast", "argument": true } ] }, "_hidden": 9
                  } ] },
                { "template": "templates/Rig.json", "name": "Player", "position": [5, 0, 0],
                  "overrides": [ { "path": "Arm", "type": "Spinner", "fields": { "label": "player arm" } } ] }
              ]
            }
            """);
        // Level comes first in the file but refers to Player, which comes after it and is made
        // from a template. References can therefore be bound only once the objects of the scene
        // exist.
        var scene = _world.Runtime.LoadSceneNow("Main");

        var level = scene.Find("Level")!;
        var s = level.GetComponent<Spinner>()!;
        Assert.Equal(("Ground", 4, true), (level.Tag, level.Layer, level.IsStatic));
        Assert.Equal((0.5f, 7, "привет", true, Flavour.Spicy), (s.speed, s.count, s.label, s.on, s.flavour));
        Assert.Equal(new Vector3(1, 0, 0), s.axis);
        // The last two digits of "#FF000080" are the alpha: hexadecimal 80 is 128, so the value is
        // 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal((-1f, 1f), (s.limits.low, s.limits.high));
        Assert.Equal(["a", "b"], s.names);
        Assert.Same(scene.Find("Player/Arm"), s.target);
        Assert.Same(scene.Find("Player")!.GetComponent<Spinner>(), s.partner);
        Assert.Same(scene.Find("Player/Arm/Hand")!.Node, s.pivot);
        Assert.Equal("Rig", s.spawn!.Name);
        Assert.Equal(3.5f, s.tuning!.speed);
        Assert.Equal(9, s.Hidden);
        s.onSpin.Invoke();
        // The three calls add 1 and then 10 to spins, which makes 11, and set Fast to true.
        Assert.Equal((11, true), (s.spins, s.Fast));   // overloads: with the argument and without

        var player = scene.Find("Player")!;
        var arm = scene.Find("Player/Arm")!.GetComponent<Spinner>()!;
        // The override names only the label, so the other values that the template gave Arm, such
        // as its target, must survive it.
        Assert.Equal("player arm", arm.label);
        Assert.Same(player, arm.target);   // paths in a template start at its root: "." is the copy's root
        Assert.Same(arm, player.GetComponent<Spinner>()!.partner);
        // Player's own position (5, 0, 0) replaces that of the template root, and Arm's local (1,
        // 0, 0) adds to it.
        Assert.Equal(new Vector3(6, 0, 0), arm.Node.Position);

        // A further copy from the same template must refer to its own Arm, not Player's. Its label
        // is "arm" again, so the override in the scene changed only that one object and not the
        // template.
        var copy = scene.Instantiate(s.spawn);
        Assert.Same(copy.Node.Find("Arm")!.SceneObject.GetComponent<Spinner>(), copy.GetComponent<Spinner>()!.partner);
        Assert.Equal("arm", copy.Node.Find("Arm")!.SceneObject.GetComponent<Spinner>()!.label);
    }

    [Fact]
    public void Copies_of_an_object_carry_its_data_deeply_and_share_its_assets()
    {
        _world.WithFile("data/Tuning.json", """{ "speed": 1 }""");
        var scene = _world.NewScene();
        var original = scene.CreateObject("O");
        var s = original.AddComponent<Spinner>();
        s.names.Add("x");
        s.tuning = _world.Runtime.Assets.Load<Tuning>("data/Tuning.json");
        // The object refers to itself so that the copy can show whether an inner reference is
        // moved to the copy or still points at the original.
        s.target = original;

        var copy = scene.Instantiate(original).GetComponent<Spinner>()!;
        copy.names.Add("y");
        // The list was copied with its contents, so adding "y" to the copy leaves the original at
        // "x". The asset, by contrast, is the same instance in both.
        Assert.Equal(["x"], s.names);
        Assert.Same(s.tuning, copy.tuning);
        Assert.Same(copy.SceneObject, copy.target);
    }

    /// <summary>
    /// Each row holds the scene text, the exact location expected, and a part of the problem text.
    /// Places are written from "$" with indexes from 0, so "$.objects[1].components[0].partner" is
    /// a field in the first component of the second object. Broken JSON has no such path and is
    /// placed by its line instead.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type \"Nope\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "sped": 1 } ] } ] }""", "$.objects[0].components[0].sped", "Spinner has no field \"sped\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "speed": "fast" } ] } ] }""", "$.objects[0].components[0].speed", "expected a number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "count": 1.5 } ] } ] }""", "$.objects[0].components[0].count", "does not fit" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "axis": [1, 2] } ] } ] }""", "$.objects[0].components[0].axis", "3 numbers" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "flavour": "Sweet" } ] } ] }""", "$.objects[0].components[0].flavour", "Plain, Spicy" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Spinner", "target": "A/C" } ] } ] } ] }""", "$.objects[0].children[0].components[0].target", "no object at \"A/C\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "partner": "A" } ] }, { "name": "B", "components": [ { "type": "Spinner", "partner": "C" } ] } ] }""", "$.objects[1].components[0].partner", "no object at \"C\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "tuning": "data/Missing.json" } ] } ] }""", "$.objects[0].components[0].tuning", "no asset \"data/Missing.json\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "tuning": "../../etc/passwd" } ] } ] }""", "$.objects[0].components[0].tuning", "outside the assets folder" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "onSpin": { "_calls": [ { "target": "A", "method": "Fly" } ] } } ] } ] }""", "$.objects[0].components[0].onSpin._calls[0].method", "no component of \"A\" has a public method Fly" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "limits": { "low": 2, "high": 1 } } ] } ] }""", "$.objects[0].components[0].limits", "low is above high" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "onSpin": { "_calls": [ { "target": "A", "method": "Fast", "argument": 3 } ] } } ] } ] }""", "$.objects[0].components[0].onSpin._calls[0].argument", "expected true or false" },
        { """{ "objects": [ { "name": "A", "colour": 1 } ] }""", "$.objects[0].colour", "an object has no field \"colour\"" },
        { """{ "objects": [ { "tag": "x" } ] }""", "$.objects[0].name", "needs a name" },
        { """{ "things": [] }""", "$.things", "a scene has no field" },
        { """{ "objects": [ { "name": "A", "layer": "Nowhere" } ] }""", "$.objects[0].layer", "no layer named \"Nowhere\"" },
        { "{ \"objects\": [ { \"name\": \"A\" }\n  { \"name\": \"B\" } ] }", "line 2", "bad JSON" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "onSpin": { "_calls": [ { "target": "A", "method": "Spin" }, { "target": "A", "method": "Fast" } ] } } ] } ] }""", "$.objects[0].components[0].onSpin", "_calls[1]: Spinner has no public method Fast()" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "onCount": { "_calls": [ { "target": "A", "method": "Fast" } ] } } ] } ] }""", "$.objects[0].components[0].onCount", "_calls[0]: Spinner has no public method Fast(" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "speed": "two\nlines" } ] } ] }""", "$.objects[0].components[0].speed", "found the string \"two\\nlines\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "sp\r\need": 1 } ] } ] }""", "$.objects[0].components[0].sp\\r\\need", "no field \"sp\\r\\need\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "onSpin": null } ] } ] }""", "$.objects[0].components[0].onSpin", "cannot be null" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "label": null } ] } ] }""", "$.objects[0].components[0].label", "cannot be null" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "onSpin": { "_calls": [ null ] } } ] } ] }""", "$.objects[0].components[0].onSpin", "_calls[0]: expected a call, found null" },
        { """{ "objects": [ { "template": null } ] }""", "$.objects[0].template", "expected the path of a template" },
        { """{ "objects": [ { "name": "A", "tag": null } ] }""", "$.objects[0].tag", "expected a string" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "flavour": 7 } ] } ] }""", "$.objects[0].components[0].flavour", "expected one of Plain, Spicy" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "flavour": "Plain, Spicy" } ] } ] }""", "$.objects[0].components[0].flavour", "expected one of Plain, Spicy" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "speed": 1e39 } ] } ] }""", "$.objects[0].components[0].speed", "does not fit" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "axis": [0, -1e39, 0] } ] } ] }""", "$.objects[0].components[0].axis[1]", "does not fit" },
        { """{ "objects": [ { "name": "A", "rotation": [0, 0, 0, 0] } ] }""", "$.objects[0].rotation", "no rotation" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "tuning": "data/\u0000.json" } ] } ] }""", "$.objects[0].components[0].tuning", "no asset" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_file_names_the_file_and_the_place_and_leaves_the_running_scene_alone(string json, string location, string problem)
    {
        // This scene is running before the bad one is tried, so the end of the test can tell
        // whether a failed load disturbed it.
        var running = _world.NewScene("Running");
        var survivor = running.CreateObject("Survivor");
        // The row with the path "../../etc/passwd" and the one for the missing asset must fail by
        // their own paths; a valid Tuning file is there in either case.
        _world.WithFile("scenes/Bad.json", json).WithFile("data/Tuning.json", "{}");

        var e = Assert.Throws<DataException>(() => _world.Runtime.LoadSceneNow("Bad"));

        Assert.Equal("scenes/Bad.json", e.File);
        // The location is compared in full, whereas the problem below needs only to contain the
        // expected words, so its wording may grow around them.
        Assert.Equal(location, e.Location);
        Assert.Contains(problem, e.Problem);
        // Some rows put line breaks into names and values. The message must show them escaped, as
        // \n, so that each error remains a single line.
        Assert.DoesNotContain('\n', e.Message);
        // Loading is all or nothing: after a failure the runtime still holds the same scene
        // instance, and its objects are alive.
        Assert.Same(running, _world.Runtime.Scene);
        Assert.True(survivor.IsAlive);
    }

    [Fact]
    public void A_field_that_may_hold_none_takes_null()
    {
        // References accept null and end up empty. This is the counterpart of the bad scenes in
        // which a null label or a null event is refused.
        _world.WithFile("scenes/S.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "target": null, "tuning": null, "partner": null } ] } ] }""");
        var s = _world.Runtime.LoadSceneNow("S").Find("A")!.GetComponent<Spinner>()!;
        Assert.Equal((null, null, null), (s.target, s.tuning, s.partner));
    }

    [Fact]
    public void A_problem_inside_an_asset_names_the_asset_file()
    {
        _world.WithFile("data/Tuning.json", """{ "speed": [1] }""")
            .WithFile("scenes/S.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "tuning": "data/Tuning.json" } ] } ] }""");
        var e = Assert.Throws<DataException>(() => _world.Runtime.LoadSceneNow("S"));
        // The error names the file in which the mistake stands, with a location counted from that
        // file's own root, and not the scene that referred to it.
        Assert.Equal(("data/Tuning.json", "$.speed"), (e.File, e.Location));
    }

    [Theory]
    [InlineData("""{ "scene": "Nowhere" }""", "$.scene", "there is no scene \"Nowhere\"")]
    [InlineData("""{ "scene": "S", "whole": false }""", "$", "the note is not whole")]
    public void An_asset_that_names_a_missing_file_is_refused_at_the_field_and_not_kept(string json, string location, string problem)
    {
        // Scene S exists, so the second case gets past the check for the file and is refused by
        // the "whole" flag alone.
        _world.WithFile("data/Note.json", json).WithFile("scenes/S.json", """{ "objects": [] }""");

        var e = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<SceneNote>("data/Note.json"));
        // All three parts are compared exactly here, so the text from CheckAssets must arrive with
        // nothing added.
        Assert.Equal(("data/Note.json", location, problem), (e.File, e.Location, e.Problem));

        // Refused, not kept: the same path is checked again once the files are right.
        _world.WithFile("data/Note.json", """{ "scene": "S" }""");
        // A cached instance would bring back the old values or the old error. The new text leaves
        // out "whole", which keeps its default of true, so the check passes.
        Assert.Equal("S", _world.Runtime.Assets.Load<SceneNote>("data/Note.json").scene);
    }

    /// <summary>
    /// A name that climbs out of the folder or holds a zero character gets the same answer as one
    /// that is simply missing: a DataException, not an error from the file system.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("../../../etc/passwd")]
    [InlineData("a\0b")]
    public void A_missing_scene_is_a_data_error(string name)
    {
        var e = Assert.Throws<DataException>(() => _world.Runtime.LoadSceneNow(name));
        Assert.Contains("no scene named", e.Message);
    }

    /// <summary>
    /// Asks for the next scene from inside its own Update, while the scene it belongs to is still
    /// being run.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public bool requested;
        protected internal override void Update()
        {
            // The flag limits this to a single request, however many times Update runs.
            if (requested) return;
            requested = true;
            Runtime.LoadScene("Next");
        }
    }

    [Fact]
    public void LoadScene_replaces_the_scene_at_the_end_of_the_frame()
    {
        _world.WithFile("scenes/Next.json", """{ "objects": [ { "name": "N" } ] }""");
        var first = _world.NewScene("First");
        var loader = first.CreateObject("L").AddComponent<Loader>();
        // One frame is enough: Update makes the request, and by the time Frame returns the new
        // scene is in place.
        _world.Frame();
        Assert.Equal("Next", _world.Runtime.Scene.Name);
        // The loader belonged to the first scene and must have ended with it, although it was the
        // one that asked for the change.
        Assert.False(loader.IsAlive);
        Assert.NotNull(_world.Runtime.Scene.Find("N"));
    }
}
