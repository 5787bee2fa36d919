using System.Text.Json;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>
/// The project's layer names and the pairs of layers that never touch, read from
/// <c>assets/data/Layers.json</c>:
/// <code>
/// {
///   "names": { "8": "Snake", "9": "Food" },
///   "ignoredPairs": [ ["Food", "Food"], ["Snake", 4] ]
/// }
/// </code>
/// A pair names two layers by name (after the renaming above) or by number. Layers and pairs that
/// the file does not mention keep what the table had.
/// </summary>
public static class LayerSettings
{
    public const string AssetPath = "data/Layers.json";

    /// <summary>
    /// Applies the file to <paramref name="layers"/>, all of it or, on any problem, none of it.
    /// </summary>
    /// <returns>False when the project has no such file; the table is then left alone.</returns>
    /// <exception cref="DataException">The file is not valid; the message names the file and the place in it.</exception>
    public static bool LoadInto(AssetDatabase assets, LayerTable layers)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(layers);
        if (!assets.Exists(AssetPath)) return false;
        using var doc = assets.ReadJson(AssetPath);
        var root = doc.RootElement;
        var ctx = new DataContext(AssetPath, assets, _ => null, layers);
        DataBinder.BindFields(new LayerFile(), root, "$", ctx, reserved: name => name is "names" or "ignoredPairs");

        var names = new Dictionary<int, string>();
        if (root.TryGetProperty("names", out var namesElement)) ReadNames(namesElement, names, ctx);

        // Pairs may use the new names, so they are read against the table as it will be.
        var preview = new LayerTable();
        for (var i = 0; i < LayerTable.Count; i++)
            if ((names.TryGetValue(i, out var n) ? n : layers.NameOf(i)) is { } name) preview.SetName(i, name);
        foreach (var (index, name) in names)
        {
            for (var other = 0; other < LayerTable.Count; other++)
                if (other != index && preview.NameOf(other) == name)
                    throw ctx.Error($"$.names.{index}", $"layer {other} is already named \"{name}\"");
        }
        var pairs = new List<(int, int)>();
        if (root.TryGetProperty("ignoredPairs", out var pairsElement))
            ReadPairs(pairsElement, pairs, new DataContext(AssetPath, assets, _ => null, preview));

        foreach (var (index, name) in names) layers.SetName(index, name);
        foreach (var (a, b) in pairs) layers.SetCollide(a, b, false);
        return true;
    }

    /// <summary>The file's fields; both are read by hand, as they need each other.</summary>
    [DataName("a layer file")]
    private sealed class LayerFile;

    private static void ReadNames(JsonElement e, Dictionary<int, string> names, DataContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw DataBinder.Expected(ctx, "$.names", "an object of layer numbers to names", e);
        foreach (var p in e.EnumerateObject())
        {
            var at = $"$.names.{p.Name}";
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) || index >= LayerTable.Count)
                throw ctx.Error(at, $"\"{p.Name}\" is not a layer number from 0 to {LayerTable.Count - 1}");
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                throw DataBinder.Expected(ctx, at, "a layer name", p.Value);
            names[index] = p.Value.GetString()!;
        }
    }

    private static void ReadPairs(JsonElement e, List<(int, int)> pairs, DataContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw DataBinder.Expected(ctx, "$.ignoredPairs", "an array of layer pairs", e);
        var k = 0;
        foreach (var pair in e.EnumerateArray())
        {
            var at = $"$.ignoredPairs[{k++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw DataBinder.Expected(ctx, at, "a pair of layers like [\"Food\", \"Snake\"]", pair);
            pairs.Add((DataBinder.Layer(pair[0], $"{at}[0]", ctx), DataBinder.Layer(pair[1], $"{at}[1]", ctx)));
        }
    }
}
