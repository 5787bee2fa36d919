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
    private readonly Task<FontAtlas.Prepared?>?[] _ahead = new Task<FontAtlas.Prepared?>?[Sizes.Length];
    private string? _file;
    private IReadOnlyList<FontSource> _sources = [];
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
        FontAtlas? atlas;
        if (_ahead[tier] is { } ahead)
        {
            // Read or made on the worker; if it is not done yet this waits, which is no longer than making it here.
            _ahead[tier] = null;
            using var prepared = ahead.GetAwaiter().GetResult();
            atlas = prepared == null ? null : FontAtlas.Upload(prepared);
        }
        else atlas = FontAtlas.Load(_sources, Sizes[tier]);
        if (atlas == null)
        {
            Warn($"the font \"{_file}\" could not be loaded");
            _file = null;
            return BuiltIn();
        }
        return _atlases[tier] = atlas;
    }

    /// <summary>
    /// Starts reading, on a worker, every size not drawn yet, so that a label first shown at another size
    /// (the end panel's title, a game after the first) only uploads its picture instead of reading megabytes
    /// (or rasterising) in the middle of a frame. Called once the first frames are out, not to slow the start.
    /// </summary>
    public void PrepareAhead()
    {
        Resolve();
        if (_file == null) return;
        var sources = _sources;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (_atlases[i] != null || _ahead[i] != null) continue;
            var size = Sizes[i];
            _ahead[i] = Task.Run(() => FontAtlas.Prepare(sources, size));
        }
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
