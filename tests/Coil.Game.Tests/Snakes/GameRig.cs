using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;
using Coil.Game.UI;

namespace Coil.Game.Tests.Snakes;

/// <summary>
/// A level built from the game's own level rig and snake templates, over an empty map (no props, no
/// food spawned), so a test places exactly what the snakes meet. Frames are 0.02 s, one fixed step each.
/// </summary>
public sealed class GameRig : IDisposable
{
    public const float Frame = 0.02f;

    public GameRig(GameMode mode = GameMode.Classic, bool player = true, int? skin = null)
    {
        Snakes = new SnakeRig(Frame, "Meadow");
        Runtime.Settings.SetInt(GameManager.GameModeKey, (int)mode);
        if (skin is { } s) Runtime.Settings.SetInt(PlayerController.PlayerSkinKey, s);
        var level = Scene.Instantiate(Snakes.Load("Level/Rig"));
        Level = level.Node.Find("LevelManager")!.SceneObject.GetComponent<LevelManager>()!;
        Level.propsPrefabs = [new LevelManager.PropPrefab { objectPrefab = Snakes.Load("Meadow/Empty") }];
        Level.foodPrefabs = [];
        Stick = level.Node.Find("Canvas/Display/Stick")!.SceneObject.GetComponent<VirtualStick>()!;
        if (player)
        {
            var obj = Scene.Instantiate(Snakes.Load("SnakePlayer"));
            Player = obj.GetComponent<PlayerController>()!;
            Player.moveStick = Stick;
        }
    }

    public SnakeRig Snakes { get; }
    public Runtime Runtime => Snakes.Runtime;
    public Scene Scene => Snakes.Scene;
    public LevelManager Level { get; }
    public VirtualStick Stick { get; }
    public PlayerController? Player { get; }
    public SnakeEntity PlayerSnake => Player!.GetComponent<SnakeEntity>()!;
    public GameManager Manager => GameManager.Instance!;

    /// <summary>Runs the frames up to and including the first game's start.</summary>
    public void StartFirstGame()
    {
        Host.RunUntil(() => GameManager.Instance is { IsStarted: true }, 10);
        Assert.True(Manager.IsStarted);
    }

    public Engine.Platform.HeadlessHost Host => Snakes.Host;

    public void Run(int frames = 1) => Snakes.Run(frames);

    public void RunSeconds(float seconds) => Snakes.Run((int)MathF.Round(seconds / Frame));

    /// <summary>A rival snake from the game's template at <paramref name="position"/>, heading along <paramref name="heading"/>.</summary>
    public SnakeAI AddRival(Vector3 position, float heading = 0, string name = "Rival")
    {
        var obj = Scene.Instantiate(Snakes.Load("SnakeRival"));
        obj.Name = name;
        obj.Node.Position = position;
        var ai = obj.GetComponent<SnakeAI>()!;
        ai.MoveAngle = heading;
        ai.CurrentMoveAngle = heading;
        return ai;
    }

    /// <summary>A copy of a template at a world position.</summary>
    public SceneObject Place(string template, Vector3 position) =>
        Scene.Instantiate(Snakes.Load(template), position, Quaternion.Identity);

    /// <summary>Holds the stick pushed toward a screen direction (degrees, 0 right, 90 up) at full deflection.</summary>
    public void PushStick(float degrees)
    {
        var rect = Stick.GetComponent<RectTransform>()!;
        var centre = rect.LocalPointToScreenPoint(rect.Rect.Center);
        var edge = rect.LocalPointToScreenPoint(rect.Rect.Center + new Vector2(rect.Rect.width, 0)) - centre;
        var reach = edge.Length() * 0.45f;
        var a = degrees * MathF.PI / 180f;
        Snakes.Input.FingerDown(0, centre);
        Run();
        Snakes.Input.FingerMove(0, centre + reach * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        Run();
    }

    public void Dispose() => Snakes.Dispose();
}
