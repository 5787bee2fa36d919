using System.Text.Encodings.Web;
using System.Text.Json;

namespace Coil.Engine.Storage;

/// <summary>A settings file that is not valid JSON or not shaped as the store writes it.</summary>
internal sealed class SettingsFormatException(string message) : Exception(message);

/// <summary>
/// The settings file: <c>{"version":1,"values":{"GameMode":{"int":2},"Volume":{"float":0.5},"Name":{"string":"x"}}}</c>.
/// Each value names its type so that a key read back as another type can be told apart from a missing one.
/// </summary>
internal static class SettingsFormat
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

        /// <summary>One line per part of the file that was not used: a JSON path and what was wrong there.</summary>
        public List<string> Dropped { get; } = new();
    }

    /// <summary>
    /// Reads every entry that can be read. A bad entry, an unknown property or a newer version does not
    /// spoil the rest of the file: it is listed in <see cref="Contents.Dropped"/>, and the caller decides
    /// what to keep.
    /// </summary>
    /// <exception cref="SettingsFormatException">The bytes are not a settings file at all.</exception>
    public static Contents Read(ReadOnlyMemory<byte> bytes)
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
                        contents.Dropped.Add($"$.{property.Name}: unexpected property");
                        break;
                }
            }
            if (version is null) throw Shape("$.version", "missing");
            // A version that never existed says nothing about the shape of what follows.
            if (version < Version) throw Shape("$.version", $"unsupported version {version} (this build reads {Version})");
            if (valuesElement is null) throw Shape("$.values", "missing");
            contents.Version = version.Value;
            if (version > Version)
                contents.Dropped.Insert(0, $"$.version: unsupported version {version} (this build reads {Version})");

            foreach (var entry in valuesElement.Value.EnumerateObject())
            {
                try
                {
                    var key = Text(() => entry.Name, "$.values", "a key");
                    contents.Values[key] = ReadValue(entry.Value, $"$.values.{key}");
                }
                catch (SettingsFormatException e)
                {
                    contents.Dropped.Add(e.Message);
                }
            }
            return contents;
        }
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
