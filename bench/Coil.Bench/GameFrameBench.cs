using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Snakes;
using Coil.Game.UI;

namespace Coil.Bench;

/// <summary>
/// One headless frame (0.02 s, one fixed step) of a running game of Meadow with the player's snake
/// and four rivals: input, start steps, the rivals' decisions and ray casts, the physics step with
/// every prop of the map, the snakes' steering and bodies, the food spawner, the camera and the UI.
/// The player holds the stick and sweeps it round, so it crawls in circles near the middle. Every
/// iteration starts a fresh game (outside the measurement), so the rivals are alive. Without
/// <see cref="FoodSpawning"/> the spawner makes no food, which leaves out the copies of food
/// templates it makes once a second and shows what the rest of the frame allocates.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    private const int Rivals = 4;

    private HeadlessHost _host = null!;
    private readonly ScriptedInput _input = new();
    private GameManager _game = null!;
    private Vector2 _stickCentre;
    private float _stickReach;
    private int _frame;
    private SnakeAI[] _rivals = [];

    [Params(true, false)]
    public bool FoodSpawning { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(typeof(LevelManager).Assembly);
        _host = HeadlessHost.Create(BenchAssets.Shipped, seed: 7, input: _input, frameTime: 0.02f);
        var scene = _host.Runtime.LoadSceneNow("Meadow");
        var assets = _host.Runtime.Assets;
        var stick = scene.FindObjectOfType<VirtualStick>() ?? throw new InvalidOperationException("Meadow has no stick");

        // Meadow brings its own snakes once the level is complete; until then the benchmark adds them.
        if (scene.FindObjectOfType<PlayerController>() == null)
        {
            var player = scene.Instantiate(assets.LoadTemplate("SnakePlayer"));
            player.GetComponent<PlayerController>()!.moveStick = stick;
        }
        // A quick heading and a wider free square in the middle of the map keep the player's circles clear of props.
        scene.FindObjectOfType<PlayerController>()!.transitionTime = 0.25f;
        scene.FindObjectOfType<LevelManager>()!.saveZoneRadius = 9;
        for (var i = scene.FindObjectsOfType<SnakeAI>().Length; i < Rivals; i++)
            scene.Instantiate(assets.LoadTemplate("SnakeRival"));
        // The rivals start round the edge of the free square, heading along it, out of the player's way.
        _rivals = scene.FindObjectsOfType<SnakeAI>();
        for (var i = 0; i < _rivals.Length; i++)
            _rivals[i].Node.Position = MathEx.Heading(45f + 90f * i) * 8f + new Vector3(0, 0.4f, 0);

        if (!FoodSpawning) scene.FindObjectOfType<LevelManager>()!.foodPrefabs = [];
        _host.Run(3);
        _game = GameManager.Instance ?? throw new InvalidOperationException("Meadow has no game manager");
        if (!_game.IsStarted) throw new InvalidOperationException("the game did not start");
        var rect = stick.GetComponent<RectTransform>()!;
        _stickCentre = rect.LocalPointToScreenPoint(rect.Rect.Center);
        _stickReach = 0.45f * (rect.LocalPointToScreenPoint(rect.Rect.Center + new Vector2(rect.Rect.width, 0)) - _stickCentre).Length();
        _input.FingerDown(0, _stickCentre);
        _host.Run(1);
    }

    [IterationSetup]
    public void NewGame()
    {
        // A rival keeps its heading from one game to the next; each game here starts it the same way.
        for (var i = 0; i < _rivals.Length; i++) _rivals[i].MoveAngle = _rivals[i].CurrentMoveAngle = 135f + 90f * i;
        _game.EndGame(GameEndReason.Lose);
        _game.StartGame();
        _frame = 0;
        // Past the new map's frame and a first sweep of the stick, so start-up work is not measured.
        for (var i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    [InvocationCount(100)]
    public int Frame()
    {
        // Half a turn of the stick a second: the snake crawls in small circles.
        var a = _frame++ * 0.02f * MathF.PI;
        _input.FingerMove(0, _stickCentre + _stickReach * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        _host.RunFrame();
        return _game.Score;
    }
}
