/*
 * Checks how pointer input reaches UI elements: which of several overlapping ones gets a click,
 * when a press and a release make a click, and how buttons and toggles show their state. Each test
 * builds its own UiWorld, places elements by lower-left corner and size, drives frames and input
 * through it, and disposes it at the end. Where clicks matter, the buttons' listeners add names to
 * a shared list, so the assertion sees who was clicked, how often and in what order.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// What lies over the Bottom button. PlainImage has no case in the switch below, because the
    /// bare Image that every cover gets is already that situation.
    /// </summary>
    public enum Cover { InteractableButton, DisabledButton, PlainImage, ImageTakingNoPointers, GroupNotBlocking, GroupNotInteractable, InactiveObject }

    /// <summary>
    /// Three results are possible: "Top" when the cover takes the click, "Bottom" when the pointer
    /// passes through the cover, and null when the cover stops the pointer but nothing clicks.
    /// </summary>
    [Theory]
    [InlineData(Cover.InteractableButton, "Top")]
    [InlineData(Cover.DisabledButton, null)]
    [InlineData(Cover.PlainImage, null)]
    [InlineData(Cover.ImageTakingNoPointers, "Bottom")]
    [InlineData(Cover.GroupNotBlocking, "Bottom")]
    [InlineData(Cover.GroupNotInteractable, null)]
    [InlineData(Cover.InactiveObject, "Bottom")]
    public void A_click_goes_to_the_topmost_element_and_what_cannot_take_it_swallows_it(Cover cover, string? clicked)
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        // Bottom spans 100 to 300 across and 100 to 200 up; Top spans 150 to 350 and 120 to 220.
        // The click at (200, 150) lies in both, so only the cover's settings decide the result.
        ui.Button("Bottom", ui.Root, 100f, 100f, 200f, 100f, clicks);
        // The later sibling is drawn later, so it lies on top.
        var top = ui.Box("Top", ui.Root, 150f, 120f, 200f, 100f);
        top.SceneObject.AddComponent<Image>();
        switch (cover)
        {
            case Cover.InteractableButton:
                top.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("Top"));
                break;
            case Cover.DisabledButton:
                var b = top.SceneObject.AddComponent<Button>();
                // The listener is still attached, so a click that got through to the disabled
                // button would show up as "Top" in the list.
                b.interactable = false;
                b.onClick.AddListener(() => clicks.Add("Top"));
                break;
            case Cover.ImageTakingNoPointers:
                top.SceneObject.GetComponent<Image>()!.raycastTarget = false;
                break;
            case Cover.GroupNotBlocking:
                top.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case Cover.GroupNotInteractable:
                // The button's own interactable flag stays untouched; the group alone has to stop
                // the click, and it still must not let it fall through to Bottom.
                top.SceneObject.AddComponent<CanvasGroup>().interactable = false;
                top.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("Top"));
                break;
            case Cover.InactiveObject:
                top.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("Top"));
                top.SceneObject.SetActive(false);
                break;
        }
        ui.Frame();

        ui.Click(new Vector2(200f, 150f));

        Assert.Equal(clicked == null ? [] : [clicked], clicks);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_press_to_the_button()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        var button = ui.Button("Play", ui.Root, 100f, 100f, 200f, 100f, clicks);
        // Anchors from zero to one with no extra size stretch the caption over the whole button,
        // so no point of the button is free of it.
        var caption = ui.Rect("Caption", button.Node, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        caption.SceneObject.AddComponent<Label>().Text = "Play";
        var icon = ui.Box("Icon", button.Node, 10f, 10f, 40f, 40f);
        icon.SceneObject.AddComponent<Image>();
        ui.Frame();

        // The first click, at the button's centre, meets only the caption. The second is the
        // centre of the icon, which spans 110 to 150 both ways on the screen. Neither child has a
        // button of its own, so both presses must climb to the parent.
        ui.Click(new Vector2(200f, 150f));
        ui.Click(new Vector2(130f, 130f));

        Assert.Equal(["Play", "Play"], clicks);
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        ui.Canvas.sortOrder = 5;
        // Created second but sorted lower: if creation order decided, Low would get the click.
        var low = ui.NewCanvas("Low", sortOrder: 1);
        ui.Button("High", ui.Root, 0f, 0f, 300f, 300f, clicks);
        ui.Button("Low", low.Node, 0f, 0f, 300f, 300f, clicks);
        ui.Frame();

        ui.Click(new Vector2(10f, 10f));

        Assert.Equal(["High"], clicks);
        // The canvas list runs from the lowest sort order to the highest, so the one on top comes
        // last.
        Assert.Equal(["Low", "Canvas"], ui.Ui.Canvases.Select(c => c.Name));
    }

    [Theory]
    // press on, release on
    [InlineData(new[] { 150f, 150f }, new float[0], new[] { 150f, 150f }, true)]
    // press on, drag off, release off
    [InlineData(new[] { 150f, 150f }, new[] { 400f, 400f }, new[] { 400f, 400f }, false)]
    // press on, drag off and back, release on
    [InlineData(new[] { 150f, 150f }, new[] { 400f, 400f }, new[] { 160f, 160f }, true)]
    // press off, drag on, release on
    [InlineData(new[] { 400f, 400f }, new[] { 150f, 150f }, new[] { 150f, 150f }, false)]
    public void A_click_is_a_press_and_a_release_on_the_same_button(float[] press, float[] drag, float[] release, bool clicked)
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        ui.Button("B", ui.Root, 100f, 100f, 100f, 100f, clicks);
        ui.Frame();

        ui.MouseDown(new Vector2(press[0], press[1]));
        // An empty drag array means the pointer makes no stop between the press and the release
        // point.
        if (drag.Length > 0) ui.MouseMove(new Vector2(drag[0], drag[1]));
        ui.MouseMove(new Vector2(release[0], release[1]));
        ui.MouseUp();

        Assert.Equal(clicked ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void Fingers_click_like_the_mouse_and_a_touch_that_is_also_reported_as_the_mouse_clicks_once()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        ui.Button("A", ui.Root, 0f, 0f, 100f, 100f, clicks);
        ui.Button("B", ui.Root, 200f, 0f, 100f, 100f, clicks);
        ui.Frame();

        // Two fingers at once, each on its own button.
        ui.World.Input.FingerDown(3, new Vector2(50f, 50f)).FingerDown(7, new Vector2(250f, 50f));
        // The presses get a frame of their own before the fingers lift, so that press and release
        // are not handled in the same frame.
        ui.Frame();
        ui.World.Input.FingerUp(3).FingerUp(7);
        ui.Frame();
        Assert.Equal(["A", "B"], clicks);

        // A device that reports one touch both as finger 0 and as the mouse.
        clicks.Clear();
        ui.World.Input.FingerDown(0, new Vector2(50f, 50f)).MouseDown(new Vector2(50f, 50f));
        ui.Frame();
        ui.World.Input.FingerUp(0).MouseUp();
        ui.Frame();
        // One more frame gives a duplicate click that arrives late the chance to appear before the
        // count is checked.
        ui.Frame();
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_button_that_becomes_unusable_while_held_does_not_click()
    {
        using var ui = new UiWorld();
        var clicks = new List<string>();
        var button = ui.Button("B", ui.Root, 0f, 0f, 100f, 100f, clicks);
        ui.Frame();

        ui.MouseDown(new Vector2(50f, 50f));
        // Proves that the button really was held, without which the empty list at the end would
        // mean nothing.
        Assert.Equal(SelectionState.Pressed, button.State);
        button.interactable = false;
        ui.MouseUp();

        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
    }

    [Fact]
    public void The_target_image_takes_the_colour_of_the_state_after_the_fade()
    {
        using var ui = new UiWorld();
        var button = ui.Button("B", ui.Root, 200f, 200f, 100f, 100f);
        button.fadeDuration = 0.05f;
        var image = button.SceneObject.GetComponent<Image>()!;
        // A colour other than white shows that the state colours go to Tint and leave the image's
        // own colour alone.
        image.color = new Color(0.2f, 0.4f, 0.6f);
        ui.Frame();
        Assert.Equal(button.normalColor, image.Tint);

        ui.MouseDown(new Vector2(250f, 250f));
        // Four frames have to outlast the 0.05 fade, since the exact end colour is expected.
        ui.Frame(4);
        Assert.Equal(button.pressedColor, image.Tint);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), image.color);

        ui.MouseUp();
        ui.Frame(4);
        // The pointer still rests on the button after the release, so the colour goes to
        // highlighted and not back to normal.
        Assert.Equal(button.highlightedColor, image.Tint);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_only_real_changes()
    {
        using var ui = new UiWorld();
        var rt = ui.Box("Vibration", ui.Root, 0f, 0f, 100f, 100f);
        rt.SceneObject.AddComponent<Image>();
        var check = ui.Box("Check", rt.Node, 20f, 20f, 60f, 60f).SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        ui.Frame();
        // Nothing has set IsOn yet, so this also pins down that a new toggle starts switched on.
        Assert.True(check.Enabled);

        ui.Click(new Vector2(50f, 50f));
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);

        ui.Click(new Vector2(50f, 50f));
        // The second click has already turned the toggle on, so this assignment changes nothing
        // and must not notify. The silent call after it does change the value and must update the
        // graphic, yet adds no entry: the list stays at false, true.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);

        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void A_toggle_hides_its_graphic_with_everything_drawn_on_it()
    {
        // A switch: the "on" track carries its knob; switched off, the knob must go with the track.
        using var ui = new UiWorld();
        var rt = ui.Box("Switch", ui.Root, 0f, 0f, 100f, 50f);
        rt.SceneObject.AddComponent<Image>();
        var track = ui.Box("On", rt.Node, 0f, 0f, 100f, 50f).SceneObject.AddComponent<Image>();
        // The knob hangs below the track, not below the switch, so it can only vanish through its
        // parent.
        var knob = ui.Box("Knob", track.SceneObject.Node, 50f, 0f, 50f, 50f).SceneObject;
        knob.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.graphic = track;
        ui.Frame();
        Assert.True(knob.ActiveInHierarchy);

        // This point is on the track but left of the knob, which starts at 50.
        ui.Click(new Vector2(25f, 25f));
        Assert.False(toggle.IsOn);
        Assert.False(knob.ActiveInHierarchy);

        toggle.SetIsOnWithoutNotify(true);
        Assert.True(knob.ActiveInHierarchy);
        Assert.True(track.Enabled);
    }
}
