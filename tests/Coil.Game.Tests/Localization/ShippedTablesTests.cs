using System.Text.Json;
using System.Text.RegularExpressions;
using Coil.Game.Flow;

namespace Coil.Game.Tests.Localization;

/// <summary>
/// Checks the shipped tables against what the game actually looks up. The keys come from the
/// data and the sources themselves, so a label added to a scene or a lookup added to the code
/// without its texts fails here instead of showing "undefined" to a player.
/// </summary>
public partial class ShippedTablesTests
{
    /// <summary>Every language the game lists, by its engine name; its table is the one the list names.</summary>
    public static TheoryData<string> Languages
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var (language, _) in ListedTables()) data.Add(language);
            return data;
        }
    }

    private static readonly string Root = FindRoot();

    private static List<(string Language, string Table)> ListedTables()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "assets", "data", "Languages.json")));
        return doc.RootElement.GetProperty("languages").EnumerateArray()
            .Select(e => (e.GetProperty("language").GetString()!, e.GetProperty("table").GetString()!)).ToList();
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "localization")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root with assets/localization not found");
    }

    private static Dictionary<string, string> Table(string language)
    {
        var path = ListedTables().Single(t => t.Language == language).Table;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "assets", path)));
        var table = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in doc.RootElement.GetProperty("texts").EnumerateObject()) table.TryAdd(entry.Name, entry.Value.GetString()!);
        return table;
    }

    [GeneratedRegex("\"text\"\\s*:\\s*\"#([A-Za-z0-9_]+)\"")]
    private static partial Regex DataLabel();

    [GeneratedRegex("\"levelName\"\\s*:\\s*\"([A-Za-z0-9_]+)\"")]
    private static partial Regex LevelName();

    [GeneratedRegex("\\b(?:GetText|TryGetText|Format)\\(\\s*\"([a-z][a-z0-9_]*)\"")]
    private static partial Regex CodeLookup();

    // Files that wrap the lookup in a private helper named Text(key).
    [GeneratedRegex("\\bText\\(\\s*\"([a-z][a-z0-9_]*)\"")]
    private static partial Regex HelperLookup();

    [GeneratedRegex("\\{[^{}]*\\}")]
    private static partial Regex Placeholder();

    /// <summary>Every key the game can look up, with where it was found.</summary>
    private static Dictionary<string, string> LookedUpKeys()
    {
        var keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var assets = Path.Combine(Root, "assets");
        foreach (var file in Directory.EnumerateFiles(assets, "*.json", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "localization" + Path.DirectorySeparatorChar)) continue;
            var text = File.ReadAllText(file);
            foreach (Match m in DataLabel().Matches(text)) keys.TryAdd(m.Groups[1].Value, Path.GetRelativePath(Root, file));
            foreach (Match m in LevelName().Matches(text)) keys.TryAdd(m.Groups[1].Value, Path.GetRelativePath(Root, file));
        }
        // Every scene but the menu is a level, and its name is shown.
        foreach (var scene in Directory.EnumerateFiles(Path.Combine(assets, "scenes"), "*.json"))
            if (Path.GetFileNameWithoutExtension(scene) is var name && name != "MainMenu")
                keys.TryAdd(name, "assets/scenes");
        foreach (var mode in Enum.GetNames<GameMode>())
        {
            keys.TryAdd(mode, nameof(GameMode));
            keys.TryAdd(mode + "_description", nameof(GameMode));
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src", "Coil.Game"), "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            foreach (Match m in CodeLookup().Matches(text)) keys.TryAdd(m.Groups[1].Value, Path.GetRelativePath(Root, file));
            if (text.Contains("string Text(string key)"))
                foreach (Match m in HelperLookup().Matches(text)) keys.TryAdd(m.Groups[1].Value, Path.GetRelativePath(Root, file));
        }
        return keys;
    }

    [Fact]
    public void The_scan_finds_the_lookups_of_data_code_and_modes()
    {
        // Guards the scan itself: if a pattern stops matching, the table checks would pass on nothing.
        var keys = LookedUpKeys();
        Assert.Contains("play", keys.Keys);
        Assert.Contains("Meadow", keys.Keys);
        Assert.Contains("FoodCollection_description", keys.Keys);
        Assert.Contains("death_wall", keys.Keys);
        Assert.Contains("rate_dialog_title", keys.Keys);
        Assert.Contains("advert_mode_title", keys.Keys);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Table_holds_every_key_the_game_looks_up(string language)
    {
        var table = Table(language);
        var missing = LookedUpKeys().Where(k => !table.ContainsKey(k.Key)).Select(k => k.Key + " (" + k.Value + ")").Order().ToList();
        Assert.True(missing.Count == 0, language + " lacks: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Texts_are_written_and_keep_the_english_placeholders(string language)
    {
        var english = Table("English");
        var table = Table(language);
        var faults = new List<string>();
        foreach (var (key, text) in table)
        {
            if (string.IsNullOrWhiteSpace(text) || text.Contains("undefined", StringComparison.OrdinalIgnoreCase) || text.Contains("wasn't found"))
                faults.Add(key + ": \"" + text + "\"");
            if (!english.TryGetValue(key, out var source)) { faults.Add(key + ": not in English"); continue; }
            var want = Placeholder().Matches(source).Select(m => m.Value).Order().ToList();
            var have = Placeholder().Matches(text).Select(m => m.Value).Order().ToList();
            if (!want.SequenceEqual(have)) faults.Add(key + ": has " + string.Join("", have) + ", English has " + string.Join("", want));
        }
        Assert.True(faults.Count == 0, language + ": " + string.Join("; ", faults));
    }
}
