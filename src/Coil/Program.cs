using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Storage;

namespace Coil;

public static class Program
{
    public const string FirstScene = "Bootstrap";

    public static int Main(string[] args)
    {
        var commandLine = new CommandLine();
        var parse = commandLine.Root.Parse(args);
        if (CommandLine.FirstError(parse) is { } error)
        {
            Console.Error.WriteLine($"error: {error}");
            return CommandLine.UsageError;
        }
        commandLine.Root.SetAction(p => Run(commandLine.Read(p)));
        return parse.Invoke();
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
            if (MissingScene(assetsRoot, launch.Scene) is { } missing)
            {
                Console.Error.WriteLine($"error: {missing}");
                return CommandLine.UsageError;
            }
            string dataDir;
            try { dataDir = launch.DataDir ?? SettingsStore.DefaultDirectory(); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"error: no folder for the settings: {e.Message}; pass --data-dir");
                return 2;
            }
            using var settings = new SettingsStore(dataDir, Log.Warning);
            var assets = new AssetDatabase(assetsRoot);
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
                var host = new HeadlessHost(runtime, clock);
                runtime.LoadSceneNow(launch.Scene);
                if (launch.Frames is { } n) host.Run(n);
                else while (!runtime.QuitRequested) host.RunFrame();
                return 0;
            }
            else
            {
                var runtime = new Runtime(new RuntimeOptions
                {
                    Assets = assets, Settings = settings, Seed = launch.Seed, Language = language,
                });
                runtime.Input.Overlay = script;
                runtime.LoadSceneNow(launch.Scene);
                return WindowHost.Run(runtime, launch.Window);
            }
        }
        catch (DataException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
    }

    /// <summary>Why the scene cannot be started, naming the scenes there are; none when it exists.</summary>
    private static string? MissingScene(string assetsRoot, string scene)
    {
        var folder = Path.Combine(assetsRoot, "scenes");
        if (scene.IndexOfAny(['/', '\\']) < 0 && File.Exists(Path.Combine(folder, scene + ".json"))) return null;
        var scenes = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList()
            : [];
        return scenes.Count == 0
            ? $"--scene: there is no scene \"{scene}\", and {folder} holds none"
            : $"--scene: there is no scene \"{scene}\"; the scenes are {string.Join(", ", scenes)}";
    }
}
