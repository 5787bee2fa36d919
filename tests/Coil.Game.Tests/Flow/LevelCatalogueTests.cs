/*
 * Checks that the level catalogue is validated when it loads, and that the main menu and the
 * adverts are built from it. Level and Game write small asset files into a TestGame, and loading
 * the catalogue then either succeeds or throws a DataException naming the faulty entry. The menu
 * test does the same inside a MenuRig before the menu starts, while the advert test fills a
 * catalogue in code. The last test loads the repository's own catalogue.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Localization;
using Coil.Game.Services;
using Coil.Game.Tests.UI;
using Coil.Game.UI;
using static Coil.Game.Tests.TestGame;

namespace Coil.Game.Tests.Flow;

/// <summary>The level catalogue, and the menu and the adverts that read it.</summary>
public sealed class LevelCatalogueTests
{
    /// <summary>
    /// Builds one entry as JSON that is valid by default for scenes A and B, so a caller changes
    /// only what it wants refused. An empty promoted argument means the usual key, advert_ plus the
    /// scene; a blank key is therefore tested with a space.
    /// </summary>
    private static string Level(string scene, string preview = "Isles/A.json", string after = "A", string promoted = "") =>
        $$"""{ "sceneName": "{{scene}}", "preview": "{{preview}}", "condition": { "levelName": "{{after}}", "gameMode": "Classic", "minScore": 0 }, "promotedText": "{{(promoted == "" ? "advert_" + scene : promoted)}}" }""";

    /// <summary>
    /// Scenes A to D with their texts in English; German lacks the name of C and the advert line of D.
    /// </summary>
    private static TestGame Game(string levels)
    {
        // The German keys b and ADVERT_B are in another letter case on purpose: level B loads only
        // if keys are matched without regard to case. Just one preview, Isles/A.json, is written,
        // and all scenes share it by default.
        var game = new TestGame()
            .WithFile("localization/English.json", """{ "texts": { "A": "A", "B": "B", "C": "C", "D": "D", "advert_A": "a", "advert_B": "b", "advert_C": "c", "advert_D": "d" } }""")
            .WithFile("localization/German.json", """{ "texts": { "A": "A", "b": "B", "D": "D", "advert_A": "a", "ADVERT_B": "b", "advert_C": "c" } }""")
            .WithFile("data/Languages.json", """
                { "languages": [
                  { "language": "English", "code": "en", "table": "localization/English.json", "nativeName": "English" },
                  { "language": "German", "code": "de", "table": "localization/German.json", "nativeName": "Deutsch" } ] }
                """)
            .WithFile("templates/Isles/A.json", """{ "name": "Isle A" }""")
            .WithFile("data/Levels.json", $$"""{ "levels": [ {{levels}} ] }""");
        foreach (var scene in "ABCD") game.WithFile($"scenes/{scene}.json", """{ "objects": [] }""");
        return game;
    }

    /// <summary>
    /// Apart from the empty catalogue, each row has a valid entry A followed by one with a single
    /// fault, so the location must point to index 1. A key missing in both languages, advert_E, is
    /// reported for English, which is listed first. The entry "a" has no scene file of its own, so
    /// where file names are case-sensitive the duplicate must be found before the scene is looked
    /// for.
    /// </summary>
    public static TheoryData<string, string, string> BadCatalogues => new()
    {
        { $"{Level("A")}, {Level("Volcano")}", "$.levels[1].sceneName", "there is no scene \"Volcano\" (scenes/Volcano.json)" },
        { $"{Level("A")}, {Level("../../A")}", "$.levels[1].sceneName", "there is no scene \"../../A\" (scenes/../../A.json)" },
        { $"{Level("A")}, {Level("B", preview: "Isles/B.json")}", "$.levels[1].preview", "there is no asset \"templates/Isles/B.json\"" },
        { $"{Level("A")}, {Level("C")}", "$.levels[1].sceneName", "the level's name, \"C\", has no text in localization/German.json" },
        { $"{Level("A")}, {Level("D")}", "$.levels[1].promotedText", "\"advert_D\" has no text in localization/German.json" },
        { $"{Level("A")}, {Level("B", promoted: "advert_E")}", "$.levels[1].promotedText", "\"advert_E\" has no text in localization/English.json" },
        { $"{Level("A")}, {Level("B", promoted: " ")}", "$.levels[1].promotedText", "the level needs the text key of its advert line" },
        { $"{Level("A")}, {Level("a")}", "$.levels[1].sceneName", "\"a\" is listed already, as levels[0]" },
        { $"{Level("A")}, {Level("B", after: "Snowfeld")}", "$.levels[1].condition.levelName",
            "\"Snowfeld\" is no level of the catalogue, so the level could never be unlocked" },
        { "", "$", "the catalogue has no levels; the menu needs one to play" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_level_whose_scene_preview_or_texts_are_missing_is_refused_in_one_line_naming_the_entry(string levels, string location, string problem)
    {
        using var game = Game(levels);

        var e = Assert.Throws<DataException>(() => game.Runtime.Assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath));

        Assert.Equal("data/Levels.json", e.File);
        Assert.Equal(location, e.Location);
        // Only the beginning is compared, so a message may go on with advice, but the check below
        // keeps it to one line.
        Assert.StartsWith(problem, e.Problem);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Keys_match_the_tables_without_regard_to_letter_case_as_lookups_do()
    {
        // Entry B is unlocked through A, since a condition has to name a level of the same
        // catalogue.
        using var game = Game($"{Level("A")}, {Level("B", after: "A")}");

        var catalogue = game.Runtime.Assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath);

        Assert.Equal("A, B", catalogue.Names);
    }

    /// <summary>The menu makes one island per level of the catalogue and shows the selected level's alone.</summary>
    [Fact]
    public void The_menu_built_from_the_catalogue_shows_the_preview_of_the_selected_level()
    {
        // The files and the catalogue must be in place before the menu starts, because that is
        // when it makes its islands and list. This is why the set-up runs in beforeStart.
        using var rig = new MenuRig(beforeStart: r =>
        {
            var root = r.Runtime.Assets.Root;
            void Write(string path, string text)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
                File.WriteAllText(Path.Combine(root, path), text);
            }
            Write("scenes/Meadow.json", """{ "objects": [] }""");
            Write("scenes/Desert.json", """{ "objects": [] }""");
            Write("templates/Isles/Meadow.json", """{ "name": "Meadow Isle", "children": [ { "name": "Lawn" } ] }""");
            Write("templates/Isles/Desert.json", """{ "name": "Desert Isle", "children": [ { "name": "Sand" } ] }""");
            Write("data/Levels.json", """
                { "levels": [
                  { "sceneName": "Meadow", "preview": "Isles/Meadow.json", "condition": { "levelName": "Meadow", "gameMode": "Classic", "minScore": 0 }, "promotedText": "advert_Meadow" },
                  { "sceneName": "Desert", "preview": "Isles/Desert.json", "condition": { "levelName": "Meadow", "gameMode": "Classic", "minScore": 5 }, "promotedText": "advert_Desert" } ] }
                """);
            // The list is emptied so that the levels checked below can only come from the
            // catalogue.
            r.Menu.gameLevels = [];
            r.Menu.levelCatalogue = r.Runtime.Assets.Load<LevelCatalogue>(LevelCatalogue.DefaultPath);
            r.Menu.previewsRoot = r.Runtime.Scene.CreateObject("Isles");
        });
        var menu = rig.Menu;
        // The islands are collected once, so the checks after each click look at the same objects,
        // shown or hidden, and not at new ones.
        var islands = menu.previewsRoot!.Node.Children.Select(n => n.SceneObject).ToArray();
        bool[] Shown() => islands.Select(i => i.ActiveSelf).ToArray();

        Assert.Equal(["Meadow", "Desert"], menu.gameLevels.Select(l => l.sceneName));
        Assert.Equal(["#Meadow", "#Desert"], menu.levelsList!.items);
        Assert.Equal(["Meadow Isle", "Desert Isle"], islands.Select(i => i.Name));
        // List, islands and levels must be in the same order, as the selected index picks from
        // them all.
        Assert.Equal(islands, menu.gameLevels.Select(l => l.previewObject));
        Assert.All(islands, i => Assert.Equal(Vector3.Zero, i.Node.Position));
        Assert.NotNull(rig.Runtime.Scene.Find("Isles/Desert Isle/Sand"));
        Assert.Equal([true, false], Shown());
        Assert.True(menu.startArea!.ActiveSelf);

        menu.levelsList.rightButton!.onClick.Invoke();
        Assert.Equal([false, true], Shown());
        Assert.Equal(1, rig.Settings.GetInt(MainMenuManager.CurrentLevelKey));
        Assert.False(menu.startArea.ActiveSelf);   // Desert waits for 5 points on Meadow
        Assert.Equal("Score 5 on Meadow in Classic mode to unlock", menu.levelLockReasonText!.Text);

        // With two levels, a step right from the last one wraps round to the first, which is open,
        // so the start area returns.
        menu.levelsList.rightButton.onClick.Invoke();
        Assert.Equal([true, false], Shown());
        Assert.True(menu.startArea.ActiveSelf);
    }

    [Fact]
    public void The_advert_for_a_locked_level_says_what_it_is_like_and_what_opens_it()
    {
        using var game = new TestGame("Meadow");
        // The table calls Desert Dunes, so the headline shows whether the name was translated or
        // the scene name was used.
        game.AddManager((DeviceLanguage.English, Table(
            ("advert_level_title", "New level: {0}"), ("Meadow", "Meadow"), ("Desert", "Dunes"), ("Classic", "Classic"),
            ("advert_Desert", "Hot sand and cacti"), ("lock_reason", "Score {0} on {1} in {2} mode"))));
        var ads = game.Scene.CreateObject("Ads").AddComponent<AdManager>();
        ads.levelCatalogue = new LevelCatalogue
        {
            levels =
            [
                new LevelEntry { sceneName = "Meadow", promotedText = "advert_Meadow", condition = new Condition { levelName = "Meadow", minScore = 0 } },
                new LevelEntry { sceneName = "Desert", promotedText = "advert_Desert", condition = new Condition { levelName = "Meadow", minScore = 15 } },
            ],
        };
        game.Frame();

        // Meadow comes first in the catalogue but is open with its minimum of 0, so the first
        // advert is for Desert, which asks for 15.
        var level = ads.HouseAdverts()[0];

        Assert.Equal("New level: Dunes", level.Headline);
        // The advert line and the unlock condition are joined by a line break. No mode is set on
        // the condition, so its default, Classic, appears in the text.
        Assert.Equal("Hot sand and cacti\nScore 15 on Meadow in Classic mode", level.Text);
    }

    [Fact]
    public void The_shipped_catalogue_loads_and_each_preview_is_one_object_at_the_origin()
    {
        var catalogue = new AssetDatabase(RepoPaths.Assets).Load<LevelCatalogue>(LevelCatalogue.DefaultPath);

        Assert.Equal("Meadow", catalogue.levels[0].sceneName);
        // A minimum of 0 or less is met without any record, so a new player has a level to begin
        // with; a higher one would leave nothing to play.
        Assert.True(catalogue.levels[0].condition.minScore <= 0, "the first level must be open from the start");
        Assert.All(catalogue.levels, l => Assert.Equal(Vector3.Zero, l.preview.Prototype.Node.LocalPosition));
    }
}
