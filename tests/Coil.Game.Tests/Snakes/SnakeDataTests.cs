/*
 * Checks that a snake's data is validated as it is read, so that a bad field throws a
 * DataException from the load itself, before a frame runs. WithParts fills a throw-away assets
 * folder with a small shader, material, skins list and templates; a test then adds a scene with
 * one snake and loads it, or loads the skins list alone. File, JSON path and message are compared
 * together, so rewording a message or reporting it at another field breaks a test.
 */
using Coil.Engine.Core;
using Coil.Game.Flow;

namespace Coil.Game.Tests.Snakes;

/// <summary>
/// A snake that could not be built stops the game at its first frame; what it needs is checked when
/// its data is read, and a problem is one line naming the file and the field.
/// </summary>
public sealed class SnakeDataTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The fields a valid snake needs, without braces, so that a test can splice them into a
    /// component and append another field. It has to stay a constant because an InlineData argument
    /// interpolates it.
    /// </summary>
    private const string Complete = """
        "snakeSkinsList": "data/Skins.json", "headPrefab": "Head", "bodyPrefab": "Part", "tailPrefab": "Part"
        """;

    /// <summary>
    /// Writes the files that the scenes refer to. Part has its material on a child's renderer and
    /// Head on its own, while Bare has a renderer without one, which the second headPrefab case
    /// relies on. The default list holds one skin, so index 0 is valid and index 1 is not.
    /// </summary>
    private TestGame WithParts(string skins = """{ "skins": [ { "bodyColor": "#FFFFFF", "spotsColor": "#000000" } ] }""") =>
        _game.WithFile("shaders/Plain.glsl", "#version 330\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n")
            .WithFile("data/Skin.json", """{ "shader": "shaders/Plain.glsl" }""")
            .WithFile("data/Skins.json", skins)
            .WithFile("templates/Head.json", """{ "name": "Head", "components": [ { "type": "MeshRenderer", "material": "data/Skin.json" } ] }""")
            .WithFile("templates/Bare.json", """{ "name": "Bare", "components": [ { "type": "MeshRenderer" } ] }""")
            .WithFile("templates/Part.json", """{ "name": "Part", "children": [ { "name": "Body", "components": [ { "type": "SkinnedMeshRenderer", "material": "data/Skin.json" } ] } ] }""");

    [Theory]
    [InlineData("""{ "type": "SnakeEntity", "snakeSkinsList": "data/Skins.json", "bodyPrefab": "Part", "tailPrefab": "Part" }""", "headPrefab", "a snake needs a \"headPrefab\" template")]
    [InlineData("""{ "type": "SnakeEntity", "snakeSkinsList": "data/Skins.json", "headPrefab": "Head", "bodyPrefab": "Part" }""", "tailPrefab", "a snake needs a \"tailPrefab\" template")]
    [InlineData("""{ "type": "SnakeEntity", "snakeSkinsList": "data/Skins.json", "headPrefab": "Bare", "bodyPrefab": "Part", "tailPrefab": "Part" }""", "headPrefab", "the template \"Bare\" has no material to wear the skin")]
    [InlineData("""{ "type": "SnakeEntity", "headPrefab": "Head", "bodyPrefab": "Part", "tailPrefab": "Part" }""", "snakeSkinsList", "a snake needs the list of skins it wears one of")]
    [InlineData($$"""{ "type": "SnakeEntity", {{Complete}}, "snakeSkinIndex": 1 }""", "snakeSkinIndex", "there is no skin 1; the skins are 0 to 0")]
    public void A_snake_that_could_not_be_built_is_a_data_error_at_its_field(string component, string field, string problem)
    {
        WithParts().WithFile("scenes/Snake.json", $$"""{ "objects": [ { "name": "Snake", "components": [ {{component}} ] } ] }""");

        var e = Assert.Throws<DataException>(() => _game.Runtime.LoadSceneNow("Snake"));

        Assert.Equal(("scenes/Snake.json", $"$.objects[0].components[0].{field}", problem), (e.File, e.Location, e.Problem));
    }

    [Fact]
    public void A_complete_snake_builds_its_body()
    {
        WithParts().WithFile("scenes/Snake.json", $$"""{ "objects": [ { "name": "Snake", "components": [ { "type": "SnakeEntity", {{Complete}} } ] } ] }""");
        var snake = _game.Runtime.LoadSceneNow("Snake").Find("Snake")!.GetComponent<Coil.Game.Snakes.SnakeEntity>()!;
        // The load leaves the body unbuilt; this call makes it, with head, one body segment and
        // tail.
        snake.CreateBodyObjects();
        Assert.Equal(3, snake.Length);
    }

    [Theory]
    [InlineData(0, "there are no skins; a snake needs at least one to wear")]
    [InlineData(100_000, "100000 items; at most 64 fit here")]
    public void A_skins_list_with_none_or_far_too_many_is_refused(int count, string problem)
    {
        // A count of 0 gives an empty array, which is valid JSON but still refused.
        var skins = string.Join(", ", Enumerable.Repeat("""{ "bodyColor": "#FFFFFF", "spotsColor": "#000000" }""", count));
        WithParts($$"""{ "skins": [ {{skins}} ] }""");

        var e = Assert.Throws<DataException>(() => _game.Runtime.Assets.Load<SnakeSkinsList>("data/Skins.json"));

        Assert.Equal(("data/Skins.json", "$.skins", problem), (e.File, e.Location, e.Problem));
    }
}
