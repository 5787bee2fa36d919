using System.Globalization;
using Coil.Engine.Core;
using Coil.Game.Localization;

namespace Coil.Game.Flow;

/// <summary>
/// Runs the games of a level scene. Starts right after the localization manager, so the level, the
/// snakes and the screens find it registered in their own start steps.
/// </summary>
[StartOrder(-900)]
public class GameManager : Behaviour
{
    private static GameManager? _instance;
    private static GameMode _currentGameMode;

    /// <summary>The per-mode settings asset; set in the scene.</summary>
    public GameSettingsList? gameSettings;

    /// <summary>The registered manager, or none once its scene has been unloaded.</summary>
    public static GameManager? Instance => _instance.IfAlive();

    /// <summary>
    /// The mode games are played in, kept for the whole process. Setting it also stores it under
    /// "GameMode" at once, so the next launch, and a level loaded next, play that mode.
    /// </summary>
    public static GameMode CurrentGameMode
    {
        get => _currentGameMode;
        set
        {
            _currentGameMode = value;
            Runtime.Current.Settings.SetInt(GameModeKey, (int)value);
        }
    }

    /// <summary>The settings key of the chosen mode.</summary>
    public const string GameModeKey = "GameMode";

    /// <summary>A copy of the settings of the current mode; a mode this build does not know plays by the classic ones.</summary>
    public GameSettings CurrentGameSettings =>
        (gameSettings ?? throw new InvalidOperationException($"{this} has no \"gameSettings\" asset; the scene must set it.")).For(CurrentGameMode);

    /// <summary>
    /// The record of the active scene's level in the current mode, 0 when there is none. Writing it
    /// stores it and shows it through the text variable "record", also when the value is unchanged.
    /// </summary>
    public int RecordScore
    {
        get => Records.Get(Settings, Runtime.Scene.Name, CurrentGameMode);
        set
        {
            Records.Set(Settings, Runtime.Scene.Name, CurrentGameMode, value);
            LocalizationManager.Instance?.SetVariable("record", value.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Start()
    {
        Register();
    }

    /// <summary>Becomes the instance, unless a live one is registered: then this object removes itself.</summary>
    private void Register()
    {
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);
    }
}
