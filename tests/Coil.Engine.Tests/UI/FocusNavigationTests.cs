using System.Numerics;
using Coil.Engine.Input;
using Coil.Engine.UI;
using Coil.Testing;

namespace Coil.Engine.Tests.UI;

/// <summary>Menus driven by the keyboard and a pad: the focus moves by arrows and Tab, Enter activates, Escape backs out.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// A menu of three buttons in a column and a toggle right of the middle one:
    ///   Play
    ///   Options   [Sound]
    ///   Quit
    /// </summary>
    private sealed class MenuRig : IDisposable
    {
        public readonly UiWorld Ui = new();
        /// <summary>
        /// All buttons add their names here in the order they are clicked. The toggle is not
        /// connected to it, so its activation is read from isOn.
        /// </summary>
        public readonly List<string> Clicks = new();
        public readonly Button Play, Options, Quit;
        public readonly Toggle Sound;

        public MenuRig()
        {
            // Y grows upwards: Play at 500 is above Options at 400. The toggle shares the y and
            // height of Options, which makes the two neighbours to the right and left.
            Play = Ui.Button("Play", Ui.Root, 100f, 500f, 200f, 60f, Clicks);
            Options = Ui.Button("Options", Ui.Root, 100f, 400f, 200f, 60f, Clicks);
            Quit = Ui.Button("Quit", Ui.Root, 100f, 300f, 200f, 60f, Clicks);
            var box = Ui.Box("Sound", Ui.Root, 400f, 400f, 60f, 60f);
            box.SceneObject.AddComponent<Image>();
            Sound = box.SceneObject.AddComponent<Toggle>();
            Ui.Frame();
        }

        public FocusNavigation Navigation => Ui.Ui.Navigation;
        public Selectable? Focused => Navigation.Focused;

        public void Tap(Key key) => Ui.World.Tap(key);

        public void Tap(PadButton button) => Ui.World.Tap(button);

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_control_that_way_and_the_first_press_only_shows_it()
    {
        using var rig = new MenuRig();
        Assert.Null(rig.Focused);
        Assert.False(rig.Navigation.IsShowingFocus);

        // With nothing focused, Down lands on the first control and does not step past it to
        // Options.
        rig.Tap(Key.Down);
        Assert.Same(rig.Play, rig.Focused);
        Assert.True(rig.Navigation.IsShowingFocus);
        Assert.Equal(SelectionState.Highlighted, rig.Play.State);

        var path = new List<string>();
        // W counts as Up, which is why the last step goes from Options to Play. A second Right or
        // Down at the edge leaves the focus where it is; the arrows do not wrap round as Tab does.
        foreach (var key in new[] { Key.Down, Key.Right, Key.Right, Key.Left, Key.Down, Key.Down, Key.Up, Key.W })
        {
            rig.Tap(key);
            path.Add(rig.Focused!.SceneObject.Name);
        }
        // Right of Options is the toggle; nothing lies right of it, nor below Quit.
        Assert.Equal(["Options", "Sound", "Sound", "Options", "Quit", "Quit", "Options", "Play"], path);
        // Quit had the focus on the way and must have dropped its highlight when the focus left.
        Assert.Equal(SelectionState.Normal, rig.Quit.State);
        Assert.Empty(rig.Clicks);
    }

    [Fact]
    public void Tab_goes_round_in_reading_order_and_shift_tab_goes_back()
    {
        using var rig = new MenuRig();
        var path = new List<string>();
        // Five presses over four controls, so the last one shows the wrap from Quit to Play. The
        // toggle comes before Quit because rows are read from top to bottom, and from left to
        // right within a row.
        for (var i = 0; i < 5; i++)
        {
            rig.Tap(Key.Tab);
            path.Add(rig.Focused!.SceneObject.Name);
        }
        Assert.Equal(["Play", "Options", "Sound", "Quit", "Play"], path);

        // Shift is pressed and not released, so it holds for both Tabs: from Play back round to
        // Quit, then to Sound.
        rig.Ui.Input.Press(Key.Shift);
        rig.Tap(Key.Tab);
        Assert.Same(rig.Quit, rig.Focused);
        rig.Tap(Key.Tab);
        Assert.Same(rig.Sound, rig.Focused);
    }

    [Fact]
    public void Enter_space_and_the_pads_A_activate_the_focused_control_as_a_click_would()
    {
        using var rig = new MenuRig();
        rig.Tap(Key.Enter);            // nothing had the focus: it goes to the first control, which acts
        rig.Tap(Key.Down);
        rig.Tap(Key.Space);
        rig.Tap(PadButton.DPadDown);
        rig.Tap(PadButton.A);
        Assert.Equal(["Play", "Options", "Quit"], rig.Clicks);

        rig.Tap(Key.Up);
        rig.Tap(Key.Right);
        Assert.Same(rig.Sound, rig.Focused);
        // The toggle starts switched on, so the first activation turns it off and the second turns
        // it on again.
        rig.Tap(Key.Enter);
        Assert.False(rig.Sound.isOn);
        rig.Tap(PadButton.A);
        Assert.True(rig.Sound.isOn);
    }

    [Fact]
    public void A_control_that_cannot_be_used_is_passed_over_and_loses_the_focus()
    {
        using var rig = new MenuRig();
        // Tab gives the focus to Play; Down then skips Options and takes Quit, the next usable
        // control below.
        rig.Options.interactable = false;
        rig.Tap(Key.Tab);
        rig.Tap(Key.Down);
        Assert.Same(rig.Quit, rig.Focused);

        rig.Quit.SceneObject.SetActive(false);
        // The focus is read after a frame has passed, which gives the navigation its chance to
        // notice that the control is gone.
        rig.Ui.Frame();
        Assert.Null(rig.Focused);
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_the_next_arrow_or_tab_moves_on_from_where_it_was()
    {
        using var rig = new MenuRig();
        rig.Tap(Key.Down);
        rig.Tap(Key.Down);
        Assert.Same(rig.Options, rig.Focused);
        rig.Ui.MouseMove(new Vector2(600f, 100f));
        Assert.False(rig.Navigation.IsShowingFocus);
        // A key that only brought the ring back would seem to do nothing.
        rig.Tap(Key.Down);
        Assert.True(rig.Navigation.IsShowingFocus);
        Assert.Same(rig.Quit, rig.Focused);
        rig.Ui.MouseMove(new Vector2(500f, 100f));
        rig.Tap(Key.Tab);
        Assert.Same(rig.Play, rig.Focused);
    }

    [Fact]
    public void An_open_dialog_keeps_the_focus_to_itself_and_escape_or_B_clicks_its_cancel_button()
    {
        using var rig = new MenuRig();
        var menu = rig.Ui.Box("Menu group", rig.Ui.Root, 0f, 0f, 720f, 900f);
        // The controls have to be under the group's object to belong to it.
        foreach (var b in new Selectable[] { rig.Play, rig.Options, rig.Quit, rig.Sound }) b.Node.SetParent(menu.Node);
        var menuGroup = menu.SceneObject.AddComponent<NavigationGroup>();
        // Options is not the control that would come first by position, so finding the focus there
        // later proves that this setting was used.
        menuGroup.firstSelected = rig.Options;

        var dialog = rig.Ui.Box("Dialog", rig.Ui.Root, 100f, 100f, 400f, 150f);
        var ok = rig.Ui.Button("OK", dialog.Node, 20f, 20f, 150f, 60f, rig.Clicks);
        var close = rig.Ui.Button("Close", dialog.Node, 230f, 20f, 150f, 60f, rig.Clicks);
        // Close records its click and also hides the dialog, so one Escape shows both that the
        // button was clicked and that the focus returns to the menu.
        close.onClick.AddListener(() => dialog.SceneObject.SetActive(false));
        var dialogGroup = dialog.SceneObject.AddComponent<NavigationGroup>();
        dialogGroup.cancelButton = close;
        rig.Ui.Frame();

        // The dialog is on top: its first control has the focus, and nothing outside it can get it.
        Assert.Same(ok, rig.Focused);
        // Up points towards the menu's buttons, and three Tabs are more than the dialog's two
        // controls, so both ways out are tried.
        foreach (var key in new[] { Key.Up, Key.Up, Key.Tab, Key.Tab, Key.Tab })
        {
            rig.Tap(key);
            Assert.True(rig.Focused == ok || rig.Focused == close, $"{key} took the focus out of the dialog");
        }

        rig.Tap(Key.Escape);
        Assert.Equal(["Close"], rig.Clicks);
        Assert.False(dialog.SceneObject.ActiveSelf);
        // Back in the menu, at its chosen first control.
        Assert.Same(rig.Options, rig.Focused);

        // The menu has no cancel button: Escape and B are left to the game.
        rig.Tap(Key.Escape);
        rig.Tap(PadButton.B);
        Assert.Equal(["Close"], rig.Clicks);

        // With groups in the scene but none open, the keys focus nothing (a game's screen under them).
        menu.SceneObject.AddComponent<CanvasGroup>().interactable = false;
        rig.Ui.Frame();
        rig.Tap(Key.Down);
        rig.Tap(Key.Enter);
        Assert.Null(rig.Focused);
        Assert.Equal(["Close"], rig.Clicks);
    }

    [Fact]
    public void The_pads_stick_moves_the_focus_once_per_push()
    {
        using var rig = new MenuRig();
        rig.Ui.Input.PadConnect();
        // Gives Play the focus first, so that the push moves it and is not spent on merely showing
        // it.
        rig.Tap(Key.Tab);
        Assert.Same(rig.Play, rig.Focused);
        rig.Ui.Input.PadStick(new Vector2(0f, -0.9f));
        // The stick is held down for five frames and still moves the focus by one control only.
        rig.Ui.Frame(5);
        Assert.Same(rig.Options, rig.Focused);
        // The stick need not return to its exact centre: a small remaining tilt is enough for the
        // next push to count as a new one.
        rig.Ui.Input.PadStick(new Vector2(0.1f, -0.2f));
        rig.Ui.Frame();
        rig.Ui.Input.PadStick(new Vector2(0f, -1f));
        rig.Ui.Frame();
        Assert.Same(rig.Quit, rig.Focused);
    }
}
