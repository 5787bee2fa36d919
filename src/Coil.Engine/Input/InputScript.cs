using System.Globalization;
using System.Numerics;

namespace Coil.Engine.Input;

/// <summary>
/// Input written ahead of time, laid over the device's: "60:Escape 200:click@360,450" presses Escape
/// on frame 60 and clicks at (360, 450) on frame 200, each for one frame; "80:down@360,150
/// 81:move@360,300 140:up" holds the button from frame 80 to 140 and drags it. Points are pixels from
/// the bottom left. It lets a window run be steered to a screen for a screenshot or a smoke test.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly Dictionary<long, List<Action<InputSnapshot>>> _byFrame = new();
    private readonly HashSet<Key> _pressed = new();
    private bool _mousePressed;
    private Vector2? _held;
    private long _frame;

    private InputScript() { }

    /// <summary>Reads a script; a malformed step is an error that names it.</summary>
    public static InputScript Parse(string script)
    {
        var result = new InputScript();
        foreach (var step in script.Split([' ', ';', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = step.IndexOf(':');
            if (colon <= 0 || !long.TryParse(step[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException($"\"{step}\" is not FRAME:ACTION (e.g. 60:Escape or 200:click@360,450)");
            var action = step[(colon + 1)..];
            Action<InputSnapshot> apply;
            if (action.StartsWith("click@", StringComparison.Ordinal))
            {
                var point = Point(step, action["click@".Length..]);
                apply = s => { s.MousePosition = point; s.MouseButtonDown = true; result._mousePressed = true; };
                // The press and the release are two frames, so the click lands on a pressed button.
                result.Add(frame + 1, s => s.MousePosition = point);
            }
            else if (action.StartsWith("down@", StringComparison.Ordinal) || action.StartsWith("move@", StringComparison.Ordinal))
            {
                var point = Point(step, action[5..]);
                apply = s => result._held = point;
            }
            else if (action == "up")
                apply = s => { result._held = null; s.MouseButtonDown = false; };
            // A key by its name alone: the enum's parser would also take "12345" or "Left,Right" and
            // press a key that does not exist.
            else if (Enum.GetNames<Key>().FirstOrDefault(n => n.Equals(action, StringComparison.OrdinalIgnoreCase)) is { } name
                     && Enum.Parse<Key>(name) is var key && key != Key.None)
                apply = s => { s.KeysDown.Add(key); result._pressed.Add(key); };
            else
                throw new FormatException($"\"{step}\": \"{action}\" is neither a key ({string.Join(", ", Enum.GetNames<Key>().Skip(1))}) nor click@X,Y, down@X,Y, move@X,Y or up");
            result.Add(frame, apply);
        }
        return result;
    }

    private static Vector2 Point(string step, string text)
    {
        var xy = text.Split(',');
        if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                           || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                           || !float.IsFinite(x) || !float.IsFinite(y))
            throw new FormatException($"\"{step}\": a point is X,Y in pixels from the bottom left");
        return new Vector2(x, y);
    }

    private void Add(long frame, Action<InputSnapshot> apply)
    {
        if (!_byFrame.TryGetValue(frame, out var list)) _byFrame[frame] = list = new();
        list.Add(apply);
    }

    public void Poll(InputSnapshot snapshot)
    {
        _frame++;
        // What the script pressed last frame it lets go of now, with or without a device underneath.
        foreach (var key in _pressed) snapshot.KeysDown.Remove(key);
        _pressed.Clear();
        if (_mousePressed) snapshot.MouseButtonDown = false;
        _mousePressed = false;
        if (_byFrame.TryGetValue(_frame, out var steps))
            foreach (var step in steps) step(snapshot);
        if (_held is { } p)
        {
            snapshot.MousePosition = p;
            snapshot.MouseButtonDown = true;
        }
    }
}
