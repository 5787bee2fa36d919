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
    private readonly Task<AtlasData?>?[] _reading = new Task<AtlasData?>?[Sizes.Length];
    private readonly bool[] _readAheadFailed = new bool[Sizes.Length];
    private readonly bool[] _loaded = new bool[Sizes.Length];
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
        AtlasData? data;
        if (_reading[tier] is { } reading)
        {
            // Until the picture is in, the text is drawn from the nearest size there is, a little
            // softer or coarser for a few frames, rather than the frame waiting for the disk.
            if (!reading.IsCompleted && StandIn(tier, _loaded) is var stand and >= 0) return _atlases[stand]!;
            data = Outcome(reading);
            _reading[tier] = null;
            // A read ahead that failed is tried again here, where a failure is told.
            data ??= FontAtlas.LoadData(_sources, Sizes[tier]);
        }
        else if (!_readAheadFailed[tier] && StandIn(tier, _loaded) is var early and >= 0)
        {
            // Wanted before the read ahead got to it (a small text in the first frames): read on the
            // worker like the others, and drawn from the nearest size until it is in.
            _reading[tier] = StartReading(_sources, Sizes[tier]);
            return _atlases[early]!;
        }
        else data = FontAtlas.LoadData(_sources, Sizes[tier]);
        if (data == null || FontAtlas.Upload(data) is not { } atlas)
        {
            Warn($"the font \"{_file}\" could not be loaded");
            _file = null;
            return BuiltIn();
        }
        _loaded[tier] = true;
        return _atlases[tier] = atlas;
    }

    /// <summary>
    /// The loaded size that stands in for <paramref name="tier"/> while it is read: the nearest larger
    /// one (shrunk text stays sharp), else the nearest smaller; -1 when none is loaded.
    /// </summary>
    internal static int StandIn(int tier, ReadOnlySpan<bool> loaded)
    {
        for (var i = tier + 1; i < loaded.Length; i++)
            if (loaded[i]) return i;
        for (var i = tier - 1; i >= 0; i--)
            if (loaded[i]) return i;
        return -1;
    }

    /// <summary>
    /// Once a frame, for the painter that draws the window: once one size is loaded, the others are read
    /// on a worker, and a size that has been read goes to the GPU, one a frame. A size first wanted in play
    /// (a label that grows, a larger title) then finds its atlas ready instead of the frame reading
    /// megabytes from the disk, and the uploads fall in the first frames of the first scene.
    /// </summary>
    public void ReadAhead()
    {
        if (_file == null || !_loaded.AsSpan().Contains(true)) return;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (_atlases[i] != null || _reading[i] is not { IsCompleted: true } read) continue;
            _reading[i] = null;
            if (Outcome(read) is { } data && FontAtlas.Upload(data) is { } atlas)
            {
                _atlases[i] = atlas;
                _loaded[i] = true;
            }
            else _readAheadFailed[i] = true;
            return;
        }
        for (var i = 0; i < Sizes.Length; i++)
            if (_atlases[i] == null && _reading[i] == null && !_readAheadFailed[i]) _reading[i] = StartReading(_sources, Sizes[i]);
    }

    // Apart, so that the frames with nothing to start make no closure.
    private static Task<AtlasData?> StartReading(IReadOnlyList<FontSource> sources, int size) => Task.Run(() => FontAtlas.LoadData(sources, size));

    /// <summary>A read ahead that failed gives nothing: the size is then read when it is wanted, and what went wrong is told there.</summary>
    private static AtlasData? Outcome(Task<AtlasData?> reading)
    {
        try { return reading.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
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
            for (var i = 0; i < Sizes.Length; i++)
                if (choice.Ahead.TryGetValue(Sizes[i], out var reading)) _reading[i] = reading;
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
