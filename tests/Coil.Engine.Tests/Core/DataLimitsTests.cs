/*
 * Feeds the loaders data that is too long, too large or malformed, and checks that each answers
 * with one DataException whose file, location and problem point at the cause. A test writes its
 * files into the world's assets, loads them as a scene, mesh, texture, clip, shader or material,
 * and compares the error. The large inputs are built in code by Many and Scene and picked by a
 * short case name. The last tests cover the shortening of error lines, and a collider that passes
 * the checks on its data but is too large once scaled.
 */
using System.Text;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Core;

/// <summary>
/// Files far larger or stranger than any the game ships: each is refused as it is read, with one
/// line naming the file and the place, before it can take minutes, gigabytes or a stack trace.
/// </summary>
public sealed class DataLimitsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives the items of a JSON list without its brackets: Many("1", 3) is "1, 1, 1".
    /// </summary>
    private static string Many(string item, int count) => string.Join(", ", Enumerable.Repeat(item, count));

    /// <summary>
    /// Wraps the objects in the smallest scene file, so the first of them is always found at
    /// $.objects[0].
    /// </summary>
    private static string Scene(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>Scenes by case name: the files themselves run to megabytes, too long for a test's name.</summary>
    private static string BadScene(string name) => name switch
    {
        "components" => Scene($$"""{ "name": "A", "components": [ {{Many("""{ "type": "Spinner" }""", 100_000)}} ] }"""),
        "objects" => Scene(Many("""{ "name": "A" }""", 100_000)),
        "children" => Scene($$"""{ "name": "A", "children": [ {{Many("""{ "name": "B" }""", 100_000)}} ] }"""),
        "overrides" => Scene($$"""{ "template": "Box", "overrides": [ {{Many("""{ "active": true }""", 100_000)}} ] }"""),
        "list field" => Scene($$"""{ "name": "A", "components": [ { "type": "Spinner", "names": [ {{Many("\"n\"", 100_000)}} ] } ] }"""),
        "template copies" => Scene(Many("""{ "template": "Crowd" }""", 6)),
        "surrogate value" => Scene("""{ "name": "A", "components": [ { "type": "Spinner", "label": "a\ud800b" } ] }"""),
        "surrogate name" => Scene("""{ "name": "A", "components": [ { "type": "Spinner", "\udc00": 1 } ] }"""),
        "collider size" => Scene("""{ "name": "A", "components": [ { "type": "BoxCollider", "size": [1, 1e9, 1] } ] }"""),
        "collider radius" => Scene("""{ "name": "A", "components": [ { "type": "SphereCollider", "radius": 1e9 } ] }"""),
        "collider centre" => Scene("""{ "name": "A", "components": [ { "type": "CapsuleCollider", "center": [0, 0, -1e9] } ] }"""),
        "position" => Scene("""{ "name": "A", "position": [1e9, 0, 0] }"""),
        "scale" => Scene("""{ "name": "A", "scale": [1, 1, -1e9] }"""),
        "repeated key" => Scene("""{ "name": "A", "components": [ { "type": "Spinner", "speed": 1, "count": 2, "speed": 3 } ] }"""),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A list that is too long is reported at the list, a bad number at its own index. Each Crowd
    /// brings 4001 objects, itself and 4000 children: four copies make 16004 and the fifth 20005,
    /// so the error is at objects[4] although six are listed. A repeated key is refused even with
    /// another key in between.
    /// </summary>
    [Theory]
    [InlineData("components", "$.objects[0].components", "at most 64")]
    [InlineData("objects", "$.objects", "at most 4096")]
    [InlineData("children", "$.objects[0].children", "at most 4096")]
    [InlineData("overrides", "$.objects[0].overrides", "at most 4096")]
    [InlineData("list field", "$.objects[0].components[0].names", "at most 4096")]
    [InlineData("template copies", "$.objects[4].template", "more than 20000 objects")]
    [InlineData("surrogate value", "$.objects[0].components[0].label", "half of a surrogate pair")]
    [InlineData("surrogate name", "$.objects[0].components[0]", "half of a surrogate pair")]
    [InlineData("collider size", "$.objects[0].components[0].size[1]", "out of range")]
    [InlineData("collider radius", "$.objects[0].components[0].radius", "out of range")]
    [InlineData("collider centre", "$.objects[0].components[0].center[2]", "out of range")]
    [InlineData("position", "$.objects[0].position[0]", "out of range")]
    [InlineData("scale", "$.objects[0].scale[2]", "out of range")]
    [InlineData("repeated key", "$.objects[0].components[0].speed", "the key is given twice")]
    public void A_scene_beyond_the_limits_of_data_is_one_error_at_the_place(string name, string location, string problem)
    {
        // Both templates are written for every case, though only the overrides and template cases
        // name them.
        _world.WithFile("templates/Box.json", """{ "name": "Box" }""")
            .WithFile("templates/Crowd.json", $$"""{ "name": "Crowd", "children": [ {{Many("""{ "name": "C" }""", 4000)}} ] }""")
            .WithFile("scenes/Bad.json", BadScene(name));

        var e = Assert.Throws<DataException>(() => _world.Runtime.LoadSceneNow("Bad"));

        Assert.Equal(("scenes/Bad.json", location), (e.File, e.Location));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_list_may_say_how_many_items_it_holds_and_a_plain_asset_keeps_the_common_limit()
    {
        _world.WithFile("data/Few.json", """{ "items": [1, 2, 3, 4] }""")
            .WithFile("data/Tuning.json", $$"""{ "steps": [ {{Many("1", 5000)}} ] }""")
            .WithFile("data/Fine.json", $$"""{ "steps": [ {{Many("1", 4096)}} ] }""");

        // Few sets its own limit of 3 through DataItems, while Tuning has none of its own here and
        // falls under the common 4096.
        var few = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<Few>("data/Few.json"));
        var many = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<Tuning>("data/Tuning.json"));

        Assert.Equal(("$.items", "4 items; at most 3 fit here"), (few.Location, few.Problem));
        Assert.Equal(("data/Tuning.json", "$.steps"), (many.File, many.Location));
        // The limit itself is still allowed: exactly 4096 items load.
        Assert.Equal(4096, _world.Runtime.Assets.Load<Tuning>("data/Fine.json").steps.Length);
    }

    [Fact]
    public void A_mesh_of_arrays_holds_as_many_vertices_as_16_bit_indices_reach_and_no_more()
    {
        // The z value alternates between 0 and 1, so the first three vertices do not lie on one
        // line and the triangle has an area.
        string Vertices(int n) => string.Join(", ", Enumerable.Range(0, n).Select(i => $"[{i}, 0, {i % 2}]"));
        _world.WithFile("meshes/Big.json", $$"""{ "vertices": [ {{Vertices(5000)}} ], "triangles": [0, 1, 2] }""")
            .WithFile("meshes/Huge.json", $$"""{ "vertices": [ {{Vertices(70_000)}} ], "triangles": [0, 1, 2] }""");

        // More than the common 4096 items, so the vertex list must have a limit of its own. A
        // 16-bit index reaches 0 to 65535, which makes 65536 vertices.
        Assert.Equal(5000, _world.Runtime.Assets.Load<Mesh>("meshes/Big").VertexCount);
        var e = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<Mesh>("meshes/Huge"));
        Assert.Equal(("meshes/Huge.json", "$.vertices", "70000 items; at most 65536 fit here"), (e.File, e.Location, e.Problem));
    }

    /// <summary>
    /// An asset type only for these tests, filled from the "items" key of its JSON file.
    /// </summary>
    public sealed class Few : Asset
    {
        [DataItems(3)] public int[] items = [];
    }

    /// <summary>
    /// One value out of range is enough, as with 6 and 1e9. Less than one cell is refused as well,
    /// which the 0.5 shows.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "noise", "width": 64, "height": 64, "cells": [6, 1e9] }""", "$.cells", "1 to 4096 cells")]
    [InlineData("""{ "kind": "noise", "width": 64, "height": 64, "cells": [50000, 50000] }""", "$.cells", "1 to 4096 cells")]
    [InlineData("""{ "kind": "checker", "width": 64, "height": 64, "cells": [0.5, 8] }""", "$.cells", "1 to 4096 cells")]
    public void A_texture_pattern_of_more_cells_than_a_texture_has_pixels_is_refused(string json, string location, string problem)
    {
        _world.WithFile("textures/T.json", json);
        var e = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<Texture>("textures/T"));
        Assert.Equal(("textures/T.json", location), (e.File, e.Location));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_clip_of_a_hundred_thousand_layers_is_refused_before_any_is_rendered()
    {
        // Layers have a tighter limit than the common one, 64 instead of 4096.
        _world.WithFile("audio/Long.json", $$"""{ "layers": [ {{Many("""{ "kind": "tone", "frequency": 440, "duration": 0.1 }""", 100_000)}} ] }""");
        var e = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<AudioClip>("audio/Long"));
        Assert.Equal(("audio/Long.json", "$.layers", "100000 items; at most 64 fit here"), (e.File, e.Location, e.Problem));
    }

    /// <summary>
    /// The least these tests need of a shader: a version line and a section each for the vertex and
    /// the fragment stage.
    /// </summary>
    private const string ShaderText = "#version 330\n#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nvoid main() {}\n#endif\n";

    [Theory]
    [InlineData("long", "shaders/S.glsl", "line 5001", "at most 5000 lines")]
    [InlineData("included again and again", "shaders/Twice1.glsl", "line 2", "longer than 524288 characters")]
    [InlineData("missing include", "shaders/S.glsl", "line 2", "no asset \"shaders/Nope.glsl\"")]
    public void A_shader_too_long_for_a_driver_or_naming_a_missing_include_is_refused_at_its_line(string name, string file, string location, string problem)
    {
        // Chosen by a short name, so that a text of 200,000 lines does not become part of the
        // test's name.
        var text = name switch
        {
            "long" => ShaderText + string.Concat(Enumerable.Repeat("// filler\n", 200_000)),
            "included again and again" => "#version 330\n#include \"Twice1.glsl\"\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n",
            _ => "#version 330\n#include \"Nope.glsl\"\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n",
        };
        _world.WithFile("shaders/S.glsl", text);
        // Each file includes the next twice: eight levels of it paste the last file 256 times.
        for (var i = 1; i <= 8; i++)
            _world.WithFile($"shaders/Twice{i}.glsl", i < 8 ? $"#include \"Twice{i + 1}.glsl\"\n#include \"Twice{i + 1}.glsl\"\n" : new string('x', 8000));

        var e = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<Shader>("shaders/S.glsl"));

        Assert.Equal((file, location), (e.File, e.Location));
        Assert.Contains(problem, e.Problem);
    }

    [Theory]
    [InlineData("""{ "shader": "shaders/Nope.glsl" }""", "$.shader", "no asset \"shaders/Nope.glsl\"")]
    [InlineData("""{ "shader": "shaders/S.glsl", "colors": { "_Tint": "#FFFFFF" }, "floats": { "_Tint": 1 } }""", "$.floats._Tint", "already a color")]
    [InlineData("""{ "shader": "shaders/S.glsl", "floats": { "": 1 } }""", "$.floats", "needs a name")]
    public void A_material_problem_is_reported_in_the_material_file(string json, string location, string problem)
    {
        // The shader is a valid one, so the second and third cases get past it and fail on the
        // material's own fields. A missing shader too is reported at the field that names it.
        _world.WithFile("shaders/S.glsl", ShaderText).WithFile("data/M.json", json);
        var e = Assert.Throws<DataException>(() => _world.Runtime.Assets.Load<Material>("data/M"));
        Assert.Equal(("data/M.json", location), (e.File, e.Location));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_value_of_a_megabyte_is_cut_in_the_report_and_the_report_stays_one_line()
    {
        // 1 << 20 is 1,048,576 characters. The raw string below keeps \n as a backslash and an n,
        // which JSON reads as a line break at the end of the type name.
        var huge = new string('x', 1 << 20);
        _world.WithFile("scenes/Bad.json", Scene($$"""{ "name": "A", "components": [ { "type": "{{huge}}\n" } ] }""".Replace("\n", "\\n")));

        var e = Assert.Throws<DataException>(() => _world.Runtime.LoadSceneNow("Bad"));

        Assert.True(e.Message.Length < 700, $"the report is {e.Message.Length} characters long");
        Assert.StartsWith("scenes/Bad.json: $.objects[0].components[0].type: unknown component type \"xxx", e.Message);
        // The end of the value must survive the cut as well as its start, with the line break
        // shown escaped. Whatever follows in brackets after the value is split off before the
        // comparison.
        Assert.EndsWith("xxx\\n\"", e.Message.TrimEnd('.', ' ').Split(" (")[0]);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The result fits the given length, dots included: 6 + 3 + 1 = 10 for the second row. In the
    /// last row a head of six would split the pair, so it shrinks to five and the tail grows to
    /// two, which is 10 again.
    /// </summary>
    [Theory]
    [InlineData("abc", 10, "abc")]
    [InlineData("abcdefghijklmnop", 10, "abcdef...p")]
    [InlineData("line\nbreak", 40, "line\\nbreak")]
    [InlineData("aaaaa\ud83d\ude00zzzz", 10, "aaaaa...zz")]
    public void An_error_line_escapes_breaks_and_never_cuts_a_surrogate_pair(string text, int max, string shown) =>
        Assert.Equal(shown, ErrorLine.Of(text, max));

    [Fact]
    public void An_error_line_shows_a_lone_half_of_a_surrogate_pair_escaped_and_keeps_whole_pairs()
    {
        // Built here: a lone half in a test's arguments does not survive the trip to the test runner.
        var lone = "a" + (char)0xD800 + "b";
        // Two whole pairs, which must come back unchanged, while the lone half above turns into
        // the six characters of its escape.
        var pairs = "\ud83d\ude00\ud83d\ude00";
        Assert.Equal(("a\\uD800b", pairs), (ErrorLine.Of(lone, 40), ErrorLine.Of(pairs, 40)));
    }

    [Fact]
    public void A_collider_scaled_past_the_world_takes_no_part_instead_of_stopping_the_physics_step()
    {
        // Each value is within its own limit; the copy's scale times the collider's size is not.
        var scene = _world.NewScene("Huge");
        var obj = scene.CreateObject("Giant");
        // 9000 times the radius of 9000 gives 81,000,000, far more than either number alone.
        obj.Node.LocalScale = new System.Numerics.Vector3(9000);
        obj.AddComponent<SphereCollider>().radius = 9000;
        var small = scene.CreateObject("Small").AddComponent<SphereCollider>();

        _world.Frame(3);

        // Both objects stay at the origin, and the ray runs down through it from 10 above. Hitting
        // the small collider shows that the giant was left out and that the physics still worked
        // for the rest.
        Assert.True(Coil.Engine.Physics.Physics.Raycast(new System.Numerics.Vector3(0, 10, 0), -System.Numerics.Vector3.UnitY, out var hit, 20));
        Assert.Same(small, hit.Collider);
    }
}
