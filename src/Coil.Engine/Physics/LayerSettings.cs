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
        if (root.ValueKind != JsonValueKind.Object) throw Error("$", $"expected an object with \"names\" and \"ignoredPairs\", found {Describe(root)}");

        var names = new Dictionary<int, string>();
        var pairs = new List<(int, int)>();
        JsonElement? pairsElement = null;
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "names": ReadNames(prop.Value, names); break;
                case "ignoredPairs": pairsElement = prop.Value; break;
                default: throw Error($"$.{prop.Name}", "unknown field; a layer file has \"names\" and \"ignoredPairs\"");
            }
        }

        // Pairs may use the new names, so they are read against the table as it will be.
        var preview = new string?[LayerTable.Count];
        for (var i = 0; i < LayerTable.Count; i++) preview[i] = names.TryGetValue(i, out var n) ? n : layers.NameOf(i);
        foreach (var (index, name) in names)
        {
            for (var other = 0; other < LayerTable.Count; other++)
                if (other != index && preview[other] == name)
                    throw Error($"$.names.{index}", $"layer {other} is already named \"{name}\"");
        }
        if (pairsElement is { } pe) ReadPairs(pe, preview, pairs);

        foreach (var (index, name) in names) layers.SetName(index, name);
        foreach (var (a, b) in pairs) layers.SetCollide(a, b, false);
        return true;
    }

    private static void ReadNames(JsonElement e, Dictionary<int, string> names)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error("$.names", $"expected an object of layer numbers to names, found {Describe(e)}");
        foreach (var p in e.EnumerateObject())
        {
            var at = $"$.names.{p.Name}";
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) || index >= LayerTable.Count)
                throw Error(at, $"\"{p.Name}\" is not a layer number from 0 to {LayerTable.Count - 1}");
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                throw Error(at, $"expected a layer name, found {Describe(p.Value)}");
            names[index] = p.Value.GetString()!;
        }
    }

    private static void ReadPairs(JsonElement e, string?[] names, List<(int, int)> pairs)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error("$.ignoredPairs", $"expected an array of layer pairs, found {Describe(e)}");
        var k = 0;
        foreach (var pair in e.EnumerateArray())
        {
            var at = $"$.ignoredPairs[{k++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw Error(at, $"expected a pair of layers like [\"Food\", \"Snake\"], found {Describe(pair)}");
            pairs.Add((Layer(pair[0], $"{at}[0]", names), Layer(pair[1], $"{at}[1]", names)));
        }
    }

    private static int Layer(JsonElement e, string at, string?[] names)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < LayerTable.Count) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString();
            var i = Array.IndexOf(names, name);
            if (i >= 0) return i;
            throw Error(at, $"there is no layer named \"{name}\"");
        }
        throw Error(at, $"expected a layer name or a number from 0 to {LayerTable.Count - 1}, found {Describe(e)}");
    }

    private static DataException Error(string at, string problem) => new(AssetPath, at, problem);

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };
}
