using System.Numerics;
using System.Runtime.InteropServices;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Engine.Rendering.Gpu;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Raylib_cs;

namespace Coil.Engine.Platform;

/// <summary>
/// Runs the frame loop in a native window and draws each frame: every camera into its target,
/// then the UI canvases, then the overlays. F11 switches between the window and the full screen.
/// </summary>
/// <remarks>With the environment variable COIL_FRAME_STATS=1 the host reports <see cref="FrameStats"/> when it stops.</remarks>
public static class WindowHost
{
    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>
    /// Opens the window and runs <paramref name="firstScene"/> in it. What the game runs on
    /// (<paramref name="prepare"/>: settings, assets, the runtime) and the scene are made and checked on
    /// another thread while the window opens, which takes longer than both; a problem there stops the
    /// program with its error before the window is ever shown, as a missing display does with its own
    /// (theirs wins when both are wrong). Nothing may use the runtime until this hands it the scene.
    /// </summary>
    public static int Run(WindowOptions options, Func<Runtime> prepare, string firstScene)
    {
        WindowLibraries.SkipComposeTable();
        if (options.FontPath != null) Fonts.OverridePath = options.FontPath;
        WarmUp();
        // Painted while the window opens: some ten milliseconds the window's thread need not spend.
        var icon = Task.Run(() => GameIcon.Paint(GameIcon.WindowSize));
        var building = OnOwnThread(() =>
        {
            var runtime = prepare();
            Fonts.Prepare(runtime.Assets);
            var scene = runtime.BuildScene(firstScene);
            FrameStats.StartStep("scene built");
            return scene;
        });
        DisplayLoss.SetHandlers();
        if (Display.Problem(out var probe) is { } problem)
        {
            building.GetAwaiter().GetResult();
            Console.Error.WriteLine($"error: {problem}");
            return NoWindowExitCode;
        }
        // A display that goes away is one line and a clean exit, also inside the window library and
        // the GL driver, whose crash on a dead connection the probe's connection tells apart.
        if (probe != null) DisplayLoss.Watch(probe);
        try
        {
            return OpenAndRun(options, building, icon);
        }
        finally
        {
            DisplayLoss.Stop();
            probe?.Dispose();
        }
    }

    private static int _warming;

    /// <summary>
    /// Starts, on threads of their own and once a process, what a scene's loading would otherwise do
    /// first (see <see cref="SceneLoader.WarmUp"/>). <see cref="Run"/> does it itself; a program calls
    /// it sooner, while it reads its command line, once the game's component types are registered.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warming, 1) == 0) OnOwnThread(SceneLoader.WarmUp);
    }

    private static int OpenAndRun(WindowOptions options, Task<Scene> building, Task<byte[]> icon)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place, so it never flashes up at the wrong one.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        using (DisplayLoss.OpeningWindow())
            Raylib.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, options.Title);
        DisplayLoss.SetHandlers();   // again, in case the window library put its own in place
        GameIcon.ApplyToWindow(icon.GetAwaiter().GetResult());
        FrameStats.StartStep("window open");
        // The sound device opens while the scene is still being read; what it has to say waits for
        // the scene, so that a scene that does not load is still the one line.
        IReadOnlyList<LogEntry> audioNotes = [];
        if (Raylib.IsWindowReady())
        {
            using var notes = Log.Capture();
            AudioDevice.Open();
            audioNotes = notes.Entries;
        }
        if (Raylib.IsWindowReady()) Fonts.UploadAhead(building);
        Scene scene;
        try
        {
            scene = building.GetAwaiter().GetResult();
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine($"error: the window could not be opened; {Display.Advice}");
                return NoWindowExitCode;
            }
            foreach (var note in audioNotes) Log.Write(note.Level, note.Message);
            scene.Runtime.StartScene(scene);
        }
        catch
        {
            AudioDevice.Close();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
        FrameStats.StartStep("scene started");
        var runtime = scene.Runtime;
        // Smooth edges for what the cameras draw. The window itself stays one sample a pixel: the UI's
        // textured quads gain nothing from more, and software GL pays for every sample.
        Multisampling.Samples = Multisampling.FromSettings(runtime.Settings, GlFunctions.SoftwareRenderer);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's "Cancel", not a way out.
        var window = new WindowFrame(runtime.Settings, options);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        window.EnterStartingMode();
        using var input = new RaylibInputSource();
        runtime.Input.Source = input;
        var device = DesktopDevice.Shared;
        device.Attach(runtime);
        device.Vibrator.Rumble = Rumble;
        var renderer = new SceneRenderer(runtime.Assets);
        FrameStats.StartStep("devices");
        var stats = options.StatsDone != null ? new FrameStats() : FrameStats.FromEnvironment();
        stats?.WindowOpened();
        options.StatsStarted?.Invoke(stats);
        using var close = new CloseRequests();
        try
        {
            return Loop(runtime, options, renderer, stats, window, close);
        }
        finally
        {
            if (options.StatsDone is { } done) done(stats!);
            else stats?.Report(Console.Error);
            // Behaviours finish as at a scene change while the GPU and the store are still there.
            runtime.Shutdown();
            window.Remember();
            AudioDevice.Close();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Runtime runtime, WindowOptions options, SceneRenderer renderer, FrameStats? stats, WindowFrame window, CloseRequests close)
    {
        var targetFrameRate = int.MinValue;
        long frames = 0;
        while (true)
        {
            // Asked to stop: with a screenshot to take, one more frame is drawn for it.
            var stopping = Raylib.WindowShouldClose() || runtime.QuitRequested || close.Requested;
            if (stopping && options.ScreenshotPath == null) return 0;
            if (runtime.Time.TargetFrameRate != targetFrameRate)
            {
                targetFrameRate = runtime.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
            }
            // Read from the sampled input, not the window library's key state: that misses a tap quicker
            // than a frame, and never sees an input script's F11. It is last frame's input, one frame late.
            if (runtime.Input.GetKeyDown(Key.F11)) window.ToggleFullscreen();
            window.Track();
            runtime.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
            runtime.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());

            stats?.Begin();
            runtime.RunFrame(Raylib.GetFrameTime());
            stats?.Mark(FrameStats.Phase.Update);

            Raylib.BeginDrawing();
            var scene = runtime.Scene;
            var onWindow = ScreenCameras(scene);
            if (onWindow == WindowDrawing.NeedsClear)
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                GlFunctions.Clear(depth: true);
            }
            renderer.Render(scene);
            stats?.Mark(FrameStats.Phase.Render3D);
            // The simulated vibrator shakes the picture the player sees: the UI, which shows the cameras' textures.
            var shake = DesktopDevice.Shared.Vibrator.ShakeOffset();
            var painter = UiPainter.Instance(runtime);
            painter.BeginWindow(new Vector2(runtime.Screen.Width, runtime.Screen.Height), shake, clearPending: onWindow == WindowDrawing.None);
            Rlgl.PushMatrix();
            Rlgl.Translatef(shake.X, shake.Y, 0f);
            scene.FindSystem<UiSystem>()?.Draw();
            Rlgl.PopMatrix();
            painter.EnsureCleared();
            DrawOverlays(scene, runtime.Screen);
            DesktopDevice.Shared.Windows.Draw(runtime.Assets, runtime.Screen.Width, runtime.Screen.Height);
            DrawNotices(runtime, DesktopDevice.Shared.Windows);
            stats?.Mark(FrameStats.Phase.Ui);

            frames++;
            var last = stopping || (options.Frames is { } limit && frames >= limit);
            var saved = true;
            // Read the picture before the buffers swap: afterwards the back buffer holds nothing reliable.
            if (last && options.ScreenshotPath != null)
            {
                saved = SaveScreenshot(options.ScreenshotPath);
                stats?.Exclude();
            }
            Raylib.EndDrawing();
            stats?.Mark(FrameStats.Phase.Present);
            stats?.EndFrame();
            if (last) return saved ? 0 : 1;
        }
    }

    private enum WindowDrawing { None, CameraClears, NeedsClear }

    /// <summary>
    /// What the cameras do to the window this frame: none draws on it (the UI clears it, or covers it
    /// whole); the first that does clears it itself; or one draws on it without clearing first, so
    /// the host clears colour and depth before the cameras draw.
    /// </summary>
    private static WindowDrawing ScreenCameras(Scene scene)
    {
        if (scene.FindSystem<RenderSystem>() is not { } system) return WindowDrawing.None;
        system.InvalidateCameraOrder();
        var cameras = system.CameraList;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled || camera.targetTexture != null) continue;
            return camera.clearFlags == CameraClearFlags.SolidColor ? WindowDrawing.CameraClears : WindowDrawing.NeedsClear;
        }
        return WindowDrawing.None;
    }

    /// <summary>
    /// The work on a thread of its own, unless the program has set the thread pool up already: a pool
    /// that has no workers yet takes longer to start one, while starting a thread holds the window's
    /// thread until the new one runs, some milliseconds on a busy machine, where a queued task costs it nothing.
    /// </summary>
    private static Task<T> OnOwnThread<T>(Func<T> work)
    {
        if (ThreadPool.ThreadCount > 0) return Task.Run(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "Scene loader" }.Start();
        return done.Task;
    }

    /// <summary>Every gamepad with motors rumbles for the given seconds; zero stops them.</summary>
    private static void Rumble(float seconds)
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (seconds > 0) Raylib.SetGamepadVibration(pad, 0.6f, 0.9f, seconds);
            else Raylib.SetGamepadVibration(pad, 0f, 0f, 0f);
        }
    }

    /// <summary>
    /// A terminal's Ctrl+C, a hang-up or a polite kill closes the game as the window's close button
    /// does: at the end of a frame, with everything saved, exit code 0.
    /// </summary>
    private sealed class CloseRequests : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        private volatile bool _requested;

        public CloseRequests()
        {
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        _requested = true;
                    }));
                }
                catch (PlatformNotSupportedException) { }
            }
        }

        public bool Requested => _requested;

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    /// <summary>The window's size, place and full-screen state, chosen at start and remembered at the end.</summary>
    private sealed class WindowFrame
    {
        private readonly SettingsStore _settings;
        private readonly bool _startFullscreen;
        private WindowRect _windowed;
        private bool _fullscreen;

        public WindowFrame(SettingsStore settings, WindowOptions options)
        {
            _settings = settings;
            var monitor = Raylib.GetCurrentMonitor();
            var origin = Raylib.GetMonitorPosition(monitor);
            var area = new WindowRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            var asked = options.Width != null || options.Height != null;
            var remembered = WindowPlacement.Remembered(settings);
            _windowed = WindowPlacement.Choose(options.Width, options.Height, remembered, area, Display.WorkArea(area));
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
            // A size asked for on the command line means a window, unless full screen is asked for too.
            _startFullscreen = options.Fullscreen || (!asked && settings.GetInt(WindowPlacement.FullscreenKey) == 1);
        }

        public void EnterStartingMode()
        {
            if (_startFullscreen) ToggleFullscreen();
        }

        public void ToggleFullscreen()
        {
            Track();
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = !_fullscreen;
        }

        /// <summary>Notes the windowed size and place, which full screen must not overwrite.</summary>
        public void Track()
        {
            if (_fullscreen || Raylib.IsWindowMinimized()) return;
            var p = Raylib.GetWindowPosition();
            _windowed = new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        public void Remember()
        {
            Track();
            try { WindowPlacement.Remember(_settings, _windowed, _fullscreen); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"the window's size could not be saved: {e.Message}"); }
        }
    }

    /// <summary>The runtime's notices, in a small dark band at the top, one above the other, over everything else.</summary>
    private static void DrawNotices(Runtime runtime, PlatformLayer layer)
    {
        var notices = runtime.Notices.Visible(runtime.Time.RealtimeSinceStartup);
        if (notices.Count == 0) return;
        var painter = layer.Painter(runtime.Assets);
        var screen = new Vector2(runtime.Screen.Width, runtime.Screen.Height);
        var unit = PlatformLayer.Unit(screen);
        var width = Math.Min(screen.X - 24 * unit, 560 * unit);
        var height = 56 * unit;
        for (var i = 0; i < notices.Count; i++)
        {
            var box = new Rect((screen.X - width) * 0.5f, (12 + i * 64) * unit, width, height);
            painter.Fill(box, 10 * unit, new Core.Color(0.1f, 0.1f, 0.12f, 0.85f));
            painter.Text(notices[i], new Rect(box.x + 12 * unit, box.y + 6 * unit, box.width - 24 * unit, box.height - 12 * unit), 18 * unit, Core.Color.White);
        }
    }

    private static void DrawOverlays(Scene scene, ScreenInfo screen)
    {
        var overlays = scene.FindSystem<RenderSystem>()?.OverlayList;
        if (overlays == null) return;
        for (var i = 0; i < overlays.Count; i++) overlays[i].DrawOverlay(screen.Width, screen.Height);
    }

    private static unsafe byte[]? EncodePng(Raylib_cs.Image image)
    {
        var size = 0;
        var type = ".png"u8;
        byte* data;
        fixed (byte* t = type) data = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
        if (data == null || size <= 0) return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine($"error: the screenshot is saved as PNG; name it *.png, not {path}");
                return false;
            }
            // Refused before the picture is taken: a pipe or a device there is not where a picture goes.
            SafeFile.CheckReplaceable(full);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            // The window's alpha is whatever blending left there; a screenshot is opaque.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var png = EncodePng(image);
            Raylib.UnloadImage(image);
            if (png == null)
            {
                Console.Error.WriteLine($"error: the screenshot could not be encoded for {full}");
                return false;
            }
            // Through a fresh temp file and a rename, so the file is never opened where it is named
            // and a reader never sees half a picture.
            AtomicFile.Replace(full, png, durable: false);
            return true;
        }
        catch (UnsafeFileException e)
        {
            Console.Error.WriteLine($"error: the screenshot cannot be written to {path}: it is {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
