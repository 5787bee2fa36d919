/*
 * Makes one damaged copy of a data file from a seed and an index. Make picks a file and sends
 * names ending in .json to MutateJson and the others to MutateText; either can hand over to
 * MutateBytes. MutateJson parses the file, lists each value in the tree as a site, edits the tree
 * at one of them and writes it back out. Damage that a tree can't hold is pasted in as text after
 * writing. One Random is passed through the whole path, so adding, removing or reordering a draw
 * changes which mutant an index gives.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Coil.Fuzz;

/// <summary>One damaged copy of a data file: which file, its new bytes, and what was done to it.</summary>
public sealed record Mutant(int Index, string File, byte[] Content, string Change);

/// <summary>
/// Damages data files the way hands and tools do: fields deleted or renamed, values of the wrong kind,
/// numbers far out of range, endless strings, arrays and nesting, repeated keys, cut files, broken
/// escapes and bytes. The same seed and index always give the same mutant.
/// </summary>
public static class Mutator
{
    /// <summary>A value that marks where the writer pastes raw text that no JSON tree can hold.</summary>
    private const string RawMark = "\u0001raw\u0001";

    /// <summary>Huge arrays stay below this many bytes, so a mutant tests the data limits, not the file size limit.</summary>
    private const int MaxArrayBytes = 6 << 20;

    /// <summary>
    /// Comments and trailing commas are accepted on reading but are not kept in the tree, so a
    /// mutant written from the tree has neither. The depth limit is raised from the library's
    /// default of 64 so that deeply nested files still parse.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4096 };

    /// <summary>
    /// The list must hold at least one file. Its order matters too: the first draw is a position in
    /// it, so the same seed and index give the same mutant only for the same list in the same
    /// order.
    /// </summary>
    public static Mutant Make(IReadOnlyList<(string File, byte[] Content)> files, int seed, int index)
    {
        // Each mutant gets its own generator, so any index can be made alone, without making the
        // ones before it.
        var random = new Random(Mix(seed, index));
        var (file, content) = files[random.Next(files.Count)];
        var (bytes, change) = file.EndsWith(".json", StringComparison.Ordinal) ? MutateJson(content, random) : MutateText(content, random);
        return new Mutant(index, file, bytes, change);
    }

    /// <summary>
    /// Folds seed and index into one generator seed, so that neighbouring indexes start from
    /// scattered values. The shifts carry high bits down into the low ones.
    /// </summary>
    private static int Mix(int seed, int index)
    {
        // The products are meant to wrap, and a negative seed or index must convert to uint; in a
        // checked context both would throw.
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
            // Clears the sign bit, so the result lies between 0 and 2147483647.
            return (int)(h & 0x7FFFFFFF);
        }
    }

    // ---- JSON ----

    private sealed record Site(JsonNode? Node, JsonNode? Parent, string? Key, int Index, string Path);

    private static (byte[], string) MutateJson(byte[] content, Random random)
    {
        var text = Encoding.UTF8.GetString(content);
        JsonNode? root;
        // A .json file that does not parse is still damaged, only as lines of text instead of as a
        // tree.
        try { root = JsonNode.Parse(text, documentOptions: ReadOptions); }
        catch (JsonException) { return MutateText(content, random); }
        var sites = new List<Site>();
        // The root is collected first, with no parent, no key and index -1, so sites is never
        // empty and sites[0] is the root. The list describes the tree before any edit, so each
        // case must do its picking before it changes the tree.
        Collect(root, null, null, -1, "$", sites);
        // Draws 0 to 14 have their own cases, with 2 and 3 sharing one so that numbers come up
        // twice as often; 15 goes to default. A case that finds nothing to work on also jumps to
        // default, and does so before it has changed the tree.
        var kind = random.Next(16);
        switch (kind)
        {
            case 0: // a field deleted
            {
                // Only a field of an object has a key; the root and array elements have null
                // there.
                var fields = sites.Where(s => s.Key != null).ToList();
                if (fields.Count == 0) goto default;
                var s = Pick(fields, random);
                ((JsonObject)s.Parent!).Remove(s.Key!);
                return (Write(root, ""), $"deleted {s.Path}");
            }
            case 1: // a value of the wrong kind
            {
                // Skips the root, so the whole file is replaced only when the root is the one
                // value there is.
                var s = Pick(sites.Skip(1).ToList(), random, sites[0]);
                var value = WrongKind(s.Node, random);
                Replace(ref root, s, value);
                return (Write(root, ""), $"{s.Path} = {Show(value)}");
            }
            case 2:
            case 3: // a number out of range
            {
                var numbers = sites.Where(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                var s = Pick(numbers.Count > 0 ? numbers : sites, random);
                // Kept as text so that the exact digits reach the file. Several sit just past a
                // limit: 2147483648 is one more than an int holds, 9007199254740993 is 2^53 + 1,
                // which a double can't hold exactly, 3.5e38 is beyond float and 1e999 beyond
                // double.
                string[] huge = ["1e9", "-1e9", "1e308", "-1e308", "1e999", "2147483648", "-2147483649", "-1", "0", "1e-300", "9007199254740993", "100000", "-0.5", "4294967296", "1e38", "3.5e38"];
                var raw = huge[random.Next(huge.Length)];
                return (Raw(ref root, s, raw), $"{s.Path} = {raw}");
            }
            case 4: // not a number JSON knows
            {
                var s = Pick(sites, random);
                string[] words = ["NaN", "Infinity", "-Infinity", "0x10", "1.", ".5", "+1", "01"];
                var raw = words[random.Next(words.Length)];
                return (Raw(ref root, s, raw), $"{s.Path} = {raw}");
            }
            case 5: // an endless string
            {
                var strings = sites.Where(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList();
                var s = Pick(strings.Count > 0 ? strings : sites, random);
                var length = random.Next(2) == 0 ? 1 << 20 : 70_000;
                var value = JsonValue.Create(new string(random.Next(2) == 0 ? 'x' : '\u00e9', length));
                Replace(ref root, s, value);
                return (Write(root, ""), $"{s.Path} = a string of {length} characters");
            }
            case 6: // deep nesting
            {
                var s = Pick(sites, random);
                // The depth adds to that of the site itself, so even 64 exceeds System.Text.Json's
                // default limit of 64 at any site below the root. 5000 is also more than
                // ReadOptions would accept.
                int[] depths = [64, 300, 600, 5000];
                var depth = depths[random.Next(depths.Length)];
                var open = random.Next(2) == 0;
                var raw = open ? new string('[', depth) + "1" + new string(']', depth) : Nest(depth);
                return (Raw(ref root, s, raw), $"{s.Path} nested {depth} deep");
            }
            case 7: // a repeated key
            {
                var fields = sites.Where(s => s.Key != null).ToList();
                if (fields.Count == 0) goto default;
                var s = Pick(fields, random);
                var obj = (JsonObject)s.Parent!;
                // Half the time the second value equals the first, otherwise it is of another
                // kind.
                var other = random.Next(2) == 0 ? s.Node?.ToJsonString() ?? "null" : Show(WrongKind(s.Node, random));
                // A JsonObject holds a key only once, so the whole object is rebuilt as text with
                // the chosen key added again at the end: {"a":1,"b":2} with a picked can become
                // {"a": 1, "b": 2, "a": "text"}.
                var inner = string.Join(", ", obj.Select(p => $"{JsonSerializer.Serialize(p.Key)}: {Write(p.Value)}"));
                var raw = $"{{{inner}, {JsonSerializer.Serialize(s.Key)}: {other}}}";
                // Looks up the parent's own site by reference. It is there, because Collect adds a
                // container before its children.
                var objectSite = sites.First(x => ReferenceEquals(x.Node, obj));
                return (Raw(ref root, objectSite, raw), $"{s.Path} repeated");
            }
            case 8: // the file cut short
            {
                // The cut falls in the bytes as read, not in rewritten JSON, and always loses at
                // least one byte. Content can't be empty here, since empty text does not parse.
                var cut = random.Next(content.Length);
                return (content[..cut], $"cut at byte {cut} of {content.Length}");
            }
            case 9: // a broken escape or character in a string
            {
                var strings = sites.Where(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList();
                var s = Pick(strings.Count > 0 ? strings : sites, random);
                string[] escapes = ["\"\\ud800\"", "\"a\\udc00b\"", "\"\\ud83d\"", "\"\\x41\"", "\"\\u12\"", "\"\\\"", "\"tab\there\"", "\"\\u0000\"", "\"line\\nbreak\""];
                var raw = escapes[random.Next(escapes.Length)];
                return (Raw(ref root, s, raw), $"{s.Path} = {raw}");
            }
            case 10: // a name nobody knows
            {
                var s = Pick(sites.Skip(1).ToList(), random, sites[0]);
                if (s.Key != null && random.Next(2) == 0)
                {
                    var obj = (JsonObject)s.Parent!;
                    var renamed = s.Key + "x";
                    if (obj.ContainsKey(renamed)) goto default;
                    var value = s.Node;
                    // Removal has to come first: a node that still has a parent can't be attached
                    // under another key.
                    obj.Remove(s.Key);
                    obj[renamed] = value;
                    return (Write(root, ""), $"{s.Path} renamed {renamed}");
                }
                string[] names = ["Nope", "", "templates/Nope", "shaders/Nope.glsl", "data/Nope.json", "../../../../etc/passwd", "/etc/passwd", "Pawn/Nope", ".", "\u00e9\u4e2d", "audio/Nope", "meshes/Nope"];
                var name = JsonValue.Create(names[random.Next(names.Length)]);
                Replace(ref root, s, name);
                return (Write(root, ""), $"{s.Path} = {Show(name)}");
            }
            case 11: // a huge array
            {
                var s = Pick(sites, random);
                // A filled array is grown from one of its own elements; any other value is
                // repeated as it stands, so the array takes the place of a single value.
                var item = s.Node is JsonArray { Count: > 0 } a ? a[random.Next(a.Count)] : s.Node;
                var itemText = Write(item);
                int[] counts = [100_000, 10_000, 1_000_000];
                // Each copy is counted as its text plus two. An item of 10 characters allows
                // 6291456 / 12 = 524288 copies, so a draw of 1,000,000 is lowered and 100,000
                // stays. An item too long for the limit divides to 0 and is still written once.
                var count = Math.Max(1, Math.Min(counts[random.Next(counts.Length)], MaxArrayBytes / (itemText.Length + 2)));
                var raw = "[" + string.Join(",", Enumerable.Repeat(itemText, count)) + "]";
                return (Raw(ref root, s, raw), $"{s.Path} = an array of {count}");
            }
            case 12: // emptied
            {
                var containers = sites.Where(s => s.Node is JsonArray or JsonObject).ToList();
                var s = Pick(containers.Count > 0 ? containers : sites, random);
                // An object becomes {}; everything else becomes [], including a plain value picked
                // because the file has no container.
                JsonNode value = s.Node is JsonObject ? new JsonObject() : new JsonArray();
                Replace(ref root, s, value);
                return (Write(root, ""), $"{s.Path} = {Show(value)}");
            }
            case 13: // a value that belongs elsewhere in the file
            {
                var s = Pick(sites.Skip(1).ToList(), random, sites[0]);
                var from = Pick(sites, random);
                // A source that is the target itself or encloses it is passed over: copying $.a to
                // $.a.b adds a field instead.
                if (from.Node != null && s.Node != null && (from.Node == s.Node || IsInside(s.Node, from.Node))) goto default;
                // The source stays where it is, and a node can have only one parent, so a copy
                // goes in.
                var value = from.Node?.DeepClone();
                Replace(ref root, s, value);
                return (Write(root, ""), $"{s.Path} = the value of {from.Path}");
            }
            case 14: // bytes that are not text
                return MutateBytes(content, random);
            default: // a field added
            {
                var objects = sites.Where(s => s.Node is JsonObject).ToList();
                if (objects.Count == 0) return MutateBytes(content, random);
                var s = Pick(objects, random);
                var obj = (JsonObject)s.Node!;
                // Takes a second name when the first is in use, so that the existing field is not
                // overwritten.
                var key = obj.ContainsKey("extra") ? "extra2" : "extra";
                obj[key] = 1;
                return (Write(root, ""), $"{s.Path}.{key} added");
            }
        }
    }

    /// <summary>
    /// Climbs the parents of node. The node does not count as inside itself, which is why the
    /// caller compares the two separately.
    /// </summary>
    private static bool IsInside(JsonNode node, JsonNode ancestor)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Builds objects within objects: depth 2 gives {"a":{"a":1}}. A level takes six characters, so
    /// the builder's capacity suffices from the start.
    /// </summary>
    private static string Nest(int depth)
    {
        var b = new StringBuilder(depth * 8);
        for (var i = 0; i < depth; i++) b.Append("{\"a\":");
        b.Append('1');
        b.Append('}', depth);
        return b.ToString();
    }

    /// <summary>
    /// An empty list uses up no draw and returns the fallback, so a caller that passes none must
    /// know its list is filled.
    /// </summary>
    private static T Pick<T>(List<T> items, Random random, T? fallback = default) =>
        items.Count > 0 ? items[random.Next(items.Count)] : fallback!;

    /// <summary>
    /// Walks the tree depth first, parents before children, and builds paths such as
    /// $.parts[2].name. A JSON null is a null node, so the parent with the key or index is what
    /// lets Replace find its place.
    /// </summary>
    private static void Collect(JsonNode? node, JsonNode? parent, string? key, int index, string path, List<Site> sites)
    {
        sites.Add(new Site(node, parent, key, index, path));
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o) Collect(v, o, k, -1, $"{path}.{k}", sites);
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Collect(a[i], a, null, i, $"{path}[{i}]", sites);
                break;
        }
    }

    private static JsonNode? WrongKind(JsonNode? node, Random random)
    {
        // Values use their JsonValueKind number, which is 3 or more for strings, numbers and
        // booleans and so never meets the 0 and 1 used here for objects and arrays.
        var kind = node switch { JsonObject => 0, JsonArray => 1, JsonValue v => (int)v.GetValueKind(), _ => -1 };
        JsonNode?[] choices =
        [
            JsonValue.Create("text"), JsonValue.Create(3), JsonValue.Create(-2.5), JsonValue.Create(true), null,
            new JsonArray(1, 2, 3), new JsonObject { ["a"] = 1 }, new JsonArray(), JsonValue.Create("#12345G"), new JsonArray("a", "b"),
        ];
        for (var tries = 0; ; tries++)
        {
            var c = choices[random.Next(choices.Length)];
            var ck = c switch { JsonObject => 0, JsonArray => 1, JsonValue v => (int)v.GetValueKind(), _ => -1 };
            // After nine draws of the same kind the tenth is taken whatever it is, so the loop
            // always ends.
            if (ck != kind || tries > 8) return c?.DeepClone();
        }
    }

    /// <summary>
    /// A site without a parent is the root, which no container holds; root is passed by reference
    /// so that it can be swapped too. The new value must not already have a parent.
    /// </summary>
    private static void Replace(ref JsonNode? root, Site s, JsonNode? value)
    {
        switch (s.Parent)
        {
            case JsonObject o: o[s.Key!] = value; break;
            case JsonArray a: a[s.Index] = value; break;
            default: root = value; break;
        }
    }

    /// <summary>The file with one value replaced by text that a tree cannot hold (bad numbers, bad escapes, repeated keys).</summary>
    private static byte[] Raw(ref JsonNode? root, Site s, string raw)
    {
        // The mark goes into the tree as an ordinary string and is swapped for the raw text once
        // the tree has been written.
        Replace(ref root, s, JsonValue.Create(RawMark));
        return Write(root, raw);
    }

    private static byte[] Write(JsonNode? root, string raw)
    {
        var text = Write(root);
        var mark = JsonSerializer.Serialize(RawMark);
        var at = text.IndexOf(mark, StringComparison.Ordinal);
        if (at >= 0) text = string.Concat(text.AsSpan(0, at), raw, text.AsSpan(at + mark.Length));
        return Encoding.UTF8.GetBytes(text);
    }

    private static string Write(JsonNode? node) => node == null ? "null" : node.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private static string Show(JsonNode? value)
    {
        // Keeps descriptions short: a longer value is cut to 37 characters plus three dots, 40 in
        // all.
        var s = Write(value);
        return s.Length <= 40 ? s : s[..37] + "...";
    }

    // ---- text (shaders) and bytes ----

    private static (byte[], string) MutateText(byte[] content, Random random)
    {
        // Split returns at least one line even for an empty file, so a line can always be drawn. A
        // carriage return stays at the end of its line and survives Join.
        var lines = Encoding.UTF8.GetString(content).Split('\n').ToList();
        switch (random.Next(9))
        {
            case 0:
            {
                var cut = random.Next(content.Length);
                return (content[..cut], $"cut at byte {cut} of {content.Length}");
            }
            case 1:
            {
                var i = random.Next(lines.Count);
                lines.RemoveAt(i);
                return (Join(lines), $"line {i + 1} deleted");
            }
            case 2:
            {
                var i = random.Next(lines.Count);
                var count = random.Next(2) == 0 ? 200_000 : 20_000;
                // The copies go in before the line itself, which stays, so it ends up in the file
                // count + 1 times.
                lines.InsertRange(i, Enumerable.Repeat(lines[i], count));
                return (Join(lines), $"line {i + 1} repeated {count} times");
            }
            case 3:
            {
                // One more than the number of lines, so the new line can also land after the last
                // one.
                var i = random.Next(lines.Count + 1);
                string[] includes = ["#include \"Nope.glsl\"", "#include \"../../../etc/passwd\"", "#include Nope", "#include \"\"", "#include \"lighting.glsl\"", "#include \"/etc/hostname\""];
                var line = includes[random.Next(includes.Length)];
                lines.Insert(i, line);
                return (Join(lines), $"{line} at line {i + 1}");
            }
            case 4:
            {
                var i = random.Next(lines.Count);
                lines[i] = new string('x', 1 << 20);
                return (Join(lines), $"line {i + 1} a million characters long");
            }
            case 5:
                return (Array.Empty<byte>(), "emptied");
            case 6:
            {
                var i = random.Next(lines.Count + 1);
                lines.Insert(i, "#include \"" + "a/" + new string('b', 300) + ".glsl\"");
                return (Join(lines), $"an include of a long name at line {i + 1}");
            }
            default:
                return MutateBytes(content, random);
        }
    }

    private static byte[] Join(List<string> lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));

    private static (byte[], string) MutateBytes(byte[] content, Random random)
    {
        // The caller's array can be picked again for other mutants, so the damage is done to a
        // copy.
        var bytes = (byte[])content.Clone();
        switch (random.Next(4))
        {
            case 0:
            {
                var n = 1 + random.Next(4);
                // The length check keeps an empty file from being indexed. A position may be drawn
                // twice or receive the byte it already had, so n is the most that can change.
                for (var k = 0; k < n && bytes.Length > 0; k++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return (bytes, $"{n} bytes changed at random");
            }
            case 1:
            {
                // Inserts without overwriting, anywhere from before the first byte to after the
                // last.
                var at = random.Next(bytes.Length + 1);
                byte[][] junk = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0x00], [0xEF, 0xBB, 0xBF], [0xF4, 0x90, 0x80, 0x80]];
                var j = junk[random.Next(junk.Length)];
                return ([.. bytes[..at], .. j, .. bytes[at..]], $"bytes {Convert.ToHexString(j)} at {at}");
            }
            case 2:
                return ([0xEF, 0xBB, 0xBF, .. bytes], "a byte order mark in front");
            default:
                // GetBytes adds no byte order mark, so nothing in the file announces the new
                // encoding.
                return (Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(content)), "written as UTF-16");
        }
    }

    /// <summary>
    /// Writes a point as the decimal separator whatever the machine's culture.
    /// </summary>
    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
