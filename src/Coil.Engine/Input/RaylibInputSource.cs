using System.Numerics;
using Raylib_cs;

namespace Coil.Engine.Input;

/// <summary>
/// Input from the window: keys, the primary mouse button, the wheel and touches. Raylib counts
/// pixels from the top left of the window's screen area; this is the one place that turns them
/// into the engine's pixels from the bottom left of the drawing area.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.F1, KeyboardKey.F1), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.S, KeyboardKey.S), (Key.W, KeyboardKey.W),
        (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R), (Key.M, KeyboardKey.M),
        (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift),
    ];

    private static readonly (PadButton Button, GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    private const int MaxPads = 4;

    private readonly X11PointerButtons? _buttons = X11PointerButtons.TryOpen();

    public void Dispose() => _buttons?.Dispose();

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.KeysDown.Clear();
        foreach (var (key, raylib) in Keys)
            if (Raylib.IsKeyDown(raylib)) snapshot.KeysDown.Add(key);
        // A key tapped quicker than a frame is already up again; the queue of presses still has it,
        // and it counts as held for this one frame.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
            foreach (var (key, raylib) in Keys)
                if ((int)raylib == pressed) snapshot.KeysDown.Add(key);

        var mouse = ToEngine(Raylib.GetMousePosition());
        snapshot.MousePosition = mouse;
        if (_buttons != null)
        {
            // Every change, even a click between two frames; the button's state follows from them.
            _buttons.Drain(snapshot.MouseTransitions, Raylib.IsCursorOnScreen());
            snapshot.MouseButtonDown = _buttons.Down;
        }
        else snapshot.MouseButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.ScrollDelta = Raylib.GetMouseWheelMoveV();

        snapshot.Fingers.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var position = ToEngine(Raylib.GetTouchPosition(i));
            // On the desktop raylib mirrors the pressed mouse as touch 0; that is the mouse, not a finger.
            if (count == 1 && snapshot.MouseButtonDown && Vector2.DistanceSquared(position, mouse) < 0.25f) continue;
            snapshot.Fingers[Raylib.GetTouchPointId(i)] = position;
        }

        PollPad(snapshot);
    }

    // The first pad plugged in steers; the window library notices pads coming and going by itself.
    private static void PollPad(InputSnapshot snapshot)
    {
        snapshot.PadButtonsDown.Clear();
        snapshot.PadConnected = false;
        snapshot.PadLeftStick = Vector2.Zero;
        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            snapshot.PadConnected = true;
            // The pad counts y downwards.
            snapshot.PadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            foreach (var (button, raylib) in PadButtons)
                if (Raylib.IsGamepadButtonDown(pad, raylib)) snapshot.PadButtonsDown.Add(button);
            return;
        }
    }

    private static Vector2 ToEngine(Vector2 p) => WindowToEngine(p,
        new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));

    /// <summary>
    /// A window point (from the top left, in the window's screen units) in drawing-area pixels from
    /// the bottom left. The two sizes differ where the desktop scales windows.
    /// </summary>
    public static Vector2 WindowToEngine(Vector2 point, Vector2 screenSize, Vector2 renderSize)
    {
        var sx = screenSize.X > 0 ? renderSize.X / screenSize.X : 1f;
        var sy = screenSize.Y > 0 ? renderSize.Y / screenSize.Y : 1f;
        return new Vector2(point.X * sx, renderSize.Y - point.Y * sy);
    }
}
