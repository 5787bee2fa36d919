using Coil.Engine.Core;

namespace Coil.Game.Flow;

/// <summary>An entry of the main menu's list of levels.</summary>
public record struct GameLevel
{
    /// <summary>The level's scene; also the level name of its records and the text key of its name.</summary>
    public string sceneName;

    /// <summary>Shown by the menu while the level is selected.</summary>
    public SceneObject? previewObject;

    public Condition condition;
}
