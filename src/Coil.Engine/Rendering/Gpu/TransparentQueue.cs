using System.Numerics;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// See-through renderers of one camera pass, collected while the opaque ones draw and handed back
/// farthest first, so each blends over what lies behind it. The list is reused from pass to pass.
/// </summary>
internal sealed class TransparentQueue
{
    private readonly List<Entry> _entries = new();
    private Vector3 _eye;

    private readonly struct Entry(Renderer renderer, float distance)
    {
        public readonly Renderer Renderer = renderer;
        public readonly float Distance = distance;
    }

    private static readonly Comparison<Entry> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    public int Count => _entries.Count;

    public Renderer this[int index] => _entries[index].Renderer;

    /// <summary>Empties the queue for a pass seen from <paramref name="eye"/>.</summary>
    public void Begin(Vector3 eye)
    {
        _entries.Clear();
        _eye = eye;
    }

    public void Add(Renderer renderer, Vector3 position) =>
        _entries.Add(new Entry(renderer, Vector3.DistanceSquared(position, _eye)));

    public void Sort() => _entries.Sort(BackToFront);
}
