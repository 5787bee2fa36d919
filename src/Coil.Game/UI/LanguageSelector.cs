using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Localization;

namespace Coil.Game.UI;

/// <summary>
/// The options' language choice: a list box whose item i stands for <see cref="languageCodes"/>[i]
/// ("system" for the device's own). A choice is stored and becomes the language the platform
/// reports, and every text on the screen is looked up again.
/// </summary>
// After its list box, like the menu's own selectors.
[StartOrder(-420)]
public sealed class LanguageSelector : Behaviour
{
    public ListBox? list;
    public string[] languageCodes = [];

    protected override void Start()
    {
        list ??= GetComponent<ListBox>();
        if (list == null) return;
        var stored = LanguageSetting.Stored(Settings);
        var index = Array.IndexOf(languageCodes, stored);
        list.CurrentItemIndex = index < 0 ? 0 : index;
        list.onValueChanged.AddListener(Choose);
    }

    private void Choose(int index)
    {
        if (index < 0 || index >= languageCodes.Length) return;
        var code = languageCodes[index];
        Settings.SetString(LanguageSetting.Key, code);
        Runtime.Language = LanguageSetting.Resolve(code, SystemLanguage.Detect());
        foreach (var text in Scene.FindObjectsOfType<LocalizableText>(includeInactive: true))
            if (text.Text is { } raw) text.Text = raw;
        // The lock reason is a plain text the menu writes: let it write it again.
        if (MainMenuManager.Instance?.levelsList is { } levels) levels.CurrentItemIndex = levels.CurrentItemIndex;
    }
}
