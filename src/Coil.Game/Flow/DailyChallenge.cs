using System.Globalization;

namespace Coil.Game.Flow;

/// <summary>
/// The challenge of one UTC day: a level and a mode, and the seed its field is drawn from, all worked
/// out from the date alone, so every player meets the same challenge on the same day and every
/// attempt that day meets the same map and food.
/// </summary>
public sealed record DailyChallenge(DateOnly Day, string LevelName, GameMode Mode, int Seed)
{
    /// <summary>How a day is written on the command line, in the settings and in the records.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    private static readonly GameMode[] Modes = Enum.GetValues<GameMode>();

    /// <summary>
    /// The daily chosen to be played in this process, or none. Kept across scene loads like the mode,
    /// so "Play again" stays the daily; the main menu clears it, since whatever is picked there next is
    /// an ordinary game.
    /// </summary>
    public static DailyChallenge? Current { get; set; }

    /// <summary>The daily being played in the scene <paramref name="sceneName"/>, or none when that scene plays an ordinary game.</summary>
    public static DailyChallenge? In(string sceneName) => Current is { } daily && daily.LevelName == sceneName ? daily : null;

    /// <summary>
    /// The challenge of <paramref name="day"/> among <paramref name="levelNames"/> (the catalogue's, in its order).
    /// Every draw goes through a fixed integer hash of the day's number: the runtime's own string hash
    /// is different in every process, and a clock or a shared source of chance would differ per player.
    /// </summary>
    public static DailyChallenge For(DateOnly day, IReadOnlyList<string> levelNames)
    {
        if (levelNames.Count == 0) throw new ArgumentException("the daily needs at least one level to choose from", nameof(levelNames));
        var seed = Mix((uint)day.DayNumber);
        var level = levelNames[(int)(Mix(seed ^ 0x5bd1e995u) % (uint)levelNames.Count)];
        var mode = Modes[(int)(Mix(seed ^ 0x27d4eb2fu) % (uint)Modes.Length)];
        return new DailyChallenge(day, level, mode, (int)seed);
    }

    /// <summary>The UTC date that <paramref name="clock"/> shows.</summary>
    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>A day written exactly as <see cref="DayFormat"/>, e.g. 2027-01-15; nothing else is one.</summary>
    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static string DayText(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Seeds for the separate draws of one field (the map, the food), so that one kind of draw never
    /// shifts another: a piece of food spawned or not must not change the next day's map, nor the map the food.
    /// </summary>
    public static int SeedOf(int fieldSeed, int stream) => (int)Mix((uint)fieldSeed ^ ((uint)stream * 0x9e3779b9u));

    /// <summary>A well-spread 32-bit hash (the finaliser of a common hash): near days give unrelated values.</summary>
    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }
}
