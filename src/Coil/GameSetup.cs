using Coil.Engine.Core;

namespace Coil;

/// <summary>What the program tells the engine about the game before the first scene loads.</summary>
internal static class GameSetup
{
    public static void RegisterGameTypes()
    {
        ComponentTypes.Register(typeof(Coil.Game.Common.MathEx).Assembly);
    }

    public static void Configure(AssetDatabase assets)
    {
        _ = assets;
    }
}
