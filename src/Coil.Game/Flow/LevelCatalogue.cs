using Coil.Engine.Core;
using Coil.Game.Localization;

namespace Coil.Game.Flow;

/// <summary>One level of the catalogue: its scene, its island in the menu, what unlocks it and what its advert says.</summary>
public sealed class LevelEntry
{
    /// <summary>The level's scene; also the level name of its records and the text key of its name.</summary>
    public string sceneName = "";

    /// <summary>The level's island in the main menu: one object at the origin, shown while the level is selected.</summary>
    public Template preview = null!;

    public Condition condition;

    /// <summary>The text key of the line a house advert for the level shows.</summary>
    public string promotedText = "";
}

/// <summary>
/// The game's levels, in the order the menu offers them, read from <c>assets/data/Levels.json</c>
/// by the main menu and by the adverts, so that a new level is one entry here plus its scene, its
/// preview and its texts. A level whose scene, preview or texts are missing stops the game at start
/// with one line, rather than showing "undefined" or failing when a player picks it.
/// </summary>
public sealed class LevelCatalogue : Asset, IDataCheck, IAssetCheck
{
    public const string DefaultPath = "data/Levels.json";

    /// <summary>The menu makes an island for every level; far beyond what a menu can offer, a file is wrong.</summary>
    public const int MaxLevels = 64;

    [DataItems(MaxLevels)] public LevelEntry[] levels = [];

    string? IDataCheck.CheckData()
    {
        if (levels is null || levels.Length == 0) return "the catalogue has no levels; the menu needs one to play";
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i] ?? throw new DataFieldProblem($"levels[{i}]", "the entry is null");
            if (string.IsNullOrWhiteSpace(level.sceneName)) throw new DataFieldProblem($"levels[{i}].sceneName", "the level needs the name of its scene");
            if (string.IsNullOrWhiteSpace(level.promotedText)) throw new DataFieldProblem($"levels[{i}].promotedText", "the level needs the text key of its advert line");
            for (var j = 0; j < i; j++)
                if (string.Equals(levels[j].sceneName, level.sceneName, StringComparison.OrdinalIgnoreCase))
                    throw new DataFieldProblem($"levels[{i}].sceneName", $"\"{level.sceneName}\" is listed already, as levels[{j}]");
        }
        // A condition on a level the catalogue lacks (a typing slip, a level taken out) can never be met.
        for (var i = 0; i < levels.Length; i++)
            if (Find(levels[i].condition.levelName) == null)
                throw new DataFieldProblem($"levels[{i}].condition.levelName", $"\"{levels[i].condition.levelName}\" is no level of the catalogue, so the level could never be unlocked");
        return null;
    }

    string? IAssetCheck.CheckAssets(AssetDatabase assets)
    {
        for (var i = 0; i < levels.Length; i++)
        {
            var scene = $"scenes/{levels[i].sceneName}.json";
            bool exists;
            try { exists = assets.Exists(scene); }
            catch (AssetNotFoundException) { exists = false; }
            if (!exists) throw new DataFieldProblem($"levels[{i}].sceneName", $"there is no scene \"{levels[i].sceneName}\" ({scene})");
        }
        // Every language must name the level and promote it: a table without the text shows "undefined".
        if (!assets.Exists(LanguageList.DefaultPath)) return null;
        foreach (var language in assets.Load<LanguageList>(LanguageList.DefaultPath).languages)
        {
            var texts = language.table.texts;
            for (var i = 0; i < levels.Length; i++)
            {
                if (!HasKey(texts, levels[i].sceneName))
                    throw new DataFieldProblem($"levels[{i}].sceneName", $"the level's name, \"{levels[i].sceneName}\", has no text in {language.table.AssetPath}");
                if (!HasKey(texts, levels[i].promotedText))
                    throw new DataFieldProblem($"levels[{i}].promotedText", $"\"{levels[i].promotedText}\" has no text in {language.table.AssetPath}");
            }
        }
        return null;
    }

    /// <summary>The entry of the level, by its scene's name as records and conditions write it; none when it is no level of the catalogue.</summary>
    public LevelEntry? Find(string? sceneName)
    {
        foreach (var level in levels)
            if (string.Equals(level.sceneName, sceneName, StringComparison.Ordinal)) return level;
        return null;
    }

    /// <summary>The scene names, in order, for a message that tells the player what to try.</summary>
    public string Names => string.Join(", ", levels.Select(l => l.sceneName));

    private static bool HasKey(Dictionary<string, string> texts, string key)
    {
        if (texts.ContainsKey(key)) return true;
        foreach (var candidate in texts.Keys)
            if (string.Equals(candidate, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
