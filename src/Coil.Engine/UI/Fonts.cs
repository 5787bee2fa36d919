using System.Diagnostics;
using System.Text.Json;
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Engine.UI;

/// <summary>
/// Where the UI's font comes from and which characters it must hold. The file is the one the host
/// names (<see cref="OverridePath"/>, from <c>--font</c>), else what fontconfig offers for a few
/// families with Latin, Greek and Cyrillic letters, else a well-known path. The characters are the
/// common European blocks plus every character of the game's texts.
/// </summary>
public static class Fonts
{
    /// <summary>A font file chosen on the command line; the host sets it before the first frame.</summary>
    public static string? OverridePath { get; set; }

    /// <summary>Families asked of fontconfig, in order of preference.</summary>
    public static readonly IReadOnlyList<string> Families = ["DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans", "Arial", "sans-serif"];

    public static readonly IReadOnlyList<string> WellKnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>Blocks always loaded: Basic Latin, Latin-1, Latin Extended-A, Greek, Cyrillic, general punctuation.</summary>
    public static readonly IReadOnlyList<(int First, int Last)> BaseRanges =
    [
        (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x370, 0x3FF), (0x400, 0x4FF), (0x2010, 0x205E), (0x20AC, 0x20AC), (0x2116, 0x2116),
    ];

    /// <summary>The font file to load, or none when no usable one was found; <paramref name="problem"/> says why.</summary>
    public static string? FindFontFile(out string? problem) => FindFontFile(OverridePath, FontConfigMatch, File.Exists, out problem, FontFile.Problem);

    private static readonly object ChoiceLock = new();
    private static (AssetDatabase Assets, string? OverridePath, Task<FontChoice> Choice)? _choice;

    /// <summary>
    /// Starts finding the font file and the characters of the texts on other threads, so that the
    /// first text drawn does not wait for fontconfig and the text tables (tens of milliseconds each).
    /// </summary>
    public static void Prepare(AssetDatabase assets) => ChoiceFor(assets);

    /// <summary>The font file, why another was not usable, and the characters to load; worked out once per assets folder and override.</summary>
    internal static FontChoice Choose(AssetDatabase assets) => ChoiceFor(assets).GetAwaiter().GetResult();

    private static Task<FontChoice> ChoiceFor(AssetDatabase assets)
    {
        lock (ChoiceLock)
        {
            var overridePath = OverridePath;
            if (_choice is { } known && known.Assets == assets && known.OverridePath == overridePath) return known.Choice;
            var codepoints = Task.Run(() => Codepoints(assets));
            var choice = Task.Run(() =>
            {
                var file = FindFontFile(overridePath, FontConfigMatch, File.Exists, out var problem, FontFile.Problem);
                var chars = codepoints.GetAwaiter().GetResult();
                var cache = file == null ? null : UserCache.Folder();
                var metrics = cache == null ? null : FontAtlasCache.TryReadMetrics(FontAtlasCache.PathFor(cache, file!, MetricsSize, chars), MetricsSize);
                return new FontChoice(file, problem, chars, metrics);
            });
            _choice = (assets, overridePath, choice);
            return choice;
        }
    }

    /// <summary>The size whose glyph advances lay out every text, whatever size it is drawn at.</summary>
    internal const int MetricsSize = 48;

    /// <param name="damage">What is wrong with a file's contents, or none; every candidate passes it before the native loader sees it.</param>
    internal static string? FindFontFile(string? overridePath, Func<string, string?> fontConfig, Func<string, bool> exists, out string? problem,
        Func<string, string?>? damage = null)
    {
        damage ??= static _ => null;
        problem = null;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            if (!exists(overridePath)) problem = $"the font \"{overridePath}\" does not exist";
            else if (!IsLoadable(overridePath)) problem = $"the font \"{overridePath}\" is not a TrueType or OpenType file (.ttf, .otf)";
            else if (damage(overridePath) is { } why) problem = $"the font \"{overridePath}\" cannot be used: {why}";
            else return overridePath;
        }
        foreach (var family in Families)
        {
            var file = fontConfig(family)?.Trim();
            if (!string.IsNullOrEmpty(file) && IsLoadable(file) && exists(file) && damage(file) == null) return file;
        }
        foreach (var path in WellKnownPaths)
            if (exists(path) && damage(path) == null) return path;
        problem ??= "no TrueType or OpenType font with Latin, Greek and Cyrillic letters was found (fontconfig and the usual folders were searched; --font names one)";
        return null;
    }

    /// <summary>
    /// What <see cref="Choose"/> found: the file (none when no usable one was found; <paramref name="Problem"/>
    /// says why, and it may say so about a file given way to), the characters, and the layout metrics
    /// read from the atlas cache when an earlier run saved them.
    /// </summary>
    internal sealed record FontChoice(string? File, string? Problem, int[] Codepoints, GlyphTable? CachedMetrics);

    /// <summary>The font loader reads only plain TrueType and OpenType files (not collections).</summary>
    private static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file fontconfig picks for a family, or none when fontconfig is missing or silent.</summary>
    internal static string? FontConfigMatch(string family)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(family);
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Every character the font must hold, ascending: the base blocks plus every character of the
    /// strings in the text tables (localization), the data (such as the languages' own names) and the
    /// scenes and templates (authored labels).
    /// </summary>
    public static int[] Codepoints(AssetDatabase assets)
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in BaseRanges)
            for (var c = first; c <= last; c++) set.Add(c);
        foreach (var root in assets.Roots)
            foreach (var folder in new[] { "localization", "data", "scenes", "templates" })
            {
                var dir = Path.Combine(root, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                    AddStringsOf(file, set);
            }
        return set.ToArray();
    }

    private static void AddStringsOf(string file, SortedSet<int> set)
    {
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(file, FileKind.Data), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            AddStrings(doc.RootElement, set);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A broken data file is reported by whoever loads it; the font only misses its letters.
        }
    }

    private static void AddStrings(JsonElement e, SortedSet<int> set)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var s = e.GetString()!;
                for (var i = 0; i < s.Length;)
                {
                    var cp = TextLayout.CodepointAt(s, i, out var units);
                    if (units == 2 || (!char.IsSurrogate(s[i]) && !char.IsControl(s[i]))) set.Add(cp);
                    i += units;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AddStrings(item, set);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) AddStrings(p.Value, set);
                break;
        }
    }
}
