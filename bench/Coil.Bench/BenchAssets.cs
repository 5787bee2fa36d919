using Coil.Engine.Platform;

namespace Coil.Bench;

/// <summary>A throw-away assets folder with the files a benchmark writes, and a headless game over it.</summary>
internal sealed class BenchAssets : IDisposable
{
    public BenchAssets(params (string Path, string Content)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "coil-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, content) in files)
        {
            var full = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, content);
        }
        Directory.CreateDirectory(Root);
        Host = HeadlessHost.Create(Root, frameTime: 1f / 60f);
    }

    public string Root { get; }

    /// <summary>The repository's own assets folder, found from the benchmark's output folder.</summary>
    public static string Shipped
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Coil.slnx"))) return Path.Combine(dir.FullName, "assets");
            throw new DirectoryNotFoundException($"no Coil.slnx above {AppContext.BaseDirectory}");
        }
    }
    public HeadlessHost Host { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
