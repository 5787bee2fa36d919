/*
 * Builds a playable level scene in its constructor and gives flow tests the handles to drive and
 * observe it. The constructor creates the game, stores the mode and record, then adds the texts,
 * the manager and the screens, and wires them together without running a frame. Tests advance time
 * through Run, Started or PressCancel and read the public objects and the counters fed by the
 * manager's events. Dispose ends the underlying game.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Localization;

namespace Coil.Game.Tests.Flow;

/// <summary>
/// A level scene built in code: texts, the game manager and the in-game screens, with a scripted
/// keyboard. Frames are 0.02 s, so fifty frames are one second of real time.
/// </summary>
public sealed class FlowRig : IDisposable
{
    public const float Frame = 0.02f;

    public FlowRig(GameMode mode = GameMode.Classic, string level = "Meadow", int? storedRecord = null)
    {
        // Has to come first: Runtime, Host and Keys all go through this field.
        _game = new TestGame(level, frameTime: Frame);
        // Settings are written before the manager exists, so it finds them however early it reads
        // them.
        Runtime.Settings.SetInt(GameManager.GameModeKey, (int)mode);
        // Null leaves the record absent, which is not the same as a stored 0. The key joins level
        // and mode, so the record belongs to this pairing.
        if (storedRecord is { } r) Runtime.Settings.SetInt(Records.Key(level, mode), r);
        var scene = _game.Scene;

        Localization = scene.CreateObject("Localization").AddComponent<LocalizationManager>();
        Localization.localizationTables.Add(DeviceLanguage.English, TestGame.Table(("you_lose", "You lose"), ("time_is_over", "Time is over")));

        Manager = scene.CreateObject("GameManager").AddComponent<GameManager>();
        Manager.gameSettings = new GameSettingsList();
        Manager.mainMenuSceneName = "Menu";
        // Subscribed before any frame runs, so the first start is counted too.
        Manager.OnStart += () => Starts++;
        Manager.OnEnd += () => Ends++;

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The display, pause menu and end menu are siblings under the canvas, so none is inside
        // another; the two record labels belong to the end menu.
        GameUI = scene.CreateObject("Display", canvas.Node);
        Satiety = scene.CreateObject("Satiety", GameUI.Node);
        Satiety.AddComponent<RectTransform>();
        TimeLabel = scene.CreateObject("Time", GameUI.Node);
        PauseMenu = scene.CreateObject("Pause", canvas.Node).AddComponent<Animator>();
        EndMenu = scene.CreateObject("End", canvas.Node).AddComponent<Animator>();
        RecordLabel = scene.CreateObject("Record", EndMenu.Node);
        NewRecordLabel = scene.CreateObject("NewRecord", EndMenu.Node);

        Screens = scene.CreateObject("Screens").AddComponent<GameUIManager>();
        Screens.gameUIRoot = GameUI;
        Screens.pauseMenuRoot = PauseMenu;
        Screens.gameEndMenuRoot = EndMenu;
        Screens.recordText = RecordLabel;
        Screens.newRecordText = NewRecordLabel;
        // The bar is added only now, to an object that already has its RectTransform.
        Screens.playerSatiety = Satiety.AddComponent<Coil.Game.UI.ProgressBar>();
        Screens.gameTimerText = TimeLabel;
    }

    private readonly TestGame _game;

    public string AssetsRoot => _game.AssetsRoot;
    public ScriptedInput Keys => _game.Input;
    public HeadlessHost Host => _game.Host;
    public Runtime Runtime => _game.Runtime;
    public LocalizationManager Localization { get; }
    public GameManager Manager { get; }
    public GameUIManager Screens { get; }
    public SceneObject GameUI { get; }
    public SceneObject Satiety { get; }
    public SceneObject TimeLabel { get; }
    public Animator PauseMenu { get; }
    public Animator EndMenu { get; }
    public SceneObject RecordLabel { get; }
    public SceneObject NewRecordLabel { get; }
    public int Starts { get; private set; }
    public int Ends { get; private set; }

    public string Variable(string name) => Localization.GetVariable(name);
    public float TimeScale => Runtime.Time.TimeScale;

    public void Run(int frames = 1) => Host.Run(frames);

    public void PressCancel()
    {
        // The key is held for exactly one frame. The release comes after that frame, so the game
        // can first notice it in the next one that runs.
        Keys.Press(Key.Escape);
        Run();
        Keys.Release(Key.Escape);
    }

    /// <summary>Runs until the first game has started (the second frame).</summary>
    public FlowRig Started()
    {
        Run(2);
        // Returns the rig so that construction and start can be chained in one expression.
        return this;
    }

    public void Dispose() => _game.Dispose();
}
