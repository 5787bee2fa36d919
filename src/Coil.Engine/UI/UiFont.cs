using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// The UI font: the system font rasterised at a few sizes on demand (each with mipmaps, so any size
/// between two of them is drawn from the larger one, smoothly filtered), or Raylib's built-in font
/// when no file is usable, with one warning.
/// </summary>
internal sealed class UiFont
{
    // A larger size would need an atlas of 8192 pixels, more than many GPUs hold; bigger text scales up the largest.
    private static readonly int[] Sizes = [24, 48, 96];
    private const int MetricsSize = 48;
    private static bool _warned;

    private readonly AssetDatabase _assets;
    private readonly FontAtlas?[] _atlases = new FontAtlas?[Sizes.Length];
    private string? _file;
    private int[]? _codepoints;
    private bool _resolved;
    private FontAtlas? _builtIn;

    public UiFont(AssetDatabase assets) => _assets = assets;

    public IGlyphMetrics Metrics => AtlasFor(MetricsSize);

    public FontAtlas AtlasFor(float pixelSize)
    {
        Resolve();
        if (_file == null) return _builtIn ??= FontAtlas.BuiltIn();
        var tier = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.9f) { tier = i; break; }
        if (_atlases[tier] is { } ready) return ready;
        var atlas = FontAtlas.Load(_file, Sizes[tier], _codepoints!);
        if (atlas == null)
        {
            Warn($"the font \"{_file}\" could not be loaded");
            _file = null;
            return _builtIn ??= FontAtlas.BuiltIn();
        }
        return _atlases[tier] = atlas;
    }

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _file = Fonts.FindFontFile(out var problem);
        if (_file == null) Warn(problem!);
        else
        {
            if (problem != null) Log.Warning($"{problem}; using \"{_file}\" instead");
            _codepoints = Fonts.Codepoints(_assets);
        }
    }

    private static void Warn(string problem)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"{problem}; texts are drawn with the built-in font, which lacks Greek and Cyrillic letters");
    }
}
