/*
 * Keeps layer names in one array and the touch rules in another, where bit b of _collides[a] says
 * whether layers a and b may touch. SetCollide writes both halves of a pair, so Collide needs to
 * read only one.
 */
namespace Coil.Engine.Core;

/// <summary>
/// The project's 32 object layers: their names and which pairs of layers may touch.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    private readonly string[] _names = new string[Count];
    private readonly uint[] _collides = new uint[Count];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        Array.Fill(_collides, uint.MaxValue);
    }

    public string? NameOf(int layer) => layer is >= 0 and < Count ? _names[layer] : null;

    public int IndexOf(string name)
    {
        // The scan runs upwards, so of two layers with the same name the lower one is found.
        for (var i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public void SetName(int layer, string name) => _names[CheckLayer(layer)] = name;

    /// <summary>A mask of the named layers, for ray casts.</summary>
    public int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"There is no layer named \"{n}\".", nameof(names));
            // "Default" and "Water" give 1 | 16 = 17. Layer 31 sets the sign bit, so test a mask
            // with != 0, not > 0.
            mask |= 1 << i;
        }
        return mask;
    }

    public bool Collide(int a, int b) => (_collides[CheckLayer(a)] & (1u << CheckLayer(b))) != 0;

    public void SetCollide(int a, int b, bool collide)
    {
        // Checked before any write, because a uint shift takes its count modulo 32: b = 32 would
        // change bit 0 of row a.
        CheckLayer(a); CheckLayer(b);
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
    }

    private static int CheckLayer(int layer) =>
        layer is >= 0 and < Count ? layer : throw new ArgumentOutOfRangeException(nameof(layer), $"Layers run from 0 to {Count - 1}.");
}
