using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Game.Localization;

namespace Coil.Game.Tests;

/// <summary>
/// A headless game over a throw-away assets folder, with one running scene. Disposing unloads the
/// scene, so its managers no longer count as registered for the next test.
/// </summary>
public sealed class TestGame : TestWorld
{
    public TestGame(string sceneName = "Meadow", DeviceLanguage language = DeviceLanguage.English, float frameTime = 1f / 60f,
        SettingsStore? settings = null)
        : base(frameTime, language, settings)
    {
        Runtime.NewScene(sceneName);
    }

    public new TestGame WithFile(string path, string content)
    {
        base.WithFile(path, content);
        return this;
    }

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
        foreach (var (key, text) in entries) table.texts.Add(key, text);
        return table;
    }

    public override void Dispose()
    {
        Runtime.NewScene("");
        base.Dispose();
    }
}

/// <summary>
/// A headless game over the repository's own assets, so scenes and templates are the shipped ones.
/// Disposing unloads the scene, so its managers no longer count as registered for the next test.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    public ShippedGame(int seed = 1, SettingsStore? settings = null, float frameTime = 1f / 60f)
    {
        ProcessWideState.EnterRig();
        Host = HeadlessHost.Create(RepoPaths.Assets, seed, settings, input: Input, frameTime: frameTime);
    }

    public ScriptedInput Input { get; } = new();
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Scene Scene => Runtime.Scene;

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.NewScene("");
        ProcessWideState.LeaveRig();
    }
}
