using Coil.Engine.Core;
using Coil.Game.Localization;
using static Coil.Game.Tests.TestGame;

namespace Coil.Game.Tests.Localization;

public class LocalizationManagerTests
{
    private static string Missing(string key) => "Localization for \"" + key + "\" wasn't found";

    // Russian is entered first on purpose: the fallback is the first table entered, not English.
    private static LocalizationManager TwoLanguages(TestGame game) => game.AddManager(
        (DeviceLanguage.Russian, Table(("score", "Счёт"), ("Title", "Змейка"), ("dup", "первый"), ("dup", "второй"))),
        (DeviceLanguage.English, Table(("score", "Score"), ("Title", "Coil"), ("dup", "first"), ("dup", "second"))));

    [Theory]
    [InlineData("score", DeviceLanguage.English, "Score")]
    [InlineData("score", DeviceLanguage.Russian, "Счёт")]
    [InlineData("SCORE", DeviceLanguage.English, "Score")]
    [InlineData("title", DeviceLanguage.English, "Coil")]
    [InlineData("tItLe", DeviceLanguage.Russian, "Змейка")]
    [InlineData("dup", DeviceLanguage.English, "first")]
    [InlineData("score", DeviceLanguage.German, "Счёт")]
    [InlineData("score", DeviceLanguage.Unknown, "Счёт")]
    public void Looks_up_ignoring_case_falling_back_to_the_first_table(string key, DeviceLanguage language, string expected)
    {
        using var game = new TestGame();
        var manager = TwoLanguages(game);
        using var log = Log.Capture();

        Assert.Equal(expected, manager.GetText(key, language));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Missing_key_reads_undefined_and_warns_at_every_lookup()
    {
        using var game = new TestGame();
        var manager = TwoLanguages(game);
        using var log = Log.Capture();

        Assert.Equal("undefined", manager.GetText("scor", DeviceLanguage.English));
        Assert.Equal("undefined", manager.GetText("scor", DeviceLanguage.English));
        Assert.Equal("undefined", manager.GetText("", DeviceLanguage.German));

        Assert.Equal([Missing("scor"), Missing("scor"), Missing("")], log.Warnings);
    }

    [Theory]
    // The comparison follows the device's case rules, whatever table is asked: Turkish pairs i with İ
    // and ı with I.
    [InlineData(DeviceLanguage.English, "lives", DeviceLanguage.English, "3 lives")]
    [InlineData(DeviceLanguage.Turkish, "lives", DeviceLanguage.English, "undefined")]
    [InlineData(DeviceLanguage.Turkish, "lıves", DeviceLanguage.English, "3 lives")]
    [InlineData(DeviceLanguage.Turkish, "lives", DeviceLanguage.Turkish, "undefined")]
    [InlineData(DeviceLanguage.English, "LİVES", DeviceLanguage.English, "undefined")]
    [InlineData(DeviceLanguage.Greek, "ΤΈΛΟΣ", DeviceLanguage.English, "the end")]
    [InlineData(DeviceLanguage.Greek, "τέλοσ", DeviceLanguage.English, "the end")]
    public void Letter_case_follows_the_device_language(DeviceLanguage device, string key, DeviceLanguage asked, string expected)
    {
        using var game = new TestGame(language: device);
        var manager = game.AddManager((DeviceLanguage.English, Table(("LIVES", "3 lives"), ("τέλος", "the end"))));
        using var log = Log.Capture();

        Assert.Equal(expected, manager.GetText(key, asked));
    }

    [Fact]
    public void Key_only_lookup_reads_the_device_language_at_every_call()
    {
        using var game = new TestGame(language: DeviceLanguage.Russian);
        var manager = TwoLanguages(game);

        Assert.Equal("Счёт", manager.GetText("score"));
        game.Runtime.Language = DeviceLanguage.English;
        Assert.Equal("Score", manager.GetText("score"));
    }

    [Fact]
    public void Tables_that_cannot_answer_read_undefined_with_the_warning()
    {
        using var game = new TestGame();
        var empty = game.AddManager();
        var uneven = new LocalizationTable { keys = ["a", "b", "c"], texts = ["A"] };
        var short_ = game.AddManager((DeviceLanguage.English, uneven));
        using var log = Log.Capture();

        Assert.Equal("undefined", empty.GetText("a"));
        Assert.Equal("A", short_.GetText("a"));
        Assert.Equal("undefined", short_.GetText("b"));
        Assert.Equal("undefined", short_.GetText("c"));
        Assert.Equal([Missing("a"), Missing("b"), Missing("c")], log.Warnings);
    }

    [Fact]
    public void Variables_are_exact_names_and_every_set_tells_every_subscriber_in_order()
    {
        using var game = new TestGame();
        var manager = game.AddManager();
        var calls = new List<string>();
        manager.OnVariableUpdate += () => calls.Add("first:" + manager.GetVariable("score"));
        manager.OnVariableUpdate += () => calls.Add("second:" + manager.GetVariable("score"));

        Assert.Equal("", manager.GetVariable("score"));
        manager.SetVariable("score", "5");
        manager.SetVariable("score", "5");
        manager.SetVariable("Score", "9");
        Assert.Equal("5", manager.GetVariable("score"));
        Assert.Equal("9", manager.GetVariable("Score"));
        manager.SetVariable("score", null);
        Assert.Equal("", manager.GetVariable("score"));
        Assert.Equal("9", manager.GetVariable("Score"));

        Assert.Equal(["first:5", "second:5", "first:5", "second:5", "first:5", "second:5", "first:", "second:"], calls);
    }

    [Fact]
    public void Registers_in_its_start_step_before_other_behaviours_and_a_second_one_removes_itself()
    {
        using var game = new TestGame();
        // Created before the managers: only the start order puts the manager first.
        var reader = game.Scene.CreateObject("Label").AddComponent<InstanceReader>();
        var first = game.AddManager();
        var second = game.AddManager();

        Assert.Null(LocalizationManager.Instance);
        game.Frame();

        Assert.Same(first, reader.SeenAtStart);
        Assert.Same(first, LocalizationManager.Instance);
        Assert.True(first.SceneObject.IsAlive);
        Assert.False(second.SceneObject.IsAlive);
    }

    [Fact]
    public void A_manager_of_an_unloaded_scene_counts_as_none_and_the_next_scene_registers_its_own()
    {
        using var game = new TestGame();
        var old = game.AddManager();
        old.SetVariable("score", "12");
        game.Frame();
        Assert.Same(old, LocalizationManager.Instance);

        game.Runtime.NewScene("Desert");
        Assert.Null(LocalizationManager.Instance);
        var next = game.AddManager();
        game.Frame();

        Assert.Same(next, LocalizationManager.Instance);
        Assert.True(next.SceneObject.IsAlive);
        Assert.Equal("", next.GetVariable("score"));
    }

    [Fact]
    public void A_scene_file_enters_the_tables_as_two_lists_in_order()
    {
        using var game = new TestGame(language: DeviceLanguage.Russian);
        game.WithFile("localization/English.json", """{ "keys": ["play"], "texts": ["Play"] }""")
            .WithFile("localization/Russian.json", """{ "keys": ["play"], "texts": ["Играть"] }""")
            .WithFile("scenes/T.json", """
                {
                  "objects": [
                    { "name": "Localization", "components": [ {
                      "type": "LocalizationManager",
                      "localizationTables": {
                        "_keys": ["English", "Russian"],
                        "_values": ["localization/English.json", "localization/Russian.json"]
                      }
                    } ] }
                  ]
                }
                """);

        var scene = game.Runtime.LoadSceneNow("T");
        var manager = scene.FindObjectOfType<LocalizationManager>()!;
        game.Frame();

        Assert.Same(manager, LocalizationManager.Instance);
        Assert.Equal([DeviceLanguage.English, DeviceLanguage.Russian], manager.localizationTables.Keys);
        Assert.Equal(["localization/English.json", "localization/Russian.json"], manager.localizationTables.Values.Select(t => t.AssetPath));
        Assert.Equal("Играть", manager.GetText("PLAY"));
        Assert.Equal("Play", manager.GetText("play", DeviceLanguage.French));
    }

    [Theory]
    [InlineData("""{ "keys": ["a", "b"], "texts": ["A"] }""", "keys has 2 entries but texts has 1")]
    [InlineData("""{ "keys": ["a", null], "texts": ["A", "B"] }""", "keys[1] is null")]
    [InlineData("""{ "keys": ["a"], "texts": null }""", "keys and texts must both be lists of strings")]
    [InlineData("""{ "keys": ["a", "b"], "texts": ["A", null] }""", "texts[1] (of \"b\") is null")]
    [InlineData("""{ "keys": [], "texts": [] }""", "the table has no texts; every label of the language would show its key")]
    [InlineData("""{ }""", "the table has no texts; every label of the language would show its key")]
    public void A_table_file_whose_lists_disagree_is_refused(string json, string problem)
    {
        using var game = new TestGame();
        game.WithFile("localization/English.json", json);

        var e = Assert.Throws<DataException>(() => game.Runtime.Assets.Load<LocalizationTable>("localization/English.json"));
        Assert.Equal("localization/English.json", e.File);
        Assert.Equal(problem, e.Problem);
    }

    private sealed class InstanceReader : Behaviour
    {
        public LocalizationManager? SeenAtStart;

        protected override void Start() => SeenAtStart = LocalizationManager.Instance;
    }
}

/// <summary>The game's own text tables.</summary>
public class LocalizationFilesTests
{
    // Keys that code asks for by name; a table without one shows "undefined" on screen.
    private static readonly string[] KeysUsedByCode =
    [
        "lock_reason", "you_lose", "time_is_over",
        "rate_dialog_title", "rate_dialog_message", "rate_dialog_ok", "rate_dialog_never", "rate_dialog_later",
        "Classic", "Modified", "FoodCollection",
        "Classic_description", "Modified_description", "FoodCollection_description",
        "Meadow", "Desert", "Snowfield", "Volcano",
        "death_wall", "death_rival", "death_starved", "death_time", "death_prop",
    ];

    private static readonly AssetDatabase Assets = new(RepoPaths.Assets);

    private static string[] LanguageNames() =>
        Directory.GetFiles(Path.Combine(RepoPaths.Assets, "localization"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToArray();

    public static TheoryData<string> Languages() => new(LanguageNames());

    private static LocalizationTable Load(string language) => Assets.Load<LocalizationTable>($"localization/{language}.json");

    [Fact]
    public void English_holds_every_key_the_code_looks_up()
    {
        Assert.Empty(KeysUsedByCode.Except(Load("English").keys));
        Assert.True(LanguageNames().Length >= 2);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_is_named_for_a_language_and_has_every_English_key_once(string language)
    {
        Assert.True(Enum.TryParse<DeviceLanguage>(language, out var parsed) && parsed != DeviceLanguage.Unknown,
            $"\"{language}.json\" is not named for a device language");
        var table = Load(language);

        // Lookups ignore letter case, so keys that differ only in case are duplicates too.
        var duplicates = table.keys.GroupBy(k => k, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(duplicates);
        Assert.Empty(Load("English").keys.Except(table.keys));
        Assert.Empty(table.keys.Except(Load("English").keys));
        Assert.All(table.texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_lock_reason_uses_all_three_placeholders(string language)
    {
        var table = Load(language);
        var format = table.texts[table.keys.IndexOf("lock_reason")];

        var text = string.Format(format, "<0>", "<1>", "<2>");

        Assert.Contains("<0>", text);
        Assert.Contains("<1>", text);
        Assert.Contains("<2>", text);
    }
}
