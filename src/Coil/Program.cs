using System.Globalization;
using System.Runtime;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;
using Coil.Engine.Storage;
using Coil.Game.Flow;
using Coil.Game.Ghosts;
using Coil.Game.Localization;

namespace Coil;

public static class Program
{
    public const string FirstScene = "MainMenu";

    public static int Main(string[] args)
    {
        FrameStats.StartStep("main");
        StartEarly(windowed: !args.Contains("--headless"));
        CompileAheadFromLastStart(args);
        var commandLine = new CommandLine();
        var parse = commandLine.Root.Parse(args);
        if (CommandLine.FirstError(parse) is { } error)
        {
            Console.Error.WriteLine($"error: {ErrorLine.Of(error, MaxErrorLine)}");
            return CommandLine.UsageError;
        }
        FrameStats.StartStep("command line");
        commandLine.Root.SetAction(p => Run(commandLine.Read(p)));
        return parse.Invoke();
    }

    private static int Run(Launch launch)
    {
        Game? game = null;
        var session = new PlaySession(launch.Autoplay, launch.Games, launch.Report, Console.Out, launch.Rivals);
        try
        {
            if (launch.IconPath is { } iconPath)
            {
                if (!GameIcon.WritePng(iconPath, CommandLine.IconSize)) throw new LaunchError($"the icon could not be written to {iconPath}");
                return 0;
            }
            if (launch.Rivals != null && !launch.Bench) throw new LaunchError("--rivals sets the crowd of a --bench run; give --bench too");
            if (launch.Bench && launch.Games != null) throw new LaunchError("--bench plays one level for its frames, and --games N plays whole games; give one of them");
            if (launch.Daily is { } day) launch = StartDaily(launch, day);
            if (launch.Bench) launch = BenchRun.Adjust(launch, session);
            if (launch.ReplayPath != null) (launch, session.Replay) = WithReplay(launch);
            if (launch.RecordPath is { } recordPath) CheckRecordPath(recordPath);
            session.RecordPath = launch.RecordPath;
            if (launch.Report && launch.Games == null) throw new LaunchError("--report reports on the games that --games N plays; give both");
            if (launch.Headless && launch.Window.ScreenshotPath != null)
                throw new LaunchError("--screenshot saves the window's picture, and --headless opens no window; give one of them");
            if (launch.Headless)
            {
                game = Prepare(launch);
                // Frames take a fixed time, but the calendar is the real one: records are dated, and the daily is today's.
                var clock = new ManualClock(DateTimeOffset.UtcNow);
                var runtime = new Runtime(new RuntimeOptions
                {
                    Assets = game.Assets, Settings = game.Settings, Clock = clock, Seed = launch.Seed, Language = game.Language,
                    ScreenWidth = launch.Window.Width ?? 720, ScreenHeight = launch.Window.Height ?? 900,
                    WritesInBackground = true,
                });
                runtime.Input.Overlay = game.Script;
                session.Attach(runtime);
                var host = new HeadlessHost(runtime, clock) { Stats = launch.Bench ? new FrameStats() : FrameStats.FromEnvironment() };
                session.Stats = host.Stats;
                if (game.Mode is { } headlessMode) GameManager.CurrentGameMode = headlessMode;
                runtime.LoadSceneNow(launch.Scene);
                if (launch.Frames is { } n) host.Run(n);
                else while (!runtime.QuitRequested) host.RunFrame();
                // As the window does when it closes: what the scene keeps at its end (a run for --record) is kept.
                runtime.Shutdown();
                if (launch.Bench) BenchRun.Write(host.Stats!, launch.Scene);
                else host.Stats?.Report(Console.Error);
                return Finish(session, 0);
            }
            // Everything up to the built scene is made on another thread while the window opens.
            var exitCode = WindowHost.Run(launch.Window, () =>
            {
                game = Prepare(launch);
                LoadCaseRules(game.Language);
                var runtime = new Runtime(new RuntimeOptions
                {
                    Assets = game.Assets, Settings = game.Settings, Seed = launch.Seed, Language = game.Language,
                    WritesInBackground = true,
                });
                runtime.Input.Overlay = game.Script;
                session.Attach(runtime);
                if (game.Mode is { } windowMode) GameManager.CurrentGameMode = windowMode;
                return runtime;
            }, launch.Scene);
            return Finish(session, exitCode);
        }
        catch (LaunchError e)
        {
            Console.Error.WriteLine($"error: {ErrorLine.Of(e.Message, MaxErrorLine)}");
            return CommandLine.UsageError;
        }
        catch (DataException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            if (e.Details.Length > 0) Console.Error.WriteLine(e.Details);
            return 2;
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// <summary>The launch of <paramref name="day"/>'s daily challenge: its level, played in its mode (which is not stored as the player's choice).</summary>
    private static Launch StartDaily(Launch launch, DateOnly day)
    {
        if (launch.SceneNamed) throw new LaunchError("--daily plays the day's own level; give --daily or --scene, not both");
        if (launch.Mode != null) throw new LaunchError("--daily plays the day's own mode; give --daily or --mode, not both");
        if (launch.Bench) throw new LaunchError("--bench plays a level of its own; give --bench or --daily, not both");
        if (launch.ReplayPath != null) throw new LaunchError("--replay shows a recorded run in its own level; give --replay or --daily, not both");
        var daily = DailyChallenge.For(day, CatalogueLevels(launch));
        DailyChallenge.Current = daily;
        return launch with { Scene = daily.LevelName };
    }

    /// <summary>
    /// Refuses, before the game starts, a --record file that could never be written: in a folder that
    /// is not there, or in place of something other than a regular file (which it is never written through).
    /// </summary>
    private static void CheckRecordPath(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) throw new LaunchError($"--record: there is no folder {folder} to write {Path.GetFileName(path)} in");
        try { SafeFile.CheckReplaceable(path); }
        catch (UnsafeFileException e) { throw new LaunchError($"--record: {path} is {e.Message}"); }
    }

    /// <summary>
    /// The run <see cref="Launch.ReplayPath"/> holds, and the launch of its level and mode (and seed,
    /// unless one is given, so a run recorded in a seeded first game meets the same map again).
    /// </summary>
    private static (Launch, GhostRun) WithReplay(Launch launch)
    {
        var path = launch.ReplayPath!;
        if (launch.RecordPath != null) throw new LaunchError("--replay shows a run and --record keeps one of your own; give one of them");
        if (launch.Games != null || launch.Bench) throw new LaunchError("--replay shows one recorded run; it plays no games for --games or --bench");
        GhostRun run;
        try { run = GhostFormat.Read(SafeFile.ReadAllBytes(path, FileKind.Recording)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LaunchError($"--replay: {path} cannot be read: {e.Message}"); }
        catch (GhostFormatException e) { throw new LaunchError($"--replay: {path} is no run to show: {e.Message}"); }
        if (!Enum.IsDefined(run.Mode)) throw new LaunchError($"--replay: {path} was played in a mode this game does not have ({(int)run.Mode})");
        if (launch.SceneNamed && launch.Scene != run.Level) throw new LaunchError($"--replay: the run is of {run.Level}, and --scene names {launch.Scene}; leave --scene out");
        if (launch.Mode != null && (!GameModeNames.TryParse(launch.Mode, out var named) || named != run.Mode))
            throw new LaunchError($"--replay: the run was played in {GameModeNames.PlayerName(run.Mode)}, and --mode names {launch.Mode}; leave --mode out");
        return (launch with { Scene = run.Level, Mode = run.Mode.ToString(), Seed = launch.Seed ?? run.Seed }, run);
    }

    /// <summary>
    /// The catalogue's levels, read ahead of the game's own start: the window host must know the
    /// first scene before it opens, and the daily's scene is one of these.
    /// </summary>
    private static string[] CatalogueLevels(Launch launch)
    {
        var assetsRoot = launch.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets");
        if (!Directory.Exists(assetsRoot)) throw new LaunchError($"there is no assets folder at {assetsRoot}");
        GameSetup.RegisterGameTypes();
        var assets = new AssetDatabase(GameSetup.AssetRoots(assetsRoot).ToList());
        GameSetup.Configure(assets);
        return assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath).levels.Select(l => l.sceneName).ToArray();
    }

    /// <summary>The exit code, or a usage error when the session could not do what the command line asked of it.</summary>
    private static int Finish(PlaySession session, int exitCode)
    {
        if (session.Problem is not { } problem) return exitCode;
        Console.Error.WriteLine($"error: {problem}");
        return CommandLine.UsageError;
    }

    /// <summary>
    /// Notes in the cache folder which methods this start compiles, and has the runtime compile the
    /// ones the last start noted on a thread of its own, ahead of their first call. Precompiling leaves
    /// out the framework's generic code over the game's own types (lists and tables of its structs),
    /// some 40 ms of compiling on the window's and the scene's threads, half of it after the window is
    /// open; read ahead, the first frame finds most of it ready. The runtime checks the notes against
    /// the program's assemblies, so a rebuilt game ignores stale ones; without notes or a writable
    /// folder the start compiles as it goes.
    /// </summary>
    private static void CompileAheadFromLastStart(string[] args)
    {
        if (UserCache.Folder() is not { } folder) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // A run without a window starts other code; notes of its own keep it from spoiling the window's.
        var notes = args.Contains("--headless") ? StartNotesHeadless : StartNotes;
        // The runtime opens the notes itself, and would wait for ever on a pipe of that name.
        var path = Path.Combine(folder, notes);
        if (Path.Exists(path) && !SafeFile.IsRegularFile(path)) return;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(notes);
    }

    /// <summary>
    /// Has a thread of its own do, while the command line is read, what every start needs and no option
    /// changes: set the thread pool up (its first use takes some twenty milliseconds, which otherwise fell
    /// to the scene's loading, the first to queue work there), find the game's component types (loading
    /// every type of the game's assembly, some ten milliseconds more), and then, for a window, start the
    /// scene loader's warm-up, which must find those types.
    /// </summary>
    private static void StartEarly(bool windowed) =>
        new Thread(() =>
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            GameSetup.RegisterGameTypes();
            if (windowed) WindowHost.WarmUp();
        })
        { IsBackground = true, Name = "Early start" }.Start();

    /// <summary>The cache file of the methods a window's start compiled (a headless run keeps <see cref="StartNotesHeadless"/>).</summary>
    private const string StartNotes = "start.jitprofile";
    private const string StartNotesHeadless = "start-headless.jitprofile";

    /// <summary>
    /// Starts loading the case rules of the language on another thread: the texts are looked up by
    /// keys compared under them, and the runtime takes some ten milliseconds to load them at the
    /// first comparison, in the first frame.
    /// </summary>
    private static void LoadCaseRules(DeviceLanguage language)
    {
        if (SystemLanguage.ToCode(language) is not { } code) return;
        Task.Run(() =>
        {
            try { CultureInfo.GetCultureInfo(code).TextInfo.ToUpper('a'); }
            catch (CultureNotFoundException) { }
        });
    }

    /// <summary>A problem with what the game was asked to start, told in one line; the program exits with 2.</summary>
    private sealed class LaunchError(string message) : Exception(message);

    /// <summary>An option's value is quoted in its error, and a value may be a megabyte or hold a line break.</summary>
    private const int MaxErrorLine = 600;

    /// <summary>What the game runs on, checked: the data folder (held), the settings, the assets and the chosen language, mode and input.</summary>
    private sealed class Game(DataFolderLock? folderLock, SettingsStore settings, AssetDatabase assets) : IDisposable
    {
        public SettingsStore Settings { get; } = settings;
        public AssetDatabase Assets { get; } = assets;
        public DeviceLanguage Language { get; init; }
        public GameMode? Mode { get; init; }
        public InputScript? Script { get; init; }

        public void Dispose()
        {
            Settings.Dispose();
            folderLock?.Dispose();
        }
    }

    /// <summary>The game the command line asks for, or the first problem with it as a <see cref="LaunchError"/>.</summary>
    private static Game Prepare(Launch launch)
    {
        GameSetup.RegisterGameTypes();
        DesktopDevice.Shared.OpenLinks = launch.OpenLinks;
        var assetsRoot = launch.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets");
        if (!Directory.Exists(assetsRoot)) throw new LaunchError($"there is no assets folder at {assetsRoot}");
        string dataDir;
        try { dataDir = launch.DataDir ?? SettingsStore.DefaultDirectory(); }
        catch (InvalidOperationException e) { throw new LaunchError($"no folder for the settings: {e.Message}; pass --data-dir"); }
        // Before anything reads the folder: a second copy of the game would write its stale records
        // back over the first one's.
        var folderLock = DataFolderLock.TryTake(dataDir, out var heldElsewhere);
        if (heldElsewhere) throw new LaunchError($"Coil is already running with the data folder {Path.GetFullPath(dataDir)}");
        SettingsStore? settings = null;
        try
        {
            settings = new SettingsStore(dataDir, Log.Warning, Records.KeepsHigher);
            FrameStats.StartStep("settings");
            var roots = GameSetup.AssetRoots(assetsRoot).ToList();
            if (MissingScene(roots, launch.Scene) is { } missing) throw new LaunchError(missing);
            var assets = new AssetDatabase(roots);
            GameSetup.Configure(assets);
            // The language chosen in the game's options, unless the command line names one.
            var language = LanguageSetting.StoredLanguage(settings, SystemLanguage.Detect());
            if (launch.Language != null)
            {
                var shipped = assets.Load<LanguageList>(LanguageList.DefaultPath);
                language = shipped.FindCode(launch.Language)?.language
                    ?? throw new LaunchError($"--language: \"{launch.Language}\" is not one of the game's languages (try {shipped.Codes})");
            }
            GameMode? mode = null;
            if (launch.Mode != null)
            {
                // By name only: a number would store a mode the game does not have.
                if (!GameModeNames.TryParse(launch.Mode, out var named))
                    throw new LaunchError($"--mode: \"{launch.Mode}\" is not a mode (try Classic, Survival or Food Rush)");
                mode = named;
            }
            if (launch.Multisampling is { } samples) settings.SetInt(Multisampling.SettingKey, samples);
            InputScript? script;
            try { script = launch.InputScript != null ? InputScript.Parse(launch.InputScript) : null; }
            catch (FormatException e) { throw new LaunchError($"--input: {e.Message}"); }
            return new Game(folderLock, settings, assets) { Language = language, Mode = mode, Script = script };
        }
        catch
        {
            settings?.Dispose();
            folderLock?.Dispose();
            throw;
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
