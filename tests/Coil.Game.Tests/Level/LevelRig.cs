using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Flow;
using Coil.Game.Level;

namespace Coil.Game.Tests.Level;

/// <summary>
/// A level scene built in code over small templates: a game manager, a level manager with a
/// blocking prop ("Block", a box collider) and a free one ("Free", nothing), one food template and the
/// barrier. Frames are 0.02 s. The manager is set up by the caller and starts in the first frame; the
/// first game (and map) comes one frame later.
/// </summary>
public sealed class LevelRig : IDisposable
{
    public const float Frame = 0.02f;

    private readonly TestGame _game;

    public LevelRig(int levelSize = 10, int foodDensity = 1, float foodSpawnPeriod = 1, int seed = 1)
    {
        _game = new TestGame("Level", frameTime: Frame);
        _game.Runtime.Random.Reseed(seed);
        _game.WithFile("templates/Block.json", """{ "name": "Block", "static": true, "components": [ { "type": "BoxCollider", "center": [0, 0.5, 0] } ] }""")
             .WithFile("templates/Plank.json", """{ "name": "Plank", "static": true, "components": [ { "type": "BoxCollider", "center": [0, 0.5, 0], "size": [0.9, 1, 0.2] } ] }""")
             .WithFile("templates/Free.json", """{ "name": "Free", "static": true }""")
             .WithFile("templates/Food.json", """{ "name": "Food", "tag": "Food", "components": [ { "type": "SphereCollider", "isTrigger": true, "radius": 0.3 }, { "type": "FoodEntity" } ] }""")
             .WithFile("templates/Barrier.json", """{ "name": "Barrier", "components": [ { "type": "MeshRenderer" }, { "type": "MeshCollider" }, { "type": "BarrierEntity", "radius": 99 } ] }""");

        var settings = new GameSettings { levelSize = levelSize, playerSpeed = 1, foodSpawnPeriod = foodSpawnPeriod, foodDensity = foodDensity };
        Game = Scene.CreateObject("GameManager").AddComponent<GameManager>();
        Game.gameSettings = new GameSettingsList { classic = settings, modified = settings, foodCollection = settings };

        Level = Scene.CreateObject("LevelManager").AddComponent<LevelManager>();
        Level.propsPrefabs = [Prop("Free.json", 10, hasCollision: false), Prop("Block.json", 10, hasCollision: true)];
        Level.foodPrefabs = [Template("Food.json")];
        Level.barrierPrefab = Template("Barrier.json");
    }

    public GameManager Game { get; }
    public LevelManager Level { get; }
    public Runtime Runtime => _game.Runtime;
    public HeadlessHost Host => _game.Host;
    public Scene Scene => _game.Scene;

    public Template Template(string path) => Runtime.Assets.LoadTemplate(path);

    public LevelManager.PropPrefab Prop(string path, int chance, bool hasCollision, bool randomRotation = false) =>
        new() { objectPrefab = Template(path), spawnChance = chance, hasCollision = hasCollision, randomRotation = randomRotation };

    public void Run(int frames = 1) => Host.Run(frames);

    public void Dispose() => _game.Dispose();
}
