using Coil.Engine.Core;

namespace Coil.Game.Flow;

/// <summary>The colours of a snake and what unlocks them.</summary>
public class SnakeSkin
{
    /// <summary>Base colour of head, body and tail ("_BgColor").</summary>
    public Color bodyColor;

    /// <summary>Colour of the spots ("_FgColor").</summary>
    public Color spotsColor;

    public Condition condition;
}

/// <summary>Every skin, indexed by the skin index the player chooses (assets/data/Skins.json).</summary>
public class SnakeSkinsList : Asset, IDataCheck
{
    /// <summary>The skins panel shows every skin as a button of its own; the game ships a handful.</summary>
    public const int MaxSkins = 64;

    [DataItems(MaxSkins)] public SnakeSkin[] skins = [];

    public string? CheckData() => skins.Length == 0 ? throw new DataFieldProblem(nameof(skins), "there are no skins; a snake needs at least one to wear") : null;
}
