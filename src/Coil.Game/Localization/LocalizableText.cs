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
public sealed class LocalizableText : Behaviour
{
    public const string NoManagerWarning = "You must create LocalizationManager on the scene to use localization!";

    private static readonly Regex tagParser = new(@"[#]\S*", RegexOptions.CultureInvariant);

    private Label? textComponent;
    private string? _text;
    private readonly List<(string Name, int Position)> variablesPoses = new();
    private string translatedText = "";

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
        if (_text == null) Text = textComponent?.text ?? "";
        else UpdateText();
        var manager = LocalizationManager.Instance;
        if (manager != null) manager.OnVariableUpdate += UpdateText;
    }

    private void SetText(string raw)
    {
        var manager = LocalizationManager.Instance;
        if (manager == null)
        {
            Log.Warning(NoManagerWarning);
            return;
        }
        variablesPoses.Clear();
        _text = raw;

        var working = raw;
        var match = tagParser.Match(working, 0);
        while (match.Success)
        {
            var p = match.Index;
            var n = match.Length;
            if (p > 0 && working[p - 1] == '\\')
            {
                match = tagParser.Match(working, p + n);
                continue;
            }
            working = working.Remove(p, n);
            var body = match.Value[1..];
            if (body.Length >= 2 && body[0] == '{' && body[^1] == '}')
            {
                variablesPoses.Add((body[1..^1], p));
                match = tagParser.Match(working, p);
            }
            else
            {
                var t = manager.GetText(body);
                working = working.Insert(p, t);
                // Resume on the inserted text's last character, so a text ending in "#" opens a new
                // tag; an empty text at the very start resumes at the start.
                match = tagParser.Match(working, Math.Max(0, p + t.Length - 1));
            }
        }
        translatedText = working;
        UpdateText();
    }

    private void UpdateText()
    {
        if (textComponent is not { IsAlive: true }) return;
        var manager = LocalizationManager.Instance;
        var shown = translatedText;
        var shift = 0;
        foreach (var (name, position) in variablesPoses)
        {
            var v = manager?.GetVariable(name) ?? "";
            shown = shown.Insert(position + shift, v);
            shift += v.Length;
        }
        textComponent.text = shown;
    }
}
