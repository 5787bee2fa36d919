/*
 * Wires a MainMenuManager to the objects it needs, runs one frame so that it starts, and hands its
 * parts to the tests. The order in the constructor matters: clock, texts, camera and menu fields
 * come first, then the caller's hook, then that first frame. Afterwards tests act on Menu, move
 * time through Host or Frame, and read results from Settings, OpenPanels and SkinEntries.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.Camera;
using Coil.Game.Flow;
using Coil.Game.Localization;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

/// <summary>
/// A main menu scene built in code over a settings store the test may keep between "launches":
/// two levels (the second locked behind 5 points on the first in Classic), three modes, four
/// resolution items, three skins (the last locked behind 10 points), a camera and the four panels.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    /// <summary>
    /// These names serve as scene names, as translation keys and as the level names in the unlock
    /// conditions, so the three must stay in step.
    /// </summary>
    public const string Level0 = "Meadow", Level1 = "Desert";
    private readonly TestGame _game;

    /// <summary>
    /// Without a store the rig gets a fresh one in memory, which amounts to a first launch. The
    /// hook receives the rig with its menu fully wired but not yet started, the last moment to
    /// change what the menu will find.
    /// </summary>
    public MenuRig(SettingsStore? settings = null, double secondsSinceStart = 0, float minPlayTime = 180, Action<MenuRig>? beforeStart = null)
    {
        _game = new TestGame("MainMenu", settings: settings ?? SettingsStore.InMemory());
        // Advanced before any frame runs, so the menu sees this much play time when it starts: 181
        // against a minimum of 180 brings the prompt, 179 does not.
        Host.Clock.Advance(TimeSpan.FromSeconds(secondsSinceStart));
        var scene = _game.Scene;

        Localization = scene.CreateObject("Localization").AddComponent<LocalizationManager>();
        Localization.localizationTables.Add(DeviceLanguage.English, TestGame.Table(
            ("Meadow", "Meadow"), ("Desert", "Desert"), ("Classic", "Classic"), ("Modified", "Modified"),
            ("Classic_description", "Eat and grow"), ("Modified_description", "Keep eating"),
            ("lock_reason", "Score {0} on {1} in {2} mode to unlock"),
            ("rate_dialog_title", "Rate?"), ("rate_dialog_message", "Please"), ("rate_dialog_ok", "OK"),
            ("rate_dialog_never", "Never"), ("rate_dialog_later", "Later"), ("store_link_caption", "The store page")));

        var cameraObject = scene.CreateObject("Camera");
        // Written with its namespace because plain Camera would mean the rig's own property here.
        cameraObject.AddComponent<Engine.Rendering.Camera>();
        Camera = cameraObject.AddComponent<CameraEntity>();

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Menu = scene.CreateObject("Menu").AddComponent<MainMenuManager>();
        Menu.minPlayTime = minPlayTime;
        Menu.renderTexture = scene.CreateObject("View", canvas.Node).AddComponent<RawImage>();
        Menu.mainMenuAnimator = Panel("Main");
        Menu.playMenuAnimator = Panel("Play");
        Menu.skinsMenuAnimator = Panel("Skins");
        Menu.optionsMenuAnimator = Panel("Options");

        // One placeholder item, though tests select index 1: the menu replaces it with an item for
        // each entry of gameLevels.
        Menu.levelsList = List("Levels", "#anything");
        Menu.gameModeList = List("Modes", "#Classic", "#Modified", "#FoodCollection");
        Menu.resolutionQualitySelector = List("Resolution", "Low", "Medium", "High", "Ultra");
        var description = scene.CreateObject("Description", canvas.Node);
        // Label and localizable text share one object, so a test can read the translation from the
        // first and the key from the second.
        DescriptionLabel = description.AddComponent<Label>();
        Menu.gameModeDescription = description.AddComponent<LocalizableText>();
        Menu.vibrationEnabled = scene.CreateObject("Vibration", canvas.Node).AddComponent<Toggle>();
        Menu.vibrationEnabled.isOn = false;   // the scene's state; the menu shows the stored one

        Menu.startArea = scene.CreateObject("Start Area", canvas.Node);
        Menu.startButton = scene.CreateObject("Start", Menu.startArea.Node).AddComponent<Button>();
        Menu.lockedLevelMessage = scene.CreateObject("Locked", canvas.Node);
        Menu.levelLockReasonText = scene.CreateObject("Reason", canvas.Node).AddComponent<Label>();
        Menu.levelLockReasonText.Text = "authored";

        Previews = [scene.CreateObject("Preview 0"), scene.CreateObject("Preview 1")];
        // A minimum of 0 leaves the first level open in a new store. The second needs a record of
        // 5 on the first in Classic, which tests supply through Records.Set.
        Menu.gameLevels =
        [
            new GameLevel { sceneName = Level0, previewObject = Previews[0], condition = new Condition { levelName = Level0, minScore = 0 } },
            new GameLevel { sceneName = Level1, previewObject = Previews[1], condition = new Condition { levelName = Level0, gameMode = GameMode.Classic, minScore = 5 } },
        ];

        // The grid starts empty and the template hangs beside it on the canvas, so the grid's
        // children are the copies the menu makes.
        Menu.skinsContainer = scene.CreateObject("Skins Grid", canvas.Node);
        var template = scene.CreateObject("Skin", canvas.Node);
        template.AddComponent<Image>();
        Menu.skinPreview = template.AddComponent<Button>();
        template.AddComponent<Animator>();
        // Body, Spots and Lock must be children of the template: the copies carry them along, and
        // tests find them in each entry by these names.
        Menu.bodyImage = scene.CreateObject("Body", template.Node).AddComponent<Image>();
        Menu.spotsImage = scene.CreateObject("Spots", template.Node).AddComponent<Image>();
        Menu.lockImage = scene.CreateObject("Lock", template.Node);
        Menu.skinLockReasonText = scene.CreateObject("Skin Reason", canvas.Node).AddComponent<Label>();
        Menu.returnFromSkinsButton = scene.CreateObject("Return", canvas.Node).AddComponent<Button>();
        // Minimums of 0, -3 and 10 cover the cases: the first two never lock, the third does
        // without a record on Desert in Modified.
        Menu.snakeSkinsList = new SnakeSkinsList
        {
            skins =
            [
                new SnakeSkin { bodyColor = Color.Red, spotsColor = Color.White, condition = new Condition { levelName = Level0, minScore = 0 } },
                new SnakeSkin { bodyColor = Color.Green, spotsColor = Color.Black, condition = new Condition { levelName = Level0, minScore = -3 } },
                new SnakeSkin { bodyColor = Color.Blue, spotsColor = Color.Red, condition = new Condition { levelName = Level1, gameMode = GameMode.Modified, minScore = 10 } },
            ],
        };
        beforeStart?.Invoke(this);
        // The menu starts in this frame, so fields assigned later would miss its setup.
        Host.RunFrame();

        Animator Panel(string name) => scene.CreateObject(name, canvas.Node).AddComponent<Animator>();

        // Builds a selector with the parts it refers to: a text, two arrow buttons and its items,
        // in place before the first frame.
        ListBox List(string name, params string[] items)
        {
            var root = scene.CreateObject(name, canvas.Node);
            var text = scene.CreateObject("Text", root.Node);
            text.AddComponent<Label>();
            var list = root.AddComponent<ListBox>();
            list.textObject = text.AddComponent<LocalizableText>();
            list.leftButton = scene.CreateObject("Left", root.Node).AddComponent<Button>();
            list.rightButton = scene.CreateObject("Right", root.Node).AddComponent<Button>();
            list.items.AddRange(items);
            return list;
        }
    }

    public HeadlessHost Host => _game.Host;
    public Runtime Runtime => _game.Runtime;
    public SettingsStore Settings => Runtime.Settings;
    public LocalizationManager Localization { get; }
    public CameraEntity Camera { get; }
    public MainMenuManager Menu { get; }
    public Label DescriptionLabel { get; }
    public SceneObject[] Previews { get; }

    /// <summary>The skin entries as they are now in the grid, in order.</summary>
    public SceneObject[] SkinEntries => Menu.skinsContainer!.Node.Children.Select(n => n.SceneObject).ToArray();

    /// <summary>
    /// Names the panels whose animator has the opened flag, in this fixed order and joined by
    /// commas: "main,play" if two were open, an empty string if none.
    /// </summary>
    public string OpenPanels => string.Join(",", new[] { ("main", Menu.mainMenuAnimator), ("play", Menu.playMenuAnimator), ("skins", Menu.skinsMenuAnimator), ("options", Menu.optionsMenuAnimator) }
        .Where(p => p.Item2!.GetBool(MainMenuManager.IsOpened)).Select(p => p.Item1));

    public void Frame(int count = 1) => Host.Run(count);

    /// <summary>
    /// Ends the game; a test that opened a store on disk disposes that store itself, after the rig.
    /// </summary>
    public void Dispose() => _game.Dispose();
}
