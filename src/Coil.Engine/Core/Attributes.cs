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
/// The loader calls it after filling the fields and reports a problem as a data error.
/// </summary>
public interface IDataCheck
{
    /// <summary>What is wrong, or none.</summary>
    string? CheckData();
}
