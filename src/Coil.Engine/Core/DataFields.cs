using System.Collections.Concurrent;
using System.Reflection;

namespace Coil.Engine.Core;

/// <summary>
/// Which fields of a type are data: public instance fields and non-public ones marked
/// <see cref="SerializedAttribute"/>, minus delegates and those marked <see cref="NotSerializedAttribute"/>.
/// Files set these fields by name, and copies of an object carry them.
/// </summary>
public static class DataFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
