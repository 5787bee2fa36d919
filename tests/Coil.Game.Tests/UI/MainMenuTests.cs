/*
 * Drives a main menu built in code by MenuRig and checks what it shows, what it writes to the
 * settings store and when it asks for a rating. A test usually sets up a store, lets the rig run
 * the menu's first frame, acts through buttons, selectors or menu methods, then reads back both
 * scene and store. Passing one store, or one directory, to two rigs in turn stands for a relaunch.
 * Windows, viewed links and the vibration state are shared by the whole process, so they are
 * cleared around each test or compared by difference.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.Camera;
using Coil.Game.Flow;
using Coil.Game.Services;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and Dispose
    /// after it. Clearing on both sides keeps out windows left by other test classes and leaves
    /// none behind for them.
    /// </summary>
    public MainMenuTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        VibrationManager.ResetForTests();
    }

    public void Dispose()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        VibrationManager.ResetForTests();
    }

    [Fact]
    public void A_first_launch_opens_the_main_panel_on_level_0_and_mode_0_at_the_middle_resolution()
    {
        // The callback runs before the rig's first frame, so the menu starts with time stopped and
        // has to set the scale back to 1 itself.
        using var rig = new MenuRig(beforeStart: r => r.Runtime.Time.TimeScale = 0);
        var s = rig.Settings;
        Assert.Equal("main", rig.OpenPanels);
        // The fallback of -1 tells a stored 0 from a missing key: level and mode are written at
        // start even when nothing was chosen.
        Assert.Equal((0, 0), (s.GetInt(MainMenuManager.CurrentLevelKey, -1), s.GetInt(GameManager.GameModeKey, -1)));
        Assert.Equal(1, rig.Menu.resolutionQualitySelector!.CurrentItemIndex);   // round(0.5 × 4 − 1)
        // Unlike level and mode, the default resolution is shown without being stored. The
        // vibration default below is treated the same way.
        Assert.False(s.HasKey(CameraEntity.ResolutionQualityKey));
        // The rig creates this toggle switched off, so finding it on proves that the menu set it.
        Assert.True(rig.Menu.vibrationEnabled!.IsOn);
        Assert.False(s.HasKey(VibrationManager.IsVibrationEnabledKey));
        Assert.Equal("Eat and grow", rig.DescriptionLabel.Text);
        Assert.Equal((true, false), (rig.Previews[0].ActiveSelf, rig.Previews[1].ActiveSelf));
        Assert.True(rig.Menu.startArea!.ActiveSelf);
        // A menu entered from a paused game runs again.
        Assert.Equal((1f, 60), (rig.Runtime.Time.TimeScale, rig.Runtime.Time.TargetFrameRate));
        Assert.NotNull(rig.Menu.renderTexture!.texture);
        Assert.Same(rig.Camera.Cam!.targetTexture, rig.Menu.renderTexture.texture);
    }

    /// <summary>
    /// The rig has two levels and three modes, so the valid indices are 0 to 1 and 0 to 2. The pair
    /// (9, 7) tells this wrapping from a modulo, which would give 9 % 2 = 1 and 7 % 3 = 1 instead
    /// of the first items.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 2)]    // the last choices come back
    [InlineData(2, 3, 0, 0)]    // at or beyond the count: the first, written back
    [InlineData(9, 7, 0, 0)]
    [InlineData(-1, -1, 1, 2)]  // negative: the last, written back
    public void Stored_level_and_mode_are_selected_wrapped_and_written_back(int storedLevel, int storedMode, int level, int mode)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(MainMenuManager.CurrentLevelKey, storedLevel);
        settings.SetInt(GameManager.GameModeKey, storedMode);
        using var rig = new MenuRig(settings);
        Assert.Equal(level, rig.Menu.levelsList!.CurrentItemIndex);
        Assert.Equal(mode, rig.Menu.gameModeList!.CurrentItemIndex);
        Assert.Equal(level, settings.GetInt(MainMenuManager.CurrentLevelKey));
        Assert.Equal(mode, settings.GetInt(GameManager.GameModeKey));
        // The position in the mode list is used directly as the enum's number, so reordering
        // either one alone would break this.
        Assert.Equal((GameMode)mode, GameManager.CurrentGameMode);
        Assert.Equal((level == 0, level == 1), (rig.Previews[0].ActiveSelf, rig.Previews[1].ActiveSelf));
    }

    [Fact]
    public void A_locked_level_hides_the_start_area_and_says_what_unlocks_it()
    {
        using var rig = new MenuRig();
        var menu = rig.Menu;
        // Setting the index updates the menu within the assignment; no frame is run before the
        // checks.
        menu.levelsList!.CurrentItemIndex = 1;
        Assert.False(menu.startArea!.ActiveSelf);
        Assert.True(menu.lockedLevelMessage!.ActiveSelf);
        // The table's "Score {0} on {1} in {2} mode to unlock" filled from the second level's
        // condition: 5, Meadow, Classic.
        Assert.Equal("Score 5 on Meadow in Classic mode to unlock", menu.levelLockReasonText!.Text);

        menu.levelsList.CurrentItemIndex = 0;
        Assert.True(menu.startArea.ActiveSelf);
        Assert.False(menu.lockedLevelMessage.ActiveSelf);
        Assert.Equal("Score 5 on Meadow in Classic mode to unlock", menu.levelLockReasonText.Text);   // kept

        // A record of exactly 5 meets the minimum of 5, so the bound is inclusive. The selection
        // then moves from 0 to 1, which makes the menu judge the level again.
        Records.Set(rig.Settings, MenuRig.Level0, GameMode.Classic, 5);
        menu.levelsList.CurrentItemIndex = 1;
        Assert.True(menu.startArea.ActiveSelf);
    }

    [Fact]
    public void The_start_button_loads_the_selected_level_only_once_it_is_unlocked_whatever_clicks_it()
    {
        using var rig = new MenuRig();
        // An empty scene file gives the load of Desert something to read from the rig's asset
        // folder.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(rig.Runtime.Assets.Root, "scenes")).FullName, "Desert.json"), """{ "objects": [] }""");
        var menu = rig.Menu;
        menu.levelsList!.CurrentItemIndex = 1;
        Assert.False(menu.startArea!.ActiveSelf);
        // The area is hidden, yet the button can still be clicked: by the keyboard's focus, a script
        // or a reference kept from before the selection changed.
        menu.startButton!.onClick.Invoke();
        // Without this frame the next check would prove little, since a load that had been
        // requested might not have taken effect yet.
        rig.Frame();
        Assert.Equal("MainMenu", rig.Runtime.Scene.Name);
        Assert.False(menu.startArea.ActiveSelf);

        Records.Set(rig.Settings, MenuRig.Level0, GameMode.Classic, 5);
        // The selection has not changed since the record was set and the area was still hidden
        // just before, so the click itself must judge the condition afresh.
        menu.startButton.onClick.Invoke();
        rig.Frame();
        Assert.Equal("Desert", rig.Runtime.Scene.Name);
        Assert.Null(MainMenuManager.Instance);
    }

    [Fact]
    public void Selectors_and_the_toggle_store_the_players_choices_at_once()
    {
        using var rig = new MenuRig();
        var menu = rig.Menu;
        // Kept to show below that a new quality does not resize the texture already in use.
        var size = rig.Camera.Cam!.targetTexture!.Width;
        menu.resolutionQualitySelector!.CurrentItemIndex = 3;
        Assert.Equal(0.95f, rig.Settings.GetFloat(CameraEntity.ResolutionQualityKey), 5);
        Assert.Equal(size, rig.Camera.Cam.targetTexture!.Width);   // the next scene takes it

        // Goes through the arrow button as a player would, from Classic at 0 to Modified at 1,
        // rather than setting the index.
        menu.gameModeList!.rightButton!.onClick.Invoke();
        Assert.Equal(GameMode.Modified, GameManager.CurrentGameMode);
        Assert.Equal(1, rig.Settings.GetInt(GameManager.GameModeKey));
        // The localizable text holds the key with its "#", while the label on the same object
        // holds the translation.
        Assert.Equal("#Modified_description", menu.gameModeDescription!.Text);
        Assert.Equal("Keep eating", rig.DescriptionLabel.Text);

        menu.vibrationEnabled!.IsOn = false;
        Assert.Equal(0, rig.Settings.GetInt(VibrationManager.IsVibrationEnabledKey, -1));
        Assert.False(VibrationManager.IsVibrationEnabled);
    }

    /// <summary>
    /// OpenPanels lists the panels whose flag is set, so an exact match also fails when the
    /// previous panel stays open: "main,play" is not "play".
    /// </summary>
    [Fact]
    public void Each_open_leaves_only_its_own_panel_open()
    {
        using var rig = new MenuRig();
        rig.Menu.OpenPlayMenu();
        Assert.Equal("play", rig.OpenPanels);
        rig.Menu.OpenSkinsMenu();
        Assert.Equal("skins", rig.OpenPanels);
        rig.Menu.OpenOptionsMenu();
        Assert.Equal("options", rig.OpenPanels);
        rig.Menu.OpenMainMenu();
        Assert.Equal("main", rig.OpenPanels);
    }

    [Fact]
    public void The_skins_grid_has_an_entry_per_skin_in_its_colours_with_locks()
    {
        using var rig = new MenuRig();
        rig.Frame();
        var entries = rig.SkinEntries;
        Assert.Equal(3, entries.Length);
        // The template the entries are copied from is gone by now. It stood beside the grid, not
        // in it, so it never counted among the three.
        Assert.False(rig.Menu.skinPreview!.IsAlive);
        Assert.Equal([Color.Red, Color.Green, Color.Blue], entries.Select(e => e.Node.Find("Body")!.SceneObject.GetComponent<Image>()!.color));
        Assert.Equal([Color.White, Color.Black, Color.Red], entries.Select(e => e.Node.Find("Spots")!.SceneObject.GetComponent<Image>()!.color));
        // A minimum of 0 or less never locks.
        Assert.Equal([false, false, true], entries.Select(e => e.Node.Find("Lock")!.SceneObject.ActiveSelf));
        // With no skin stored, the first one has the focus.
        Assert.Equal([true, false, false], rig.Menu.SkinsAnimators.Select(a => a.GetBool(MainMenuManager.IsFocused)));
        Assert.Equal("", rig.Menu.skinLockReasonText!.Text);
    }

    [Fact]
    public void Tapping_a_locked_skin_focuses_it_without_choosing_it_and_leaving_goes_back_to_the_owned_one()
    {
        var settings = SettingsStore.InMemory();
        // Skin 1 has a minimum of -3 and so is unlocked, while skin 2 needs 10 points on Desert
        // that this store lacks.
        settings.SetInt(MainMenuManager.PlayerSkinKey, 1);
        using var rig = new MenuRig(settings);
        var menu = rig.Menu;
        Assert.Equal([false, true, false], menu.SkinsAnimators.Select(a => a.GetBool(MainMenuManager.IsFocused)));

        Tap(rig, 2);
        Assert.Equal([false, false, true], menu.SkinsAnimators.Select(a => a.GetBool(MainMenuManager.IsFocused)));
        Assert.Equal("Score 10 on Desert in Modified mode to unlock", menu.skinLockReasonText!.Text);
        Assert.True(menu.returnFromSkinsButton!.interactable);   // never a trap
        // Focus and choice are separate: the tap moved the focus to 2, but the stored skin is
        // still 1, which is what leaving the panel goes back to.
        Assert.Equal(1, settings.GetInt(MainMenuManager.PlayerSkinKey));

        menu.returnFromSkinsButton.onClick.Invoke();
        Assert.Equal([false, true, false], menu.SkinsAnimators.Select(a => a.GetBool(MainMenuManager.IsFocused)));
        Assert.Equal("", menu.skinLockReasonText.Text);
        Assert.Equal(1, settings.GetInt(MainMenuManager.PlayerSkinKey));

        Tap(rig, 0);
        Assert.Equal("", menu.skinLockReasonText.Text);
        Assert.Equal(0, settings.GetInt(MainMenuManager.PlayerSkinKey));
        // Skin 0 is already chosen and stored. With the key deleted, only a fresh write by the
        // second tap can turn the fallback of -1 into 0.
        settings.DeleteKey(MainMenuManager.PlayerSkinKey);
        Tap(rig, 0);   // the chosen one again is stored again
        Assert.Equal(0, settings.GetInt(MainMenuManager.PlayerSkinKey, -1));
    }

    [Fact]
    public void The_skin_the_player_wears_stays_unlocked_after_its_record_falls()
    {
        // Chosen while its record stood, which a timed game has since lowered below the minimum.
        var settings = SettingsStore.InMemory();
        // No record is set in this test at all, so wearing the skin is the one thing that can
        // unlock it.
        settings.SetInt(MainMenuManager.PlayerSkinKey, 2);
        using (var rig = new MenuRig(settings))
        {
            Assert.Equal([false, false, false], rig.SkinEntries.Select(e => e.Node.Find("Lock")!.SceneObject.ActiveSelf));
            // Moves to another skin and back within one visit: skin 2 must remain choosable once
            // it is no longer the worn one.
            Tap(rig, 0);
            Tap(rig, 2);
            Assert.Equal("", rig.Menu.skinLockReasonText!.Text);
            Assert.True(rig.Menu.returnFromSkinsButton!.interactable);
            Assert.Equal(2, settings.GetInt(MainMenuManager.PlayerSkinKey));
        }

        // Still earned on the next visit, whatever skin is worn.
        settings.SetInt(MainMenuManager.PlayerSkinKey, 0);
        // The same store now names skin 0 as worn, so the open lock on skin 2 has to rest on
        // something other than the worn index.
        using var again = new MenuRig(settings);
        Assert.False(again.SkinEntries[2].Node.Find("Lock")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Index 9 of three skins is neither wrapped nor clamped as levels and modes are: nothing gets
    /// the focus and the menu opens normally.
    /// </summary>
    [Fact]
    public void A_stored_skin_beyond_the_list_still_opens_the_menu()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(MainMenuManager.PlayerSkinKey, 9);
        using var rig = new MenuRig(settings);
        Assert.Equal("main", rig.OpenPanels);
        Assert.DoesNotContain(rig.Menu.SkinsAnimators, a => a.GetBool(MainMenuManager.IsFocused));
    }

    /// <summary>
    /// Fires the entry's click handlers directly, with no pointer or layout involved. The index
    /// counts in grid order.
    /// </summary>
    private static void Tap(MenuRig rig, int entry) => rig.SkinEntries[entry].GetComponent<Button>()!.onClick.Invoke();

    // ---- the rate prompt ----

    private static AlertDialogWindow? Dialog => DesktopDevice.Shared.Windows.Top as AlertDialogWindow;

    [Fact]
    public void The_prompt_waits_for_the_play_time_then_comes_a_real_second_after_the_menu()
    {
        // 179 and 181 lie on either side of the rig's default minimum of 180 seconds. The early
        // menu runs on to about 182 without a prompt, so the play time is judged when the menu
        // starts and not while it stays open.
        using (var early = new MenuRig(secondsSinceStart: 179))
        {
            early.Host.RunSeconds(3);
            Assert.Null(Dialog);
        }
        using var rig = new MenuRig(secondsSinceStart: 181, beforeStart: r => r.Runtime.Time.TimeScale = 0);
        // Set again because the menu puts the scale back to 1 when it starts.
        rig.Runtime.Time.TimeScale = 0;   // a second of real time, whatever the scale
        // 0.9 and then 0.2 more seconds bracket the one-second delay: nothing at 0.9, the dialog
        // by 1.1.
        rig.Host.RunSeconds(0.9);
        Assert.Null(Dialog);
        rig.Host.RunSeconds(0.2);
        var dialog = Assert.IsType<AlertDialogWindow>(DesktopDevice.Shared.Windows.Top);
        Assert.Equal(("Rate?", "Please"), (dialog.Title, dialog.Message));
        Assert.Equal(["Later", "Never", "OK"], dialog.Buttons.Select(b => b.Text));
    }

    [Theory]
    [InlineData(AlertDialogWindow.Positive, false)]
    [InlineData(AlertDialogWindow.Negative, false)]
    [InlineData(AlertDialogWindow.Neutral, true)]
    public void After_OK_or_Never_the_prompt_never_returns_also_after_a_restart(int button, bool comesBack)
    {
        // A store on disk, so that the answer has to survive being written, closed and read by a
        // second store.
        var dir = Directory.CreateTempSubdirectory("coil-rate-").FullName;
        try
        {
            // Disposal runs in reverse order, the rig first and then its settings, and both are
            // done before the second launch opens the same directory.
            using (var settings = new SettingsStore(dir))
            using (var rig = new MenuRig(settings, secondsSinceStart: 200, minPlayTime: 100))
            {
                rig.Host.RunSeconds(1.1);
                // The list of links belongs to the shared device and may hold entries from other
                // tests, so the count is compared by difference.
                var links = DesktopDevice.Shared.ViewedLinks.Count;
                Assert.True(Dialog!.Click(button));
                Assert.Equal(button == AlertDialogWindow.Positive ? 1 : 0, DesktopDevice.Shared.ViewedLinks.Count - links);
                if (button == AlertDialogWindow.Positive)
                {
                    Assert.Equal("coil-store://details?id=" + DesktopBridge.PackageName, DesktopDevice.Shared.ViewedLinks[^1]);
                    // The player is told what the address is, in their language.
                    Assert.Equal("The store page", Assert.IsType<LinkNotice>(DesktopDevice.Shared.Windows.Top).Caption);
                }
                // Removes the link notice that OK leaves open, so the next launch starts with no
                // windows.
                DesktopDevice.Shared.Windows.CloseAll();
                // OK and Never both store 1; after Later the key still reads as 0, which lets the
                // prompt return.
                Assert.Equal(comesBack ? 0 : 1, settings.GetInt(MainMenuManager.DidUserRatedKey));
            }
            using (var settings = new SettingsStore(dir))
            using (var relaunched = new MenuRig(settings, secondsSinceStart: 200, minPlayTime: 100))
            {
                relaunched.Host.RunSeconds(1.5);
                Assert.Equal(comesBack, Dialog != null);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_store_page_that_cannot_open_leaves_the_prompt_to_come_back_and_still_frees_the_handles()
    {
        // The rig puts the process's own bridge back when it ends.
        using var rig = new MenuRig(secondsSinceStart: 500);
        rig.Host.RunSeconds(1.1);
        // Swapped in once the dialog is up, so the failure hits the click alone. It wraps the
        // current bridge, and other calls still work.
        var failing = new NoStoreBridge(DeviceBridge.Current);
        DeviceBridge.Current = failing;
        // The exception comes out of the click itself. The answer is therefore not stored, and the
        // prompt can be offered again.
        Assert.Throws<BridgeException>(() => Dialog!.Click(AlertDialogWindow.Positive));
        Assert.False(rig.Settings.HasKey(MainMenuManager.DidUserRatedKey));
        // An exact list in order: the intent is released before the Uri class, although
        // startActivity threw while both were held.
        Assert.Equal(["android.content.Intent", "class android.net.Uri"], failing.Released);
    }

    /// <summary>The desktop's bridge, except that no activity handles the store page.</summary>
    private sealed class NoStoreBridge(IDeviceBridge inner) : IDeviceBridge
    {
        public readonly List<string> Released = new();
        public BridgeHandle FindClass(string className) => inner.FindClass(className);
        public BridgeHandle GetStaticObjectField(BridgeHandle type, string fieldName) => inner.GetStaticObjectField(type, fieldName);
        public BridgeHandle NewObject(string className, params object?[] args) => inner.NewObject(className, args);
        public BridgeHandle? CallObject(BridgeHandle target, string methodName, params object?[] args) => inner.CallObject(target, methodName, args);
        public string? CallString(BridgeHandle target, string methodName, params object?[] args) => inner.CallString(target, methodName, args);
        public BridgeHandle? CallStaticObject(BridgeHandle type, string methodName, params object?[] args) => inner.CallStaticObject(type, methodName, args);

        public void Call(BridgeHandle target, string methodName, params object?[] args)
        {
            // Matches on the method name alone, whatever the target; other calls reach the inner
            // bridge.
            if (methodName == "startActivity") throw new BridgeException("ActivityNotFoundException: no store on this device");
            inner.Call(target, methodName, args);
        }

        public void Release(BridgeHandle handle)
        {
            // Noted before forwarding, with "class " marking class handles, so a class and an
            // object of the same name can be told apart.
            Released.Add((handle.IsClass ? "class " : "") + handle.ClassName);
            inner.Release(handle);
        }
    }

    /// <summary>
    /// 2 is not a value the dialog stores, yet it counts as answered; 0 and -1 count the same as no
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(-1, true)]
    public void Any_stored_answer_above_zero_suppresses_the_prompt(int stored, bool offered)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(MainMenuManager.DidUserRatedKey, stored);
        using var rig = new MenuRig(settings, secondsSinceStart: 500);
        rig.Host.RunSeconds(1.5);
        Assert.Equal(offered, Dialog != null);
    }
}
