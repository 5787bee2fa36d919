namespace Coil.Engine.Core;

/// <summary>
/// Arrays lent to a walk over a snapshot (of an object's components, of its children) and handed
/// back when it ends, one for each walk under way on the thread, nested walks included. The shared
/// array pool keeps a thread's second array of a size where every thread on the same processor core
/// draws from it: with other work running, another thread takes it or this one moves to another
/// core, and a walk in play allocates after all.
/// </summary>
internal static class WalkBuffers<T> where T : class
{
    [ThreadStatic] private static T[][]? _lent;
    [ThreadStatic] private static int _depth;

    /// <summary>An array of at least <paramref name="length"/> items, this thread's for the walk now starting.</summary>
    public static T[] Rent(int length)
    {
        var lent = _lent ??= new T[4][];
        if (_depth == lent.Length)
        {
            Array.Resize(ref lent, lent.Length * 2);
            _lent = lent;
        }
        var array = lent[_depth];
        if (array == null || array.Length < length) lent[_depth] = array = new T[Math.Max(16, Math.Max(length, (array?.Length ?? 0) * 2))];
        _depth++;
        return array;
    }

    /// <summary>Ends the innermost walk: its array forgets the <paramref name="used"/> items it held.</summary>
    public static void Return(T[] array, int used)
    {
        Array.Clear(array, 0, used);
        _depth--;
    }
}
