/*
 * Checks how a LocalizableText turns the text authored on the Label beside it into the text shown.
 * "#key" tags become texts from the manager's table, and "#{name}" tags mark places that follow
 * the manager's variables. The tests share a setup built in the constructor, one game and one
 * manager with a small English table, which xUnit makes anew for each test case. A label is first
 * processed by the _game.Frame() that starts it; after that, setting Text or a variable changes
 * the label at once, without another frame.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Localization;

namespace Coil.Game.Tests.Localization;

public sealed class LocalizableTextTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly LocalizationManager _manager;

    public LocalizableTextTests()
    {
        // "hash" and "nothing" are here for the tag rules: a text that itself ends in "#", and one
        // that is empty.
        _manager = _game.AddManager((DeviceLanguage.English, TestGame.Table(
            ("best", "Best:"), ("hash", "ends in #"), ("nothing", ""), ("score", "Score"))));
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The Label must sit on the same object and have its text before the first frame, since that
    /// text is what LocalizableText takes as its raw text when it starts.
    /// </summary>
    private (LocalizableText Text, Label Label) AddLabel(string authored)
    {
        var obj = _game.Scene.CreateObject("Label");
        var label = obj.AddComponent<Label>();
        label.Text = authored;
        return (obj.AddComponent<LocalizableText>(), label);
    }

    [Fact]
    public void A_label_replaces_its_keys_once_and_follows_its_variables()
    {
        var (text, label) = AddLabel("#best #{record}");
        _game.Frame();
        Assert.Equal("#best #{record}", text.Text);
        Assert.Equal("Best: ", label.Text);
        // "Best:" and the space take indexes 0 to 5, so the unset variable, shown as nothing,
        // belongs at index 6.
        Assert.Equal([("record", 6)], text.VariablePositions);

        _manager.SetVariable("record", "42");
        Assert.Equal("Best: 42", label.Text);
        _manager.SetVariable("record", "107");
        Assert.Equal("Best: 107", label.Text);
        // The value goes from two characters to three and then to one, so a rebuild that kept any
        // of the last value would leave digits behind.
        _manager.SetVariable("record", "5");
        Assert.Equal("Best: 5", label.Text);
    }

    [Theory]
    [InlineData("#{a} and #{b} !", "1 and 22 !")]         // the second value lands behind the first and the text between
    [InlineData("#{a}.", "undefined")]                    // punctuation makes it a key, which is missing
    [InlineData("x # y", "x undefined y")]                // a lone "#" looks up the empty key
    [InlineData("[#{}]", "[undefined")]                   // "{}]" is a key
    [InlineData("#{} end", " end")]                       // an empty variable name is never set
    [InlineData(@"\#best #best", @"\#best Best:")]        // escaped tag kept as written; the next is processed
    [InlineData("#hash", "ends in undefined")]            // a text ending in "#" opens a new tag there
    [InlineData("#nothing#{a}", "undefined")]             // one tag runs to the next whitespace
    [InlineData("#nothing #{a}", " 1")]                   // an empty text at the very start
    [InlineData("", "")]
    [InlineData("a#score", "aScore")]                     // a tag needs no whitespace before it
    [InlineData("#SCORE", "Score")]                       // keys ignore letter case
    public void Tags_follow_their_rules(string raw, string shown)
    {
        // The variables are set before the label exists, so its first build has to read the values
        // already stored.
        _manager.SetVariable("a", "1");
        _manager.SetVariable("b", "22");
        var (text, label) = AddLabel(raw);
        _game.Frame();
        Assert.Equal(shown, label.Text);
        Assert.Equal(raw, text.Text);
    }

    [Fact]
    public void Setting_Text_reparses_and_variable_values_are_never_searched_for_tags()
    {
        var (text, label) = AddLabel("#score");
        _game.Frame();
        // No frame follows: the setter itself parses the new text and drops the old "#score".
        text.Text = "#{a}";
        _manager.SetVariable("a", "#best");
        Assert.Equal("#best", label.Text);
        Assert.Equal("#{a}", text.Text);
    }

    [Fact]
    public void A_text_set_while_the_label_is_hidden_survives_its_first_frame()
    {
        var panel = _game.Scene.CreateObject("Panel");
        panel.SetActive(false);
        var obj = _game.Scene.CreateObject("Label", panel.Node);
        var label = obj.AddComponent<Label>();
        label.Text = "#best";
        var text = obj.AddComponent<LocalizableText>();
        _game.Frame();   // the manager registers; the hidden label does not start

        // The label has not started yet, so its start step must keep this text and not take
        // "#best" from the Label over it.
        text.Text = "#score #{a}";
        panel.SetActive(true);
        _game.Frame();
        Assert.Equal(("#score #{a}", "Score "), (text.Text, label.Text));
        _manager.SetVariable("a", "12");
        Assert.Equal("Score 12", label.Text);
    }

    [Fact]
    public void Without_a_manager_a_label_keeps_its_text_and_warns()
    {
        // The frame after the Destroy runs before the label is made, so the label's start step
        // finds no manager.
        _manager.SceneObject.Destroy();
        _game.Frame();
        using var log = Log.Capture();
        var (text, label) = AddLabel("#best");
        _game.Frame();
        Assert.Equal("#best", label.Text);
        Assert.Null(text.Text);
        text.Text = "other";
        Assert.Null(text.Text);
        // One warning comes from the start step and one from the assignment to Text, which stores
        // nothing without a manager.
        Assert.Equal(["You must create LocalizationManager on the scene to use localization!",
            "You must create LocalizationManager on the scene to use localization!"], log.Warnings);
    }

    [Fact]
    public void A_label_whose_text_element_is_gone_ignores_later_changes()
    {
        var (text, label) = AddLabel("#{a}");
        _game.Frame();
        Component.Destroy(label);
        _game.Frame();
        _manager.SetVariable("a", "9");   // must not throw
        // The empty text dates from the first frame, when "a" was unset; "9" here would mean the
        // removed Label was still written to.
        Assert.Equal("", label.Text);
        _ = text;
    }

    [Fact]
    public void A_label_rebuilds_only_when_a_variable_it_shows_changes_and_an_unchanged_value_costs_nothing()
    {
        var (_, label) = AddLabel("#best #{record} #{time}");
        var (_, plain) = AddLabel("#score");
        _game.Frame();
        _manager.SetVariable("record", 42);
        _manager.SetVariable("time", "1:59".AsSpan());
        var shown = label.Text;
        var plainShown = plain.Text;
        Assert.Equal("Best: 42 1:59", shown);

        // The number 42 and the string "42" count as the same value. Assert.Same compares
        // references, so even an equal text built anew would fail.
        _manager.SetVariable("record", "42");
        _manager.SetVariable("time", "1:59".AsSpan());
        _manager.SetVariable("elsewhere", "x");
        Assert.Same(shown, label.Text);
        Assert.Same(plainShown, plain.Text);

        // What a timed game does every frame while the shown second holds: no bytes at all.
        Span<char> time = stackalloc char[4];
        "1:59".AsSpan().CopyTo(time);
        // The counter covers this thread only, and the span lives on the stack, so any byte
        // counted comes from the SetVariable calls.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _manager.SetVariable("time", time);
            _manager.SetVariable("record", 42);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(shown, label.Text);

        _manager.SetVariable("time", "1:58".AsSpan());
        Assert.Equal("Best: 42 1:58", label.Text);
        // Null empties the variable, but the spaces on both sides of it stay, hence two in a row.
        _manager.SetVariable("record", null);
        Assert.Equal("Best:  1:58", label.Text);
    }

    [Theory]
    [InlineData("#best #{record}", "Best: 42")]
    [InlineData("#score", "Score")]   // no variable of its own: any change of any variable rebuilds it
    public void A_label_whose_text_other_code_wrote_takes_its_own_back_at_the_next_variable_change(string raw, string own)
    {
        var (_, label) = AddLabel(raw);
        _manager.SetVariable("record", 42);
        _game.Frame();
        Assert.Equal(own, label.Text);

        label.Text = "written elsewhere";
        // An unchanged value may skip the rebuild only while the label still shows its own text,
        // so the shortcut has to notice the foreign text.
        _manager.SetVariable("record", 42);   // the same value as before
        Assert.Equal(own, label.Text);

        label.Text = "written elsewhere";
        // Neither label shows "elsewhere", yet setting it must bring the label's own text back.
        _manager.SetVariable("elsewhere", "x");
        Assert.Equal(own, label.Text);
    }
}
