/*
 * Pins down SerializableDictionary, which keeps its content in two parallel lists, one of keys and
 * one of values, and so has a defined entry order. The abstract class holds the shared tests, and
 * xUnit runs them again in each derived class with the keys it supplies: an enum, then strings.
 * Make builds a fresh dictionary for a test and Entries reads it back in order, so most checks
 * compare content and position at once. The string class adds what needs reference keys: null keys
 * and a class with its own equality.
 */
using System.Collections;
using System.Reflection;
using Coil.Engine.Core;
using Coil.Game.Localization;

namespace Coil.Game.Tests.Localization;

/// <summary>
/// Behaviour that must hold for any key type. Each derived class supplies three distinct keys;
/// every dictionary made here holds A = "a", B = "b", C = "c" in that order.
/// </summary>
public abstract class SerializableDictionaryContract<TKey> where TKey : notnull
{
    /// <summary>
    /// The three keys must differ from each other, or Make fails on a duplicate.
    /// </summary>
    protected abstract TKey A { get; }
    protected abstract TKey B { get; }
    protected abstract TKey C { get; }
    /// <summary>A key equal to A but, for reference keys, a different instance.</summary>
    protected abstract TKey CopyOfA { get; }
    /// <summary>
    /// What A gives as text; the duplicate-key message quotes it.
    /// </summary>
    protected abstract string TextOfA { get; }

    /// <summary>
    /// The values are nullable so that tests can store null through Add, which the indexer refuses.
    /// </summary>
    protected SerializableDictionary<TKey, string?> Make()
    {
        var d = new SerializableDictionary<TKey, string?>();
        d.Add(A, "a");
        d.Add(B, "b");
        d.Add(C, "c");
        return d;
    }

    /// <summary>Walks by hand: list copies would go through CopyTo, which the dictionary refuses.</summary>
    protected static List<(TKey, string?)> Entries(SerializableDictionary<TKey, string?> d)
    {
        var list = new List<(TKey, string?)>();
        foreach (var pair in d) list.Add((pair.Key, pair.Value));
        return list;
    }

    [Fact]
    public void Count_is_zero_when_new_and_after_clear()
    {
        // Count is read on its own here; the collection asserts would enumerate instead.
        int CountOf(SerializableDictionary<TKey, string?> dictionary) => dictionary.Count;
        Assert.Equal(0, CountOf(new SerializableDictionary<TKey, string?>()));
        var d = Make();
        Assert.Equal(3, CountOf(d));
        d.Clear();
        Assert.Equal(0, CountOf(d));
        Assert.Empty(d.Keys);
        Assert.Empty(d.Values);
        Assert.Empty(Entries(d));
    }

    [Fact]
    public void Indexer_replaces_in_place_and_appends_new_keys()
    {
        var d = new SerializableDictionary<TKey, string?>();
        d.Add(A, "a");
        d.Add(B, "b");
        // A keeps position 0 with its new value, while the absent C goes to the end.
        d[A] = "x";
        d[C] = "c";
        Assert.Equal([(A, "x"), (B, "b"), (C, "c")], Entries(d));
        Assert.Equal("x", d[CopyOfA]);
    }

    [Fact]
    public void Keys_match_by_their_own_equality()
    {
        var d = Make();
        Assert.True(d.ContainsKey(CopyOfA));
        Assert.True(d.TryGetValue(CopyOfA, out var value));
        Assert.Equal("a", value);
        // A duplicate is judged by equality and not by instance, so an equal copy is refused too.
        Assert.Throws<ArgumentException>(() => d.Add(CopyOfA, "again"));
    }

    [Fact]
    public void Add_of_an_existing_key_fails_and_changes_nothing()
    {
        var d = Make();
        var error = Assert.Throws<ArgumentException>(() => d.Add(A, "other"));
        Assert.Equal($"Dictionary already contains key \"{TextOfA}\"", error.Message);
        // The pair form makes the same check, and the null value plays no part in the refusal.
        Assert.Throws<ArgumentException>(() => d.Add(new KeyValuePair<TKey, string?>(C, null)));
        // The refusal must come before either list is touched: a key added without its value would
        // shift each later pair out of step.
        Assert.Equal([(A, "a"), (B, "b"), (C, "c")], Entries(d));
    }

    [Fact]
    public void Add_accepts_a_null_value_but_the_indexer_refuses_it()
    {
        var d = new SerializableDictionary<TKey, string?>();
        d.Add(A, null);
        Assert.Null(d[A]);

        // B is absent here, and the final check shows no trace of it, so the null is refused
        // before the key is appended.
        var onNew = Assert.Throws<ArgumentNullException>(() => d[B] = null);
        Assert.Null(onNew.ParamName);
        d[C] = "c";
        // The same refusal for a key that exists; C keeps its value.
        Assert.Throws<ArgumentNullException>(() => d[C] = null);
        Assert.Equal([(A, null), (C, "c")], Entries(d));
    }

    [Fact]
    public void Missing_key_fails_on_the_indexer_and_is_false_on_try_get_value()
    {
        var d = new SerializableDictionary<TKey, string?>();
        d.Add(A, "a");
        var error = Assert.Throws<KeyNotFoundException>(() => d[B]);
        // Compared with a newly made exception instead of fixed words, so the check follows the
        // runtime's own default text.
        Assert.Equal(new KeyNotFoundException().Message, error.Message);
        Assert.False(d.TryGetValue(B, out var value));
        Assert.Null(value);
        Assert.False(d.ContainsKey(B));
    }

    [Fact]
    public void Removing_the_first_entry_moves_the_others_forward()
    {
        var d = Make();
        Assert.True(d.Remove(A));
        // Removing an absent key is no error; it returns false.
        Assert.False(d.Remove(A));
        Assert.Equal([(B, "b"), (C, "c")], Entries(d));
        Assert.Equal([B, C], d.Keys);
        Assert.Equal(["b", "c"], d.Values);
        // A key added again goes to the end and does not regain its old position.
        d.Add(A, "a");
        Assert.Equal([(B, "b"), (C, "c"), (A, "a")], Entries(d));
    }

    /// <summary>
    /// A stored null matches an asked null and nothing else, so a null value must not be mistaken
    /// for a missing key.
    /// </summary>
    public static TheoryData<string?, string?, bool> PairCases => new()
    {
        // stored value of A, asked value, match
        { "a", "a", true },
        { "a", "other", false },
        { "a", null, false },
        { null, null, true },
        { null, "a", false },
    };

    [Theory]
    [MemberData(nameof(PairCases))]
    public void Pair_operations_need_the_key_and_the_value_to_match(string? stored, string? asked, bool match)
    {
        var d = Make();
        // A is removed and added again because the indexer would refuse the null that some rows
        // store. This also moves A to the end.
        d.Remove(A);
        d.Add(A, stored);
        var pair = new KeyValuePair<TKey, string?>(CopyOfA, asked);
        // Contains is asked first because a matching Remove changes the dictionary. For stored "a"
        // and asked "other" both are false, the count stays 3 and A is still there.
        Assert.Equal(match, d.Contains(pair));
        Assert.Equal(match, d.Remove(pair));
        Assert.Equal(match ? 2 : 3, d.Count);
        Assert.Equal(!match, d.ContainsKey(A));
    }

    [Fact]
    public void Pair_operations_on_an_absent_key_are_false()
    {
        var d = new SerializableDictionary<TKey, string?>();
        d.Add(A, "a");
        // The value "a" does exist, but under A; a value found under another key must not count as
        // a match.
        var contained = d.Contains(new KeyValuePair<TKey, string?>(B, "a"));
        var removed = d.Remove(new KeyValuePair<TKey, string?>(B, "a"));
        Assert.False(contained);
        Assert.False(removed);
        Assert.Equal([(A, "a")], Entries(d));
    }

    [Fact]
    public void Copy_to_always_fails_and_leaves_the_array_alone()
    {
        var sentinel = new KeyValuePair<TKey, string?>(B, "untouched");
        // The array has four places for at most three entries, so lack of room cannot be the
        // cause, and the empty dictionary must refuse as well.
        foreach (var d in new[] { new SerializableDictionary<TKey, string?>(), Make() })
        {
            var array = new[] { sentinel, sentinel, sentinel, sentinel };
            Assert.Throws<NotImplementedException>(() => d.CopyTo(array, 0));
            Assert.All(array, item => Assert.Equal(sentinel, item));
        }
    }

    [Fact]
    public void Finished_enumerator_stays_finished_and_cannot_be_reset()
    {
        var d = new SerializableDictionary<TKey, string?>();
        d.Add(A, "a");
        var e = d.GetEnumerator();
        Assert.True(e.MoveNext());
        // This call meets the end, and from here the enumerator must remember that it has
        // finished.
        Assert.False(e.MoveNext());
        // Entries added after the end are not picked up again.
        d.Add(B, "b");
        Assert.False(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
        e.Dispose();
    }

    /// <summary>
    /// Code that knows just the untyped interface still receives whole key and value pairs, not
    /// bare values.
    /// </summary>
    [Fact]
    public void Untyped_enumeration_hands_out_boxed_pairs()
    {
        IEnumerable untyped = Make();
        var e = untyped.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal(new KeyValuePair<TKey, string?>(A, "a"), Assert.IsType<KeyValuePair<TKey, string?>>(e.Current));
    }

    [Fact]
    public void Enumeration_walks_the_live_entries()
    {
        var d = Make();
        var e = d.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal(A, e.Current.Key);
        // B moves into A's place and is skipped.
        d.Remove(A);
        // The enumerator works by position. After A is removed the order is B, C, so the step from
        // position 0 to 1 lands on C.
        Assert.True(e.MoveNext());
        Assert.Equal(C, e.Current.Key);
        // The entries are now B, C, A, so the next step reaches position 2 and finds the new
        // entry. An enumerator of a plain List would throw after such a change.
        d.Add(A, "again");
        Assert.True(e.MoveNext());
        Assert.Equal((A, "again"), (e.Current.Key, e.Current.Value));
        Assert.False(e.MoveNext());
    }

    [Fact]
    public void Foreach_tolerates_changes_on_the_way()
    {
        var d = new SerializableDictionary<TKey, string?>();
        d.Add(A, "a");
        var seen = new List<TKey>();
        foreach (var pair in d)
        {
            seen.Add(pair.Key);
            // The checks on the count make each addition happen once; a second Add of B would
            // throw. The loop ends because the third pass adds nothing.
            if (seen.Count == 1) d.Add(B, "b");
            if (seen.Count == 2) d[C] = "c";
        }
        Assert.Equal([A, B, C], seen);
    }

    /// <summary>
    /// Renaming the fields, changing their types or assigning new lists breaks this test. Keys and
    /// Values hand out the very lists in the fields, so a caller that holds one sees later changes.
    /// </summary>
    [Fact]
    public void State_is_two_marked_lists_that_are_never_replaced()
    {
        // Scene and asset files store the dictionary by these field names.
        var type = typeof(SerializableDictionary<TKey, string?>);
        Assert.NotNull(type.GetCustomAttribute<SerializableAttribute>());
        var keysField = type.GetField("_keys", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var valuesField = type.GetField("_values", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.Equal(typeof(List<TKey>), keysField.FieldType);
        Assert.Equal(typeof(List<string?>), valuesField.FieldType);
        Assert.NotNull(keysField.GetCustomAttribute<SerializedAttribute>());
        Assert.NotNull(valuesField.GetCustomAttribute<SerializedAttribute>());

        var d = Make();
        var keys = keysField.GetValue(d);
        var values = valuesField.GetValue(d);
        // Remove, Clear and the indexer each change the content; the checks below show that they
        // worked inside the existing lists.
        d.Remove(B);
        d.Clear();
        d[A] = "a";
        Assert.Same(keys, keysField.GetValue(d));
        Assert.Same(values, valuesField.GetValue(d));
        Assert.Same(keys, d.Keys);
        Assert.Same(values, d.Values);
        Assert.Equal([A], (List<TKey>)keys!);
    }

    [Fact]
    public void Lists_loaded_from_data_are_the_content()
    {
        // What the storage does on load: fill the two lists in place.
        var d = new SerializableDictionary<TKey, string?>();
        // Filling the lists directly goes around Add, so Count and lookups must be worked out from
        // the lists themselves; an index kept up to date by Add would miss these entries.
        var type = d.GetType();
        ((List<TKey>)type.GetField("_keys", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(d)!).AddRange([C, A]);
        ((List<string?>)type.GetField("_values", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(d)!).AddRange(["c", "a"]);
        Assert.Equal(2, d.Count);
        Assert.Equal("a", d[A]);
        Assert.Equal([(C, "c"), (A, "a")], Entries(d));
    }
}

/// <summary>
/// The members' numbers come from their order, and CopyOfA relies on German being 2, so keep the
/// order when adding to it.
/// </summary>
public enum TestLanguage
{
    English,
    Russian,
    German,
}

public class SerializableDictionaryEnumKeyTests : SerializableDictionaryContract<TestLanguage>
{
    /// <summary>
    /// A has the highest number and B the lowest, so insertion order differs from enum order and a
    /// dictionary sorted by key would fail.
    /// </summary>
    protected override TestLanguage A => TestLanguage.German;
    protected override TestLanguage B => TestLanguage.English;
    protected override TestLanguage C => TestLanguage.Russian;
    protected override TestLanguage CopyOfA => (TestLanguage)2;
    protected override string TextOfA => "German";
}

public class SerializableDictionaryStringKeyTests : SerializableDictionaryContract<string>
{
    protected override string A => "de";
    protected override string B => "en";
    protected override string C => "ru";
    // Built at run time so it is not the interned literal.
    protected override string CopyOfA => new(['d', 'e']);
    protected override string TextOfA => "de";

    /// <summary>
    /// Each row holds a label, the call and the expected parameter name. The indexer's exception
    /// carries no name. The two-argument Add reports item.Key just as the pair forms do, while the
    /// key-only methods report key.
    /// </summary>
    public static TheoryData<string, Action<SerializableDictionary<string, string?>>, string?> NullKeyCases => new()
    {
        { "indexer get", d => _ = d[null!], null },
        { "indexer set", d => d[null!] = "x", null },
        { "Add", d => d.Add(null!, "x"), "item.Key" },
        { "Add pair", d => d.Add(new KeyValuePair<string, string?>(null!, "x")), "item.Key" },
        { "Contains pair", d => d.Contains(new KeyValuePair<string, string?>(null!, "a")), "item.Key" },
        { "Remove pair", d => d.Remove(new KeyValuePair<string, string?>(null!, "a")), "item.Key" },
        { "ContainsKey", d => d.ContainsKey(null!), "key" },
        { "Remove", d => d.Remove(null!), "key" },
        { "TryGetValue", d => d.TryGetValue(null!, out _), "key" },
    };

    [Theory]
    [MemberData(nameof(NullKeyCases))]
    public void Null_key_fails_naming_the_parameter(string operation, Action<SerializableDictionary<string, string?>> act, string? paramName)
    {
        var d = Make();
        var error = Assert.Throws<ArgumentNullException>(() => act(d));
        // Written as a condition with a message, because the label is what tells which operation
        // failed.
        Assert.True(paramName == error.ParamName, $"{operation}: parameter {error.ParamName ?? "(none)"}");
        // A refused null key must leave all three entries as they were.
        Assert.Equal([("de", "a"), ("en", "b"), ("ru", "c")], Entries(d));
    }

    /// <summary>
    /// Equal when the texts differ just in letter case. The hash is taken from the upper-case text
    /// so that equal keys also share a hash, as the Equals contract demands. ToString keeps the
    /// text as it was given.
    /// </summary>
    private sealed class CaseInsensitiveKey(string text)
    {
        public override bool Equals(object? obj) =>
            obj is CaseInsensitiveKey other && string.Equals(text, other.ToString(), StringComparison.OrdinalIgnoreCase);
        public override int GetHashCode() => text.ToUpperInvariant().GetHashCode();
        public override string ToString() => text;
    }

    [Fact]
    public void Reference_keys_use_their_class_equality_and_text_form()
    {
        var d = new SerializableDictionary<CaseInsensitiveKey, int>();
        d.Add(new CaseInsensitiveKey("Menu"), 1);
        Assert.Equal(1, d[new CaseInsensitiveKey("MENU")]);
        var error = Assert.Throws<ArgumentException>(() => d.Add(new CaseInsensitiveKey("menu"), 2));
        // The message quotes the key that was passed in, "menu", not the stored "Menu".
        Assert.Equal("Dictionary already contains key \"menu\"", error.Message);
        // Replacing through an equal key changes the value alone; the key object stored first
        // stays, so its text is still "Menu".
        d[new CaseInsensitiveKey("mEnU")] = 3;
        var entry = Assert.Single(d.Keys);
        Assert.Equal("Menu", entry.ToString());
        Assert.Equal(3, d[entry]);
    }
}
