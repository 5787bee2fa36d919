using System.Numerics;
using Coil.Engine.UI;
using Color = Coil.Engine.Core.Color;

namespace Coil.Engine.Platform;

/// <summary>
/// The desktop's alert dialog: a title, a message and up to three buttons laid out as on a phone
/// (neutral on the left, negative and positive on the right). A click on a button calls its
/// listener's "onClick" once, then closes the dialog; Escape or a click beside the card closes it
/// with no call, as a phone's default dismissal does.
/// </summary>
public sealed class AlertDialogWindow : PlatformWindow
{
    /// <summary>The button codes a listener's "onClick" receives.</summary>
    public const int Positive = -1, Negative = -2, Neutral = -3;

    public sealed record Button(int Which, string Text, BridgeListener? Listener);

    private static readonly Color Scrim = new(0.02f, 0.04f, 0.07f, 0.55f);
    private static readonly Color CardColor = new(0.99f, 0.99f, 0.98f, 1f);
    private static readonly Color TitleColor = new(0.1f, 0.14f, 0.2f, 1f);
    private static readonly Color MessageColor = new(0.3f, 0.34f, 0.4f, 1f);
    private static readonly Color ButtonText = new(0.07f, 0.45f, 0.47f, 1f);
    private static readonly Color ButtonFill = new(0.07f, 0.45f, 0.47f, 0.1f);
    private static readonly Color FocusFill = new(0.07f, 0.45f, 0.47f, 0.24f);

    private readonly DesktopDevice _device;
    private readonly BridgeHandle _self;
    private readonly Button[] _buttons;
    private readonly int[] _focusOrder;

    internal AlertDialogWindow(DesktopDevice device, string title, string message, IEnumerable<Button?> buttons)
    {
        _device = device;
        Title = title;
        Message = message;
        // Reading order on the card: neutral, then negative, then positive.
        _buttons = buttons.OfType<Button>().OrderBy(b => b.Which == Neutral ? 0 : b.Which == Negative ? 1 : 2).ToArray();
        _focusOrder = Enumerable.Range(0, _buttons.Length).ToArray();
        _self = new BridgeHandle("android.app.AlertDialog", this, isClass: false);
        FocusedControl = _buttons.Length - 1;
    }

    public string Title { get; }
    public string Message { get; }

    /// <summary>The dialog's buttons in the order they sit on the card, left to right.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    protected internal override IReadOnlyList<int> FocusOrder => _focusOrder;

    internal void Open() => _device.Windows.Show(this);

    internal void Dismiss() => Close();

    /// <summary>Clicks the button with this code, as the player would; false when the dialog has none.</summary>
    public bool Click(int which)
    {
        var index = Array.FindIndex(_buttons, b => b.Which == which);
        if (index < 0 || !IsOpen) return false;
        OnClick(index);
        return true;
    }

    protected internal override void OnClick(int control)
    {
        if (control < 0 || control >= _buttons.Length) return;
        var button = _buttons[control];
        try { button.Listener?.Invoke("onClick", _self, button.Which); }
        finally { Close(); }
    }

    protected internal override void OnClickOutside() => Close();

    protected internal override void OnCancel() => Close();

    private readonly record struct Layout(Rect Card, Rect Title, Rect Message, Rect[] Buttons, float Unit);

    private Layout LayOut(Vector2 screen)
    {
        var u = PlatformLayer.Unit(screen);
        var width = MathF.Min(screen.X - 32 * u, 620 * u);
        var pad = 30 * u;
        var inner = width - 2 * pad;
        var titleHeight = string.IsNullOrEmpty(Title) ? 0 : 50 * u;
        var messageSize = 26 * u;
        // The text's own layout needs the font; an estimate of the lines keeps the layout the same headless.
        var perLine = Math.Max(8f, inner / messageSize);
        var lines = 0;
        foreach (var paragraph in Message.Split('\n')) lines += Math.Max(1, (int)MathF.Ceiling(TextLayout.EstimatedEms(paragraph) / perLine));
        var messageHeight = string.IsNullOrEmpty(Message) ? 0 : lines * messageSize * 1.25f + 8 * u;
        var rowHeight = _buttons.Length > 0 ? 60 * u : 0;
        var height = pad + titleHeight + messageHeight + (rowHeight > 0 ? 18 * u + rowHeight : 0) + pad * 0.7f;
        var card = PlatformLayer.Centered(screen, width, height);
        var title = new Rect(card.x + pad, card.y + pad, inner, titleHeight);
        var message = new Rect(card.x + pad, title.YMax, inner, messageHeight);
        var rects = new Rect[_buttons.Length];
        var rowY = card.YMax - pad * 0.7f - rowHeight;
        var right = card.XMax - pad * 0.6f;
        for (var i = _buttons.Length - 1; i >= 0; i--)
        {
            var w = MathF.Max(110 * u, TextLayout.EstimatedEms(_buttons[i].Text) * 29 * u + 36 * u);
            if (_buttons[i].Which == Neutral)
                rects[i] = new Rect(card.x + pad * 0.6f, rowY, w, rowHeight);
            else
            {
                rects[i] = new Rect(right - w, rowY, w, rowHeight);
                right -= w + 10 * u;
            }
        }
        return new Layout(card, title, message, rects, u);
    }

    public override int HitTest(Vector2 point, Vector2 screen)
    {
        var layout = LayOut(screen);
        for (var i = 0; i < layout.Buttons.Length; i++)
            if (layout.Buttons[i].Contains(point)) return i;
        return layout.Card.Contains(point) ? Body : Outside;
    }

    /// <summary>Where the button with this code sits (window pixels, y down), for tests and scripts.</summary>
    public Rect ButtonRect(int which, Vector2 screen)
    {
        var index = Array.FindIndex(_buttons, b => b.Which == which);
        return index < 0 ? default : LayOut(screen).Buttons[index];
    }

    protected internal override void Draw(OverlayPainter painter, Vector2 screen)
    {
        var l = LayOut(screen);
        var u = l.Unit;
        painter.Fill(new Rect(0, 0, screen.X, screen.Y), 0, Scrim);
        painter.Fill(new Rect(l.Card.x, l.Card.y + 6 * u, l.Card.width, l.Card.height), 22 * u, new Color(0, 0, 0, 0.25f));
        painter.Fill(l.Card, 22 * u, CardColor);
        painter.Text(Title, l.Title, 34 * u, TitleColor, TextAnchor.MiddleLeft);
        painter.Text(Message, l.Message, 26 * u, MessageColor, TextAnchor.UpperLeft);
        for (var i = 0; i < _buttons.Length; i++)
        {
            var r = l.Buttons[i];
            painter.Fill(r, 14 * u, i == FocusedControl ? FocusFill : ButtonFill);
            painter.Text(_buttons[i].Text.ToUpperInvariant(), r, 24 * u, ButtonText);
        }
    }
}

/// <summary>Tells the player the address the game wanted to open, until they close it.</summary>
public sealed class LinkNotice : PlatformWindow
{
    private static readonly Color CardColor = new(0.1f, 0.14f, 0.2f, 0.97f);

    public LinkNotice(string address, string caption = "")
    {
        Address = address;
        Caption = caption;
        FocusedControl = 0;
    }

    public string Address { get; }

    /// <summary>What the address is, in the player's language (empty: the address alone).</summary>
    public string Caption { get; }

    protected internal override IReadOnlyList<int> FocusOrder => [0];

    private (Rect Card, Rect Text, Rect Ok, float Unit) LayOut(Vector2 screen)
    {
        var u = PlatformLayer.Unit(screen);
        var width = MathF.Min(screen.X - 32 * u, 640 * u);
        var card = new Rect((screen.X - width) * 0.5f, screen.Y - 40 * u - 190 * u, width, 190 * u);
        var text = new Rect(card.x + 28 * u, card.y + 20 * u, width - 56 * u, 90 * u);
        var ok = new Rect(card.XMax - 28 * u - 130 * u, card.YMax - 20 * u - 56 * u, 130 * u, 56 * u);
        return (card, text, ok, u);
    }

    public override int HitTest(Vector2 point, Vector2 screen)
    {
        var l = LayOut(screen);
        return l.Ok.Contains(point) ? 0 : l.Card.Contains(point) ? Body : Outside;
    }

    protected internal override void OnClick(int control) => Close();
    protected internal override void OnClickOutside() => Close();
    protected internal override void OnCancel() => Close();

    protected internal override void Draw(OverlayPainter painter, Vector2 screen)
    {
        var l = LayOut(screen);
        var u = l.Unit;
        painter.Fill(l.Card, 20 * u, CardColor);
        if (string.IsNullOrEmpty(Caption))
            painter.Text(Address, l.Text, 26 * u, Color.White, TextAnchor.MiddleLeft);
        else
        {
            var half = l.Text.height * 0.5f;
            painter.Text(Caption, new Rect(l.Text.x, l.Text.y, l.Text.width, half), 22 * u, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleLeft);
            painter.Text(Address, new Rect(l.Text.x, l.Text.y + half, l.Text.width, half), 26 * u, Color.White, TextAnchor.MiddleLeft);
        }
        painter.Fill(l.Ok, 14 * u, new Color(0.36f, 0.73f, 0.39f, 1f));
        painter.Text("OK", l.Ok, 26 * u, Color.White);
    }
}
