using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Coil.Engine.Core;

namespace Coil.Game.Localization;

/// <summary>
/// A map kept as two parallel lists, so scene and asset files can store it as plain lists. Lookups
/// scan the keys in order; it is meant for a handful of entries, such as one text table per language.
/// Entries stay in insertion order.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IDataCheck
{
    [Serialized] private readonly List<TKey> _keys = new();
    [Serialized] private readonly List<TValue> _values = new();

    /// <summary>A file gives the two lists separately; they must still describe one valid map.</summary>
    string? IDataCheck.CheckData()
    {
        if (_keys.Count != _values.Count) return $"_keys has {_keys.Count} entries but _values has {_values.Count}";
        for (var i = 0; i < _keys.Count; i++)
        {
            if (_keys[i] is null) return $"_keys[{i}] is null";
            for (var j = 0; j < i; j++)
                if (_keys[j]!.Equals(_keys[i])) return $"_keys[{i}] repeats the key \"{_keys[i]}\"";
        }
        return null;
    }

    /// <summary>
    /// The value of <paramref name="key"/>. Unlike <see cref="Add(TKey, TValue)"/>, setting replaces an
    /// existing entry in place, refuses a null value, and a null key is reported without a parameter name.
    /// </summary>
    public TValue this[TKey key]
    {
        get
        {
            if (key is null) throw new ArgumentNullException();
            var index = IndexOf(key);
            if (index < 0) throw new KeyNotFoundException();
            return _values[index];
        }
        set
        {
            if (key is null || value is null) throw new ArgumentNullException();
            var index = IndexOf(key);
            if (index >= 0)
            {
                _values[index] = value;
            }
            else
            {
                _keys.Add(key);
                _values.Add(value);
            }
        }
    }

    /// <summary>The key list itself, so changes through it reach the dictionary.</summary>
    public ICollection<TKey> Keys => _keys;

    /// <summary>The value list itself, so changes through it reach the dictionary.</summary>
    public ICollection<TValue> Values => _values;

    public int Count => _values.Count;

    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value) => Add(new KeyValuePair<TKey, TValue>(key, value));

    /// <summary>Appends the entry; a null value is allowed, an existing key is an error.</summary>
    public void Add(KeyValuePair<TKey, TValue> item)
    {
        if (item.Key is null) throw new ArgumentNullException("item.Key");
        if (IndexOf(item.Key) >= 0)
            throw new ArgumentException(string.Format("Dictionary already contains key \"{0}\"", item.Key));
        _keys.Add(item.Key);
        _values.Add(item.Value);
    }

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
    }

    public bool Contains(KeyValuePair<TKey, TValue> item)
    {
        if (item.Key is null) throw new ArgumentNullException("item.Key");
        var index = IndexOf(item.Key);
        return index >= 0 && ValueEquals(_values[index], item.Value);
    }

    public bool ContainsKey(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        return IndexOf(key) >= 0;
    }

    /// <summary>Not supported: the dictionary is never copied out into arrays.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => throw new NotImplementedException();

    /// <summary>
    /// Walks the live lists without a snapshot: removing the current entry makes the next step skip
    /// the entry that moved into its place, and entries appended meanwhile are visited.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Remove(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        var index = IndexOf(key);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes the entry only when both its key and its value match.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item)
    {
        if (item.Key is null) throw new ArgumentNullException("item.Key");
        var index = IndexOf(item.Key);
        if (index < 0 || !ValueEquals(_values[index], item.Value)) return false;
        RemoveAt(index);
        return true;
    }

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        var index = IndexOf(key);
        if (index < 0)
        {
            value = default;
            return false;
        }
        value = _values[index];
        return true;
    }

    /// <summary>
    /// The index of the first stored key whose own equality test accepts <paramref name="key"/>, or -1.
    /// A null stored key (possible only in hand-edited data) matches nothing.
    /// </summary>
    private int IndexOf(TKey key)
    {
        for (var i = 0; i < _keys.Count; i++)
        {
            var stored = _keys[i];
            if (stored is not null && stored.Equals(key)) return i;
        }
        return -1;
    }

    /// <summary>The stored value's own equality test; a stored null equals only null.</summary>
    private static bool ValueEquals(TValue stored, TValue given) =>
        stored is null ? given is null : stored.Equals(given);

    private void RemoveAt(int index)
    {
        _keys.RemoveAt(index);
        _values.RemoveAt(index);
    }

    public sealed class Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private enum State { NotStarted, Positioned, Finished }

        private readonly SerializableDictionary<TKey, TValue> _dictionary;
        private State _state;
        private KeyValuePair<TKey, TValue> _current;
        private int _index;

        internal Enumerator(SerializableDictionary<TKey, TValue> dictionary) => _dictionary = dictionary;

        public KeyValuePair<TKey, TValue> Current => _current;

        object IEnumerator.Current => _current;

        public bool MoveNext()
        {
            switch (_state)
            {
                case State.NotStarted:
                    _index = 0;
                    break;
                case State.Positioned:
                    _index++;
                    break;
                default:
                    return false;
            }

            if (_index < _dictionary._keys.Count)
            {
                _current = new KeyValuePair<TKey, TValue>(_dictionary._keys[_index], _dictionary._values[_index]);
                _state = State.Positioned;
                return true;
            }
            _state = State.Finished;
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }
}
