namespace Coil.Testing;

/// <summary>Folders of the repository, found from a test's output folder.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Coil.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException($"no Coil.slnx above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>The game's own assets folder.</summary>
    public static string Assets => Path.Combine(Root, "assets");

    /// <summary>The samples' assets folder (the launcher, the engine demo, the flow test).</summary>
    public static string SampleAssets => Path.Combine(Root, "samples", "Coil.Samples", "assets");
}

/// <summary>A fresh folder under the system's temporary folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder(string prefix = "coil-test-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
