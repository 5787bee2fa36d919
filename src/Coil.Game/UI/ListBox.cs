using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Localization;

namespace Coil.Game.UI;

/// <summary>
/// A one-line selector: a label between a left and a right button that steps through a list of
/// strings, wrapping at both ends, and reports the new index on every assignment.
/// </summary>
// After the labels and the camera, before the menu that fills and listens to it.
[StartOrder(-450)]
public sealed class ListBox : Behaviour
{
    public LocalizableText? textObject;
    public Button? leftButton;
    public Button? rightButton;
    private int _currentItemIndex;
    public List<string> items = new();

    /// <summary>Raised with the new index every time <see cref="CurrentItemIndex"/> is assigned, also when it did not change.</summary>
    public SceneEvent<int> onValueChanged = new();

    /// <summary>
    /// Writing wraps, and not modularly: any value at or beyond the count gives 0, any negative value
    /// the last index (-1 when the list is empty).
    /// </summary>
    public int CurrentItemIndex
    {
        get => _currentItemIndex;
        set
        {
            _currentItemIndex = value;
            if (value >= items.Count) _currentItemIndex = 0;
            else if (value < 0) _currentItemIndex = items.Count - 1;
            RefreshLabel();
            onValueChanged.Invoke(_currentItemIndex);
        }
    }

    /// <summary>The item at the current index, "" when the list is empty.</summary>
    public string CurrentItem => items.Count == 0 || _currentItemIndex < 0 || _currentItemIndex >= items.Count ? "" : items[_currentItemIndex];

    public int ItemsCount => items.Count;

    /// <summary>Appends an item; the label, the index and the event are left alone.</summary>
    public void AddItem(string text) => items.Add(text);

    public string GetItem(int index) => items[index];

    /// <summary>Removes the item and assigns the index to itself (wrapping, refreshing, raising); an index outside the list does nothing.</summary>
    public void RemoveItem(int index)
    {
        if (index < 0 || index >= items.Count) return;
        items.RemoveAt(index);
        CurrentItemIndex = _currentItemIndex;
    }

    /// <summary>Removes every item and shows ""; the index stays and the event is not raised.</summary>
    public void Clear()
    {
        items.Clear();
        RefreshLabel();
    }

    protected override void Start()
    {
        leftButton?.onClick.AddListener(() => CurrentItemIndex = _currentItemIndex - 1);
        rightButton?.onClick.AddListener(() => CurrentItemIndex = _currentItemIndex + 1);
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (textObject != null) textObject.Text = CurrentItem;
    }
}
