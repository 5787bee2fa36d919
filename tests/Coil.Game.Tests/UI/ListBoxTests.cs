/*
 * Exercises ListBox through its index, its buttons and its item methods, with a real label and
 * localization manager behind it. The constructor, which xUnit runs anew for each test, wires the
 * parts and records the values raised by onValueChanged in _events. The tests then compare the
 * index, the shown text and the full event history, so an extra or missing event fails them as
 * well as a wrong value.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Localization;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

public sealed class ListBoxTests : IDisposable
{
    private readonly TestGame _game = new("T");
    private readonly ListBox _list;
    private readonly Label _label;
    private readonly List<int> _events = new();

    public ListBoxTests()
    {
        // Items starting with # are looked up as keys in this table, so #a shows Acorn; Cherry has
        // no mark and is shown as written.
        _game.AddManager((DeviceLanguage.English, TestGame.Table(("a", "Acorn"), ("b", "Banana"))));
        var scene = _game.Scene;
        var root = scene.CreateObject("List");
        var text = scene.CreateObject("Text", root.Node);
        _label = text.AddComponent<Label>();
        _list = root.AddComponent<ListBox>();
        _list.textObject = text.AddComponent<LocalizableText>();
        _list.leftButton = scene.CreateObject("Left", root.Node).AddComponent<Button>();
        _list.rightButton = scene.CreateObject("Right", root.Node).AddComponent<Button>();
        _list.items.AddRange(["#a", "#b", "Cherry"]);
        _list.onValueChanged.AddListener(_events.Add);
        // The manager registers during a frame, so the lookups need this one. It raises no event,
        // and the tests count on _events starting empty.
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(6, 0)]
    [InlineData(4, 0)]     // not modular: 4 mod 3 would be 1
    [InlineData(-1, 2)]
    [InlineData(-5, 2)]
    public void Assigning_wraps_past_either_end_and_always_raises_the_event(int assigned, int expected)
    {
        // Past the end goes to 0 and below zero goes to the last item, however far out: 6 gives 0
        // and -5 gives 2.
        _list.CurrentItemIndex = assigned;
        Assert.Equal(expected, _list.CurrentItemIndex);
        Assert.Equal([expected], _events);
    }

    [Fact]
    public void The_buttons_step_and_wrap_and_the_label_shows_the_localized_item()
    {
        Assert.Equal("Acorn", _label.Text);
        _list.rightButton!.onClick.Invoke();
        Assert.Equal("Banana", _label.Text);
        _list.CurrentItemIndex = 2;
        _list.rightButton.onClick.Invoke();
        Assert.Equal("Acorn", _label.Text);
        _list.leftButton!.onClick.Invoke();
        Assert.Equal("Cherry", _label.Text);
        Assert.Equal([1, 2, 0, 2], _events);
        _list.CurrentItemIndex = 2;
        Assert.Equal([1, 2, 0, 2, 2], _events);   // the same index again still raises
    }

    [Fact]
    public void Adding_leaves_the_label_and_removing_rewraps_and_raises()
    {
        _list.CurrentItemIndex = 2;
        _list.AddItem("Date");
        Assert.Equal("Cherry", _label.Text);
        Assert.Equal("Date", _list.GetItem(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => _list.GetItem(4));
        _list.RemoveItem(3);
        _list.RemoveItem(2);   // the current last item: the index now equals the count
        Assert.Equal(0, _list.CurrentItemIndex);
        Assert.Equal("Acorn", _label.Text);
        // The first 2 is the assignment, the second comes from removing item 3 although the index
        // stays, and 0 from removing the current item. Adding raised nothing.
        Assert.Equal([2, 2, 0], _events);

        // Indexes outside the list are ignored: no exception, no event and no change in the count.
        _list.RemoveItem(7);
        _list.RemoveItem(-1);
        Assert.Equal([2, 2, 0], _events);
        Assert.Equal(2, _list.ItemsCount);
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_still_raises()
    {
        _list.CurrentItemIndex = 1;
        _list.Clear();
        Assert.Equal("", _label.Text);
        Assert.Equal("", _list.CurrentItem);
        Assert.Equal(1, _list.CurrentItemIndex);   // Clear keeps the index and raises nothing
        Assert.Equal([1], _events);
        // The wrap rule still applies with no items: 0 is not below the count, so it becomes 0,
        // and -1 becomes the last index, count - 1 = -1. CurrentItem has to cope with both.
        _list.CurrentItemIndex = 0;
        Assert.Equal(0, _list.CurrentItemIndex);
        _list.CurrentItemIndex = -1;
        Assert.Equal(-1, _list.CurrentItemIndex);
        Assert.Equal("", _list.CurrentItem);
        Assert.Equal([1, 0, -1], _events);
    }
}
