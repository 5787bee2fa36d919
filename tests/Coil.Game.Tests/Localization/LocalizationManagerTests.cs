/*
 * Checks LocalizationManager's lookups, variables and registration, then the refusal of bad table
 * files, and last the game's own tables. The manager tests each make their own TestGame, which
 * holds the device language, and add managers whose tables are entered in argument order; that
 * order decides the fallback. GetText and the variables work as soon as a manager is added, but
 * LocalizationManager.Instance is set only when a Frame runs the start step. Log.Capture has to be
 * opened before the lookups whose warnings a test counts. LocalizationFilesTests needs no game: it
 * loads the real files through one shared AssetDatabase.
 */
using Coil.Engine.Core;
using Coil.Game.Localization;
using static Coil.Game.Tests.TestGame;

namespace Coil.Game.Tests.Localization;

public class LocalizationManagerTests
{
    /// <summary>
    /// The whole warning is compared, so a change to the manager's wording has to be made here too.
    /// </summary>
    private static string Missing(string key) => "Localization for \"" + key + "\" wasn't found";

    // Russian is entered first on purpose: the fallback is the first table entered, not English.
    private static LocalizationManager TwoLanguages(TestGame game) => game.AddManager(
        (DeviceLanguage.Russian, Table(("score", "Счёт"), ("Title", "Змейка"), ("Dup", "первый"), ("dup", "второй"))),
        (DeviceLanguage.English, Table(("score", "Score"), ("Title", "Coil"), ("Dup", "first"), ("dup", "second"))));

    /// <summary>
    /// "DUP" matches neither key exactly, so the first one that matches without case, "Dup", gives
    /// "first"; "dup" is an exact match and gives "second" although it comes later. German and
    /// Unknown have no table, so they read the Russian one.
    /// </summary>
    [Theory]
    [InlineData("score", DeviceLanguage.English, "Score")]
    [InlineData("score", DeviceLanguage.Russian, "Счёт")]
    [InlineData("SCORE", DeviceLanguage.English, "Score")]
    [InlineData("title", DeviceLanguage.English, "Coil")]
    [InlineData("tItLe", DeviceLanguage.Russian, "Змейка")]
    [InlineData("DUP", DeviceLanguage.English, "first")]
    [InlineData("dup", DeviceLanguage.English, "second")]
    [InlineData("score", DeviceLanguage.German, "Счёт")]
    [InlineData("score", DeviceLanguage.Unknown, "Счёт")]
    public void Looks_up_the_exact_key_else_the_first_ignoring_case_falling_back_to_the_first_table(string key, DeviceLanguage language, string expected)
    {
        using var game = new TestGame();
        var manager = TwoLanguages(game);
        using var log = Log.Capture();

        Assert.Equal(expected, manager.GetText(key, language));
        // Falling back to another language or another letter case is a normal answer and logs
        // nothing.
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
        // The empty key is looked up like any other, here in the Russian table that stands in for
        // German.
        Assert.Equal("undefined", manager.GetText("", DeviceLanguage.German));

        Assert.Equal([Missing("scor"), Missing("scor"), Missing("")], log.Warnings);
    }

    /// <summary>
    /// With a Turkish device, "lives" has the capitals "LİVES" and so misses the key "LIVES", while
    /// "lıves" finds it. The row that asks for Turkish falls back to the English table and still
    /// misses, as the device and not the table sets the rule. In the Greek rows σ and the
    /// word-final ς share the capital Σ, so "τέλοσ" finds "τέλος".
    /// </summary>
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
        // The change needs no frame and no call to the manager: the next lookup reads the language
        // again.
        game.Runtime.Language = DeviceLanguage.English;
        Assert.Equal("Score", manager.GetText("score"));
    }

    [Fact]
    public void Tables_that_cannot_answer_read_undefined_with_the_warning()
    {
        using var game = new TestGame();
        var empty = game.AddManager();
        // Only a table made in code can hold a key without a text; a file is refused.
        var gaps = new LocalizationTable { texts = new() { ["a"] = "A", ["b"] = null! } };
        // Two managers can be asked side by side because no frame runs here; the start step would
        // remove the second.
        var short_ = game.AddManager((DeviceLanguage.English, gaps));
        using var log = Log.Capture();

        Assert.Equal("undefined", empty.GetText("a"));
        Assert.Equal("A", short_.GetText("a"));
        Assert.Equal("undefined", short_.GetText("b"));
        // "B" finds the key "b" without regard to case, but its text is null, so it counts as
        // missing just as the exact key does.
        Assert.Equal("undefined", short_.GetText("B"));
        Assert.Equal("undefined", short_.GetText("c"));
        Assert.Equal([Missing("a"), Missing("b"), Missing("B"), Missing("c")], log.Warnings);
    }

    /// <summary>
    /// Four sets with two subscribers give eight calls. Setting "5" again still raises the event,
    /// and so does setting "Score", at which "score" still reads "5". The handlers read the
    /// variable themselves, so the value must be stored before the event is raised.
    /// </summary>
    [Fact]
    public void Variables_are_exact_names_and_every_set_tells_every_subscriber_in_order()
    {
        using var game = new TestGame();
        var manager = game.AddManager();
        var calls = new List<string>();
        manager.OnVariableUpdate += () => calls.Add("first:" + manager.GetVariable("score"));
        manager.OnVariableUpdate += () => calls.Add("second:" + manager.GetVariable("score"));

        // A variable that was never set reads as empty, not null, the same as one set to null.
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

        // Adding a manager does not register it; that waits for the start step in the frame below.
        Assert.Null(LocalizationManager.Instance);
        game.Frame();

        Assert.Same(first, reader.SeenAtStart);
        Assert.Same(first, LocalizationManager.Instance);
        Assert.True(first.SceneObject.IsAlive);
        // The second manager takes its whole scene object with it, within the same frame, so
        // nothing else should be put on a manager's object.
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
        // Read before any new manager exists: the old one must stop counting as soon as its scene
        // is unloaded, or the next would remove itself as a duplicate.
        Assert.Null(LocalizationManager.Instance);
        var next = game.AddManager();
        game.Frame();

        Assert.Same(next, LocalizationManager.Instance);
        Assert.True(next.SceneObject.IsAlive);
        // Variables belong to a manager, so "12" does not carry over into the next scene.
        Assert.Equal("", next.GetVariable("score"));
    }

    /// <summary>
    /// The scene file pairs "_keys" and "_values" by position. Their order has to survive loading
    /// because the first table is the fallback, which is why French reads the English "Play" at the
    /// end even though the device is Russian.
    /// </summary>
    [Fact]
    public void A_scene_file_enters_the_tables_in_order_and_each_keeps_the_order_of_its_file()
    {
        using var game = new TestGame(language: DeviceLanguage.Russian);
        game.WithFile("localization/English.json", """{ "texts": { "play": "Play", "score": "Score" } }""")
            .WithFile("localization/Russian.json", """{ "texts": { "play": "Играть", "score": "Счёт" } }""")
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
        // The order of keys within a table matters as well: a lookup without regard to case takes
        // the first match.
        Assert.Equal(["play", "score"], manager.localizationTables[DeviceLanguage.Russian].texts.Keys);
        Assert.Equal("Играть", manager.GetText("PLAY"));
        Assert.Equal("Play", manager.GetText("play", DeviceLanguage.French));
    }

    /// <summary>
    /// The path leads to the faulty entry, and for keys that differ only in case to the later of
    /// the two; "$" stands for the table as a whole. A file without "texts" is refused like one
    /// with an empty object, while an explicit null has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("""{ "texts": { "a": "A", "b": null } }""", "$.texts.b", "the text of \"b\" is null")]
    [InlineData("""{ "texts": { "play": "Play", "Play": "Play!" } }""", "$.texts.Play", "\"Play\" repeats the key \"play\" (keys match without regard to letter case)")]
    [InlineData("""{ "texts": { "a": "A", "a": "B" } }""", "$.texts.a", "the key is given twice; one of the two values would be dropped")]
    [InlineData("""{ "texts": null }""", "$", "texts must be an object of key → text pairs")]
    [InlineData("""{ "texts": ["A"] }""", "$.texts", "expected an object, found an array")]
    [InlineData("""{ "texts": { "a": 1 } }""", "$.texts.a", "expected a string, found the number 1")]
    [InlineData("""{ "texts": { } }""", "$", "the table has no texts; every label of the language would show its key")]
    [InlineData("""{ }""", "$", "the table has no texts; every label of the language would show its key")]
    [InlineData("""{ "keys": ["a"], "texts": ["A"] }""", "$.keys", "LocalizationTable has no field \"keys\"")]
    public void A_table_file_that_would_show_a_key_or_undefined_is_refused(string json, string path, string problem)
    {
        using var game = new TestGame();
        game.WithFile("localization/English.json", json);

        // The fault has to surface on loading, before any lookup could show "undefined" to a
        // player.
        var e = Assert.Throws<DataException>(() => game.Runtime.Assets.Load<LocalizationTable>("localization/English.json"));
        Assert.Equal("localization/English.json", e.File);
        Assert.Equal(path, e.Location);
        Assert.Equal(problem, e.Problem);
    }

    /// <summary>
    /// Notes what another behaviour finds in Instance during its own start step; the field stays
    /// null if the manager has not registered by then.
    /// </summary>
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

    /// <summary>
    /// Shared by the tests of this class and rooted at the repository's assets, so the real files
    /// go through the same loading checks as in the game.
    /// </summary>
    private static readonly AssetDatabase Assets = new(RepoPaths.Assets);

    /// <summary>
    /// Sorted because the order in which Directory.GetFiles returns names is not guaranteed. The
    /// names come from the folder, so a new table file is tested without a change here.
    /// </summary>
    private static string[] LanguageNames() =>
        Directory.GetFiles(Path.Combine(RepoPaths.Assets, "localization"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToArray();

    public static TheoryData<string> Languages() => new(LanguageNames());

    private static LocalizationTable Load(string language) => Assets.Load<LocalizationTable>($"localization/{language}.json");

    [Fact]
    public void English_holds_every_key_the_code_looks_up()
    {
        // Except leaves the keys that English lacks; further keys in the table are allowed. It
        // compares exact letter case, which is stricter than GetText.
        Assert.Empty(KeysUsedByCode.Except(Load("English").texts.Keys));
        // Guards the theories below, which would have little or nothing to compare if the folder
        // were found nearly empty.
        Assert.True(LanguageNames().Length >= 2);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_is_named_for_a_language_and_has_every_English_key_once(string language)
    {
        // Unknown is itself a member of the enum and would parse, so it is ruled out separately.
        Assert.True(Enum.TryParse<DeviceLanguage>(language, out var parsed) && parsed != DeviceLanguage.Unknown,
            $"\"{language}.json\" is not named for a device language");
        var table = Load(language);

        // Loading refuses keys that differ only in letter case, and a null text.
        var english = Load("English").texts;
        // Compares the keys in sequence, so a missing, extra or moved key fails: a new text goes
        // in the same place in every file.
        Assert.Equal(english.Keys, table.texts.Keys);
        Assert.All(table.texts.Values, t => Assert.False(string.IsNullOrWhiteSpace(t)));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_lock_reason_uses_all_three_placeholders(string language)
    {
        var table = Load(language);
        var format = table.texts["lock_reason"];

        // The markers show which values reach the text: a translation that leaves out {1} has no
        // "<1>" in the result. Their order is free, as word order differs between languages, but a
        // placeholder above {2} makes string.Format throw.
        var text = string.Format(format, "<0>", "<1>", "<2>");

        Assert.Contains("<0>", text);
        Assert.Contains("<1>", text);
        Assert.Contains("<2>", text);
    }
}
