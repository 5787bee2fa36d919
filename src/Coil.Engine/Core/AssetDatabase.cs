using System.Collections.Concurrent;
using System.Text.Json;

namespace Coil.Engine.Core;

public sealed class AssetNotFoundException(string message) : Exception(message);

/// <summary>
/// The assets folder: scenes, templates, data, texts, shaders and sound recipes. Each asset is
/// loaded once and shared.
/// </summary>
public sealed class AssetDatabase
{
    /// <summary>
    /// A scene nests an object, its "children" and their components two or three levels per object, so
    /// a deep tree is a few hundred levels; far beyond that a file is broken, and the parser says so.
    /// </summary>
    public const int MaxJsonDepth = 512;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxJsonDepth,
        // A key written twice is a slip: one of the two values would be dropped without a word.
        AllowDuplicateProperties = false,
    };
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<AssetDatabase, string, Asset>> _loaders = new();
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public AssetDatabase(string root, LayerTable? layers = null) : this([root], layers) { }

    /// <summary>
    /// Assets found in several folders: a path is looked up in each in turn and the first that holds
    /// it wins, so the game's own folder, given first, is never shadowed by a later one (the samples).
    /// </summary>
    public AssetDatabase(IEnumerable<string> roots, LayerTable? layers = null)
    {
        Roots = roots.Select(Path.GetFullPath).ToArray();
        if (Roots.Count == 0) throw new ArgumentException("an asset database needs at least one folder", nameof(roots));
        Layers = layers ?? new LayerTable();
    }

    /// <summary>The first folder: the one that a missing asset is reported in.</summary>
    public string Root => Roots[0];

    public IReadOnlyList<string> Roots { get; }
    public LayerTable Layers { get; }

    /// <summary>Teaches the database to load a kind of asset that is not plain JSON fields (meshes, clips, shaders).</summary>
    public void RegisterLoader<T>(Func<AssetDatabase, string, T> loader) where T : Asset => _loaders[typeof(T)] = loader;

    public bool Exists(string path) => File.Exists(FullPath(path));

    /// <summary>
    /// The file of an asset path: in the first folder that holds it, else where the first folder would;
    /// paths never leave the assets folders.
    /// </summary>
    public string FullPath(string path)
    {
        var first = InRoot(Roots[0], path);
        for (var i = 1; i < Roots.Count && !File.Exists(first); i++)
        {
            var other = InRoot(Roots[i], path);
            if (File.Exists(other)) return other;
        }
        return first;
    }

    private string InRoot(string root, string path)
    {
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, path)); }
        catch (ArgumentException) { throw new AssetNotFoundException($"there is no asset \"{path}\" (the path holds characters no file name can)"); }
        if (!IsInside(full, root) || (Path.Exists(full) && !IsInside(ResolveBelow(root, full), ResolvedRoot(root))))
            throw new AssetNotFoundException($"the asset path \"{path}\" points outside the assets folder");
        return full;
    }

    private static bool IsInside(string full, string root)
    {
        var rootWithSlash = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSlash, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path with every symbolic link along it followed: a link inside the assets folder to a file
    /// outside it must not carry a path out. A loop of links resolves to nothing that can be inside.
    /// </summary>
    private static string Resolve(string full, int depth) => Follow(Path.GetPathRoot(full)!, full[Path.GetPathRoot(full)!.Length..], depth);

    /// <summary>
    /// The assets folders themselves, resolved once: every asset of a scene was resolving the whole
    /// chain of folders above the assets again, a stat and a link check per folder, some tens of
    /// milliseconds of a menu's loading. What lies below a folder is followed afresh each time.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> ResolvedRoots = new(StringComparer.Ordinal);

    private static string ResolvedRoot(string root) => ResolvedRoots.GetOrAdd(root, static r => Resolve(r, 0));

    /// <summary>
    /// The folders below the roots that assets were found in, resolved once for this database: a
    /// menu reads some hundred assets from a dozen folders, and following each folder of each path
    /// again cost a stat and a link check per folder, a tenth of the menu's loading. The file itself
    /// is followed afresh each time.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _resolvedFolders = new(StringComparer.Ordinal);

    /// <summary><paramref name="full"/>, a path inside <paramref name="root"/>, with every link below the root followed.</summary>
    private string ResolveBelow(string root, string full)
    {
        var resolvedRoot = ResolvedRoot(root);
        if (resolvedRoot.Length == 0) return "";
        var cut = full.LastIndexOf(Path.DirectorySeparatorChar);
        var folder = cut <= root.Length ? resolvedRoot : _resolvedFolders.GetOrAdd(full[..cut], f => Follow(resolvedRoot, f[root.Length..], 0));
        return folder.Length == 0 ? "" : Follow(folder, full[(cut + 1)..], 0);
    }

    /// <summary>The parts of <paramref name="rest"/> added to <paramref name="result"/> (a path with no links in it), following each link met.</summary>
    private static string Follow(string result, string rest, int depth)
    {
        if (depth > 32) return "";
        foreach (var part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(result, part);
            // A link reads the same whatever it points at: no need to ask first whether it is a folder.
            result = new FileInfo(next).LinkTarget is { } target ? Resolve(Path.GetFullPath(Path.Combine(result, target)), depth + 1) : next;
            if (result.Length == 0) return "";
        }
        return result;
    }

    /// <summary>The asset's text; a file that is no regular file or too large for <paramref name="kind"/> is a data error.</summary>
    public string ReadText(string path, FileKind kind = FileKind.Data)
    {
        var full = FullPath(path);
        if (!File.Exists(full)) throw new AssetNotFoundException($"there is no asset \"{path}\" (looked for {full})");
        try
        {
            return SafeFile.ReadAllText(full, kind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataException(path, "$", $"the file cannot be read: {e.Message}");
        }
    }

    /// <summary>Parses an asset's JSON; bad JSON is reported with the file and line.</summary>
    public JsonDocument ReadJson(string path)
    {
        var text = ReadText(path);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            if (e.LineNumber == null && RepeatedKey(text) is { } repeated)
                throw new DataException(path, repeated, "the key is given twice; one of the two values would be dropped");
            var line = e.LineNumber is { } l ? $"line {l + 1}" : "$";
            throw new DataException(path, line, $"bad JSON: {FirstSentence(e.Message)}");
        }
        catch (InvalidOperationException)
        {
            // Comparing keys for repeats reads them, and a key with half a surrogate pair cannot be read.
            using (var loose = JsonDocument.Parse(text, JsonOptions with { AllowDuplicateProperties = true }))
                CheckStrings(loose.RootElement, "$", path);
            throw new DataException(path, "$", LoneSurrogate);
        }
        // The parser takes an escaped half of a surrogate pair ("\ud800") and fails only when the
        // string is read, wherever that is; such a file is bad JSON as much as a missing quote.
        if (text.Contains("\\ud", StringComparison.OrdinalIgnoreCase))
        {
            try { CheckStrings(doc.RootElement, "$", path); }
            catch { doc.Dispose(); throw; }
        }
        return doc;
    }

    /// <summary>The path of the first key given twice in one object (the parser says only that there is one), or none.</summary>
    private static string? RepeatedKey(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, JsonOptions with { AllowDuplicateProperties = true });
            return RepeatedKey(doc.RootElement, "$");
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    private static string? RepeatedKey(JsonElement e, string at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                    if (RepeatedKey(item, $"{at}[{i++}]") is { } found) return found;
                break;
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!seen.Add(p.Name)) return $"{at}.{p.Name}";
                    if (RepeatedKey(p.Value, $"{at}.{p.Name}") is { } found) return found;
                }
                break;
        }
        return null;
    }

    private const string LoneSurrogate = "bad JSON: a \\u escape names half of a surrogate pair (\\ud800 to \\udfff) without the other half";

    private static void CheckStrings(JsonElement e, string at, string file)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { _ = e.GetString(); }
                catch (InvalidOperationException) { throw new DataException(file, at, LoneSurrogate); }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray()) CheckStrings(item, $"{at}[{i++}]", file);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { throw new DataException(file, at, $"{LoneSurrogate} in a key"); }
                    CheckStrings(p.Value, $"{at}.{name}", file);
                }
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    public T Load<T>(string path) where T : Asset => (T)Load(typeof(T), path);

    public Template LoadTemplate(string path) => Load<Template>(path);

    public object Load(Type type, string path)
    {
        path = Normalize(path, type);
        if (_cache.TryGetValue(path, out var cached))
        {
            if (!type.IsInstanceOfType(cached))
                throw new AssetNotFoundException($"the asset \"{path}\" is a {cached.GetType().Name}, not a {type.Name}");
            return cached;
        }
        if (!_loading.Add(path)) throw new AssetNotFoundException($"the asset \"{path}\" refers back to itself");
        try
        {
            Asset asset;
            if (type == typeof(Template)) asset = SceneLoader.BuildTemplate(this, path);
            else if (_loaders.TryGetValue(type, out var loader)) asset = loader(this, path);
            else if (OwnLoader(type) is { } own) asset = (Asset)own.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, [this, path], null)!;
            else asset = LoadFields(type, path);
            asset.AssetPath = path;
            _cache[path] = asset;
            return asset;
        }
        finally
        {
            _loading.Remove(path);
        }
    }

    /// <summary>
    /// An asset type that is not plain fields (a mesh, a clip, a shader) loads itself through
    /// <c>public static T LoadFrom(AssetDatabase assets, string path)</c>.
    /// </summary>
    private static System.Reflection.MethodInfo? OwnLoader(Type type)
    {
        var m = type.GetMethod("LoadFrom", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, [typeof(AssetDatabase), typeof(string)]);
        return m != null && type.IsAssignableFrom(m.ReturnType) ? m : null;
    }

    private Asset LoadFields(Type type, string path)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new AssetNotFoundException($"{type.Name} assets cannot be read from a data file");
        using var doc = ReadJson(path);
        var asset = (Asset)Activator.CreateInstance(type)!;
        var ctx = new DataContext(path, this, _ => null, Layers);
        DataBinder.BindFields(asset, doc.RootElement, "$", ctx);
        if (asset is IAssetCheck check)
        {
            string? problem;
            try { problem = check.CheckAssets(this); }
            catch (DataFieldProblem p) { throw new DataException(path, $"$.{p.Field}", p.Message); }
            if (problem != null) throw new DataException(path, "$", problem);
        }
        try
        {
            asset.OnLoaded();
        }
        catch (InvalidDataException e)
        {
            throw new DataException(path, "$", e.Message);
        }
        return asset;
    }

    private static string Normalize(string path, Type type)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        if (type == typeof(Template) && !path.StartsWith("templates/", StringComparison.Ordinal)) path = "templates/" + path;
        if (Path.GetExtension(path).Length == 0) path += ".json";
        return path;
    }
}
