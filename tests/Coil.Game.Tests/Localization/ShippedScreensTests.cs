using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Localization;

namespace Coil.Game.Tests.Localization;

/// <summary>The shipped menu and a level, headless, in each shipped language: no label may read the missing-text marker.</summary>
public sealed class ShippedScreensTests : IDisposable
{
    private readonly ShippedGame _game;

    public ShippedScreensTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        _game = new ShippedGame();
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    private List<string> Undefined() => _game.Scene.FindObjectsOfType<Label>(includeInactive: true)
        .Where(l => l.text.Contains(LocalizationManager.MissingText, StringComparison.OrdinalIgnoreCase))
        .Select(l => l.Node.Name + ": " + l.text).ToList();

    /// <summary>Every language of the shipped list.</summary>
    public static TheoryData<DeviceLanguage> Languages
    {
        get
        {
            var data = new TheoryData<DeviceLanguage>();
            foreach (var language in ShippedTablesTests.Languages) data.Add(Enum.Parse<DeviceLanguage>(language));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Menu_and_level_screens_show_no_undefined_text(DeviceLanguage language)
    {
        _game.Runtime.Language = language;
        _game.Runtime.LoadSceneNow("MainMenu");
        _game.Host.Run(30);
        Assert.Empty(Undefined());

        _game.Runtime.LoadSceneNow("Meadow");
        _game.Host.Run(5);
        Assert.Empty(Undefined());
        GameManager.Instance!.IsPaused = true;
        _game.Host.Run(2);
        Assert.Empty(Undefined());
    }
}
