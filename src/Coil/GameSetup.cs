using Coil.Engine.Core;
using Coil.Engine.Physics;

namespace Coil;

/// <summary>What the program tells the engine about the game before the first scene loads.</summary>
internal static class GameSetup
{
    public static void RegisterGameTypes()
    {
        ComponentTypes.Register(typeof(Coil.Game.Common.MathEx).Assembly);
    }

    /// <summary>Project-wide data that scenes rely on when they load: the layer names and which layers touch.</summary>
    public static void Configure(AssetDatabase assets)
    {
        LayerSettings.LoadInto(assets, assets.Layers);
    }
}
