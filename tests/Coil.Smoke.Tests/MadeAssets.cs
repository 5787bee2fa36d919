namespace Coil.Smoke.Tests;

/// <summary>An assets folder a test writes its own scene and materials into, drawn with the game's shipped shaders.</summary>
internal static class MadeAssets
{
    /// <summary>Makes <c>assets</c> under <paramref name="root"/> with its shaders folder filled and the other folders named; its path.</summary>
    public static string WithShippedShaders(string root, params string[] folders)
    {
        var assets = Path.Combine(root, "assets");
        foreach (var dir in folders.Append("shaders")) Directory.CreateDirectory(Path.Combine(assets, dir));
        foreach (var shader in Directory.GetFiles(Path.Combine(RepoPaths.Assets, "shaders")))
            File.Copy(shader, Path.Combine(assets, "shaders", Path.GetFileName(shader)));
        return assets;
    }
}
