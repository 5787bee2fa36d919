using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// The UI font: the system font, with the fonts that stand in for it for characters it lacks, rasterised at a few sizes on demand (each with mipmaps, so any size
/// between two of them is drawn from the larger one, smoothly filtered), or Raylib's built-in font
/// when no file is usable, with one warning. Texts are laid out by the advances of one size, which
/// come from the atlas cache without its picture when an earlier run saved it.
/// </summary>
internal sealed class UiFont
{
    // A larger size would need an atlas of 8192 pixels, more than many GPUs hold; bigger text scales up the largest.
    private static readonly int[] Sizes = [24, 48, 96];
    private static bool _warned, _warnedLacking;
    private static readonly HashSet<string> WarnedTexts = new(StringComparer.Ordinal);

    /// <summary>Lets the next missing font, character or text warn again, as in a new process.</summary>
    internal static void ResetWarning()
    {
        _warned = _warnedLacking = false;
        lock (WarnedTexts) WarnedTexts.Clear();
    }

    /// <summary>Whether a text the font cannot show is reported for the first time in this process.</summary>
    internal static bool FirstWarningFor(string text)
    {
        lock (WarnedTexts) return WarnedTexts.Add(text);
    }

    private readonly AssetDatabase _assets;
    private readonly FontAtlas?[] _atlases = new FontAtlas?[Sizes.Length];
    private string? _file;
    private IReadOnlyList<FontSource> _sources = [];
    private readonly Dictionary<int, Task<AtlasData?>> _ahead = new();
    private IGlyphMetrics? _metrics;
    private bool _resolved;
    private FontAtlas? _builtIn;

    public UiFont(AssetDatabase assets) => _assets = assets;

    public IGlyphMetrics Metrics
    {
        get
        {
            Resolve();
            if (_file == null) return BuiltIn();
            if (_metrics != null) return _metrics;
            return _metrics = AtlasFor(Fonts.MetricsSize).Table;
        }
    }

    public FontAtlas AtlasFor(float pixelSize)
    {
        Resolve();
        if (_file == null) return BuiltIn();
        var tier = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.9f) { tier = i; break; }
        if (_atlases[tier] is { } ready) return ready;
        var size = Sizes[tier];
        var atlas = _ahead.Remove(size, out var reading)
            ? reading.GetAwaiter().GetResult() is { } data ? FontAtlas.Upload(data) : null
            : FontAtlas.Load(_sources, size);
        if (atlas == null)
        {
            Warn($"the font \"{_file}\" could not be loaded");
            _file = null;
            return BuiltIn();
        }
        return _atlases[tier] = atlas;
    }

    private FontAtlas BuiltIn() => _builtIn ??= FontAtlas.BuiltIn();

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        var choice = Fonts.Choose(_assets);
        _file = choice.File;
        if (_file == null) Warn(choice.Problem!);
        else
        {
            if (choice.Problem != null) Log.Warning($"{choice.Problem}; using \"{_file}\" instead");
            _sources = choice.Sources;
            foreach (var (size, reading) in choice.Ahead) _ahead[size] = reading;
            _metrics = choice.CachedMetrics;
            if (choice.Lacking.Length > 0) WarnLacking(choice.Lacking);
        }
    }

    /// <summary>Characters of the texts that neither the UI font nor any font fontconfig offers has: they are drawn as "?".</summary>
    private static void WarnLacking(int[] lacking)
    {
        if (_warnedLacking) return;
        _warnedLacking = true;
        var sample = string.Concat(lacking.Take(8).Select(char.ConvertFromUtf32));
        Log.Warning($"no installed font has {lacking.Length} of the characters the texts use (such as \"{sample}\"); they are drawn as \"?\"");
    }

    private static void Warn(string problem)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"{problem}; texts are drawn with the built-in font, which lacks Greek and Cyrillic letters");
    }
}
