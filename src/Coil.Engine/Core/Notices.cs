namespace Coil.Engine.Core;

/// <summary>
/// Short messages for the player about the game itself (progress that cannot be saved), shown over
/// everything for a few seconds and never in the way of play. Each cause is told once per run: a disk
/// that stays full does not nag at every save. Any thread may post.
/// </summary>
public sealed class Notices
{
    /// <summary>Seconds of real time a notice stays on screen.</summary>
    public const double ShowFor = 6;

    private readonly object _gate = new();
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private readonly List<(string Text, double Until)> _shown = new();
    private readonly List<string> _pending = new();
    private readonly List<string> _visible = new();

    /// <summary>Shows <paramref name="text"/> unless this <paramref name="cause"/> was told already.</summary>
    public void Post(string cause, string text)
    {
        ArgumentNullException.ThrowIfNull(cause);
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            if (_told.Add(cause)) _pending.Add(text);
        }
    }

    /// <summary>The notices on screen at <paramref name="now"/> (seconds of real time), oldest first; the list is reused.</summary>
    public IReadOnlyList<string> Visible(double now)
    {
        lock (_gate)
        {
            foreach (var text in _pending) _shown.Add((text, now + ShowFor));
            _pending.Clear();
            _visible.Clear();
            for (var i = _shown.Count - 1; i >= 0; i--)
                if (_shown[i].Until <= now) _shown.RemoveAt(i);
            foreach (var (text, _) in _shown) _visible.Add(text);
            return _visible;
        }
    }
}
