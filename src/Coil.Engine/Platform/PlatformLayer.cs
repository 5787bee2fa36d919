using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;

namespace Coil.Engine.Platform;

/// <summary>
/// A window the platform lays over the game, such as an alert dialog or an advert. Its layout is in
/// window pixels with the origin at the top left, y down, as the window is drawn. A modal window
/// takes every pointer and key while it is the topmost one, so nothing behind it reacts.
/// </summary>
public abstract class PlatformWindow
{
    /// <summary>What a pointer lands on: one of the window's controls, its body, or beside it.</summary>
    public const int Body = -1, Outside = -2;

    public PlatformLayer? Layer { get; internal set; }
    public bool IsOpen => Layer != null;

    /// <summary>The control that Enter presses; arrows and Tab move it.</summary>
    public int FocusedControl { get; protected set; } = -1;

    public void Close() => Layer?.Close(this);

    /// <summary>The control under a point (window pixels, y down), <see cref="Body"/> or <see cref="Outside"/>.</summary>
    public abstract int HitTest(Vector2 point, Vector2 screen);

    /// <summary>The controls that take focus, in reading order.</summary>
    protected internal virtual IReadOnlyList<int> FocusOrder => [];

    protected internal abstract void OnClick(int control);
    protected internal virtual void OnClickOutside() { }
    protected internal virtual void OnCancel() { }

    /// <summary>Draws the window; only the window host calls this.</summary>
    protected internal abstract void Draw(OverlayPainter painter, Vector2 screen);

    internal void MoveFocus(int step)
    {
        var order = FocusOrder;
        if (order.Count == 0) return;
        var i = -1;
        for (var k = 0; k < order.Count; k++) if (order[k] == FocusedControl) i = k;
        FocusedControl = order[((i < 0 ? (step > 0 ? -1 : 0) : i) + step + order.Count) % order.Count];
    }
}

/// <summary>
/// The platform's windows over the game, drawn after the UI, last opened on top. As the input filter
/// of the runtime it gives the topmost window the frame's pointer and keys before the game samples
/// them: a press and a release on the same control click it; Escape (a pad's B) cancels; arrows, Tab
/// (the D-pad) move the focus and Enter (A) presses the focused control. A key that a window had reaches the game only after
/// it is let go, so the Escape that closes an advert does not also back out of the menu behind it;
/// F11 always reaches the window host.
/// </summary>
public sealed class PlatformLayer : IInputFilter
{
    private static readonly Vector2 Away = new(-100000, -100000);
    private readonly DesktopDevice _device;
    private readonly List<PlatformWindow> _windows = new();
    private OverlayPainter? _painter;
    private bool _wasDown;
    private int _pressed = PlatformWindow.Outside;
    private PlatformWindow? _pressedOn;
    private readonly HashSet<Key> _keysBefore = new();
    private readonly HashSet<PadButton> _buttonsBefore = new();

    // Keys and pad buttons that went to a window; the game gets them only once they are let go, so a
    // key that closed a window (or was held while one showed) is not a fresh press behind it.
    private readonly HashSet<Key> _swallowedKeys = new();
    private readonly HashSet<PadButton> _swallowedButtons = new();
    private readonly List<Key> _releasedKeys = new();
    private readonly List<PadButton> _releasedButtons = new();

    // The layer is the process's, and headless games run side by side in tests, each on a thread of
    // its own and each filtered here: what the filter remembers from frame to frame is changed by one
    // of them at a time.
    private readonly object _filtering = new();

    internal PlatformLayer(DesktopDevice device) => _device = device;

    public IReadOnlyList<PlatformWindow> Windows => _windows;

    public PlatformWindow? Top => _windows.Count > 0 ? _windows[^1] : null;

    public void Show(PlatformWindow window)
    {
        if (window.Layer == this) return;
        window.Layer?.Close(window);
        _windows.Add(window);
        window.Layer = this;
    }

    public void Close(PlatformWindow window)
    {
        if (window.Layer != this) return;
        _windows.Remove(window);
        window.Layer = null;
    }

    /// <summary>No window open, no press under way and no key kept from the game: nothing of a past frame reaches the next one.</summary>
    internal bool IsIdle
    {
        get
        {
            lock (_filtering) return _windows.Count == 0 && !_wasDown && _pressedOn == null && _pressed == PlatformWindow.Outside
                                   && _swallowedKeys.Count == 0 && _swallowedButtons.Count == 0;
        }
    }

    /// <summary>No window, no press under way and no key remembered, as at the start of a process.</summary>
    internal void ResetForTests()
    {
        CloseAll();
        lock (_filtering)
        {
            _wasDown = false;
            _pressed = PlatformWindow.Outside;
            _pressedOn = null;
            _keysBefore.Clear();
            _buttonsBefore.Clear();
            _swallowedKeys.Clear();
            _swallowedButtons.Clear();
        }
    }

    public void CloseAll()
    {
        foreach (var w in _windows.ToArray()) Close(w);
    }

    private Vector2 ScreenSize => new(Math.Max(1, _device.Screen.Width), Math.Max(1, _device.Screen.Height));

    void IInputFilter.Filter(InputSnapshot snapshot)
    {
        lock (_filtering) Filter(snapshot);
    }

    private void Filter(InputSnapshot snapshot)
    {
        var down = snapshot.MouseButtonDown || snapshot.Fingers.Count > 0;
        var position = snapshot.MousePosition;
        foreach (var finger in snapshot.Fingers.Values) { position = finger; break; }
        // A click quicker than a frame (a tap on a touchpad) ends with the button up again; only
        // the source's list of changes shows that it was pressed and released.
        var pressedNow = down && !_wasDown;
        var releasedNow = !down && _wasDown;
        if (!pressedNow && !releasedNow && !down && snapshot.MouseTransitions.Count >= 2
            && snapshot.MouseTransitions.Contains(true))
            pressedNow = releasedNow = true;
        _wasDown = down;
        var keys = snapshot.KeysDown;
        var buttons = snapshot.PadButtonsDown;
        bool KeyPressed(Key k) => keys.Contains(k) && !_keysBefore.Contains(k);
        // A pad works a window as it works the menus: B backs out, A presses, the D-pad moves.
        bool ButtonPressed(PadButton b) => buttons.Contains(b) && !_buttonsBefore.Contains(b);
        var escape = KeyPressed(Key.Escape) || ButtonPressed(PadButton.B);
        var enter = KeyPressed(Key.Enter) || KeyPressed(Key.Space) || ButtonPressed(PadButton.A);
        var left = KeyPressed(Key.Left) || KeyPressed(Key.Up) || ButtonPressed(PadButton.DPadLeft) || ButtonPressed(PadButton.DPadUp);
        var right = KeyPressed(Key.Right) || KeyPressed(Key.Down) || KeyPressed(Key.Tab)
                    || ButtonPressed(PadButton.DPadRight) || ButtonPressed(PadButton.DPadDown);
        _keysBefore.Clear();
        foreach (var k in keys) _keysBefore.Add(k);
        _buttonsBefore.Clear();
        foreach (var b in buttons) _buttonsBefore.Add(b);

        var top = Top;
        if (top == null)
        {
            _pressedOn = null;
            HideSwallowed(snapshot);
            return;
        }

        var screen = ScreenSize;
        // Input arrives with y up from the bottom; windows are laid out as they are drawn, y down.
        var point = new Vector2(position.X, screen.Y - position.Y);
        if (pressedNow)
        {
            _pressedOn = top;
            _pressed = top.HitTest(point, screen);
        }
        if (releasedNow && _pressedOn == top)
        {
            var hit = top.HitTest(point, screen);
            _pressedOn = null;
            if (hit == _pressed)
            {
                if (hit >= 0) top.OnClick(hit);
                else if (hit == PlatformWindow.Outside) top.OnClickOutside();
            }
        }
        else if (!pressedNow)
        {
            if (escape) top.OnCancel();
            else if (left) top.MoveFocus(-1);
            else if (right) top.MoveFocus(1);
            else if (enter && top.FocusedControl >= 0) top.OnClick(top.FocusedControl);
        }

        // The game behind sees no pointer and no key while a window is over it, but for the window's
        // own full-screen key, which the window host reads from the game's input.
        snapshot.MouseButtonDown = false;
        snapshot.MouseTransitions.Clear();
        snapshot.Fingers.Clear();
        var fullScreen = snapshot.KeysDown.Contains(Key.F11);
        foreach (var k in snapshot.KeysDown)
            if (k != Key.F11) _swallowedKeys.Add(k);
        snapshot.KeysDown.Clear();
        if (fullScreen) snapshot.KeysDown.Add(Key.F11);
        foreach (var b in snapshot.PadButtonsDown) _swallowedButtons.Add(b);
        snapshot.PadButtonsDown.Clear();
        snapshot.MousePosition = Away;
        snapshot.ScrollDelta = Vector2.Zero;
    }

    /// <summary>With no window over the game: what a window had stays away from the game until it is let go.</summary>
    private void HideSwallowed(InputSnapshot snapshot)
    {
        if (_swallowedKeys.Count > 0)
        {
            _releasedKeys.Clear();
            foreach (var k in _swallowedKeys)
                if (!snapshot.KeysDown.Remove(k)) _releasedKeys.Add(k);
            foreach (var k in _releasedKeys) _swallowedKeys.Remove(k);
        }
        if (_swallowedButtons.Count > 0)
        {
            _releasedButtons.Clear();
            foreach (var b in _swallowedButtons)
                if (!snapshot.PadButtonsDown.Remove(b)) _releasedButtons.Add(b);
            foreach (var b in _releasedButtons) _swallowedButtons.Remove(b);
        }
    }

    /// <summary>Draws every window, oldest first; the window host calls it after the UI.</summary>
    public void Draw(AssetDatabase assets, int screenWidth, int screenHeight)
    {
        if (_windows.Count == 0) return;
        var painter = Painter(assets);
        var screen = new Vector2(screenWidth, screenHeight);
        // Drawing never opens or closes a window, so the list is walked as it stands, without a copy each frame.
        for (var i = 0; i < _windows.Count; i++) _windows[i].Draw(painter, screen);
    }

    /// <summary>The painter for everything drawn over the UI; one, so the font is rasterised once for all of it.</summary>
    internal OverlayPainter Painter(AssetDatabase assets) => _painter ??= new OverlayPainter(assets);

    /// <summary>A window's size unit: one at 720 pixels on the shorter side, never so big that cards leave the screen.</summary>
    public static float Unit(Vector2 screen) => Math.Clamp(Math.Min(screen.X, screen.Y) / 720f, 0.5f, 3f);

    /// <summary>A rectangle of the given size centred on the screen (y down).</summary>
    public static Rect Centered(Vector2 screen, float width, float height) =>
        new((screen.X - width) * 0.5f, (screen.Y - height) * 0.5f, width, height);
}
