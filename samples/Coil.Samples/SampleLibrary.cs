using System.Reflection;

namespace Coil.Samples;

/// <summary>
/// What a program needs to offer the sample scenes: the assembly of their components and the assets
/// folder that the build copies beside it. Sample assets are searched after the game's own, so a
/// sample never hides a game asset of the same path.
/// </summary>
public static class SampleLibrary
{
    public static Assembly Components => typeof(SampleLibrary).Assembly;

    /// <summary>The samples' assets folder beside the running program.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "samples", "assets");
}
