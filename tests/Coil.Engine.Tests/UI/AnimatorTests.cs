/*
 * Runs Animator components inside a simulated UI and checks the state they report and what they do
 * to scale, offset, colour and clicks. A test builds a UiWorld, puts a controller file into it,
 * attaches the controller through Animate, then alternates SetBool with a counted number of
 * frames. SetBool can change the state on the spot, while the tracks move only as frames pass, so
 * asserts placed before and after a Frame call check different things. Frame counts are picked
 * against durations at 60 frames a second. The last test needs no animator: it loads faulty
 * controllers and reads the error.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class AnimatorTests
{
    /// <summary>
    /// Copies the two real controller files from the repository's assets into the test world, so
    /// the tests that use them also guard those files: a changed duration or parameter name there
    /// can fail a test here. The caller disposes the world.
    /// </summary>
    private static UiWorld WithShippedAnimators()
    {
        var ui = new UiWorld();
        foreach (var name in new[] { "Panel", "Focus" })
            ui.World.WithFile($"animators/{name}.json", File.ReadAllText(Path.Combine(RepoPaths.Assets, "animators", name + ".json")));
        return ui;
    }

    /// <summary>
    /// The controller must already be in the test world under animators/, since it is loaded by
    /// that path. No frame is run here; the caller decides when the first one passes.
    /// </summary>
    private static Animator Animate(UiWorld ui, SceneObject obj, string controller)
    {
        var animator = obj.AddComponent<Animator>();
        animator.controller = ui.Runtime.Assets.Load<AnimatorController>($"animators/{controller}.json");
        return animator;
    }

    [Fact]
    public void A_panel_starts_closed_and_opens_over_its_duration_in_real_time_while_the_game_is_paused()
    {
        using var ui = WithShippedAnimators();
        var panel = ui.Box("Pause", ui.Root, 0f, 0f, 300f, 300f);
        panel.SceneObject.AddComponent<Image>();
        var animator = Animate(ui, panel.SceneObject, "Panel");
        // With the game clock stopped, the opening below can advance only if the controller runs
        // on real time.
        ui.Runtime.Time.TimeScale = 0f;
        ui.Frame();
        // The test adds no CanvasGroup itself, so one has to be there by the end of the first
        // frame, or the reads below throw on null.
        var group = panel.SceneObject.GetComponent<CanvasGroup>()!;

        Assert.Equal("Closed", animator.CurrentState);
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);
        Assert.True(panel.AnimationOffset.Y < 0f);

        animator.SetBool("IsOpened", true);
        // No frame has run since SetBool: the state and the group's flags change inside the call,
        // and only alpha and offset take time.
        Assert.Equal("Opened", animator.CurrentState);
        Assert.True(group.interactable && group.blocksRaycasts);

        // 0.3 s at 60 frames a second.
        ui.Frame(9);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        Assert.True(animator.IsAnimating);
        // Nine and ten frames make 19 / 60 = 0.317 s, just past the 0.3 s, so the values must sit
        // exactly on their targets.
        ui.Frame(10);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Vector2.Zero, panel.AnimationOffset);
        Assert.False(animator.IsAnimating);
        Assert.True(animator.GetBool("IsOpened"));
    }

    [Fact]
    public void A_closing_panel_stops_taking_clicks_at_once_and_lets_them_through()
    {
        using var ui = WithShippedAnimators();
        var clicks = new List<string>();
        // The button behind covers the same square as the panel, and Resume spans y 120 to 180
        // inside it. A click at (150, 150) therefore lies over both, and the panel's state decides
        // which one gets it.
        ui.Button("Behind", ui.Root, 0f, 0f, 300f, 300f, clicks);
        var panel = ui.Box("Menu", ui.Root, 0f, 0f, 300f, 300f);
        panel.SceneObject.AddComponent<Image>();
        var animator = Animate(ui, panel.SceneObject, "Panel");
        ui.Button("Resume", panel.Node, 0f, 120f, 300f, 60f, clicks);
        ui.Frame();

        ui.Click(new Vector2(150f, 150f));
        animator.SetBool("IsOpened", true);
        // Ends the opening without playing its frames, so the next click meets a panel that is
        // fully open and in place.
        animator.Finish();
        ui.Click(new Vector2(150f, 150f));
        animator.SetBool("IsOpened", false);
        ui.Click(new Vector2(150f, 150f));

        Assert.Equal(["Behind", "Resume", "Behind"], clicks);
        // Shows that the third click fell while the panel was still closing, not after it had
        // gone.
        Assert.True(animator.IsAnimating);
    }

    [Fact]
    public void Focus_scales_an_entry_up_and_back()
    {
        using var ui = WithShippedAnimators();
        var entry = ui.Box("Skin 2", ui.Root, 0f, 0f, 100f, 100f);
        var animator = Animate(ui, entry.SceneObject, "Focus");
        ui.Frame();
        Assert.Equal(Vector3.One, entry.Node.LocalScale);

        animator.SetBool("IsFocused", true);
        // Thirty frames are half a second, enough for the scaling to end. The way back is compared
        // exactly with one, so no rounding remainder may stay in the scale.
        ui.Frame(30);
        Assert.Equal(1.15f, entry.Node.LocalScale.X, 4);
        Assert.Equal(1.15f, entry.Node.LocalScale.Y, 4);

        animator.SetBool("IsFocused", false);
        ui.Frame(30);
        Assert.Equal(Vector3.One, entry.Node.LocalScale);
    }

    [Fact]
    public void A_controller_on_game_time_stands_still_while_paused_and_a_state_without_conditions_follows_the_end_of_the_last()
    {
        using var ui = new UiWorld();
        // Pop and Settle last 0.1 s each, which is six frames. Only the step from Idle to Pop has
        // a condition; the other two are taken when their state has run its time.
        ui.World.WithFile("animators/Pop.json", """
            {
              "parameters": [ { "name": "Hit" } ],
              "unscaledTime": false,
              "states": [
                { "name": "Idle", "duration": 0, "tracks": [ { "property": "Scale", "to": [1] } ] },
                { "name": "Pop", "duration": 0.1, "easing": "Linear", "tracks": [ { "property": "Scale", "from": [0.5], "to": [1.5] },
                                                                                    { "property": "Color", "target": "Icon", "to": [1, 0, 0] } ] },
                { "name": "Settle", "duration": 0.1, "easing": "Linear", "tracks": [ { "property": "Scale", "to": [1] } ] }
              ],
              "transitions": [
                { "from": "Idle", "to": "Pop", "conditions": [ { "parameter": "Hit" } ] },
                { "from": "Pop", "to": "Settle" },
                { "from": "Settle", "to": "Idle" }
              ]
            }
            """);
        var obj = ui.Box("Badge", ui.Root, 0f, 0f, 50f, 50f).SceneObject;
        var icon = ui.Box("Icon", obj.Node, 0f, 0f, 10f, 10f).SceneObject.AddComponent<Image>();
        // Blue at half alpha, so that both the change to red and the untouched alpha can be told
        // apart afterwards.
        icon.color = new Color(0f, 0f, 1f, 0.5f);
        var animator = Animate(ui, obj, "Pop");
        ui.Frame();

        ui.Runtime.Time.TimeScale = 0f;
        animator.SetBool("Hit", true);
        // Hit is cleared at once. Pop has already begun and goes on without it, and Idle, when it
        // is reached again, does not start another round.
        animator.SetBool("Hit", false);
        // The track's "from" value is applied inside SetBool, before any frame.
        Assert.Equal(0.5f, obj.Node.LocalScale.X, 4);
        // Twenty frames are 0.33 s, over three times the length of Pop, yet nothing may move while
        // game time stands still.
        ui.Frame(20);
        Assert.Equal("Pop", animator.CurrentState);
        Assert.Equal(0.5f, obj.Node.LocalScale.X, 4);

        ui.Runtime.Time.TimeScale = 1f;
        // Three frames are 0.05 s, half of Pop: linear from 0.5 to 1.5 gives about 1.0. The range
        // leaves room for a frame more or less.
        ui.Frame(3);
        Assert.InRange(obj.Node.LocalScale.X, 0.6f, 1.2f);
        // Seven frames in all, 0.117 s, are past the end of Pop but well inside Settle.
        ui.Frame(4);
        Assert.Equal("Settle", animator.CurrentState);
        // Three channels given: the alpha is left as it was.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), icon.color);
        // Fifteen frames in all make 0.25 s, more than the 0.2 s of Pop and Settle together.
        ui.Frame(8);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(1f, obj.Node.LocalScale.X, 4);
    }

    [Fact]
    public void Parameters_the_controller_does_not_have_are_refused_with_a_warning_and_without_a_controller_all_are_kept()
    {
        using var ui = WithShippedAnimators();
        var animator = Animate(ui, ui.Box("P", ui.Root, 0f, 0f, 10f, 10f).SceneObject, "Panel");
        var bare = ui.Box("Q", ui.Root, 0f, 0f, 10f, 10f).SceneObject.AddComponent<Animator>();

        using (var log = Log.Capture())
        {
            // The Panel controller's parameter is IsOpened, so this is a near miss. It is set
            // twice to show that a name is warned about once and not on every call.
            animator.SetBool("IsOpen", true);
            animator.SetBool("IsOpen", true);
            Assert.Single(log.Warnings, w => w.Contains("\"IsOpen\""));
        }
        Assert.False(animator.GetBool("IsOpen"));
        Assert.Equal("Closed", animator.CurrentState);

        // Without a controller there is no list of parameters to check against, so the value is
        // kept, and there is no state to report.
        bare.SetBool("IsOpened", true);
        Assert.True(bare.GetBool("IsOpened"));
        Assert.Null(bare.CurrentState);
    }

    /// <summary>
    /// Each row breaks one rule and names a piece of the message that must point at it. A new check
    /// in the loader needs a row here, with JSON that is otherwise valid, or another error may come
    /// first.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""", "at least one state")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "to": "B" } ] }""", "goes to \"B\", which is not a state")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "B" } ], "transitions": [ { "to": "B", "conditions": [ { "parameter": "Open" } ] } ] }""", "tests \"Open\", which is not a parameter")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "Offset", "to": [1] } ] } ] }""", "Offset takes 2 numbers in \"to\", not 1")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "two states are named \"A\"")]
    [InlineData("""{ "defaultState": "Open", "states": [ { "name": "A" } ] }""", "the default state \"Open\"")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "Wobble", "to": [1] } ] } ] }""", "expected one of Alpha")]
    public void A_broken_controller_is_one_clear_data_error(string json, string problem)
    {
        using var ui = new UiWorld();
        ui.World.WithFile("animators/Broken.json", json);

        // The error must come from loading, before any animator uses the controller, and carry the
        // path just as it was asked for.
        var e = Assert.Throws<DataException>(() => ui.Runtime.Assets.Load<AnimatorController>("animators/Broken.json"));

        Assert.Equal("animators/Broken.json", e.File);
        Assert.Contains(problem, e.Message);
    }
}
