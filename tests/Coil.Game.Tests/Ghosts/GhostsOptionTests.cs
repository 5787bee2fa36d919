/*
 * Loads the main menu in a headless run of the game and checks its ghost toggle against the stored
 * setting, in both directions. Test and game share one in-memory settings store, so a value set
 * before OpenMenu is what the toggle starts from, and a flip can be read straight back.
 */
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.Ghosts;

namespace Coil.Game.Tests.Ghosts;

/// <summary>The "Ghosts" switch of the shipped menu's options panel.</summary>
public sealed class GhostsOptionTests : IDisposable
{
    private readonly SettingsStore _settings = SettingsStore.InMemory();
    private readonly ShippedGame _game;

    public GhostsOptionTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        _game = new ShippedGame(settings: _settings);
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    private Toggle OpenMenu()
    {
        _game.Runtime.LoadSceneNow("MainMenu");
        _game.Host.Run(5);
        return _game.Scene.Find("Canvas/Options Panel/Card/Ghosts Toggle")!.GetComponent<Toggle>()!;
    }

    [Fact]
    public void The_switch_is_on_on_a_first_launch_and_storing_nothing_until_flipped()
    {
        Assert.True(OpenMenu().IsOn);
        Assert.False(_settings.HasKey(GhostManager.EnabledKey));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_switch_shows_the_stored_choice_and_a_flip_is_stored_at_once(int stored, bool shown)
    {
        _settings.SetInt(GhostManager.EnabledKey, stored);
        var toggle = OpenMenu();
        Assert.Equal(shown, toggle.IsOn);

        toggle.IsOn = !shown;
        // The default of -1 matches neither expected value, so a flip that stored nothing fails
        // here instead of passing as 0.
        Assert.Equal(shown ? 0 : 1, _settings.GetInt(GhostManager.EnabledKey, -1));
    }
}
