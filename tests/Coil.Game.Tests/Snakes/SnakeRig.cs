using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Game.Flow;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.Snakes;

/// <summary>
/// A headless scene over the repository's own assets, so the snakes are built from the game's real
/// templates, meshes and skins.
/// </summary>
public sealed class SnakeRig : IDisposable
{
    public SnakeRig(float frameTime = 0.05f, string sceneName = "SnakeTest")
    {
        _game = new ShippedGame(frameTime: frameTime);
        Runtime.NewScene(sceneName);
    }

    private readonly ShippedGame _game;

    public ScriptedInput Input => _game.Input;
    public HeadlessHost Host => _game.Host;
    public Runtime Runtime => _game.Runtime;
    public Scene Scene => _game.Scene;

    public Template Load(string template) => Runtime.Assets.LoadTemplate(template);

    public SnakeSkinsList Skins => Runtime.Assets.Load<SnakeSkinsList>("data/Skins.json");

    /// <summary>A snake object at <paramref name="position"/> with a body made of the game's templates, not yet built.</summary>
    public SnakeEntity AddSnake(Vector3 position, string name = "Snake", string head = "SnakeHead")
    {
        var obj = Scene.CreateObject(name);
        obj.Node.Position = position;
        var snake = obj.AddComponent<SnakeEntity>();
        snake.snakeSkinsList = Skins;
        snake.headPrefab = Load(head);
        snake.bodyPrefab = Load("SnakeBody");
        snake.tailPrefab = Load("SnakeTail");
        snake.bodyMoveTime = 0.25f;
        return snake;
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void Frame(float seconds)
    {
        var previous = Host.FrameTime;
        Host.FrameTime = seconds;
        Host.RunFrame();
        Host.FrameTime = previous;
    }

    public void Run(int frames = 1) => Host.Run(frames);

    public void Dispose() => _game.Dispose();
}
