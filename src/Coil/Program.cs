using System.CommandLine;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;
using Coil.Engine.Storage;
using Coil.Game.Flow;

namespace Coil;

public static class Program
{
    public const string FirstScene = "Bootstrap";

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed frame time" };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames" };
        var scene = new Option<string>("--scene") { Description = "Start in this scene", DefaultValueFactory = _ => FirstScene };
        var seed = new Option<int?>("--seed") { Description = "Seed of all chance in the game" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the settings and records (default: $XDG_DATA_HOME/coil)" };
        var assets = new Option<string?>("--assets") { Description = "The assets folder to load (default: the one beside the program)" };
        var language = new Option<string?>("--language") { Description = "Language code, e.g. en or ru (default: the system's)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the window's picture to this PNG file after the last frame" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 720 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 900 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var font = new Option<string?>("--font") { Description = "Font file to draw text with" };
        var mode = new Option<string?>("--mode") { Description = "Play this mode: Classic, Modified or FoodCollection (it is stored as the chosen mode)" };
        var multisampling = new Option<int?>("--multisampling") { Description = "Samples a pixel for smooth edges: 0 (off, for slow machines), 2, 4 or 8 (default 4; it is stored)" };
        var inputScript = new Option<string?>("--input") { Description = "Input to play, e.g. \"60:Escape 200:click@360,450\" (frame:key or frame:click@x,y from the bottom left)" };

        var root = new RootCommand("Coil, a 3D snake game")
        {
            headless, frames, scene, seed, dataDir, assets, language, screenshot, width, height, fullscreen, font, inputScript, mode, multisampling,
        };
        root.SetAction(parse =>
        {
            var launch = new Launch
            {
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Scene = parse.GetValue(scene)!,
                Seed = parse.GetValue(seed),
                DataDir = parse.GetValue(dataDir),
                AssetsDir = parse.GetValue(assets),
                Language = parse.GetValue(language),
                InputScript = parse.GetValue(inputScript),
                Mode = parse.GetValue(mode),
                Multisampling = parse.GetValue(multisampling),
                Window = new WindowOptions
                {
                    Width = parse.GetValue(width),
                    Height = parse.GetValue(height),
                    Fullscreen = parse.GetValue(fullscreen),
                    Frames = parse.GetValue(frames),
                    ScreenshotPath = parse.GetValue(screenshot),
                    FontPath = parse.GetValue(font),
                },
            };
            return Run(launch);
        });
        return root.Parse(args).Invoke();
    }

    private sealed record Launch
    {
        public bool Headless { get; init; }
        public int? Frames { get; init; }
        public required string Scene { get; init; }
        public int? Seed { get; init; }
        public string? DataDir { get; init; }
        public string? AssetsDir { get; init; }
        public int? Multisampling { get; init; }
        public string? Language { get; init; }
        public string? InputScript { get; init; }
        public string? Mode { get; init; }
        public required WindowOptions Window { get; init; }
    }

    private static int Run(Launch launch)
    {
        try
        {
            GameSetup.RegisterGameTypes();
            var assetsRoot = launch.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets");
            if (!Directory.Exists(assetsRoot))
            {
                Console.Error.WriteLine($"error: there is no assets folder at {assetsRoot}");
                return 2;
            }
            string dataDir;
            try { dataDir = launch.DataDir ?? SettingsStore.DefaultDirectory(); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"error: no folder for the settings: {e.Message}; pass --data-dir");
                return 2;
            }
            // Before anything reads the folder: a second copy of the game would write its stale records
            // back over the first one's.
            using var folderLock = DataFolderLock.TryTake(dataDir, out var heldElsewhere);
            if (heldElsewhere)
            {
                Console.Error.WriteLine($"error: Coil is already running with the data folder {Path.GetFullPath(dataDir)}");
                return 2;
            }
            using var settings = new SettingsStore(dataDir, Log.Warning);
            var assets = new AssetDatabase(GameSetup.AssetRoots(assetsRoot));
            GameSetup.Configure(assets);
            var language = SystemLanguage.Detect();
            if (launch.Language != null)
            {
                language = SystemLanguage.FromCode(launch.Language);
                if (language == DeviceLanguage.Unknown)
                {
                    Console.Error.WriteLine($"error: --language: \"{launch.Language}\" is not a language code (try en, ru or el)");
                    return 2;
                }
            }
            GameMode? mode = null;
            if (launch.Mode != null)
            {
                // By name only: a number would store a mode the game does not have.
                var name = Enum.GetNames<GameMode>().FirstOrDefault(n => n.Equals(launch.Mode, StringComparison.OrdinalIgnoreCase));
                if (name == null)
                {
                    Console.Error.WriteLine($"error: --mode: \"{launch.Mode}\" is not a mode (try Classic, Modified or FoodCollection)");
                    return 2;
                }
                mode = Enum.Parse<GameMode>(name);
            }
            if (launch.Multisampling is { } samples)
            {
                if (samples is not (0 or 2 or 4 or 8))
                {
                    Console.Error.WriteLine($"error: --multisampling takes 0 (off), 2, 4 or 8 samples a pixel, not {samples}");
                    return 2;
                }
                settings.SetInt(Multisampling.SettingKey, samples);
            }
            InputScript? script;
            try { script = launch.InputScript != null ? InputScript.Parse(launch.InputScript) : null; }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"error: --input: {e.Message}");
                return 2;
            }

            if (launch.Headless)
            {
                var clock = new ManualClock();
                var runtime = new Runtime(new RuntimeOptions
                {
                    Assets = assets, Settings = settings, Clock = clock, Seed = launch.Seed, Language = language,
                    ScreenWidth = launch.Window.Width, ScreenHeight = launch.Window.Height,
                });
                runtime.Input.Overlay = script;
                var host = new HeadlessHost(runtime, clock) { Stats = FrameStats.FromEnvironment() };
                if (mode is { } headlessMode) GameManager.CurrentGameMode = headlessMode;
                runtime.LoadSceneNow(launch.Scene);
                if (launch.Frames is { } n) host.Run(n);
                else while (!runtime.QuitRequested) host.RunFrame();
                host.Stats?.Report(Console.Error);
                return 0;
            }
            else
            {
                var runtime = new Runtime(new RuntimeOptions
                {
                    Assets = assets, Settings = settings, Seed = launch.Seed, Language = language,
                    ScreenWidth = launch.Window.Width, ScreenHeight = launch.Window.Height,
                });
                runtime.Input.Overlay = script;
                if (mode is { } windowMode) GameManager.CurrentGameMode = windowMode;
                runtime.LoadSceneNow(launch.Scene);
                return WindowHost.Run(runtime, launch.Window);
            }
        }
        catch (DataException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            if (e.Details.Length > 0) Console.Error.WriteLine(e.Details);
            return 2;
        }
    }
}
