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

    /// <summary>A key tag of a label's text: "#" and what follows up to a space; "#{name}" is a variable, not a key.</summary>
    [GeneratedRegex("(?<!\\\\)#([^\\s{][^\\s]*)")]
    private static partial Regex KeyTag();

    [GeneratedRegex("\\b(?:GetText|TryGetText|Format)\\(\\s*\"([a-z][a-z0-9_]*)\"")]
    private static partial Regex CodeLookup();

    // Files that wrap the lookup in a private helper named Text(key).
    [GeneratedRegex("\\bText\\(\\s*\"([a-z][a-z0-9_]*)\"")]
    private static partial Regex HelperLookup();

    [GeneratedRegex("\\{[^{}]*\\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// The keys a data file looks up: the key tags of labels' texts and of list boxes' items, level and
    /// scene names (shown as level names), the catalogue's promoted lines, and the death text of each
    /// blocking prop a level places.
    /// </summary>
    private static void AddDataKeys(JsonElement e, string? property, string file, Dictionary<string, string> keys)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String when property is "text" or "items":
                foreach (Match m in KeyTag().Matches(e.GetString()!)) keys.TryAdd(m.Groups[1].Value, file);
                break;
            case JsonValueKind.String when property is "levelName" or "sceneName" or "promotedText":
                keys.TryAdd(e.GetString()!, file);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AddDataKeys(item, property, file, keys);
                break;
            case JsonValueKind.Object:
                if (e.TryGetProperty("objectPrefab", out var prop) && prop.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("hasCollision", out var solid) && solid.ValueKind == JsonValueKind.True)
                    keys.TryAdd(DeathCauseText.PropKeyPrefix + DeathCauseText.PropKind(prop.GetString()), file);
                foreach (var p in e.EnumerateObject()) AddDataKeys(p.Value, p.Name, file, keys);
                break;
        }
    }

    /// <summary>Every key the game can look up, with where it was found.</summary>
    private static Dictionary<string, string> LookedUpKeys()
    {
        var keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var assets = Path.Combine(Root, "assets");
        foreach (var file in Directory.EnumerateFiles(assets, "*.json", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "localization" + Path.DirectorySeparatorChar)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            AddDataKeys(doc.RootElement, null, Path.GetRelativePath(Root, file), keys);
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
        Assert.Contains("score", keys.Keys);             // "#score #{score}"
        Assert.Contains("quality_ultra", keys.Keys);     // a list box's item
        Assert.Contains("death_prop_Boulder", keys.Keys);
        Assert.DoesNotContain("death_prop_Daisies", keys.Keys);   // flowers do not block
        Assert.DoesNotContain(keys.Keys, k => k.StartsWith('{') || k.StartsWith("FFF", StringComparison.Ordinal));
    }

    /// <summary>The texts the code fills in: the English text must take every value the code passes.</summary>
    [Theory]
    [InlineData("lock_reason", "{0} {1} {2}")]
    [InlineData("advert_level_title", "{0}")]
    [InlineData("advert_mode_title", "{0}")]
    public void A_composite_text_takes_every_value_the_code_fills_in(string key, string placeholders)
    {
        var english = Table("English")[key];
        foreach (var p in placeholders.Split(' ')) Assert.Contains(p, english);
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
