using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>
/// Runs the frame loop with no window, no GL and no audio device, at a fixed frame time. Real time
/// is a <see cref="ManualClock"/> that moves by one frame time per frame, so waits are exact.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, ManualClock clock, float frameTime = 1f / 60f)
    {
        Runtime = runtime;
        Clock = clock;
        FrameTime = frameTime;
        DesktopDevice.Shared.Attach(runtime);
    }

    /// <summary>A runtime over the given assets folder with an in-memory settings store and a manual clock.</summary>
    public static HeadlessHost Create(string assetsRoot, int seed = 1, Storage.SettingsStore? settings = null, DeviceLanguage language = DeviceLanguage.English,
        Input.IInputSource? input = null, float frameTime = 1f / 60f) =>
        Create(new AssetDatabase(assetsRoot), seed, settings, language, input, frameTime);

    /// <summary>A runtime over the given assets with an in-memory settings store and a manual clock.</summary>
    public static HeadlessHost Create(AssetDatabase assets, int seed = 1, Storage.SettingsStore? settings = null, DeviceLanguage language = DeviceLanguage.English,
        Input.IInputSource? input = null, float frameTime = 1f / 60f)
    {
        var clock = new ManualClock();
        var runtime = new Runtime(new RuntimeOptions
        {
            Assets = assets,
            Settings = settings,
            Clock = clock,
            Seed = seed,
            Language = language,
            Input = input,
        });
        return new HeadlessHost(runtime, clock, frameTime);
    }

    public Runtime Runtime { get; }
    public ManualClock Clock { get; }
    public float FrameTime { get; set; }

    /// <summary>Frame statistics to keep while running (update time and allocations); none by default.</summary>
    public FrameStats? Stats { get; set; }

    public void RunFrame()
    {
        // Whole ticks, rounded, so that fifty frames of 0.02 s are exactly one second. Timers fire
        // with no synchronization context, so what they complete runs here and now, as a timer thread
        // would run it, instead of racing this frame on the thread pool.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Clock.Advance(TimeSpan.FromTicks((long)Math.Round(FrameTime * (double)TimeSpan.TicksPerSecond)));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
        Stats?.Begin();
        Runtime.RunFrame(FrameTime);
        Stats?.Mark(FrameStats.Phase.Update);
        Stats?.EndFrame();
    }

    /// <summary>Runs frames until <paramref name="frames"/> have run or the game asked to quit.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for a span of real time.</summary>
    public void RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / FrameTime - 1e-9));
}
