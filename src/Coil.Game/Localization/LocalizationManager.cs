using System.Buffers;
using System.Globalization;
using Coil.Engine.Core;

namespace Coil.Game.Localization;

/// <summary>Told that some text variable changed; which one is not said.</summary>
public delegate void VariableUpdateEvent();

/// <summary>
/// The scene's text tables, one per language, and the named text variables that labels show live.
/// Starts before every other behaviour, so labels and managers find it registered in their own start steps.
/// </summary>
[StartOrder(-1000)]
public class LocalizationManager : Behaviour
{
    /// <summary>What a missing text reads as, so a gap in a table shows on screen instead of breaking it.</summary>
    public const string MissingText = "undefined";

    private static LocalizationManager? _instance;

    /// <summary>Raised after every <see cref="SetVariable"/>, also when the value did not change.</summary>
    public event VariableUpdateEvent? OnVariableUpdate;

    /// <summary>The registered manager, or none once its scene has been unloaded.</summary>
    public static LocalizationManager? Instance => _instance.IfAlive();

    /// <summary>
    /// The game's languages, as every scene names them (<see cref="LanguageList.DefaultPath"/>); when
    /// given, their tables answer and <see cref="localizationTables"/> is not asked.
    /// </summary>
    public LanguageList? languages;

    /// <summary>
    /// Tables given one by one, for a scene or a test without the game's list: in the order given;
    /// the first is used for a language that has none.
    /// </summary>
    public SerializableDictionary<DeviceLanguage, LocalizationTable> localizationTables = new();

    /// <summary>The text variables; names are compared exactly, letter case included.</summary>
    [NotSerialized] public readonly Dictionary<string, string> variables = new(StringComparer.Ordinal);

    // Texts made for variables before, found again by their characters: a clock that shows each second
    // of a game, or a countdown, makes each of its texts once. Bounded, since values may be anything.
    private const int MaxKeptTexts = 4096;
    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);

    // The labels that follow the variables, told before the event's subscribers. A list rather than
    // the event: a label taken from a pool in play (a meal's "+1") then joins without a new delegate
    // and a copy of every subscriber so far.
    private readonly List<LocalizableText> _labels = new(256);

    /// <summary>Has <paramref name="label"/> shown each new value of the variables from now on.</summary>
    internal void Follow(LocalizableText label) => _labels.Add(label);

    private void TellLabels()
    {
        var gone = 0;
        for (var i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            if (!label.IsAlive) { gone++; continue; }
            label.VariablesUpdated();
        }
        if (gone > 0) _labels.RemoveAll(static l => !l.IsAlive);
    }

    /// <summary>The device's language as it is now; read at every call, since it may change while the game runs.</summary>
    internal DeviceLanguage CurrentLanguage => (SceneObject?.Scene?.Runtime ?? Runtime.CurrentOrNull)?.Language ?? DeviceLanguage.Unknown;

    protected override void Start()
    {
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);
    }

    /// <summary>The text of <paramref name="key"/> in the device's language.</summary>
    public string GetText(string key) => GetText(key, CurrentLanguage);

    /// <summary>
    /// The text of <paramref name="key"/> in the table of <paramref name="language"/> (the first table
    /// when that language has none). Keys match without regard to letter case, by the case rules of
    /// the device's language; a key written exactly as asked wins, else the first that matches. A key
    /// that no table can answer, also when there are no tables at all or the matching key has no text,
    /// is logged and reads as "undefined".
    /// </summary>
    public string GetText(string key, DeviceLanguage language)
    {
        if (TryGetText(key, language, out var text)) return text;
        Log.Warning("Localization for \"" + key + "\" wasn't found");
        return MissingText;
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the device's language, found as <see cref="GetText(string)"/>
    /// finds it, without a warning when there is none: for a text that has a general one to fall back on.
    /// </summary>
    public bool TryGetText(string key, out string text) => TryGetText(key, CurrentLanguage, out text);

    private bool TryGetText(string key, DeviceLanguage language, out string text)
    {
        var table = TableFor(language);
        if (table?.texts != null && key != null)
        {
            // Most lookups name the key as the table writes it; only the others need the case rules.
            if (table.texts.TryGetValue(key, out var exact))
            {
                text = exact ?? MissingText;
                return exact != null;
            }
            var culture = LanguageCulture.Of(CurrentLanguage);
            foreach (var (candidate, found) in table.texts)
            {
                if (!EqualsIgnoringCase(candidate, key, culture)) continue;
                if (found != null)
                {
                    text = found;
                    return true;
                }
                break;
            }
        }
        text = MissingText;
        return false;
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="name"/> (null removes the name) and tells the
    /// subscribers. A value equal to the one stored leaves the stored text as it is, so labels that
    /// compare what they show with it have nothing to rebuild.
    /// </summary>
    public void SetVariable(string name, string? value)
    {
        if (value == null) variables.Remove(name);
        else if (!variables.TryGetValue(name, out var old) || !string.Equals(old, value, StringComparison.Ordinal)) variables[name] = value;
        TellLabels();
        OnVariableUpdate?.Invoke();
    }

    /// <summary>
    /// Stores the characters as the variable's text and tells the subscribers. No text is made when they
    /// equal the stored one, nor when the same characters were stored or kept (<see cref="KeepText"/>) before,
    /// so a value written every frame costs nothing.
    /// </summary>
    public void SetVariable(string name, ReadOnlySpan<char> value)
    {
        if (!variables.TryGetValue(name, out var old) || !value.SequenceEqual(old)) variables[name] = KeepText(value);
        TellLabels();
        OnVariableUpdate?.Invoke();
    }

    /// <summary>The kept text with these characters, made now if there is none: a text a variable will show soon.</summary>
    public string KeepText(ReadOnlySpan<char> chars)
    {
        var lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var kept)) return kept;
        if (_texts.Count >= MaxKeptTexts) _texts.Clear();
        kept = chars.ToString();
        _texts.Add(kept);
        return kept;
    }

    /// <summary>Stores the number as decimal text (invariant digits), as <see cref="SetVariable(string, ReadOnlySpan{char})"/>.</summary>
    public void SetVariable(string name, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        SetVariable(name, digits[..length]);
    }

    /// <summary>The value of the variable, or "" when it is not set.</summary>
    public string GetVariable(string name) => variables.TryGetValue(name, out var value) ? value : "";

    private LocalizationTable? TableFor(DeviceLanguage language)
    {
        if (languages is { languages.Length: > 0 }) return languages.TableFor(language);
        if (localizationTables == null) return null;   // a scene that wrote null: no tables at all
        if (localizationTables.TryGetValue(language, out var table)) return table;
        foreach (var entry in localizationTables) return entry.Value;
        return null;
    }

    /// <summary>
    /// Compares the two keys upper-cased by <paramref name="culture"/>'s rules, so "i" and "I" differ
    /// under Turkish rules and "ς", "σ" and "Σ" are one letter under Greek ones. No strings are made.
    /// </summary>
    private static bool EqualsIgnoringCase(string a, string b, CultureInfo culture)
    {
        if (a.Length != b.Length) return false;   // case mapping keeps the length of a text
        if (string.Equals(a, b, StringComparison.Ordinal)) return true;

        const int StackChars = 256;
        var needed = a.Length * 2;
        char[]? rented = null;
        var buffer = needed <= StackChars ? stackalloc char[StackChars] : (rented = ArrayPool<char>.Shared.Rent(needed));
        try
        {
            var upperA = buffer[..a.Length];
            var upperB = buffer.Slice(a.Length, b.Length);
            a.AsSpan().ToUpper(upperA, culture);
            b.AsSpan().ToUpper(upperB, culture);
            return upperA.SequenceEqual(upperB);
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }
}
