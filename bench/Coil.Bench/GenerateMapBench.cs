using System.Reflection;
using BenchmarkDotNet.Attributes;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Flow;
using Coil.Game.Level;

namespace Coil.Bench;

/// <summary>
/// A new map for a level of playable size 50 (a 70 × 70 grid, 4,900 props) from Meadow's own prop
/// list. <see cref="GenerateMap"/> is the call alone: clearing the old map and copying, placing and
/// registering the new props. <see cref="NewGameFrame"/> is the whole frame in which a game starts
/// again: the call, the removal of the old map, the props' start steps and the physics placement.
/// </summary>
[MemoryDiagnoser]
public class GenerateMapBench
{
    private const int Side = 70;

    private HeadlessHost _host = null!;
    private GameManager _game = null!;
    private LevelManager _level = null!;
    private Action<int> _generateMap = null!;

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.Register(typeof(LevelManager).Assembly);
        _host = HeadlessHost.Create(BenchAssets.Shipped, seed: 5, frameTime: 0.02f);
        _host.Runtime.LoadSceneNow("Meadow");
        _host.Run(1);
        _level = LevelManager.Instance!;
        _game = GameManager.Instance!;
        _level.availableLevelSize = Side - 2 * _level.unavailableZoneSize;
        _host.Run(2);
        if (_level.LevelSize != Side) throw new InvalidOperationException($"the map is {_level.LevelSize} cells wide, not {Side}");
        // The map is made by the level's game-start handler; the benchmark calls it directly.
        _generateMap = typeof(LevelManager).GetMethod("GenerateMap", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<int>>(_level);
    }

    // The previous call's props go at the end of a frame; one frame between calls keeps the scene at one map.
    [IterationSetup(Target = nameof(GenerateMap))]
    public void Flush() => _host.RunFrame();

    [Benchmark]
    public int GenerateMap()
    {
        _generateMap(Side);
        return _level.LevelSize;
    }

    [Benchmark]
    public int NewGameFrame()
    {
        _game.EndGame(GameEndReason.Lose);
        _game.StartGame();
        _host.RunFrame();
        return _level.LevelSize;
    }
}
