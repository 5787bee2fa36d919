/*
 * Drives VibrationManager, NativeDialog and the device bridge against the simulated DesktopDevice,
 * and reads the outcome from its vibrator's call log and its stack of windows. Some tests go
 * through the game's own classes, others call DeviceBridge.Current directly with handles from the
 * Activity and Vibrator helpers. Dialogs are answered in three ways: by AlertDialogWindow.Click,
 * by pointer and key input run through the game, and by input snapshots handed straight to the
 * window layer. The constructor and Dispose both reset the shared device windows and
 * VibrationManager, since these outlive a single test.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Services;

namespace Coil.Game.Tests.Services;

/// <summary>
/// Vibration, the native dialog and the bridge under them, on the desktop's simulated phone. The
/// phone is one per process, so every test starts from a clean record of it.
/// </summary>
public sealed class DeviceTests : IDisposable
{
    private readonly TestGame _game = new("Device");
    private static DesktopDevice Device => DesktopDevice.Shared;

    public DeviceTests()
    {
        Device.Windows.CloseAll();
        Device.Vibrator.ClearCalls();
        // VibrationManager keeps the setting after its first read. Without the reset a test would
        // see the value cached by an earlier one instead of reading the store of its own game.
        VibrationManager.ResetForTests();
    }

    public void Dispose()
    {
        Device.Windows.CloseAll();
        VibrationManager.ResetForTests();
        _game.Dispose();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void The_stored_setting_is_read_once_at_first_use(int? stored, bool expected)
    {
        // The null row leaves the key unset and so checks the default, which is on. Of the stored
        // values 0 alone means off; 7 and -1 count as on.
        if (stored is { } s) _game.Runtime.Settings.SetInt(VibrationManager.IsVibrationEnabledKey, s);
        Assert.Equal(expected, VibrationManager.IsVibrationEnabled);
        // Read once per process: a later change of the store is not seen.
        _game.Runtime.Settings.SetInt(VibrationManager.IsVibrationEnabledKey, expected ? 0 : 1);
        Assert.Equal(expected, VibrationManager.IsVibrationEnabled);
        Assert.True(VibrationManager.HasVibrator());
    }

    [Fact]
    public void Every_form_of_vibrate_reaches_the_vibrator_while_enabled()
    {
        VibrationManager.Vibrate(150);
        VibrationManager.Vibrate([0, 100, 50, 200], -1);
        VibrationManager.Vibrate();
        VibrationManager.Cancel();
        // The log keeps the order of the calls and tells the overloads apart by their arguments. A
        // repeat index of -1 plays the pattern once, while 0 would start it over from its first
        // entry.
        Assert.Equal(["vibrate(150)", "vibrate([0, 100, 50, 200], -1)", "vibrate()", "cancel()"], Device.Vibrator.Calls);
    }

    [Fact]
    public void Off_makes_vibrate_do_nothing_while_cancel_still_reaches_the_vibrator()
    {
        VibrationManager.IsVibrationEnabled = false;
        VibrationManager.Vibrate(150);
        VibrationManager.Vibrate([0, 100], 0);
        VibrationManager.Vibrate();
        VibrationManager.Cancel();
        // Cancel passes the setting by, so a buzz that is already running can be stopped after
        // vibration has been turned off.
        Assert.Equal(["cancel()"], Device.Vibrator.Calls);
    }

    [Fact]
    public void Turning_the_setting_off_and_on_stores_0_then_1()
    {
        var settings = _game.Runtime.Settings;
        VibrationManager.IsVibrationEnabled = false;
        // The fallback of -1 tells a stored 0 from a key that was not written at all.
        Assert.Equal(0, settings.GetInt(VibrationManager.IsVibrationEnabledKey, -1));
        VibrationManager.IsVibrationEnabled = true;
        Assert.Equal(1, settings.GetInt(VibrationManager.IsVibrationEnabledKey, -1));
    }

    [Fact]
    public void The_picture_shakes_only_while_the_vibrator_buzzes()
    {
        var clock = _game.Host.Clock;
        VibrationManager.Vibrate(150);
        // 10 ms lies inside the 150 ms buzz; the further 200 ms bring the clock to 210 ms, past
        // its end.
        clock.Advance(TimeSpan.FromMilliseconds(10));
        Assert.NotEqual(Vector2.Zero, Device.Vibrator.ShakeOffset());
        clock.Advance(TimeSpan.FromMilliseconds(200));
        Assert.Equal(Vector2.Zero, Device.Vibrator.ShakeOffset());

        // The entries are waits and buzzes in turn: 0 ms off, 50 on, 50 off, repeated from index
        // 0. One round takes 100 ms, so at 1020 ms the pattern is 20 ms into a round, inside the
        // buzz.
        VibrationManager.Vibrate([0, 50, 50], 0);
        clock.Advance(TimeSpan.FromMilliseconds(1020));   // the pattern repeats: on again in its first half
        Assert.NotEqual(Vector2.Zero, Device.Vibrator.ShakeOffset());
        // The clock does not move between the cancel and the check, so the shake has to end at
        // once and not at the end of the round.
        VibrationManager.Cancel();
        Assert.Equal(Vector2.Zero, Device.Vibrator.ShakeOffset());
    }

    /// <summary>
    /// Pairs a name for the failure message with a call the bridge must refuse. The calls are
    /// lambdas, so handles are fetched while the test runs and not while the rows are listed.
    /// Argument types matter: 150 is an int here, and no vibrate overload accepts one. A single
    /// null is wrapped in an object array because a bare null would be taken as the whole argument
    /// list.
    /// </summary>
    public static TheoryData<string, Action<IDeviceBridge>> Refusals => new()
    {
        { "unknown class", b => b.FindClass("org.example.Nothing") },
        { "unknown static field", b => b.GetStaticObjectField(b.FindClass(DeviceBridge.PlayerClassName), "currentView") },
        { "unknown method", b => b.Call(Activity(b), "getSystemServices", "vibrator") },
        { "argument list of no method", b => b.Call(Vibrator(b), "vibrate", 150) },
        { "too many arguments", b => b.Call(Vibrator(b), "cancel", 1L) },
        { "constructor of no such arguments", b => b.NewObject("android.content.Intent", 5) },
        { "new object of unknown class", b => b.NewObject("android.widget.Toast") },
        { "unknown static method", b => b.CallStaticObject(b.FindClass("android.net.Uri"), "fromFile", "x") },
        { "intent no activity handles", b => b.Call(Activity(b), "startActivity", b.NewObject("android.content.Intent", "android.intent.action.DIAL")) },
        { "listener of an unknown interface", b => b.CallObject(b.NewObject("android.app.AlertDialog$Builder", Activity(b)), "setPositiveButton", "OK", new OtherListener()) },
        { "a string asked of an object method", b => b.CallString(Activity(b), "getSystemService", "vibrator") },
        { "a released handle", b => { var a = Activity(b); b.Release(a); b.CallString(a, "getPackageName"); } },
        { "a second release", b => { var a = Activity(b); b.Release(a); b.Release(a); } },
        { "a null where a number goes", b => b.Call(Vibrator(b), "vibrate", new object[] { null! }) },
        { "a null pattern", b => b.Call(Vibrator(b), "vibrate", null!, -1) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_bridge_refuses_what_the_phone_would_refuse(string what, Action<IDeviceBridge> call)
    {
        // Catches an exception of whatever type, so that a wrong one, or none, is reported by name
        // together with the row it came from.
        var e = Record.Exception(() => call(DeviceBridge.Current));
        Assert.True(e is BridgeException, $"{what}: {e?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void The_bridge_answers_the_calls_the_game_makes()
    {
        var b = DeviceBridge.Current;
        var activity = Activity(b);
        Assert.Equal(DesktopBridge.PackageName, b.CallString(activity, "getPackageName"));
        // A service the phone does not know gives null, whereas a method it does not know, as in
        // the refusals, throws.
        Assert.Null(b.CallObject(activity, "getSystemService", "camera"));
        var uri = b.CallStaticObject(b.FindClass("android.net.Uri"), "parse", "coil-store://details?id=x")!;
        b.Call(activity, "startActivity", b.NewObject("android.content.Intent", "android.intent.action.VIEW", uri));
        // Takes the last link because the constructor does not clear this list, and links viewed
        // by earlier tests may still be in it.
        Assert.Equal("coil-store://details?id=x", Device.ViewedLinks[^1]);
        Assert.IsType<LinkNotice>(Device.Windows.Top);
    }

    [Theory]
    [InlineData(null, "M")]
    [InlineData("T", null)]
    [InlineData(null, null)]
    public void A_null_title_or_message_is_handed_on_and_the_dialog_shows_without_it(string? title, string? message)
    {
        var runs = 0;
        NativeDialog.Show(title, message, "OK", () => runs++);
        var dialog = Assert.IsType<AlertDialogWindow>(Device.Windows.Top);
        // The window holds an empty string where null was handed in, hence the ?? on the expected
        // side.
        Assert.Equal((title ?? "", message ?? ""), (dialog.Title, dialog.Message));
        Assert.True(dialog.Click(AlertDialogWindow.Positive));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_bridge_passes_a_null_where_a_string_or_an_object_goes()
    {
        var b = DeviceBridge.Current;
        var builder = b.NewObject(DesktopBridge.DialogBuilderClassName, Activity(b));
        // The array makes the null one argument. The non-null result shows that the setter returns
        // an object to chain on, as the builder calls need.
        Assert.NotNull(b.CallObject(builder, "setTitle", new object[] { null! }));
        // A button without a listener closes the dialog and calls nobody; one without a text is left out, as on a phone.
        b.CallObject(builder, "setPositiveButton", "OK", null!);
        b.CallObject(builder, "setNegativeButton", null!, new NativeDialog.DialogClickListener());
        b.Call(b.CallObject(builder, "create")!, "show");
        var dialog = Assert.IsType<AlertDialogWindow>(Device.Windows.Top);
        Assert.Equal([AlertDialogWindow.Positive], dialog.Buttons.Select(x => x.Which));
        Assert.True(dialog.Click(AlertDialogWindow.Positive));
        Assert.False(dialog.IsOpen);
        // An intent without its address is made, and no activity takes it.
        var intent = b.NewObject(DesktopBridge.IntentClassName, DesktopBridge.ActionView, null!);
        Assert.Throws<BridgeException>(() => b.Call(Activity(b), "startActivity", intent));
    }

    [Fact]
    public void Buttons_with_a_null_text_or_action_are_left_out_and_an_empty_text_still_makes_one()
    {
        // The pairs are positive, negative and neutral. Positive drops out for its null text and
        // neutral for its null action; negative stays because an empty text is still a text.
        NativeDialog.Show("T", "M", null, () => { }, "", () => { }, "Later", null);
        var dialog = Assert.IsType<AlertDialogWindow>(Device.Windows.Top);
        Assert.Equal("T", dialog.Title);
        Assert.Equal("M", dialog.Message);
        var button = Assert.Single(dialog.Buttons);
        Assert.Equal((AlertDialogWindow.Negative, ""), (button.Which, button.Text));

        NativeDialog.Show("Only", "text");
        Assert.Empty(Assert.IsType<AlertDialogWindow>(Device.Windows.Top).Buttons);
        // The first dialog was not answered, so it is still open beneath the second.
        Assert.Equal(2, Device.Windows.Windows.Count);   // a second dialog is independent of the first
    }

    [Fact]
    public void Each_click_runs_only_its_own_action_once_then_closes_the_dialog()
    {
        var runs = new int[3];
        // Opens a new dialog on the same counters, in the order positive, negative, neutral. The
        // counts therefore add up over the three dialogs to one run per button.
        void Show() => NativeDialog.Show("T", "M", "OK", () => runs[0]++, "Never", () => runs[1]++, "Later", () => runs[2]++);

        Show();
        var dialog = (AlertDialogWindow)Device.Windows.Top!;
        // Buttons stand on the card in this order, not in the order of Show's arguments. The arrow
        // keys follow it too: left from positive is negative, and right from positive wraps to
        // neutral.
        Assert.Equal([AlertDialogWindow.Neutral, AlertDialogWindow.Negative, AlertDialogWindow.Positive], dialog.Buttons.Select(x => x.Which));
        Assert.True(dialog.Click(AlertDialogWindow.Negative));
        Assert.Equal([0, 1, 0], runs);
        Assert.False(dialog.IsOpen);
        // Click returns false once the dialog is closed, and the counts below prove that the
        // action did not run a second time.
        Assert.False(dialog.Click(AlertDialogWindow.Negative));
        Assert.Equal([0, 1, 0], runs);

        Show();
        ((AlertDialogWindow)Device.Windows.Top!).Click(AlertDialogWindow.Positive);
        Show();
        ((AlertDialogWindow)Device.Windows.Top!).Click(AlertDialogWindow.Neutral);
        Assert.Equal([1, 1, 1], runs);
    }

    [Fact]
    public void The_same_action_on_two_buttons_runs_once_per_click()
    {
        var runs = 0;
        void Action() => runs++;
        // Both buttons get equal delegates, so a click has to be matched by its button. Matching
        // by action would run it twice for one click, or fail to tell the buttons apart.
        NativeDialog.Show("T", "M", "A", Action, "B", Action);
        ((AlertDialogWindow)Device.Windows.Top!).Click(AlertDialogWindow.Positive);
        Assert.Equal(1, runs);
        NativeDialog.Show("T", "M", "A", Action, "B", Action);
        ((AlertDialogWindow)Device.Windows.Top!).Click(AlertDialogWindow.Negative);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void The_pointer_clicks_the_dialog_and_never_the_button_behind_it()
    {
        // This size has to agree with the one given to ButtonRect below, or the computed point
        // would miss the button.
        _game.Runtime.Screen.Width = 720;
        _game.Runtime.Screen.Height = 900;
        var canvas = _game.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var behind = _game.Scene.CreateObject("Behind", canvas.Node);
        var rect = behind.AddComponent<RectTransform>();
        // Anchors from 0 to 1 with no extra size stretch this button over the whole canvas, so a
        // click that got past the dialog would be counted wherever it fell.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        behind.AddComponent<Image>();
        var behindClicks = 0;
        behind.AddComponent<Button>().onClick.AddListener(() => behindClicks++);
        _game.Frame();

        var ok = 0;
        NativeDialog.Show("Rate", "Please", "OK", () => ok++, "Never", () => { });
        var dialog = (AlertDialogWindow)Device.Windows.Top!;
        var r = dialog.ButtonRect(AlertDialogWindow.Positive, new Vector2(720, 900));
        var point = new Vector2(r.Center.X, 900 - r.Center.Y);   // window pixels (y down) to input's y up
        Click(point);
        Assert.Equal(1, ok);
        Assert.False(dialog.IsOpen);
        Assert.Equal(0, behindClicks);

        // A click beside the card dismisses with no action; Escape does too.
        NativeDialog.Show("Rate", "Please", "OK", () => ok++);
        // Input's y runs up from the bottom, so this is the lower left corner, well outside the
        // card.
        Click(new Vector2(4, 4));
        Assert.Empty(Device.Windows.Windows);
        NativeDialog.Show("Rate", "Please", "OK", () => ok++);
        _game.Input.Press(Key.Escape);
        _game.Frame();
        _game.Input.Release(Key.Escape);
        _game.Frame();
        Assert.Empty(Device.Windows.Windows);
        Assert.Equal(1, ok);
        Assert.Equal(0, behindClicks);

        // With no window over it, the game gets the pointer again.
        Click(new Vector2(360, 450));
        // The point is the middle of the 720 by 900 screen. This click is the control for the
        // zeros above: it proves that the button behind does respond once no window covers it.
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void The_keyboard_moves_between_the_dialog_buttons_and_Enter_presses_the_focused_one()
    {
        // Enter closes the dialog each round, so the next one starts again with the focus on the
        // positive button. The three rounds therefore record "ok", then "never" after Left, then
        // "later" after Right.
        var runs = new List<string>();
        NativeDialog.Show("T", "M", "OK", () => runs.Add("ok"), "Never", () => runs.Add("never"), "Later", () => runs.Add("later"));
        Press(Key.Enter);   // the positive button has the focus first
        NativeDialog.Show("T", "M", "OK", () => runs.Add("ok"), "Never", () => runs.Add("never"), "Later", () => runs.Add("later"));
        Press(Key.Left);
        Press(Key.Enter);
        NativeDialog.Show("T", "M", "OK", () => runs.Add("ok"), "Never", () => runs.Add("never"), "Later", () => runs.Add("later"));
        Press(Key.Right);   // wraps from the last to the first
        Press(Key.Enter);
        Assert.Equal(["ok", "never", "later"], runs);
        Assert.Empty(Device.Windows.Windows);
    }

    private void Press(Key key) => _game.Tap(key);

    private void Click(Vector2 point) => _game.Click(point);

    /// <summary>
    /// Goes from the player class to its static currentActivity field, as game code on the phone
    /// would. It asks the bridge anew at each call and keeps nothing, so a caller may release the
    /// handle it got.
    /// </summary>
    private static BridgeHandle Activity(IDeviceBridge b) => b.GetStaticObjectField(b.FindClass(DeviceBridge.PlayerClassName), "currentActivity");

    private static BridgeHandle Vibrator(IDeviceBridge b) => b.CallObject(Activity(b), "getSystemService", "vibrator")!;

    /// <summary>
    /// Implements a click interface other than the dialog's, so that setPositiveButton has a
    /// listener to refuse. Its method is empty because the refusal is expected before a click could
    /// arrive.
    /// </summary>
    private sealed class OtherListener() : BridgeListener("android.view.View$OnClickListener")
    {
        public void onClick(BridgeHandle view) { }
    }

    /// <summary>The middle of a button of the open dialog, in input pixels (y up from the bottom).</summary>
    private static Vector2 PointOn(int which)
    {
        // Uses the device's screen, not the game's, because the dialog is drawn and hit on that
        // one.
        var screen = new Vector2(Device.Screen.Width, Device.Screen.Height);
        var rect = ((AlertDialogWindow)Device.Windows.Top!).ButtonRect(which, screen);
        // Turns the middle of the rectangle from y down to y up. On a screen 900 high, a button at
        // y 600 with height 40 has its middle at 620, which becomes 280.
        return new Vector2(rect.x + rect.width / 2, screen.Y - (rect.y + rect.height / 2));
    }

    [Theory]
    [InlineData(true)]    // pressed and released between two frames: only the transitions show it
    [InlineData(false)]   // held over one frame and let go in the next
    public void A_click_on_a_dialog_button_runs_it_and_never_reaches_the_game_behind(bool quickerThanAFrame)
    {
        var runs = 0;
        NativeDialog.Show("T", "M", "OK", () => runs++);
        var at = PointOn(AlertDialogWindow.Positive);
        // Snapshots go straight into the window layer, without the game's frame loop, so the test
        // can see exactly what is left for the game afterwards.
        IInputFilter layer = Device.Windows;
        var frames = new List<InputSnapshot>();
        if (quickerThanAFrame)
        {
            // MouseButtonDown stays false here, as it would when the button is already up again by
            // the time the frame is read. Code that looked at the held state alone would miss this
            // click.
            var frame = new InputSnapshot { MousePosition = at };
            frame.MouseTransitions.AddRange([true, false]);
            frames.Add(frame);
        }
        else
        {
            frames.Add(new InputSnapshot { MousePosition = at, MouseButtonDown = true });
            frames.Add(new InputSnapshot { MousePosition = at });
        }
        foreach (var frame in frames)
        {
            // Filter changes the snapshot in place. In the held case both frames must come out
            // empty, the release as well as the press, or the game would see half a click.
            layer.Filter(frame);
            Assert.False(frame.MouseButtonDown);
            Assert.Empty(frame.MouseTransitions);
        }
        // One run in either case: the two frames of a held click must not count as two.
        Assert.Equal(1, runs);
        Assert.Null(Device.Windows.Top);
    }
}
