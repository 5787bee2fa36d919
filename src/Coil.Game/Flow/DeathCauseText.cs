using Coil.Game.Localization;

namespace Coil.Game.Flow;

/// <summary>
/// The end panel's line about what ended the game, in the player's language: "Hit a pine", "Hit the
/// wall", "Ran into a rival", "Starved", "Time's up".
/// </summary>
public static class DeathCauseText
{
    /// <summary>A prop's own text is under this prefix and its kind ("death_prop_Pine"); "death_prop" is any obstacle.</summary>
    public const string PropKeyPrefix = "death_prop_";

    /// <summary>
    /// The text of <paramref name="cause"/>. A prop whose kind has no text of its own reads as an
    /// obstacle; a game that ended with no known cause reads as <paramref name="otherwise"/>.
    /// </summary>
    public static string For(DeathCause cause, LocalizationManager texts, string otherwise) => cause.Kind switch
    {
        DeathCauseKind.Wall => texts.GetText("death_wall"),
        DeathCauseKind.Rival => texts.GetText("death_rival"),
        DeathCauseKind.Starved => texts.GetText("death_starved"),
        DeathCauseKind.Time => texts.GetText("death_time"),
        DeathCauseKind.Prop => PropKind(cause.What) is { Length: > 0 } kind && texts.TryGetText(PropKeyPrefix + kind, out var own)
            ? own
            : texts.GetText("death_prop"),
        _ => otherwise,
    };

    /// <summary>The kind of a prop from its template's name, also when it comes as a path ("Meadow/Pine.json" is "Pine").</summary>
    public static string PropKind(string? what)
    {
        if (string.IsNullOrWhiteSpace(what)) return "";
        var name = what.Trim();
        name = name[(name.LastIndexOfAny(['/', '\\']) + 1)..];
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) name = name[..^5];
        return name;
    }
}
