using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Samples;

namespace Coil;

/// <summary>What the program tells the engine about the game before the first scene loads.</summary>
internal static class GameSetup
{
    public static void RegisterGameTypes()
    {
        ComponentTypes.Register(typeof(Coil.Game.Common.MathEx).Assembly);
        ComponentTypes.Register(SampleLibrary.Components);
    }

    /// <summary>The game's assets folder, then the samples' beside the program (the launcher, the demo and the flow test live there).</summary>
    public static IEnumerable<string> AssetRoots(string gameAssets)
    {
        yield return gameAssets;
        if (Directory.Exists(SampleLibrary.AssetsFolder)) yield return SampleLibrary.AssetsFolder;
    }

    /// <summary>Project-wide data that scenes rely on when they load: the layer names and which layers touch.</summary>
    public static void Configure(AssetDatabase assets)
    {
        LayerSettings.LoadInto(assets, assets.Layers);
    }
}
