using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;
using Coil.Engine.Storage;
using Coil.Game.Flow;

namespace Coil;

public static class Program
{
    public const string FirstScene = "MainMenu";

    public static int Main(string[] args)
    {
        FrameStats.StartStep("main");
        var commandLine = new CommandLine();
        var parse = commandLine.Root.Parse(args);
        if (CommandLine.FirstError(parse) is { } error)
        {
            Console.Error.WriteLine($"error: {error}");
            return CommandLine.UsageError;
        }
        FrameStats.StartStep("command line");
        commandLine.Root.SetAction(p => Run(commandLine.Read(p)));
        return parse.Invoke();
    }

    private static int Run(Launch launch)
    {
        try
        {
            GameSetup.RegisterGameTypes();
            DesktopDevice.Shared.OpenLinks = launch.OpenLinks;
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
            FrameStats.StartStep("settings");
            var roots = GameSetup.AssetRoots(assetsRoot).ToList();
            if (MissingScene(roots, launch.Scene) is { } missing)
            {
                Console.Error.WriteLine($"error: {missing}");
                return CommandLine.UsageError;
            }
            var assets = new AssetDatabase(roots);
            GameSetup.Configure(assets);
            // The language chosen in the game's options, unless the command line names one.
            var language = LanguageSetting.StoredLanguage(settings, SystemLanguage.Detect());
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
            if (launch.Multisampling is { } samples) settings.SetInt(Multisampling.SettingKey, samples);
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
                    ScreenWidth = launch.Window.Width ?? 720, ScreenHeight = launch.Window.Height ?? 900,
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
                });
                runtime.Input.Overlay = script;
                if (mode is { } windowMode) GameManager.CurrentGameMode = windowMode;
                return WindowHost.Run(runtime, launch.Window, launch.Scene);
            }
        }
        catch (DataException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            if (e.Details.Length > 0) Console.Error.WriteLine(e.Details);
            return 2;
        }
    }

    /// <summary>Why the scene cannot be started, naming the scenes there are; none when it exists.</summary>
    private static string? MissingScene(IReadOnlyList<string> assetRoots, string scene)
    {
        var folders = assetRoots.Select(r => Path.Combine(r, "scenes")).Where(Directory.Exists).ToList();
        if (scene.IndexOfAny(['/', '\\']) < 0 && folders.Any(f => File.Exists(Path.Combine(f, scene + ".json")))) return null;
        var scenes = folders.SelectMany(f => Directory.EnumerateFiles(f, "*.json")).Select(Path.GetFileNameWithoutExtension)
            .Distinct().Order(StringComparer.Ordinal).ToList();
        return scenes.Count == 0
            ? $"--scene: there is no scene \"{scene}\", and there are no scenes in {Path.Combine(assetRoots[0], "scenes")}"
            : $"--scene: there is no scene \"{scene}\"; the scenes are {string.Join(", ", scenes)}";
    }
}
