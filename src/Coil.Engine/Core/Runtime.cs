using Coil.Engine.Input;
using Coil.Engine.Storage;

namespace Coil.Engine.Core;

/// <summary>Everything a running game is made of, handed to the runtime by its host.</summary>
public sealed class RuntimeOptions
{
    public required AssetDatabase Assets { get; init; }
    public SettingsStore? Settings { get; init; }
    public TimeProvider? Clock { get; init; }
    public int? Seed { get; init; }
    /// <summary>The language to show texts in; the host asks the platform for the system's.</summary>
    public DeviceLanguage Language { get; init; } = DeviceLanguage.Unknown;
    public IInputSource? Input { get; init; }
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 900;
    /// <summary>Whether <see cref="Runtime.Persist"/> leaves its writes to a worker (the game itself) or does them at once (tests and tools, which read straight back what they had written).</summary>
    public bool WritesInBackground { get; init; }
}

/// <summary>The size of the screen (the window's drawing area) in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }
    public float Dpi { get; set; } = 96f;
}

/// <summary>
/// One running game: its clocks, input, chance, settings, assets and the current scene, and the
/// frame loop that drives them. A frame runs, in this order: input; start steps (by start order,
/// then creation order); fixed steps with the physics pass; updates; routines and continuations
/// posted to the main loop; late updates; end-of-frame destruction and a requested scene load.
/// Hosts render after <see cref="RunFrame"/>.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    private readonly MainLoopContext _context = new();
    private long _creationIndex;
    private string? _pendingScene;
    private readonly object _writesGate = new();
    private Task _writes = Task.CompletedTask;

    public Runtime(RuntimeOptions options)
    {
        Assets = options.Assets;
        Settings = options.Settings ?? SettingsStore.InMemory();
        Time = new GameTime(options.Clock ?? TimeProvider.System);
        Random = new GameRandom(options.Seed);
        Language = options.Language;
        Input = new InputState { Source = options.Input };
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        WritesInBackground = options.WritesInBackground;
        Scene = new Scene(this, "");
        Scene.Begin();
        _current = this;
        // Standard error is where a desktop player never looks: a save that fails is told on screen too.
        if (Settings.SaveProblem is { } problem) TellSaveProblem(problem);
        Settings.SaveProblemFound += TellSaveProblem;
    }

    /// <summary>Messages for the player that the host shows over everything.</summary>
    public Notices Notices { get; } = new();

    private void TellSaveProblem(string problem) => Notices.Post(problem, $"Progress is not being saved: {problem}");

    /// <summary>The runtime that last ran on this thread, for code that has no component to ask.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No game is running on this thread.");

    public static Runtime? CurrentOrNull => _current;

    public AssetDatabase Assets { get; }
    public LayerTable Layers => Assets.Layers;
    public SettingsStore Settings { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public MainLoopContext MainLoop => _context;

    /// <summary>The system language, or the one chosen on the command line.</summary>
    public DeviceLanguage Language { get; set; }

    /// <summary>The scene that is running now.</summary>
    public Scene Scene { get; private set; }

    /// <summary>A scene has been made current and woken, before its first frame: the program's hook for what it adds to every scene.</summary>
    public event Action<Scene>? SceneStarted;

    /// <summary>
    /// Does a write to the disk after every one handed in before it: on a worker when the runtime
    /// writes in the background, so that the frame a game ends in (a record, a ghost, each on disk with
    /// its flushes) does not wait for the disk. A write that throws is logged, not lost silently.
    /// <see cref="FinishWrites"/> waits for them; a scene change and <see cref="Shutdown"/> do.
    /// </summary>
    public void Persist(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (!WritesInBackground)
        {
            write();
            return;
        }
        lock (_writesGate)
            _writes = _writes.ContinueWith(_ => RunWrite(write), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void RunWrite(Action write)
    {
        try { write(); }
        catch (Exception e) { Log.Error($"a write to the disk failed: {e.Message}"); }
    }

    /// <summary>Whether <see cref="Persist"/> leaves its writes to a worker; see <see cref="RuntimeOptions.WritesInBackground"/>.</summary>
    public bool WritesInBackground { get; set; }

    /// <summary>Returns once every write handed to <see cref="Persist"/> is done: before reading back what they wrote.</summary>
    public void FinishWrites()
    {
        Task pending;
        lock (_writesGate) pending = _writes;
        pending.Wait();
    }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Ends the game: the scene is unloaded as at a scene change, so every behaviour's OnDisable and
    /// OnDestroy run and can hand what is pending to the settings store before the host closes it.
    /// </summary>
    public void Shutdown()
    {
        if (Scene.IsUnloaded) return;
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            Scene.Unload();
            Routines.Clear();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            // What the scene handed over as it ended reaches the disk before the host closes the store.
            FinishWrites();
        }
    }

    internal List<Routine> Routines { get; } = new();

    internal long NextCreationIndex() => ++_creationIndex;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Replaces the current scene at once (before the first frame, or from a test).</summary>
    public Scene LoadSceneNow(string name)
    {
        MakeCurrent();
        var next = SceneLoader.BuildScene(this, name);
        SwitchOnLoop(next);
        return next;
    }

    /// <summary>
    /// Builds and checks a scene without starting it (nothing of it runs yet), for a host that reads
    /// the first scene on another thread while it opens its window. Nothing else may use the runtime's
    /// assets until it returns; <see cref="StartScene"/> then starts the scene on the main thread.
    /// </summary>
    public Scene BuildScene(string name)
    {
        // Code that has no component to ask finds the runtime through the thread it runs on.
        var previous = _current;
        _current = this;
        try { return SceneLoader.BuildScene(this, name); }
        finally { _current = previous; }
    }

    /// <summary>Starts a scene made by <see cref="BuildScene"/> in place of the current one, on the calling (main) thread.</summary>
    public void StartScene(Scene next)
    {
        if (next.Runtime != this) throw new ArgumentException("the scene was built for another runtime", nameof(next));
        if (next.IsRunning || next.IsUnloaded) throw new InvalidOperationException($"the scene \"{next.Name}\" has been started before");
        MakeCurrent();
        SwitchOnLoop(next);
    }

    /// <summary>Starts an empty scene, for tests and for objects built in code.</summary>
    public Scene NewScene(string name)
    {
        MakeCurrent();
        var next = new Scene(this, name);
        SwitchOnLoop(next);
        return next;
    }

    /// <summary>
    /// Outside a frame too, the scene's Awake, OnEnable and OnDestroy steps run with the main loop's
    /// context, so what they await comes back to the loop rather than to the thread pool.
    /// </summary>
    private void SwitchOnLoop(Scene next)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try { SwitchTo(next); }
        finally { SynchronizationContext.SetSynchronizationContext(previousContext); }
    }

    private void SwitchTo(Scene next)
    {
        Scene.Unload();
        // The next scene reads what the last one wrote (a record in the menu's lists).
        FinishWrites();
        Routines.RemoveAll(r => !r.IsRunning);
        Scene = next;
        next.Begin();
        SceneStarted?.Invoke(next);
    }

    /// <summary>
    /// Collects the young garbage now, at a moment that is a pause anyway (a level just built): what
    /// loading and building left behind goes at once, and play that follows starts with an empty young
    /// generation, so the little a game allocates goes a long way before the first collection.
    /// </summary>
    public static void SettleMemory() => GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);

    public void MakeCurrent()
    {
        _current = this;
        _context.BindToCurrentThread();
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            Time.BeginFrame(unscaledDeltaTime);
            Input.Sample();
            var scene = Scene;

            scene.RunStarts();

            while (Time.TryTakeFixedStep())
            {
                Time.InFixedStep = true;
                try { scene.RunFixedUpdates(); }
                finally { Time.InFixedStep = false; }
            }

            scene.RunUpdates();

            for (var i = 0; i < Routines.Count; i++)
                if (!Routines[i].Tick(this)) { Routines.RemoveAt(i); i--; }
            _context.RunPending();

            scene.RunLateUpdates();

            scene.ProcessDestroys();
            if (_pendingScene != null)
            {
                var name = _pendingScene;
                _pendingScene = null;
                SwitchTo(SceneLoader.BuildScene(this, name));
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
