using System.Text.RegularExpressions;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Localization;

/// <summary>
/// Drives the text of the label beside it: "#key" tags become the key's text in the player's language
/// once, "#{name}" tags show the current value of a text variable and follow every change.
/// </summary>
// After the localization and game managers, before the screens: a label on a display that the
// screens hide at their start has its text ready the first time the display shows.
[StartOrder(-600)]
public sealed partial class LocalizableText : Behaviour
{
    public const string NoManagerWarning = "You must create LocalizationManager on the scene to use localization!";

    // Made when the game is built rather than parsed at the first label's start, in the first frame.
    [GeneratedRegex(@"[#]\S*", RegexOptions.CultureInvariant)]
    private static partial Regex TagParser();

    private Label? textComponent;
    private string? _text;
    private readonly List<(string Name, int Position)> variablesPoses = new();
    private string translatedText = "";
    private LocalizationManager? _translatedBy;
    private DeviceLanguage _translatedIn;

    // The variable values the label shows now, one per variable place, whether the text changed
    // since, and the element's text version after this label last wrote it: an update that finds every
    // value as it was, and the element still showing that text, leaves the label alone. Something else
    // may write the element too, and then the next update must put the label's own text back.
    private readonly List<string> _shownValues = new();
    private bool _stale = true;
    private int _writtenVersion = -1;

    // Where a text with values in it is put together: the element takes the characters, so a score
    // that changes with every meal makes no string.
    private char[] _composing = [];

    public IReadOnlyList<(string Name, int Position)> VariablePositions => variablesPoses;
    public string TranslatedText => translatedText;

    /// <summary>The raw text last accepted, tags included.</summary>
    public string? Text
    {
        get => _text;
        set => SetText(value ?? "");
    }

    protected override void Start()
    {
        textComponent = GetComponent<Label>();
        // A text handed in before the first frame (a menu filling a panel that is still hidden) is the
        // one to show; only a label nobody has set yet takes its authored text.
        if (_text == null) Text = textComponent?.Text ?? "";
        else UpdateText();
        var manager = LocalizationManager.Instance;
        manager?.Follow(this);
    }

    internal void VariablesUpdated() => UpdateText();

    private void SetText(string raw)
    {
        var manager = LocalizationManager.Instance;
        if (manager == null)
        {
            Log.Warning(NoManagerWarning);
            return;
        }
        // The same text again, in the same language (a pooled "+1" set on every meal): the tags were
        // read already, and reading them again would make new strings each time.
        var language = manager.CurrentLanguage;
        if (string.Equals(raw, _text, StringComparison.Ordinal) && manager == _translatedBy && language == _translatedIn)
        {
            UpdateText();
            return;
        }
        _translatedBy = manager;
        _translatedIn = language;
        variablesPoses.Clear();
        _text = raw;

        var working = raw;
        var match = TagParser().Match(working, 0);
        while (match.Success)
        {
            var p = match.Index;
            var n = match.Length;
            if (p > 0 && working[p - 1] == '\\')
            {
                match = TagParser().Match(working, p + n);
                continue;
            }
            working = working.Remove(p, n);
            var body = match.Value[1..];
            if (body.Length >= 2 && body[0] == '{' && body[^1] == '}')
            {
                variablesPoses.Add((body[1..^1], p));
                match = TagParser().Match(working, p);
            }
            else
            {
                var t = manager.GetText(body);
                working = working.Insert(p, t);
                // Resume on the inserted text's last character, so a text ending in "#" opens a new
                // tag; an empty text at the very start resumes at the start.
                match = TagParser().Match(working, Math.Max(0, p + t.Length - 1));
            }
        }
        translatedText = working;
        _stale = true;
        UpdateText();
    }

    private void UpdateText()
    {
        if (textComponent is not { IsAlive: true }) return;
        var manager = LocalizationManager.Instance;
        if (!_stale && textComponent.TextVersion == _writtenVersion && !VariablesChanged(manager)) return;
        _stale = false;
        _shownValues.Clear();
        var length = translatedText.Length;
        foreach (var (name, _) in variablesPoses)
        {
            var v = manager?.GetVariable(name) ?? "";
            _shownValues.Add(v);
            length += v.Length;
        }
        if (_shownValues.Count == 0) textComponent.Text = translatedText;
        else if (length == _shownValues[0].Length) textComponent.Text = _shownValues[0];   // a label that shows one value and nothing else
        else
        {
            // Room to spare, so that a value that gains a digit in play fits.
            if (_composing.Length < length) _composing = new char[Math.Max(2 * length, 32)];
            Compose(_composing.AsSpan(0, length));
            textComponent.SetText(_composing.AsSpan(0, length));
        }
        _writtenVersion = textComponent.TextVersion;
    }

    private bool VariablesChanged(LocalizationManager? manager)
    {
        for (var i = 0; i < variablesPoses.Count; i++)
            if (!string.Equals(_shownValues[i], manager?.GetVariable(variablesPoses[i].Name) ?? "", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The translated text with each shown value at its place.</summary>
    private void Compose(Span<char> into)
    {
        var from = 0;
        var at = 0;
        for (var i = 0; i < variablesPoses.Count; i++)
        {
            var position = variablesPoses[i].Position;
            translatedText.AsSpan(from, position - from).CopyTo(into[at..]);
            at += position - from;
            from = position;
            _shownValues[i].AsSpan().CopyTo(into[at..]);
            at += _shownValues[i].Length;
        }
        translatedText.AsSpan(from).CopyTo(into[at..]);
    }
}
