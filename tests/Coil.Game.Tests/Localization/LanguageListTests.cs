/*
 * Checks the language list from its JSON file to the text a player reads. Game builds a test game
 * over two small tables and a list made from the entries it is given, so each test controls
 * exactly what the loader sees. Faulty lists must fail while loading; good ones are handed to the
 * manager and the LanguageSelector, which meet through the settings store and the runtime's
 * language. The last test reads the shipped assets instead.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Game.Localization;
using Coil.Game.UI;

namespace Coil.Game.Tests.Localization;

/// <summary>The list of the game's languages, and the manager and the selector that read it.</summary>
public sealed class LanguageListTests
{
    /// <summary>
    /// Both tables have the same keys and differ only in "play", so that one text shows which table
    /// answered.
    /// </summary>
    private const string English = """{ "texts": { "language_system": "System", "play": "Play" } }""";
    private const string German = """{ "texts": { "language_system": "System", "play": "Spielen" } }""";

    /// <summary>
    /// With two dollar signs only doubled braces insert a value; the single ones are the JSON
    /// object's own.
    /// </summary>
    private static string Entry(string language, string code, string table, string name) =>
        $$"""{ "language": "{{language}}", "code": "{{code}}", "table": "{{table}}", "nativeName": "{{name}}" }""";

    private static readonly string EnglishEntry = Entry("English", "en", "localization/English.json", "English");
    private static readonly string GermanEntry = Entry("German", "de", "localization/German.json", "Deutsch");

    /// <summary>
    /// The entries go into the array as they stand, so an empty string makes a list with no
    /// languages. There is no French table, which the missing table case relies on.
    /// </summary>
    private static TestGame Game(string entries, SettingsStore? settings = null) => new TestGame(settings: settings)
        .WithFile("localization/English.json", English)
        .WithFile("localization/German.json", German)
        .WithFile("data/Languages.json", $$"""{ "languages": [ {{entries}} ] }""");

    /// <summary>
    /// Each row holds the entries, the JSON path to be blamed and the start of the problem text.
    /// Indexes count from 0, so languages[1] is the second entry. Entries with another fault borrow
    /// the German table, so that a missing file isn't what stops them.
    /// </summary>
    public static TheoryData<string, string, string> BadLists => new()
    {
        { $"{EnglishEntry}, {Entry("French", "fr", "localization/French.json", "Français")}", "$.languages[1].table",
            "there is no asset \"localization/French.json\"" },
        { GermanEntry, "$.languages[0].language", "the first language is the fallback for the others and must be English, not German" },
        { $"{EnglishEntry}, {Entry("German", "fr", "localization/German.json", "Deutsch")}", "$.languages[1].code",
            "\"fr\" is not a code of German (try \"de\")" },
        { $"{EnglishEntry}, {GermanEntry}, {Entry("German", "de", "localization/German.json", "Deutsch")}", "$.languages[2].language",
            "German is listed already, as languages[1]" },
        { $"{EnglishEntry}, {Entry("German", "de", "localization/German.json", " ")}", "$.languages[1].nativeName",
            "the language needs a name to show in the selector" },
        { $"{EnglishEntry}, {Entry("Klingon", "tlh", "localization/German.json", "tlhIngan")}", "$.languages[1].language",
            "expected one of " },
        { "", "$", "the list has no languages; English at least must be there, first" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_that_names_a_missing_table_or_cannot_answer_a_language_is_refused_in_one_line(string entries, string location, string problem)
    {
        using var game = Game(entries);

        // The list is checked as it loads, so a fault shows here and not when a player picks the
        // language.
        var e = Assert.Throws<DataException>(() => game.Runtime.Assets.Load<LanguageList>(LanguageList.DefaultPath));

        Assert.Equal("data/Languages.json", e.File);
        Assert.Equal(location, e.Location);
        // Only the start is compared, which lets the "expected one of" row leave out the names
        // that follow.
        Assert.StartsWith(problem, e.Problem);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>A language is its table and one line of the list: the manager answers in it and the selector offers it.</summary>
    [Fact]
    public void A_language_added_to_the_list_is_offered_by_its_own_name_chosen_and_answered_in()
    {
        // The test keeps the store it gives to the game, so it can read what the selector writes.
        var settings = SettingsStore.InMemory();
        using var game = Game($"{EnglishEntry}, {GermanEntry}", settings);
        var languages = game.Runtime.Assets.Load<LanguageList>(LanguageList.DefaultPath);
        var manager = game.AddManager();
        manager.languages = languages;
        var box = game.Scene.CreateObject("Language").AddComponent<ListBox>();
        // The selector sits on the same object as the ListBox it fills, and both it and the
        // manager get the list before the first frame runs.
        box.SceneObject.AddComponent<LanguageSelector>().languages = languages;
        game.Frame();

        // The system item comes first, so a language's item is its place in the list plus one:
        // German is languages[1] and item 2.
        Assert.Equal([LanguageSelector.SystemItem, "English", "Deutsch"], box.items);
        Assert.Equal(0, box.CurrentItemIndex);
        // No frame runs after this assignment, so the stored code, the runtime's language and the
        // manager's answers must all change within it.
        box.CurrentItemIndex = 2;

        Assert.Equal("de", settings.GetString(LanguageSetting.Key));
        Assert.Equal(DeviceLanguage.German, game.Runtime.Language);
        Assert.Equal("Spielen", manager.GetText("play"));
        // A language the game does not ship reads English, the first of the list.
        Assert.Equal("Play", manager.GetText("play", DeviceLanguage.French));
    }

    [Theory]
    [InlineData("system", 0)]
    [InlineData("en", 1)]
    [InlineData("de", 2)]
    [InlineData("de_AT.UTF-8", 2)]   // another code of a shipped language, written by hand
    [InlineData("fr", 0)]            // a language the game does not ship (any more)
    [InlineData("", 0)]
    public void The_selector_opens_on_the_stored_language(string stored, int item)
    {
        var settings = SettingsStore.InMemory();
        // Stored before the game exists, as a choice left from an earlier session would be.
        settings.SetString(LanguageSetting.Key, stored);
        using var game = Game($"{EnglishEntry}, {GermanEntry}", settings);
        var box = game.Scene.CreateObject("Language").AddComponent<ListBox>();
        box.SceneObject.AddComponent<LanguageSelector>().languages = game.Runtime.Assets.Load<LanguageList>(LanguageList.DefaultPath);
        game.Frame();

        Assert.Equal(item, box.CurrentItemIndex);
        // Opening the selector only reads the setting: "de_AT.UTF-8" shows Deutsch but is not
        // rewritten as "de", and "fr" shows the system item but stays stored.
        Assert.Equal(stored, settings.GetString(LanguageSetting.Key));
    }

    [Fact]
    public void The_shipped_list_starts_with_English_and_every_table_file_is_in_it()
    {
        var list = new AssetDatabase(RepoPaths.Assets).Load<LanguageList>(LanguageList.DefaultPath);
        // Paths are built with a forward slash to match AssetPath on every platform; subfolders
        // are not searched.
        var tables = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "localization"), "*.json").Select(f => "localization/" + Path.GetFileName(f));

        Assert.Equal(DeviceLanguage.English, list.languages[0].language);
        // Both sides are sorted, so order doesn't matter, but the comparison still fails for a
        // file without an entry or a table listed twice.
        Assert.Equal(tables.Order(), list.languages.Select(l => l.table.AssetPath).Order());
    }
}
