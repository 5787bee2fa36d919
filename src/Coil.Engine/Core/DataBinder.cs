/*
 * Turns parsed JSON into live values by reflection, with the type of the receiving field deciding
 * how each value is read. BindFields walks the properties of an object, finds the matching field,
 * has Convert make the value, checks it and stores it. Convert calls itself for items and table
 * values and goes back to BindFields for nested records, so the two recurse down the data
 * together. The path grows by ".name" or "[index]" at each level, and a DataContext carries the
 * file name and lookups along, which lets a problem be reported as a DataException at the exact
 * spot. The first problem found ends the load of that record, with fields bound before it already
 * set.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Coil.Engine.Core;

/// <summary>Where a value is being read from, and how its references are found.</summary>
internal sealed class DataContext(string file, AssetDatabase assets, Func<string, SceneObject?> findObject, LayerTable layers)
{
    public string File { get; } = file;
    public AssetDatabase Assets { get; } = assets;
    /// <summary>
    /// Gives null when no object is at the path; Reference turns that into a data error.
    /// </summary>
    public Func<string, SceneObject?> FindObject { get; } = findObject;
    public LayerTable Layers { get; } = layers;

    /// <summary>
    /// Builds the exception without throwing it, so that callers can write it after ?? or in a
    /// switch arm.
    /// </summary>
    public DataException Error(string path, string problem) => new(File, path, problem);
}

/// <summary>
/// Turns JSON values into field values by the type of the field: numbers, strings, enums, vectors,
/// colours, arrays, lists, nested records, and references to objects, components, templates and assets.
/// </summary>
internal static class DataBinder
{
    /// <summary>
    /// The most items a list, array or table in data holds unless its field says otherwise
    /// (<see cref="DataItemsAttribute"/>): the shipped files hold a few dozen, and a file with a
    /// hundred thousand would take minutes and gigabytes before anything showed.
    /// </summary>
    public const int MaxItems = 4096;

    /// <summary>
    /// Fields that the JSON does not name keep the value they have in the target, which is how
    /// defaults work. Names that the reserved callback accepts are skipped before the field lookup,
    /// so the caller must handle them itself. The steps at the end rely on their order: required
    /// fields first, then the record's own check, then a null that was put off.
    /// </summary>
    public static void BindFields(object target, JsonElement obj, string path, DataContext ctx, Func<string, bool>? reserved = null)
    {
        var type = target.GetType();
        if (obj.ValueKind != JsonValueKind.Object) throw ctx.Error(path, $"expected an object with the fields of {NameOf(type)}, found {Describe(obj)}");
        (string Path, string Field)? wrongNull = null;
        HashSet<string>? seen = null;
        foreach (var prop in obj.EnumerateObject())
        {
            if (reserved != null && reserved(prop.Name)) continue;
            var field = DataFields.Find(type, prop.Name);
            var fieldPath = $"{path}.{prop.Name}";
            if (field == null) throw ctx.Error(fieldPath, $"{NameOf(type)} has no field \"{prop.Name}\"");
            // A null in a field not declared to hold one is remembered, not thrown at once, so
            // that CheckData can give a more telling message first. The first such null is kept.
            // Value types are left out here because Convert refuses null for them itself.
            if (prop.Value.ValueKind == JsonValueKind.Null && !field.FieldType.IsValueType && !MayHoldNone(field))
                wrongNull ??= (fieldPath, field.Name);
            // The present value goes into Convert so that lists, tables and nested records are
            // filled in place and keep what the file leaves out.
            var current = field.GetValue(target);
            var rules = RulesOf(field);
            var value = Convert(prop.Value, field.FieldType, fieldPath, ctx, current, rules.MaxItems);
            // The range is checked before the field is set, so a value outside it does not reach
            // the target.
            if (rules.Range is { } range) CheckRange(value, range, prop.Value, fieldPath, ctx);
            // For a struct record the target is a box, and SetValue changes that box; Convert then
            // hands the same box back to be stored in the outer field. A name given twice is bound
            // twice, and the later value stands.
            field.SetValue(target, value);
            (seen ??= new(StringComparer.Ordinal)).Add(prop.Name);
        }
        // Presence is what counts here: a required field set to null passes this step and is
        // reported further down as a wrong null.
        foreach (var field in RequiredFields.GetOrAdd(type, static t => DataFields.Of(t).Where(f => f.IsDefined(typeof(DataRequiredAttribute))).ToArray()))
            if (seen?.Contains(field.Name) != true)
                throw ctx.Error(path, $"missing \"{field.Name}\"");
        // The record's own check speaks first: it knows best what its fields mean. One that trips over
        // the null itself leaves the report to the null.
        string? problem = null;
        try { problem = (target as IDataCheck)?.CheckData(); }
        catch (NullReferenceException) when (wrongNull != null) { }
        catch (DataFieldProblem p) { throw ctx.Error($"{path}.{p.Field}", p.Message); }
        if (problem != null) throw ctx.Error(path, problem);
        // The pattern matches when a wrong null was remembered, and takes its path and field name
        // apart.
        if (wrongNull is var (nullPath, nullField))
            throw ctx.Error(nullPath, $"{nullField} cannot be null (it is not declared as one that may hold none)");
    }

    /// <summary>What a field's attributes ask of its data: how many items it holds at most, and the range of its values.</summary>
    private sealed record FieldRules(int MaxItems, DataRangeAttribute? Range);

    // Read once per field: a menu binds a few thousand fields, and reading attributes costs more than binding them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FieldInfo, FieldRules> Rules = new();
    /// <summary>
    /// Keeps the required fields by record type, so that attributes are looked up once per type
    /// rather than for each record bound.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> RequiredFields = new();

    private static FieldRules RulesOf(FieldInfo field) => Rules.GetOrAdd(field, static f =>
        new FieldRules(f.GetCustomAttribute<DataItemsAttribute>()?.Max ?? MaxItems, f.GetCustomAttribute<DataRangeAttribute>()));

    /// <summary>"a clip recipe" where the type says how it is called in files, else its class name.</summary>
    public static string NameOf(Type type) => type.GetCustomAttribute<DataNameAttribute>()?.Name ?? type.Name;

    /// <summary>
    /// Checks numbers and each component of a vector; null and values of other types pass without a
    /// check. With Min 0, Max 1 and MinExclusive set, 0 is refused and 1 is accepted.
    /// </summary>
    private static void CheckRange(object? value, DataRangeAttribute range, JsonElement raw, string path, DataContext ctx)
    {
        if (value is Vector2 or Vector3 or Vector4)
        {
            var parts = value switch { Vector2 a => [a.X, a.Y], Vector3 b => [b.X, b.Y, b.Z], Vector4 c => [c.X, c.Y, c.Z, c.W], _ => new float[0] };
            // The error points at the component where it can: [0.5, 3] with a Max of 1 is reported
            // at "path[1]".
            for (var i = 0; i < parts.Length; i++)
                if ((range.MinExclusive ? parts[i] <= range.Min : parts[i] < range.Min) || parts[i] > range.Max)
                    throw ctx.Error(raw.ValueKind == JsonValueKind.Array && i < raw.GetArrayLength() ? $"{path}[{i}]" : path,
                        $"{Invariant(parts[i])} is out of range; expected {(range.MinExclusive ? "more than" : "at least")} {Invariant(range.Min)} and at most {Invariant(range.Max)}");
            return;
        }
        double? x = value switch { int i => i, long l => l, float f => f, double d => d, _ => null };
        if (x is not { } v) return;
        var low = range.MinExclusive ? v <= range.Min : v < range.Min;
        if (low || v > range.Max)
            throw ctx.Error(path, $"{raw.GetRawText()} is out of range; expected {(range.MinExclusive ? "more than" : "at least")} {Invariant(range.Min)} and at most {Invariant(range.Max)}");
    }

    /// <summary>
    /// Looking up nullability by reflection is slow, so the answer is kept for each field. It is
    /// asked for when a file writes null into a field of a reference type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FieldInfo, bool> NullableFields = new();

    /// <summary>
    /// Whether code expects the field may be none (declared <c>T?</c>, or in code without nullable
    /// annotations). A null list, event or text in a field declared without it would only fail later,
    /// at its first use.
    /// </summary>
    private static bool MayHoldNone(FieldInfo field) => NullableFields.GetOrAdd(field, static f =>
        new NullabilityInfoContext().Create(f).WriteState != NullabilityState.NotNull);

    /// <summary>
    /// The order of the cases matters: nullable and null come first, since the later cases expect a
    /// real value, and the nested record comes last because it takes any type not matched before.
    /// The current value serves lists, tables and records; other types are made anew. maxItems
    /// holds for the outermost container, while containers inside it get the default of 4096.
    /// </summary>
    public static object? Convert(JsonElement e, Type type, string path, DataContext ctx, object? current = null, int maxItems = MaxItems)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // Unwraps T? and reads the inner type; a boxed T can be stored in a T? field as it is. The
        // current value is not passed on, so a nullable record starts from zeros and not from its
        // old fields.
        if (nullable != null)
            return e.ValueKind == JsonValueKind.Null ? null : Convert(e, nullable, path, ctx);

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw ctx.Error(path, $"{TypeName(type)} cannot be null");
            return null;
        }

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(ctx, path, "a string", e);
        if (type == typeof(bool))
            return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Expected(ctx, path, "true or false", e) };
        // TryGetInt32 fails on fractions as well as on overflow, so both 1.5 and 3000000000 end in
        // "does not fit in an integer".
        if (type == typeof(int)) return Number(e, path, ctx, (JsonElement x, out int v) => x.TryGetInt32(out v));
        if (type == typeof(long)) return Number(e, path, ctx, (JsonElement x, out long v) => x.TryGetInt64(out v));
        if (type == typeof(float)) return Single(e, path, ctx);
        if (type == typeof(double)) return Number(e, path, ctx, (JsonElement x, out double v) => x.TryGetDouble(out v));
        if (type.IsEnum) return EnumValue(e, type, path, ctx);
        if (type == typeof(Vector2)) { var f = Floats(e, path, ctx, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, path, ctx, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, path, ctx, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles, four are the quaternion's x, y, z and w. Four need
            // not have length one: [0, 0, 0, 2] is normalised to [0, 0, 0, 1].
            var f = Floats(e, path, ctx, 3, 4);
            if (f.Length == 3) return Euler.ToQuaternion(new Vector3(f[0], f[1], f[2]));
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Normalising a zero quaternion gives NaN, which would poison every position below the node.
            if (!(q.LengthSquared() > 1e-12f)) throw ctx.Error(path, "a quaternion [x, y, z, w] of all zeros is no rotation");
            return Quaternion.Normalize(q);
        }
        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(e.GetString()!, out var hex) ? hex : throw ctx.Error(path, $"\"{e.GetString()}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
            var f = Floats(e, path, ctx, 3, 4);
            // With three numbers alpha is 1, so a colour without it is opaque.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        if (typeof(Template).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type))
        {
            if (e.ValueKind != JsonValueKind.String) throw Expected(ctx, path, $"the path of a {TypeName(type)} asset", e);
            // A missing asset becomes an error at the field that names it; other exceptions from
            // the load pass through unchanged.
            try { return ctx.Assets.Load(type, e.GetString()!); }
            catch (AssetNotFoundException nf) { throw ctx.Error(path, nf.Message); }
        }
        if (type == typeof(SceneObject)) return Reference(e, path, ctx);
        if (type == typeof(Node)) return Reference(e, path, ctx).Node;
        if (typeof(Component).IsAssignableFrom(type))
        {
            // Files name a component by the path of its object, and the field's type picks which
            // component on it is meant.
            var obj = Reference(e, path, ctx);
            return obj.GetComponent(type) ?? throw ctx.Error(path, $"\"{e.GetString()}\" has no {TypeName(type)} component");
        }
        if (type == typeof(SceneEventCall)) return SceneEventCall.FromData(e, path, ctx);

        if (type.IsArray)
        {
            // All items are converted before the array is made, and the new array replaces the
            // field's old one, unlike a list, which is refilled.
            var items = Items(e, type.GetElementType()!, path, ctx, maxItems);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // An existing list is emptied and refilled, so code holding a reference to it sees the
            // new items, and its defaults are replaced rather than added to. It must therefore
            // belong to this record alone. If an item fails to convert, the list has already been
            // emptied.
            var list = current as IList ?? (IList)Activator.CreateInstance(type)!;
            list.Clear();
            foreach (var item in Items(e, type.GetGenericArguments()[0], path, ctx, maxItems)) list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Expected(ctx, path, "an object", e);
            var count = 0;
            // Entries are counted before any is read, so a table that is too large leaves the
            // current one untouched. A key given twice counts as two, though the later value
            // overwrites the earlier one.
            foreach (var _ in e.EnumerateObject())
                if (++count > maxItems) throw ctx.Error(path, $"a table of more than {maxItems} entries; at most {maxItems} fit here");
            var dict = current as IDictionary ?? (IDictionary)Activator.CreateInstance(type)!;
            dict.Clear();
            foreach (var p in e.EnumerateObject()) dict[p.Name] = Convert(p.Value, type.GetGenericArguments()[1], $"{path}.{p.Name}", ctx);
            return dict;
        }

        // A nested record: fill its data fields by name.
        if (e.ValueKind != JsonValueKind.Object) throw Expected(ctx, path, $"an object with the fields of {NameOf(type)}", e);
        object record;
        // A struct starts from the boxed copy of its current value, so fields left out keep their
        // defaults. Without one, as for an item of a list, it starts with all fields zero and no
        // constructor run.
        if (type.IsValueType) record = current ?? RuntimeHelpers.GetUninitializedObject(type);
        else if (current != null && current.GetType() == type) record = current;
        else
        {
            // Checked up front so that an interface, an abstract class or a class without a
            // parameterless constructor gives a data error at this path instead of an exception
            // from Activator.
            if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                throw ctx.Error(path, $"{TypeName(type)} cannot be read from data");
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        // The nested record runs its own required fields and CheckData here, so the outer record's
        // check sees nested records that have passed theirs.
        BindFields(record, e, path, ctx);
        return record;
    }

    private static List<object?> Items(JsonElement e, Type elementType, string path, DataContext ctx, int maxItems)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(ctx, path, "an array", e);
        // The count is checked before the list is allocated and before any item is converted, as
        // an item may itself load assets or fill a whole record.
        CheckCount(e, maxItems, path, ctx);
        var list = new List<object?>(e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(Convert(item, elementType, $"{path}[{i++}]", ctx));
        return list;
    }

    /// <summary>Refuses an array of more than <paramref name="max"/> items before any of them is read.</summary>
    public static void CheckCount(JsonElement array, int max, string path, DataContext ctx)
    {
        var n = array.GetArrayLength();
        if (n > max) throw ctx.Error(path, $"{n} items; at most {max} fit here");
    }

    private static SceneObject Reference(JsonElement e, string path, DataContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String) throw Expected(ctx, path, "the path of an object", e);
        var target = e.GetString()!;
        return ctx.FindObject(target) ?? throw ctx.Error(path, $"there is no object at \"{target}\"");
    }

    /// <summary>
    /// Func cannot have an out parameter, so the TryGet methods of JsonElement need a delegate type
    /// of their own.
    /// </summary>
    private delegate bool TryGet<T>(JsonElement e, out T value);

    /// <summary>
    /// Separates two errors: a value that is no number, and a number that the target type cannot
    /// hold.
    /// </summary>
    private static T Number<T>(JsonElement e, string path, DataContext ctx, TryGet<T> get)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(ctx, path, "a number", e);
        return get(e, out var v) ? v : throw ctx.Error(path, $"{e.GetRawText()} does not fit in {TypeName(typeof(T))}");
    }

    private static float[] Floats(JsonElement e, string path, DataContext ctx, int min, int max)
    {
        var what = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw Expected(ctx, path, what, e);
        var n = e.GetArrayLength();
        // The length is checked first, so callers can index the result up to min without a check;
        // a range such as 3 to 4 leaves them to look at Length.
        if (n < min || n > max) throw ctx.Error(path, $"expected {what}, found {n}");
        var result = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i] = Single(item, $"{path}[{i}]", ctx);
            i++;
        }
        return result;
    }

    /// <summary>A float; a number beyond its range would silently become infinity.</summary>
    private static float Single(JsonElement e, string path, DataContext ctx)
    {
        // Read as a double first, so that the finite check comes after narrowing: 1e39 is a valid
        // double but becomes infinity as a float, and is refused.
        var d = Number(e, path, ctx, (JsonElement x, out double v) => x.TryGetDouble(out v));
        var f = (float)d;
        return float.IsFinite(f) ? f : throw ctx.Error(path, $"{e.GetRawText()} does not fit in a float");
    }

    private static object EnumValue(JsonElement e, Type type, string path, DataContext ctx)
    {
        // Only the names and numbers the enum defines: a parser would also take "A, B" or 7 and make
        // a value no code expects. Flag sets may combine.
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Flag sets take any number that fits an int; other enums take a number with a defined
        // member. What fails falls through to the error at the end, which lists the names.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n))
        {
            var value = Enum.ToObject(type, n);
            if (flags || Enum.IsDefined(type, value)) return value;
        }
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } name)
        {
            // A member by its name, or by that name with a lower-case first letter ("sine" for Sine).
            foreach (var member in Enum.GetNames(type))
                if (member == name || (name.Length > 0 && char.IsLower(name[0]) && char.ToUpperInvariant(name[0]) == member[0] && member.AsSpan(1).SequenceEqual(name.AsSpan(1))))
                    return Enum.Parse(type, member);
            // Reached by flag sets when no single member matched, for combinations such as "A, B".
            // Names must match exactly here, without the lower-case first letter allowed above.
            // The int test refuses a number written as text, such as "3", which TryParse would
            // accept.
            if (flags && Enum.TryParse(type, name, ignoreCase: false, out var v) && !int.TryParse(name, out _)) return v!;
        }
        throw ctx.Error(path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(e)}");
    }

    /// <summary>
    /// Gives a layer index from 0 to LayerTable.Count - 1, from either the number or a name in the
    /// context's table. A number outside that range or with a fraction falls through to the last
    /// error.
    /// </summary>
    public static int Layer(JsonElement e, string path, DataContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < LayerTable.Count) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            var i = ctx.Layers.IndexOf(e.GetString()!);
            if (i >= 0) return i;
            throw ctx.Error(path, $"there is no layer named \"{e.GetString()}\"");
        }
        throw Expected(ctx, path, $"a layer name or a number from 0 to {LayerTable.Count - 1}", e);
    }

    /// <summary>
    /// Returned rather than thrown, so that "throw Expected(...)" can stand inside an expression
    /// and the compiler sees that the path ends there.
    /// </summary>
    public static DataException Expected(DataContext ctx, string path, string what, JsonElement found) =>
        ctx.Error(path, $"expected {what}, found {Describe(found)}");

    /// <summary>
    /// Words for what was found, used at the end of error messages; strings are cut so that a long
    /// text does not swamp the line.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// The result is at most 40 characters: a text of 41 is cut to its first 37 plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string TypeName(Type t) => t == typeof(int) ? "an integer" : t == typeof(long) ? "a long integer" : t.Name;

    /// <summary>
    /// Writes a decimal point whatever the machine's culture, so that limits in messages read as
    /// they do in the JSON: 0.5, not 0,5.
    /// </summary>
    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
