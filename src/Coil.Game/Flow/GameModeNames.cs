namespace Coil.Game.Flow;

/// <summary>
/// The modes as the player knows them from the menus (Classic, Survival, Food Rush) beside the names
/// the records and text keys are stored under (Classic, Modified, FoodCollection). Either is understood.
/// </summary>
public static class GameModeNames
{
    /// <summary>The mode's name as the English menus show it.</summary>
    public static string PlayerName(GameMode mode) => mode switch
    {
        GameMode.Classic => "Classic",
        GameMode.Modified => "Survival",
        GameMode.FoodCollection => "Food Rush",
        _ => ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The mode named by <paramref name="text"/>: a player's name or a stored one, in any case, with or
    /// without its space ("Food Rush", "foodrush", "FoodCollection"). A number is no name: it could be a mode the game does not have.
    /// </summary>
    public static bool TryParse(string text, out GameMode mode)
    {
        var key = Squeeze(text);
        foreach (var m in Enum.GetValues<GameMode>())
        {
            if (key.Equals(m.ToString(), StringComparison.OrdinalIgnoreCase) || key.Equals(Squeeze(PlayerName(m)), StringComparison.OrdinalIgnoreCase))
            {
                mode = m;
                return true;
            }
        }
        mode = default;
        return false;
    }

    private static string Squeeze(string text) => text.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
}
