namespace Coil.Game.Flow;

/// <summary>What ended the player's game, in the broad kinds that the end panel and the play reports tell apart.</summary>
public enum DeathCauseKind
{
    /// <summary>The game has not ended, or ended by the menu.</summary>
    None = 0,
    Wall = 1,
    Prop = 2,
    Rival = 3,
    Starved = 4,
    Time = 5,
}

/// <summary>
/// Why the player's last game ended: the kind, and for a prop the name of the template it was made
/// from ("Pine", "Boulder"), so the end panel can say what was hit.
/// </summary>
public readonly record struct DeathCause(DeathCauseKind Kind, string What = "")
{
    public static DeathCause None => new(DeathCauseKind.None);
}
