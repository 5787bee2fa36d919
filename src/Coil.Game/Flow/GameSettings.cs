using Coil.Engine.Core;

namespace Coil.Game.Flow;

/// <summary>The tuning of one game mode.</summary>
public record struct GameSettings
{
    /// <summary>Side of the playable area, in map cells; must be positive.</summary>
    public int levelSize;

    /// <summary>Multiplier of the player's speed; must not be zero.</summary>
    public float playerSpeed;

    /// <summary>Seconds between two attempts to spawn food.</summary>
    public float foodSpawnPeriod;

    /// <summary>Factor of how many pieces of food may lie in the level at once.</summary>
    public int foodDensity;
}

/// <summary>The settings of every mode, authored as a data file (assets/data/GameSettings.json).</summary>
public class GameSettingsList : Asset
{
    public GameSettings classic;
    public GameSettings modified;
    public GameSettings foodCollection;

    /// <summary>The settings of <paramref name="mode"/>; an unknown mode plays by the classic ones.</summary>
    public GameSettings For(GameMode mode) => mode switch
    {
        GameMode.FoodCollection => foodCollection,
        GameMode.Modified => modified,
        _ => classic,
    };
}
