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
    /// first text drawn does not wait for fontconfig and the text tables (tens of milliseconds each),
    /// and then reading (or rasterising) the atlases of <see cref="SizesAhead"/>, which the first
    /// frames of a window draw with: a large atlas takes tens of milliseconds to read, and a tenth of a
    /// second to rasterise with an empty cache, which the frame need not spend. Only the GPU's copy is
    /// left for the frame that first draws a text of that size.
    /// </summary>
    public static void Prepare(AssetDatabase assets) => ChoiceFor(assets, SizesAhead);

    /// <summary>
    /// Hands the GPU each atlas read ahead as soon as it is read, until <paramref name="until"/> is done:
    /// the window's thread calls it while it waits for its first scene, so that the frame that first
    /// draws a text does not spend the tens of milliseconds a large atlas takes to upload on software GL.
    /// </summary>
    internal static void UploadAhead(Task until)
    {
        var handed = new HashSet<Task<AtlasData?>>();
        while (!until.IsCompleted)
        {
            Task<FontChoice>? choice;
            lock (ChoiceLock) choice = _choice?.Choice;
            if (choice == null)
            {
                // The scene's thread asks for the font once the game's settings are read: a few milliseconds more.
                until.Wait(TimeSpan.FromMilliseconds(2));
                continue;
            }
            if (!choice.IsCompleted)
            {
                Task.WaitAny(until, choice);
                continue;
            }
            if (!choice.IsCompletedSuccessfully) return;
            var pending = choice.Result.Ahead.Values.Where(t => !handed.Contains(t)).ToArray();
            if (pending.Length == 0) return;
            foreach (var reading in pending.Where(t => t.IsCompleted))
            {
                handed.Add(reading);
                if (reading.IsCompletedSuccessfully && reading.Result is { } data) FontAtlas.Upload(data);
            }
            var waiting = pending.Where(t => !t.IsCompleted).ToArray<Task>();
            if (waiting.Length > 0) Task.WaitAny([until, .. waiting]);
        }
    }

    /// <summary>The atlas sizes read ahead: the one text is laid out with, and the largest, which a window's headings and buttons take.</summary>
    internal static readonly IReadOnlyList<int> SizesAhead = [MetricsSize, 96];

    /// <summary>The font file, why another was not usable, and the characters to load; worked out once per assets folder and override.</summary>
    internal static FontChoice Choose(AssetDatabase assets) => ChoiceFor(assets, []).GetAwaiter().GetResult();

    private static Task<FontChoice> ChoiceFor(AssetDatabase assets, IReadOnlyList<int> sizesAhead)
    {
        lock (ChoiceLock)
        {
            var overridePath = OverridePath;
            if (_choice is { } known && known.Assets == assets && known.OverridePath == overridePath) return known.Choice;
            var characters = Task.Run(() => Characters(assets));
            var choice = Task.Run(() =>
            {
                var file = FindFontFile(overridePath, FontConfigMatch, File.Exists, out var problem, FontFile.Problem);
                var (chars, languages, used) = characters.GetAwaiter().GetResult();
                if (file == null) return new FontChoice(null, problem, chars, null, [], BuiltInCharacters, []);
                var sources = Sources(file, chars, languages, FontConfigSort, File.Exists, FontFile.Problem, Coverage);
                var shown = new HashSet<int>(sources.SelectMany(s => s.Codepoints));
                var ahead = sizesAhead.ToDictionary(size => size, size => Task.Run(() => FontAtlas.LoadData(sources, size)));
                var cache = UserCache.Folder();
                var metrics = cache == null ? null : FontAtlasCache.TryReadMetrics(FontAtlasCache.PathFor(cache, sources, MetricsSize), MetricsSize);
                return new FontChoice(file, problem, chars, metrics, sources, shown, used.Where(c => !shown.Contains(c)).Order().ToArray()) { Ahead = ahead };
            });
            _choice = (assets, overridePath, choice);
            return choice;
        }
    }

    /// <summary>
    /// Whether the UI font (with the fonts that stand in for it) draws every character of the text
    /// with a glyph of its own; whitespace needs none. The answer for the built-in font, when no font
    /// file is usable, is whether the text is plain ASCII.
    /// </summary>
    public static bool CanShow(AssetDatabase assets, string text)
    {
        var shown = Choose(assets).Shown;
        for (var i = 0; i < text.Length;)
        {
            var cp = TextLayout.CodepointAt(text, i, out var units);
            i += units;
            if (!char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && !shown.Contains(cp)) return false;
        }
        return true;
    }

    /// <summary>
    /// <paramref name="text"/> when the UI font shows it (<see cref="CanShow"/>), else
    /// <paramref name="standIn"/>, a name in a script it has; the first time for each text, with a warning.
    /// </summary>
    public static string ShownOr(AssetDatabase assets, string text, string standIn)
    {
        if (CanShow(assets, text)) return text;
        if (UiFont.FirstWarningFor(text)) Log.Warning($"no installed font has the letters of \"{text}\"; it is shown as \"{standIn}\"");
        return standIn;
    }

    /// <summary>The characters of Raylib's built-in font that the game's texts can use.</summary>
    private static readonly IReadOnlySet<int> BuiltInCharacters = Enumerable.Range(0x20, 0x7F - 0x20).ToHashSet();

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
    /// says why, and it may say so about a file given way to), the characters, the layout metrics
    /// read from the atlas cache when an earlier run saved them, the files that draw them (the UI font
    /// first, then the fonts that stand in for it), the characters that any of them draws, and the characters of the texts that none does.
    /// </summary>
    internal sealed record FontChoice(string? File, string? Problem, int[] Codepoints, GlyphTable? CachedMetrics,
        IReadOnlyList<FontSource> Sources, IReadOnlySet<int> Shown, int[] Lacking)
    {
        /// <summary>The atlases being read or rasterised ahead of their first use, by size.</summary>
        public IReadOnlyDictionary<int, Task<AtlasData?>> Ahead { get; init; } = new Dictionary<int, Task<AtlasData?>>();
    }

    /// <summary>
    /// The files the atlas is rasterised from: the UI font with the characters it has, then, for the
    /// characters it lacks, the fonts fontconfig offers for them, each with the characters it supplies.
    /// The characters of a language's table are asked for in that language (fontconfig then prefers
    /// its own forms of shared Han characters); a character no offered font has is left out.
    /// </summary>
    internal static IReadOnlyList<FontSource> Sources(string mainFile, int[] codepoints, IReadOnlyDictionary<int, string> languages,
        Func<string, IReadOnlyList<string>> fontConfigSort, Func<string, bool> exists, Func<string, string?> damage, Func<string, Predicate<int>?> coverage)
    {
        var mainHas = coverage(mainFile);
        if (mainHas == null) return [new FontSource(mainFile, codepoints)];
        var main = new List<int>();
        var lacking = new List<int>();
        foreach (var c in codepoints) (mainHas(c) ? main : lacking).Add(c);
        var sources = new List<(string File, Predicate<int> Has, List<int> Chars)> { (mainFile, mainHas, main) };
        var checkedFiles = new Dictionary<string, Predicate<int>?>(StringComparer.Ordinal) { [mainFile] = mainHas };

        // One search per language, in the order the characters first appear; characters of no table search last, with no language.
        foreach (var group in lacking.GroupBy(c => languages.GetValueOrDefault(c) ?? "").OrderBy(g => g.Key.Length == 0))
        {
            var wanted = new List<int>(group);
            foreach (var known in sources.Skip(1)) Take(known.Has, known.Chars);
            if (wanted.Count == 0) continue;
            var pattern = "sans-serif" + (IsLanguageCode(group.Key) ? ":lang=" + group.Key : "") + ":charset=" + CharsetOf(wanted);
            foreach (var candidate in fontConfigSort(pattern).Take(MaxCandidates))
            {
                var file = candidate.Trim();
                if (file.Length == 0 || checkedFiles.ContainsKey(file)) continue;
                var has = IsLoadable(file) && exists(file) && damage(file) == null ? coverage(file) : null;
                checkedFiles[file] = has;
                if (has == null) continue;
                var chars = new List<int>();
                Take(has, chars);
                if (chars.Count > 0) sources.Add((file, has, chars));
                if (wanted.Count == 0) break;
            }

            void Take(Predicate<int> has, List<int> into)
            {
                into.AddRange(wanted.Where(c => has(c)));
                wanted.RemoveAll(c => has(c));
            }
        }
        return sources.Select(s => new FontSource(s.File, s.Chars.Order().ToArray())).ToList();
    }

    /// <summary>Fonts tried for one language's missing characters: the best few fontconfig ranks; the rest of its list has less of them.</summary>
    private const int MaxCandidates = 8;

    /// <summary>
    /// A language code as the tables' list gives it ("ja", "pt-br"). It goes into a fontconfig pattern,
    /// so only letters, digits and dashes pass: a ':' or '=' from a data file would add to the pattern.
    /// </summary>
    internal static bool IsLanguageCode(string code) =>
        code.Length is >= 2 and <= 12 && char.IsAsciiLetterLower(code[0]) && code.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');

    /// <summary>The characters as fontconfig's charset syntax: hexadecimal numbers and ranges, separated by spaces.</summary>
    internal static string CharsetOf(IEnumerable<int> codepoints)
    {
        var sorted = codepoints.Distinct().Order().ToList();
        var parts = new List<string>();
        for (var i = 0; i < sorted.Count;)
        {
            var j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1) j++;
            parts.Add(j == i ? sorted[i].ToString("x") : sorted[i].ToString("x") + "-" + sorted[j].ToString("x"));
            i = j + 1;
        }
        return string.Join(' ', parts);
    }

    /// <summary>Which characters a font file has, or none when its character map cannot be read.</summary>
    private static Predicate<int>? Coverage(string file)
    {
        try
        {
            return FontFace.Read(SafeFile.ReadAllBytes(file, FileKind.Font)) is { } face ? face.Has : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The font loader reads only plain TrueType and OpenType files (not collections).</summary>
    private static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file fontconfig picks for a family, or none when fontconfig is missing or silent.</summary>
    internal static string? FontConfigMatch(string family) => RunFontConfig(family, sort: false);

    /// <summary>The files fontconfig ranks for a pattern, best first; empty when fontconfig is missing or silent.</summary>
    internal static IReadOnlyList<string> FontConfigSort(string pattern) =>
        RunFontConfig(pattern, sort: true)?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];

    private static string? RunFontConfig(string pattern, bool sort)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (sort) info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(sort ? "%{file}\\n" : "%{file}");
            info.ArgumentList.Add(pattern);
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
    public static int[] Codepoints(AssetDatabase assets) => Characters(assets).Codepoints;

    /// <summary>The list of the languages and their tables, beside the tables' own folder.</summary>
    internal const string LanguageList = "data/Languages.json";

    /// <summary>
    /// <see cref="Codepoints"/>, and the language code of each character that a table uses: the
    /// first table's, in the order of the list of languages (else of the file names), so a font
    /// for that language can be asked for.
    /// </summary>
    internal static (int[] Codepoints, IReadOnlyDictionary<int, string> Languages, IReadOnlySet<int> Used) Characters(AssetDatabase assets)
    {
        var set = new SortedSet<int>();
        var languages = new Dictionary<int, string>();
        foreach (var root in assets.Roots)
        {
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (table, code, name) in ListedLanguages(Path.Combine(root, LanguageList)))
            {
                // The list is data: a table named outside the assets folder is no table of the game's.
                var file = Path.GetFullPath(Path.Combine(root, table));
                if (!file.StartsWith(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                listed.Add(file);
                AddLanguageStrings(file, code, name, set, languages);
            }
            var tables = Path.Combine(root, "localization");
            if (Directory.Exists(tables))
                foreach (var file in Directory.EnumerateFiles(tables, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    if (!listed.Contains(Path.GetFullPath(file)))
                        AddLanguageStrings(file, CodeOfTable(file), null, set, languages);
            foreach (var folder in new[] { "data", "scenes", "templates" })
            {
                var dir = Path.Combine(root, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                    AddStringsOf(file, set);
            }
        }
        var used = new HashSet<int>(set);
        foreach (var (first, last) in BaseRanges)
            for (var c = first; c <= last; c++) set.Add(c);
        return (set.ToArray(), languages, used);
    }

    private static void AddLanguageStrings(string file, string? code, string? name, SortedSet<int> set, Dictionary<int, string> languages)
    {
        var own = new SortedSet<int>();
        AddStringsOf(file, own);
        if (name != null) AddStrings(name, own);
        set.UnionWith(own);
        if (code != null)
            foreach (var c in own) languages.TryAdd(c, code);
    }

    /// <summary>A table named for a language the engine knows ("Japanese.json") is that language's.</summary>
    private static string? CodeOfTable(string file) =>
        Enum.TryParse<DeviceLanguage>(Path.GetFileNameWithoutExtension(file), ignoreCase: false, out var language) ? SystemLanguage.ToCode(language) : null;

    /// <summary>The entries of the list of languages: table path, code and own name; none when there is no list or it cannot be read.</summary>
    private static List<(string Table, string? Code, string? Name)> ListedLanguages(string path)
    {
        var entries = new List<(string, string?, string?)>();
        try
        {
            if (!File.Exists(path)) return entries;
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(path, FileKind.Data), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("languages", out var list) || list.ValueKind != JsonValueKind.Array) return entries;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("table", out var table) || table.ValueKind != JsonValueKind.String) continue;
                entries.Add((table.GetString()!, StringOf(e, "code"), StringOf(e, "nativeName")));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Whoever loads the list reports what is wrong with it; the tables are still read from their folder.
        }
        return entries;

        static string? StringOf(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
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
                AddStrings(e.GetString()!, set);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AddStrings(item, set);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) AddStrings(p.Value, set);
                break;
        }
    }

    private static void AddStrings(string s, SortedSet<int> set)
    {
        for (var i = 0; i < s.Length;)
        {
            var cp = TextLayout.CodepointAt(s, i, out var units);
            if (units == 2 || (!char.IsSurrogate(s[i]) && !char.IsControl(s[i]))) set.Add(cp);
            i += units;
        }
    }
}
