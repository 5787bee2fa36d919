using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Coil.Engine.Storage;

/// <summary>A settings file that is not valid JSON or not shaped as the store writes it.</summary>
internal sealed class SettingsFormatException(string message) : Exception(message);

/// <summary>
/// The settings file: <c>{"version":1,"values":{"GameMode":{"int":2},"Volume":{"float":0.5},"Name":{"string":"x"}}}</c>.
/// Each value names its type so that a key read back as another type can be told apart from a missing one.
/// </summary>
internal static partial class SettingsFormat
{
    public const int Version = 1;

    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    // JSON numbers cannot say NaN or infinity, so those three travel as strings.
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people to read, never embedded in a page: keep Cyrillic and Greek legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        // Someone may edit the file by hand.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static byte[] Write(IReadOnlyDictionary<string, SettingValue> values)
    {
        using var buffer = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("values");
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var value = values[key];
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case SettingKind.Int:
                        writer.WriteNumber(IntTag, value.Int);
                        break;
                    case SettingKind.Float:
                        WriteFloat(writer, value.Float);
                        break;
                    default:
                        writer.WriteString(StringTag, value.String);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsNaN(value)) writer.WriteString(FloatTag, NaNText);
        else if (float.IsPositiveInfinity(value)) writer.WriteString(FloatTag, PositiveInfinityText);
        else if (float.IsNegativeInfinity(value)) writer.WriteString(FloatTag, NegativeInfinityText);
        else writer.WriteNumber(FloatTag, value); // shortest text that parses back to the same bits
    }

    /// <summary>What a settings file held: every entry that could be read, and what could not.</summary>
    public sealed class Contents
    {
        public Dictionary<string, SettingValue> Values { get; } = new(StringComparer.Ordinal);

        /// <summary>The file's version; above <see cref="Version"/> for a file written by a newer build.</summary>
        public int Version { get; set; } = SettingsFormat.Version;

        /// <summary>One per part of the file that was not used as written: a JSON path and what was wrong there.</summary>
        public List<Problem> Dropped { get; } = new();

        /// <summary>The keys of entries that could not be read at all.</summary>
        public HashSet<string> DroppedKeys { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>What was wrong with a part of the file, and what was done about it.</summary>
    public readonly record struct Problem(string What, string Outcome)
    {
        public override string ToString() => $"{What}; {Outcome}";
    }

    private const string DroppedIt = "dropped it";

    /// <summary>
    /// Of two entries under one key, the one to keep: for a key <paramref name="keepsHigher"/> names,
    /// the higher number (a record the player would not want to lose), else the later one.
    /// </summary>
    public static SettingValue Preferred(string key, SettingValue earlier, SettingValue later, Func<string, bool>? keepsHigher)
    {
        if (keepsHigher == null || !keepsHigher(key) || earlier.Kind != later.Kind) return later;
        return earlier.Kind switch
        {
            SettingKind.Int => earlier.Int > later.Int ? earlier : later,
            SettingKind.Float => earlier.Float > later.Float ? earlier : later,
            _ => later,
        };
    }

    private static string Shown(SettingValue value) => value.Kind switch
    {
        SettingKind.Int => value.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SettingKind.Float => value.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "the string " + (value.String!.Length <= 40 ? $"\"{value.String}\"" : $"\"{value.String[..40]}…\""),
    };

    /// <summary>
    /// Reads every entry that can be read. A bad entry, an unknown property or a newer version does not
    /// spoil the rest of the file: it is listed in <see cref="Contents.Dropped"/>, and the caller decides
    /// what to keep.
    /// </summary>
    /// <exception cref="SettingsFormatException">The bytes are not a settings file at all.</exception>
    public static Contents Read(ReadOnlyMemory<byte> bytes, Func<string, bool>? keepsHigher = null)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) throw new SettingsFormatException("the file is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new SettingsFormatException($"bad JSON: {e.Message}");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Shape("$", "expected an object");

            var contents = new Contents();
            int? version = null;
            JsonElement? valuesElement = null;
            foreach (var property in root.EnumerateObject())
            {
                switch (Text(() => property.Name, "$", "a property name"))
                {
                    case "version":
                        if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var v))
                            throw Shape("$.version", "expected an integer");
                        version = v;
                        break;
                    case "values":
                        if (property.Value.ValueKind != JsonValueKind.Object) throw Shape("$.values", "expected an object");
                        valuesElement = property.Value;
                        break;
                    default:
                        contents.Dropped.Add(new($"$.{property.Name}: unexpected property", DroppedIt));
                        break;
                }
            }
            if (version is null) throw Shape("$.version", "missing");
            // A version that never existed says nothing about the shape of what follows.
            if (version < Version) throw Shape("$.version", $"unsupported version {version} (this build reads {Version})");
            if (valuesElement is null) throw Shape("$.values", "missing");
            contents.Version = version.Value;
            if (version > Version)
                contents.Dropped.Insert(0, new($"$.version: unsupported version {version} (this build reads {Version})", "used the keys this build knows"));

            foreach (var entry in valuesElement.Value.EnumerateObject())
            {
                string? key = null;
                try
                {
                    key = Text(() => entry.Name, "$.values", "a key");
                    var value = ReadValue(entry.Value, $"$.values.{key}");
                    if (contents.Values.TryGetValue(key, out var earlier))
                    {
                        value = Preferred(key, earlier, value, keepsHigher);
                        contents.Dropped.Add(new($"$.values.{key}: the key appears twice", $"kept {Shown(value)}"));
                    }
                    contents.Values[key] = value;
                    contents.DroppedKeys.Remove(key);
                }
                catch (SettingsFormatException e)
                {
                    contents.Dropped.Add(new(e.Message, DroppedIt));
                    if (key != null && !contents.Values.ContainsKey(key)) contents.DroppedKeys.Add(key);
                }
            }
            return contents;
        }
    }

    // One entry as the writer lays it out: "key": {"int": 5}; a string value may hold escaped quotes.
    [GeneratedRegex("""
        "((?:[^"\\\r\n]|\\.)*)"\s*:\s*\{\s*"(?:int|float|string)"\s*:\s*(?:"(?:[^"\\\r\n]|\\.)*"|[-+.0-9eE]+)\s*\}
        """, RegexOptions.CultureInvariant)]
    private static partial Regex EntryPattern();

    /// <summary>
    /// The entries that can still be read from a file that is no longer JSON (cut short, a damaged byte):
    /// each entry is looked for on its own, so one bad place costs only the entry it falls in.
    /// </summary>
    public static Dictionary<string, SettingValue> Salvage(ReadOnlySpan<byte> bytes, Func<string, bool>? keepsHigher = null)
    {
        var found = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        foreach (Match match in EntryPattern().Matches(text))
        {
            try
            {
                using var entry = JsonDocument.Parse("{" + match.Value + "}");
                var property = entry.RootElement.EnumerateObject().First();
                var key = Text(() => property.Name, "$.values", "a key");
                var value = ReadValue(property.Value, $"$.values.{key}");
                found[key] = found.TryGetValue(key, out var earlier) ? Preferred(key, earlier, value, keepsHigher) : value;
            }
            catch (Exception e) when (e is JsonException or SettingsFormatException)
            {
                // Damaged inside: this entry is lost, the others are not.
            }
        }
        return found;
    }

    private static SettingValue ReadValue(JsonElement element, string path)
    {
        const string expected = "expected an object with exactly one of \"int\", \"float\" or \"string\"";
        if (element.ValueKind != JsonValueKind.Object) throw Shape(path, expected);
        using var properties = element.EnumerateObject();
        if (!properties.MoveNext()) throw Shape(path, expected);
        var typed = properties.Current;
        if (properties.MoveNext()) throw Shape(path, expected);

        var value = typed.Value;
        var valuePath = $"{path}.{typed.Name}";
        switch (typed.Name)
        {
            case IntTag:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) return SettingValue.Of(i);
                throw Shape(valuePath, "expected a 32-bit integer");
            case FloatTag:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f))
                    return SettingValue.Of(f);
                if (value.ValueKind == JsonValueKind.String)
                {
                    switch (value.GetString())
                    {
                        case NaNText: return SettingValue.Of(float.NaN);
                        case PositiveInfinityText: return SettingValue.Of(float.PositiveInfinity);
                        case NegativeInfinityText: return SettingValue.Of(float.NegativeInfinity);
                    }
                }
                throw Shape(valuePath, "expected a number within float range, \"NaN\", \"Infinity\" or \"-Infinity\"");
            case StringTag:
                if (value.ValueKind == JsonValueKind.String) return SettingValue.Of(Text(() => value.GetString()!, valuePath, "the string"));
                throw Shape(valuePath, "expected a string");
            default:
                throw Shape(path, expected);
        }
    }

    /// <summary>An escaped lone surrogate ("\uD83D") is valid JSON but no string; the reader throws on it.</summary>
    private static string Text(Func<string> read, string path, string what)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            throw Shape(path, $"{what} is not valid text ({e.Message.ReplaceLineEndings(" ")})");
        }
    }

    private static SettingsFormatException Shape(string path, string problem) => new($"{path}: {problem}");
}
