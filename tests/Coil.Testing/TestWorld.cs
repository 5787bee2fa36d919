using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Storage;

namespace Coil.Testing;

/// <summary>A headless game over a throw-away assets folder that a test fills with files.</summary>
public class TestWorld : IDisposable
{
    /// <summary>A world with an in-memory settings store unless the test brings one it keeps between "launches".</summary>
    public TestWorld(float frameTime = 1f / 60f, DeviceLanguage language = DeviceLanguage.English, SettingsStore? settings = null)
    {
        // Before the host attaches the process's device: this world starts from a fresh process's state.
        ProcessWideState.EnterRig();
        AssetsRoot = Path.Combine(Path.GetTempPath(), "coil-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(AssetsRoot);
        Host = HeadlessHost.Create(AssetsRoot, settings: settings, language: language, input: Input, frameTime: frameTime);
    }

    public string AssetsRoot { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public Scene Scene => Runtime.Scene;

    public TestWorld WithFile(string path, string content)
    {
        var full = Path.Combine(AssetsRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return this;
    }

    public Scene NewScene(string name = "Test") => Runtime.NewScene(name);

    public void Frame(int count = 1) => Host.Run(count);

    /// <summary>A key held for one frame and let go in the next.</summary>
    public void Tap(Key key)
    {
        Input.Press(key);
        Frame();
        Input.Release(key);
        Frame();
    }

    /// <summary>A gamepad button held for one frame and let go in the next.</summary>
    public void Tap(PadButton button)
    {
        Input.PadPress(button);
        Frame();
        Input.PadRelease(button);
        Frame();
    }

    /// <summary>The primary button pressed at a point (pixels from the bottom left) for one frame and let go in the next.</summary>
    public void Click(Vector2 at)
    {
        Input.MouseDown(at);
        Frame();
        Input.MouseUp();
        Frame();
    }

    private bool _disposed;

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Directory.Delete(AssetsRoot, recursive: true); }
        catch (IOException) { }
        ProcessWideState.LeaveRig();
    }
}
