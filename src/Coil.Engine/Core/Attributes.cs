namespace Coil.Engine.Core;

/// <summary>
/// Orders start steps within a frame: lower values start first, equal values in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class StartOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Marks a non-public field as data: scene and template files may set it, and copies of an object carry it.
/// Public fields are data without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Keeps a public field out of the data: files cannot set it and copies start from the default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>
/// Data that can tell whether what a file gave it makes sense (lists of equal length, a positive size).
/// The loader calls it after filling the fields and reports a problem as a data error: at the record
/// for a returned text, at a field for a thrown <see cref="DataFieldProblem"/>.
/// </summary>
public interface IDataCheck
{
    /// <summary>What is wrong, or none.</summary>
    string? CheckData();
}

/// <summary>
/// An asset whose file is right only together with other files it names but does not load (a scene
/// by its name, a text by its key). The loader calls it once the fields are filled and checked, and
/// reports a problem as <see cref="IDataCheck"/>'s are: the asset is not kept, so it never half-works.
/// </summary>
public interface IAssetCheck
{
    /// <summary>What is missing or wrong among <paramref name="assets"/>, or none.</summary>
    string? CheckAssets(AssetDatabase assets);
}

/// <summary>
/// The range a number field of a data file must lie in; a value outside it is a load error at that
/// field. Every count and size a file sets has an upper limit, so that a slip of the keyboard (2e9
/// segments) is a one-line error, not a machine out of memory.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>The value must be more than <see cref="Min"/>, not equal to it.</summary>
    public bool MinExclusive { get; init; }
}

/// <summary>
/// The most items a list, array or table field of a data file may hold, where the binder's
/// <see cref="DataBinder.MaxItems"/> does not fit it; more is a load error at that field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataItemsAttribute(int max) : Attribute
{
    public int Max { get; } = max;
}

/// <summary>A field that a data file must set: leaving it out is a load error at its record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataRequiredAttribute : Attribute;

/// <summary>How errors name a record type ("a noise layer has no field ..."), where its class name would mean little.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class DataNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Thrown by <see cref="IDataCheck.CheckData"/> for a problem that belongs to one field: the error then points at that field.</summary>
public sealed class DataFieldProblem(string field, string problem) : Exception(problem)
{
    public string Field { get; } = field;
}
