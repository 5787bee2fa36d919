using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Game.Localization;

namespace Coil.Game.Tests;

/// <summary>
/// A headless game over a throw-away assets folder, with one running scene. Disposing unloads the
/// scene, so its managers no longer count as registered for the next test.
/// </summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string sceneName = "Meadow", DeviceLanguage language = DeviceLanguage.English, float frameTime = 1f / 60f)
    {
        AssetsRoot = Path.Combine(Path.GetTempPath(), "coil-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(AssetsRoot);
        Host = HeadlessHost.Create(AssetsRoot, language: language, input: Input, frameTime: frameTime);
        Runtime.NewScene(sceneName);
    }

    public string AssetsRoot { get; }
    public ScriptedInput Input { get; } = new();
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Scene Scene => Runtime.Scene;

    public TestGame WithFile(string path, string content)
    {
        var full = Path.Combine(AssetsRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return this;
    }

    public void Frame(int count = 1) => Host.Run(count);

    /// <summary>A manager with the given tables, in the given order; it registers in the next frame.</summary>
    public LocalizationManager AddManager(params (DeviceLanguage Language, LocalizationTable Table)[] tables)
    {
        var manager = Scene.CreateObject("Localization").AddComponent<LocalizationManager>();
        foreach (var (language, table) in tables) manager.localizationTables.Add(language, table);
        return manager;
    }

    public static LocalizationTable Table(params (string Key, string Text)[] entries)
    {
        var table = new LocalizationTable();
        foreach (var (key, text) in entries)
        {
            table.keys.Add(key);
            table.texts.Add(text);
        }
        return table;
    }

    /// <summary>The repository's own assets folder, found from the test's output folder.</summary>
    public static string RepoAssets => Path.Combine(RepoRoot, "assets");

    /// <summary>The samples' assets folder in the repository.</summary>
    public static string RepoSampleAssets => Path.Combine(RepoRoot, "samples", "Coil.Samples", "assets");

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Coil.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException($"no Coil.slnx above {AppContext.BaseDirectory}");
        }
    }

    public void Dispose()
    {
        Runtime.NewScene("");
        try { Directory.Delete(AssetsRoot, recursive: true); }
        catch (IOException) { }
    }
}
