using Coil.Engine.Core;

namespace Coil.Game.Flow;

/// <summary>The tuning of one game mode.</summary>
public record struct GameSettings : IDataCheck
{
    /// <summary>Most cells on a side: the map is a square of them, each a scene object or two.</summary>
    public const int MaxLevelSize = 512;

    /// <summary>Side of the playable area, in map cells.</summary>
    [DataRange(1, MaxLevelSize)] public int levelSize;

    /// <summary>Multiplier of the player's speed; the snake's step time is divided by it.</summary>
    public float playerSpeed;

    /// <summary>Seconds between two attempts to spawn food.</summary>
    [DataRange(0, 3600)] public float foodSpawnPeriod;

    /// <summary>Factor of how many pieces of food may lie in the level at once.</summary>
    [DataRange(0, 10_000)] public int foodDensity;

    /// <summary>Why the mode is tuned as it is, for whoever tunes it next; the game never shows it.</summary>
    public string why;

    readonly string? IDataCheck.CheckData() =>
        playerSpeed == 0 ? throw new DataFieldProblem(nameof(playerSpeed), "must not be zero (the snake's step time is divided by it)") : null;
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
