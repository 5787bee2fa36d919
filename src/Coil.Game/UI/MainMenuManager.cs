using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Camera;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Localization;
using Coil.Game.Services;

namespace Coil.Game.UI;

/// <summary>
/// The main menu: four panels (main, play, skins, options) opened by their "IsOpened" parameter, the
/// level, mode and resolution selectors and the vibration toggle with their stored choices, each
/// level's preview and lock, the start button, the skins panel and the rate prompt.
/// </summary>
// After the follow camera, whose texture it shows, and after the list boxes it fills.
[StartOrder(-400)]
public sealed partial class MainMenuManager : Behaviour
{
    public const string IsOpened = "IsOpened";
    public const string CurrentLevelKey = "CurrentLevel";

    private static MainMenuManager? _instance;

    public Animator? mainMenuAnimator;
    public Animator? playMenuAnimator;
    public Animator? skinsMenuAnimator;
    public Animator? optionsMenuAnimator;
    public Animator? recordsMenuAnimator;
    public Button? startButton;
    public SceneObject? startArea;
    public SceneObject? lockedLevelMessage;
    public Label? levelLockReasonText;
    public ListBox? levelsList;
    public RawImage? renderTexture;
    public ListBox? gameModeList;
    public LocalizableText? gameModeDescription;
    public ListBox? resolutionQualitySelector;
    public Toggle? vibrationEnabled;
    public SceneObject? skinsContainer;
    public Button? skinPreview;
    public Image? spotsImage;
    public Image? bodyImage;
    public SceneObject? lockImage;
    public Label? skinLockReasonText;
    public Button? returnFromSkinsButton;
    public float minPlayTime = 180;
    public GameSettingsList? gameSettingsObject;
    public SnakeSkinsList? snakeSkinsList;

    /// <summary>The levels the menu offers; when given, <see cref="gameLevels"/> is made from it at start.</summary>
    public LevelCatalogue? levelCatalogue;

    /// <summary>Where the catalogue's islands are made, one per level.</summary>
    public SceneObject? previewsRoot;

    /// <summary>The levels in the order the list shows them, each with its island.</summary>
    public GameLevel[] gameLevels = [];

    public static MainMenuManager? Instance => _instance.IfAlive();

    public void CloseAllMenus()
    {
        mainMenuAnimator?.SetBool(IsOpened, false);
        playMenuAnimator?.SetBool(IsOpened, false);
        optionsMenuAnimator?.SetBool(IsOpened, false);
        skinsMenuAnimator?.SetBool(IsOpened, false);
        recordsMenuAnimator?.SetBool(IsOpened, false);
    }

    public void OpenMainMenu() => Open(mainMenuAnimator);
    public void OpenPlayMenu() => Open(playMenuAnimator);
    public void OpenSkinsMenu() => Open(skinsMenuAnimator);
    public void OpenOptionsMenu() => Open(optionsMenuAnimator);
    public void OpenRecordsMenu() => Open(recordsMenuAnimator);

    private void Open(Animator? panel)
    {
        CloseAllMenus();
        panel?.SetBool(IsOpened, true);
    }

    protected override void Start()
    {
        // Register, or give way to the live menu (the rest still runs, as for any manager).
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);

        // Whatever is picked here is an ordinary game; the daily entry picks the day's itself.
        DailyChallenge.Current = null;

        // A menu entered from a paused game must not stay frozen.
        Time.TimeScale = 1;
        Time.TargetFrameRate = 60;

        // Resolution and vibration show the stored choices before they listen, so showing writes nothing.
        if (resolutionQualitySelector != null)
        {
            var n = resolutionQualitySelector.ItemsCount;
            var q = CameraEntity.ResolutionQuality; // the stored value, held to [0, 1] as the camera reads it
            resolutionQualitySelector.CurrentItemIndex = MathEx.RoundToInt(q * n - 1);
        }
        vibrationEnabled?.SetIsOnWithoutNotify(VibrationManager.IsVibrationEnabled);
        resolutionQualitySelector?.onValueChanged.AddListener(i =>
            CameraEntity.ResolutionQuality = (float)i / resolutionQualitySelector.ItemsCount + 0.2f);
        vibrationEnabled?.onValueChanged.AddListener(v => VibrationManager.IsVibrationEnabled = v);

        // The mode list listens first, so the stored mode is written back wrapped and described.
        if (gameModeList != null)
        {
            gameModeList.onValueChanged.AddListener(i =>
            {
                GameManager.CurrentGameMode = (GameMode)i;
                if (gameModeDescription != null) gameModeDescription.Text = gameModeList.CurrentItem + "_description";
            });
            gameModeList.CurrentItemIndex = Settings.GetInt(GameManager.GameModeKey, 0);
        }

        if (levelCatalogue != null) gameLevels = LevelsOf(levelCatalogue);

        // Levels by the text key of their scene names; the stored level is wrapped and written back,
        // and its preview is shown again from the store, by then holding the wrapped index.
        if (levelsList != null)
        {
            levelsList.Clear();
            foreach (var level in gameLevels) levelsList.AddItem("#" + level.sceneName);
            levelsList.onValueChanged.AddListener(i =>
            {
                Settings.SetInt(CurrentLevelKey, i);
                ShowLevelPreview(i);
            });
            levelsList.CurrentItemIndex = Settings.GetInt(CurrentLevelKey, 0);
            ShowLevelPreview(Settings.GetInt(CurrentLevelKey, 0));
        }

        startButton?.onClick.AddListener(OnStartButtonClick);

        // The skins grid, with the stored skin focused.
        BuildSkinsMenu();

        // The menu always opens on its main panel.
        CloseAllMenus();
        mainMenuAnimator?.SetBool(IsOpened, true);

        // The 3D scene is seen through the follow camera's texture, shown on the menu's backdrop.
        var cameraEntity = Scene.FindObjectOfType<CameraEntity>();
        var cam = cameraEntity?.GetComponent<Engine.Rendering.Camera>();
        if (renderTexture != null && cam != null) renderTexture.texture = cam.targetTexture;

        // Ask for a rating once the game has been played a while, until the player answers OK or Never.
        if (!DidUserRated && Time.RealtimeSinceStartup > minPlayTime) StartRoutine(ShowRateDialog());
    }

    /// <summary>
    /// Loads the selected level, if it is unlocked. Hiding the start area is not enough: the keyboard's
    /// focus, a script or a button left over from before a change of selection can still click it.
    /// </summary>
    private void OnStartButtonClick()
    {
        if (levelsList == null || gameLevels.Length == 0) return;
        var index = levelsList.CurrentItemIndex;
        if (index < 0 || index >= gameLevels.Length) return;
        if (!gameLevels[index].condition.Check())
        {
            ShowLevelPreview(index);
            return;
        }
        Runtime.LoadScene(gameLevels[index].sceneName);
    }

    /// <summary>The catalogue's levels, each with a copy of its preview, hidden until the level is selected.</summary>
    private GameLevel[] LevelsOf(LevelCatalogue catalogue)
    {
        var levels = new GameLevel[catalogue.levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            var entry = catalogue.levels[i];
            var preview = Scene.Instantiate(entry.preview, previewsRoot?.Node);
            preview.SetActive(false);
            levels[i] = new GameLevel { sceneName = entry.sceneName, previewObject = preview, condition = entry.condition };
        }
        return levels;
    }

    private void ShowLevelPreview(int levelIndex)
    {
        if (gameLevels.Length == 0) return;
        foreach (var level in gameLevels) level.previewObject?.SetActive(false);
        // A stored index is wrapped by the list before it arrives here; a list without items passes -1.
        if (levelIndex < 0 || levelIndex >= gameLevels.Length) return;
        var selected = gameLevels[levelIndex];
        selected.previewObject?.SetActive(true);
        if (!selected.condition.Check())
        {
            startArea?.SetActive(false);
            lockedLevelMessage?.SetActive(true);
            if (levelLockReasonText != null) levelLockReasonText.Text = selected.condition.ToString();
        }
        else
        {
            startArea?.SetActive(true);
            lockedLevelMessage?.SetActive(false);
        }
    }
}
