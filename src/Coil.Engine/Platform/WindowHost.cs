using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Engine.Rendering.Gpu;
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
    public static int Run(Runtime runtime, WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Smooth edges for what the cameras draw. The window itself stays one sample a pixel: the UI's
        // textured quads gain nothing from more, and software GL pays for every sample.
        Multisampling.Samples = Multisampling.FromSettings(runtime.Settings);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be opened (is there a display? try xvfb-run, or --headless)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's "Cancel", not a way out.
        if (options.FontPath != null) Fonts.OverridePath = options.FontPath;
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        AudioDevice.Open();
        runtime.Input.Source = new RaylibInputSource();
        var renderer = new SceneRenderer(runtime.Assets);
        var stats = FrameStats.FromEnvironment();
        try
        {
            return Loop(runtime, options, renderer, stats);
        }
        finally
        {
            stats?.Report(Console.Error);
            AudioDevice.Close();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Runtime runtime, WindowOptions options, SceneRenderer renderer, FrameStats? stats)
    {
        var targetFrameRate = int.MinValue;
        long frames = 0;
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            if (runtime.Time.TargetFrameRate != targetFrameRate)
            {
                targetFrameRate = runtime.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, targetFrameRate));
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            runtime.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
            runtime.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());

            stats?.Begin();
            runtime.RunFrame(Raylib.GetFrameTime());
            stats?.Mark(FrameStats.Phase.Update);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var scene = runtime.Scene;
            renderer.Render(scene);
            stats?.Mark(FrameStats.Phase.Render3D);
            scene.FindSystem<UiSystem>()?.Draw();
            DrawOverlays(scene, runtime.Screen);
            stats?.Mark(FrameStats.Phase.Ui);

            frames++;
            var last = options.Frames is { } limit && frames >= limit;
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
        return 0;
    }

    private static void DrawOverlays(Scene scene, ScreenInfo screen)
    {
        var overlays = scene.FindSystem<RenderSystem>()?.OverlayList;
        if (overlays == null) return;
        for (var i = 0; i < overlays.Count; i++) overlays[i].DrawOverlay(screen.Width, screen.Height);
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
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            // The window's alpha is whatever blending left there; a screenshot is opaque.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"error: the screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
