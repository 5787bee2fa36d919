using Coil.Engine.Platform;
using Coil.Game.Services;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

/// <summary>The rate prompt's answers, wherever the dialog delivers the click.</summary>
public sealed class RatePromptTests : IDisposable
{
    public RatePromptTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        VibrationManager.ResetForTests();
    }

    public void Dispose()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        VibrationManager.ResetForTests();
    }

    [Theory]
    [InlineData(AlertDialogWindow.Positive, 1)]
    [InlineData(AlertDialogWindow.Negative, 1)]
    [InlineData(AlertDialogWindow.Neutral, null)]
    public void A_click_delivered_on_another_thread_keeps_the_players_answer(int button, int? stored)
    {
        using var rig = new MenuRig(secondsSinceStart: 200, minPlayTime: 100);
        rig.Host.RunSeconds(1.1);
        var dialog = Assert.IsType<AlertDialogWindow>(DesktopDevice.Shared.Windows.Top);

        // A phone delivers dialog clicks on a thread of its own, where no game loop runs.
        Exception? failure = null;
        var clicked = false;
        var thread = new Thread(() =>
        {
            try { clicked = dialog.Click(button); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();

        Assert.True(failure == null, failure?.ToString());
        Assert.True(clicked);
        Assert.Equal(stored, rig.Settings.HasKey(MainMenuManager.DidUserRatedKey) ? rig.Settings.GetInt(MainMenuManager.DidUserRatedKey) : null);
        // The menu goes on, and the answer holds.
        rig.Frame(3);
        Assert.Equal(stored, rig.Settings.HasKey(MainMenuManager.DidUserRatedKey) ? rig.Settings.GetInt(MainMenuManager.DidUserRatedKey) : null);
    }
}
