using System.Numerics;

namespace Coil.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen; positions are pixels from the bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The keys the game and the engine listen to.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, F1, F11, F12,
    A, D, S, W, P, R, M,
    /// <summary>Either shift key.</summary>
    Shift,
}

/// <summary>The gamepad buttons the game listens to, by their place on a common pad (A at the bottom).</summary>
public enum PadButton { None, A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder }

/// <summary>What an input device shows at one instant: the raw state the frame's input is derived from.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<Key> KeysDown = new();
    public readonly Dictionary<int, Vector2> Fingers = new();
    public Vector2 MousePosition;
    public bool MouseButtonDown;
    public Vector2 ScrollDelta;

    /// <summary>
    /// Changes of the primary button since the last poll, in order (true: pressed), where the source
    /// saw more than the end state: a click shorter than a frame leaves the button up, yet happened.
    /// Only this frame's; the end state is <see cref="MouseButtonDown"/>.
    /// </summary>
    public readonly List<bool> MouseTransitions = new();

    /// <summary>Whether a gamepad is plugged in; its left stick (x right, y up, each -1 to 1) and buttons.</summary>
    public bool PadConnected;
    public Vector2 PadLeftStick;
    public readonly HashSet<PadButton> PadButtonsDown = new();

    public void CopyTo(InputSnapshot other)
    {
        other.KeysDown.Clear();
        // Not UnionWith: through IEnumerable it boxes the enumerator, an allocation every frame a key is held.
        foreach (var key in KeysDown) other.KeysDown.Add(key);
        other.Fingers.Clear();
        foreach (var (k, v) in Fingers) other.Fingers[k] = v;
        other.MousePosition = MousePosition;
        other.MouseButtonDown = MouseButtonDown;
        other.ScrollDelta = ScrollDelta;
        other.PadConnected = PadConnected;
        other.PadLeftStick = PadLeftStick;
        other.PadButtonsDown.Clear();
        foreach (var b in PadButtonsDown) other.PadButtonsDown.Add(b);
    }
}

/// <summary>Where input comes from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="snapshot"/> with the state at the start of this frame.</summary>
    void Poll(InputSnapshot snapshot);
}

/// <summary>Has the last say over a frame's input, such as a window of the platform that takes the pointer while it is open.</summary>
public interface IInputFilter
{
    /// <summary>May use and remove what <paramref name="snapshot"/> holds before the game sees it.</summary>
    void Filter(InputSnapshot snapshot);
}

/// <summary>
/// The input of the current frame, sampled once at its start: touches with their phases, the primary
/// mouse button, keys and named buttons ("Cancel" is Escape).
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot _previous = new();
    private readonly InputSnapshot _current = new();
    private readonly List<Touch> _touches = new();
    private readonly List<int> _scratch = new();
    private readonly List<bool> _mouseTransitions = new();
    private static readonly Comparer<Touch> ByFinger = Comparer<Touch>.Create(static (a, b) => a.FingerId.CompareTo(b.FingerId));

    public IInputSource? Source { get; set; }

    /// <summary>Input laid over the source's each frame, such as an <see cref="InputScript"/>.</summary>
    public IInputSource? Overlay { get; set; }

    /// <summary>Applied after the source and the overlay each frame.</summary>
    public IInputFilter? Filter { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 ScrollDelta => _current.ScrollDelta;

    /// <summary>Only the primary button (0) exists.</summary>
    public bool GetMouseButton(int button) => button == 0 && _current.MouseButtonDown;

    /// <summary>The button went down this frame (also when it came up again within the frame).</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _mouseTransitions.Contains(true);

    /// <summary>The button came up this frame (also when it went down only within the frame).</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && _mouseTransitions.Contains(false);

    /// <summary>How often the primary button changed this frame: 0, 1, or more for clicks shorter than a frame.</summary>
    public int MouseTransitionCount => _mouseTransitions.Count;

    /// <summary>The frame's <paramref name="index"/>th change of the primary button: true a press, false a release.</summary>
    public bool GetMouseTransition(int index) => _mouseTransitions[index];

    public bool PadConnected => _current.PadConnected;

    /// <summary>The gamepad's left stick, raw: x right, y up, each from -1 to 1; zero without a pad.</summary>
    public Vector2 PadLeftStick => _current.PadConnected ? _current.PadLeftStick : Vector2.Zero;

    public bool GetPadButton(PadButton button) => _current.PadButtonsDown.Contains(button);
    public bool GetPadButtonDown(PadButton button) => _current.PadButtonsDown.Contains(button) && !_previous.PadButtonsDown.Contains(button);

    public bool GetKey(Key key) => _current.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => _current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key);
    public bool GetKeyUp(Key key) => !_current.KeysDown.Contains(key) && _previous.KeysDown.Contains(key);

    public bool GetButton(string name) => Button(name) is var b && (GetKey(b.Key) || GetKey(b.Key2) || GetPadButton(b.Pad));
    public bool GetButtonDown(string name) => Button(name) is var b && (GetKeyDown(b.Key) || GetKeyDown(b.Key2) || GetPadButtonDown(b.Pad));
    public bool GetButtonUp(string name) => Button(name) is var b && (GetKeyUp(b.Key) || GetKeyUp(b.Key2)
                                                                     || (!GetPadButton(b.Pad) && _previous.PadButtonsDown.Contains(b.Pad)));

    // "Cancel" backs out of a menu and pauses a game; "Pause" only pauses.
    private static (Key Key, Key Key2, PadButton Pad) Button(string name) => name switch
    {
        "Cancel" => (Key.Escape, Key.None, PadButton.B),
        "Pause" => (Key.P, Key.None, PadButton.Start),
        "Submit" => (Key.Enter, Key.Space, PadButton.A),
        "Jump" => (Key.Space, Key.None, PadButton.None),
        _ => throw new ArgumentException($"There is no input button named \"{name}\".", nameof(name)),
    };

    /// <summary>Samples the source; called once at the start of each frame.</summary>
    public void Sample()
    {
        _current.CopyTo(_previous);
        _current.ScrollDelta = default;
        _current.MouseTransitions.Clear();
        Source?.Poll(_current);
        Overlay?.Poll(_current);
        Filter?.Filter(_current);

        // The frame's button changes, in order, each a real change, ending in the state polled last.
        _mouseTransitions.Clear();
        var down = _previous.MouseButtonDown;
        foreach (var t in _current.MouseTransitions)
        {
            if (t == down) continue;
            _mouseTransitions.Add(t);
            down = t;
        }
        if (down != _current.MouseButtonDown) _mouseTransitions.Add(_current.MouseButtonDown);

        _touches.Clear();
        foreach (var (id, pos) in _current.Fingers)
        {
            if (_previous.Fingers.TryGetValue(id, out var old))
                _touches.Add(new Touch(id, pos, pos - old, pos == old ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        _scratch.Clear();
        foreach (var id in _previous.Fingers.Keys)
            if (!_current.Fingers.ContainsKey(id)) _scratch.Add(id);
        foreach (var id in _scratch)
            _touches.Add(new Touch(id, _previous.Fingers[id], Vector2.Zero, TouchPhase.Ended));
        if (_touches.Count > 1) _touches.Sort(ByFinger);
    }
}

/// <summary>Input that a test writes frame by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _state = new();

    public ScriptedInput Press(Key key) { _state.KeysDown.Add(key); return this; }
    public ScriptedInput Release(Key key) { _state.KeysDown.Remove(key); return this; }
    public ScriptedInput FingerDown(int id, Vector2 pos) { _state.Fingers[id] = pos; return this; }
    public ScriptedInput FingerMove(int id, Vector2 pos) => FingerDown(id, pos);
    public ScriptedInput FingerUp(int id) { _state.Fingers.Remove(id); return this; }
    public ScriptedInput MouseMove(Vector2 pos) { _state.MousePosition = pos; return this; }
    public ScriptedInput MouseDown(Vector2 pos) { _state.MousePosition = pos; _state.MouseButtonDown = true; return this; }
    public ScriptedInput MouseUp() { _state.MouseButtonDown = false; return this; }

    /// <summary>A press and a release that both happen before the next frame samples the input.</summary>
    public ScriptedInput QuickClick(Vector2 pos)
    {
        _state.MousePosition = pos;
        _quick.Add(true);
        _quick.Add(false);
        _state.MouseButtonDown = false;
        return this;
    }

    public ScriptedInput PadConnect() { _state.PadConnected = true; return this; }
    public ScriptedInput PadDisconnect() { _state.PadConnected = false; _state.PadLeftStick = default; _state.PadButtonsDown.Clear(); return this; }
    public ScriptedInput PadStick(Vector2 leftStick) { _state.PadLeftStick = leftStick; return this; }
    public ScriptedInput PadPress(PadButton button) { _state.PadButtonsDown.Add(button); return this; }
    public ScriptedInput PadRelease(PadButton button) { _state.PadButtonsDown.Remove(button); return this; }

    private readonly List<bool> _quick = new();

    public void Poll(InputSnapshot snapshot)
    {
        _state.CopyTo(snapshot);
        snapshot.MouseTransitions.AddRange(_quick);
        _quick.Clear();
    }
}
