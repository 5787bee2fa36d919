using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Camera;
using Coil.Game.Services;
using Coil.Game.UI;

namespace Coil.Game.Flow;

/// <summary>
/// The screens of a level: the in-game display, the pause menu and the end menu with its record
/// labels, and the full-screen image that shows what the follow camera draws.
/// </summary>
[StartOrder(-200)]
public sealed class GameUIManager : Behaviour
{
    public const string IsOpened = "IsOpened";

    /// <summary>The new-record label's animator parameter: it bursts in and glows while this holds.</summary>
    public const string IsCelebrating = "IsCelebrating";
    private static GameUIManager? _instance;

    public SceneObject? gameUIRoot;
    public Animator? pauseMenuRoot;
    public Animator? gameEndMenuRoot;
    public SceneObject? recordText;
    public SceneObject? newRecordText;
    public RawImage? renderTexture;
    public ProgressBar? playerSatiety;
    public SceneObject? gameTimerText;

    /// <summary>Played as the end menu opens on a new record.</summary>
    public AudioClip? newRecordSound;

    /// <summary>Games ended so far; each end's timer opens the menu only if no game has ended since.</summary>
    private int _endCount;

    /// <summary>Whether the last game that ended set a new record.</summary>
    private bool _newRecord;

    public static GameUIManager? Instance => _instance.IfAlive();

    protected override void Start()
    {
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);

        var gm = GameManager.Instance;
        if (gm != null) gm.OnEnd += OnGameEnd;
        CloseAllMenus();

        var cameraEntity = Scene.FindObjectOfType<CameraEntity>();
        var cam = cameraEntity?.GetComponent<Engine.Rendering.Camera>();
        if (renderTexture != null && cam != null) renderTexture.texture = cam.targetTexture;
    }

    public void CloseAllMenus()
    {
        gameUIRoot?.SetActive(false);
        gameEndMenuRoot?.SetBool(IsOpened, false);
        pauseMenuRoot?.SetBool(IsOpened, false);
        Celebrate(false);
    }

    public void OpenGameUI()
    {
        CloseAllMenus();
        gameUIRoot?.SetActive(true);
        playerSatiety?.SceneObject.SetActive(GameManager.CurrentGameMode == GameMode.Modified);
        gameTimerText?.SetActive(GameManager.CurrentGameMode == GameMode.FoodCollection);
    }

    public void OpenPauseMenu()
    {
        CloseAllMenus();
        pauseMenuRoot?.SetBool(IsOpened, true);
    }

    public void OpenGameEndMenu()
    {
        CloseAllMenus();
        gameEndMenuRoot?.SetBool(IsOpened, true);
    }

    private void OnGameEnd()
    {
        var newRecord = GameManager.Instance!.IsNewRecord;
        recordText?.SetActive(!newRecord);
        newRecordText?.SetActive(newRecord);
        _newRecord = newRecord;
        _ = OpenGameEndMenuAfterASecond(++_endCount);
    }

    /// <summary>
    /// Waits one second on a real-time timer, whatever the time scale, and hands the rest back to the
    /// main loop, whichever thread the timer fires on.
    /// </summary>
    private async Task OpenGameEndMenuAfterASecond(int end)
    {
        var mainLoop = Runtime.MainLoop;
        await Task.Delay(TimeSpan.FromSeconds(1), Time.Clock).ConfigureAwait(false);
        mainLoop.Post(_ =>
        {
            // A game started again within the second keeps its display; the end menu is for an ended
            // game, and a game that has ended again since waits for its own second.
            if (!IsAlive || end != _endCount || GameManager.Instance?.GameState != GameStateType.End) return;
            CloseAllMenus();
            gameEndMenuRoot?.SetBool(IsOpened, true);
            if (!_newRecord) return;
            // The label alone is easy to miss under the score: a record gets its moment as the menu arrives.
            Celebrate(true);
            if (newRecordSound != null) AudioManager.Instance?.PlaySoundOnce(newRecordSound);
        }, null);
    }

    private void Celebrate(bool on)
    {
        if (newRecordText?.GetComponent<Animator>() is { controller: not null } label) label.SetBool(IsCelebrating, on);
    }
}
