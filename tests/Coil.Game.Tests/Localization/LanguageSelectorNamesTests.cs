using Coil.Engine.Core;
using Coil.Game.Localization;
using Coil.Game.UI;

namespace Coil.Game.Tests.Localization;

/// <summary>The selector names each language in its own script, unless no installed font has its letters.</summary>
public sealed class LanguageSelectorNamesTests
{
    private const string Table = """{ "texts": { "language_system": "System", "play": "Play" } }""";

    // No font has an unassigned character: a stand-in for a script nothing on the machine can draw.
    private const string Unwritable = "\u0378\u0379\u0380";

    [Fact]
    public void A_language_whose_letters_no_font_has_is_listed_by_its_english_name_with_one_warning()
    {
        using var game = new TestGame()
            .WithFile("localization/English.json", Table)
            .WithFile("localization/Russian.json", Table)
            .WithFile("localization/Greek.json", Table)
            .WithFile("data/Languages.json", $$"""
                { "languages": [
                  { "language": "English", "code": "en", "table": "localization/English.json", "nativeName": "English" },
                  { "language": "Russian", "code": "ru", "table": "localization/Russian.json", "nativeName": "Русский" },
                  { "language": "Greek", "code": "el", "table": "localization/Greek.json", "nativeName": "{{Unwritable}}" } ] }
                """);
        var languages = game.Runtime.Assets.Load<LanguageList>(LanguageList.DefaultPath);
        using var log = Log.Capture();

        // Twice, as when the player comes back to the menu: the list is the same, the warning is not repeated.
        var lists = new List<List<string>>();
        for (var i = 0; i < 2; i++)
        {
            var box = game.Scene.CreateObject("Language").AddComponent<ListBox>();
            box.SceneObject.AddComponent<LanguageSelector>().languages = languages;
            game.Frame();
            lists.Add(box.items.ToList());
        }

        Assert.Equal([LanguageSelector.SystemItem, "English", "Русский", "Greek"], lists[0]);
        Assert.Equal(lists[0], lists[1]);
        var warning = Assert.Single(log.Warnings, w => w.Contains(Unwritable));
        Assert.Contains("\"Greek\"", warning);
    }
}
