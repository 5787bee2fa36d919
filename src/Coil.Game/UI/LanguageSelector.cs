using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Localization;

namespace Coil.Game.UI;

/// <summary>
/// The options' language choice: a list box of "system" (the device's own language) and then the
/// game's languages, each in its own name (in English when no installed font has its letters). A choice is stored and becomes the language the platform
/// reports, and every text on the screen is looked up again.
/// </summary>
// After its list box, like the menu's own selectors.
[StartOrder(-420)]
public sealed class LanguageSelector : Behaviour
{
    /// <summary>The text key of the first item, the device's own language.</summary>
    public const string SystemItem = "#language_system";

    public ListBox? list;
    [DataRequired] public LanguageList languages = null!;

    /// <summary>The stored code of each item: <see cref="LanguageSetting.System"/>, then the list's codes.</summary>
    private readonly List<string> _codes = new();

    protected override void Start()
    {
        list ??= GetComponent<ListBox>();
        if (list == null) return;
        list.Clear();
        list.AddItem(SystemItem);
        _codes.Add(LanguageSetting.System);
        foreach (var entry in languages.languages)
        {
            // A script no installed font has would be a row of boxes: its English name, which any font has, says more.
            list.AddItem(Fonts.ShownOr(Runtime.Assets, entry.nativeName, entry.language.ToString()));
            _codes.Add(entry.code);
        }
        // A choice stored under another code of the same language (or by hand) still finds its item.
        var stored = LanguageSetting.Stored(Settings);
        var index = stored == LanguageSetting.System ? 0 : languages.FindCode(stored) is { } chosen ? _codes.IndexOf(chosen.code) : 0;
        list.CurrentItemIndex = index;
        list.onValueChanged.AddListener(Choose);
    }

    private void Choose(int index)
    {
        if (index < 0 || index >= _codes.Count) return;
        var code = _codes[index];
        Settings.SetString(LanguageSetting.Key, code);
        Runtime.Language = LanguageSetting.Resolve(code, SystemLanguage.Detect());
        foreach (var text in Scene.FindObjectsOfType<LocalizableText>(includeInactive: true))
            if (text.Text is { } raw) text.Text = raw;
        // The lock reason is a plain text the menu writes: let it write it again.
        if (MainMenuManager.Instance?.levelsList is { } levels) levels.CurrentItemIndex = levels.CurrentItemIndex;
    }
}
