using System.Runtime.CompilerServices;
using Coil.Game.Flow;
using Coil.Game.Services;

// Managers register in static state (Instance, the current game mode); tests that touch it would
// see each other's managers if they ran at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: ProcessWideStateGuard]

namespace Coil.Game.Tests;

internal static class GameProcessWideState
{
    /// <summary>The game's own process-wide slots, put back by the rigs like the engine's.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ProcessWideState.Add("GameManager.CurrentGameMode", () => GameManager.CurrentGameMode != GameMode.Classic, GameManager.ResetModeForTests);
        ProcessWideState.Add("VibrationManager's setting and vibrator", () => VibrationManager.IsInitialized, VibrationManager.ResetForTests);
        ProcessWideState.Add("DailyChallenge.Current", () => DailyChallenge.Current != null, () => DailyChallenge.Current = null);
    }
}
