using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Coil.Engine.Core;

/// <summary>
/// Copies an object tree. Data fields are copied deeply; references to objects and components inside
/// the copied tree point at their copies, references outside it and assets stay shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, bool> PlainTypes = new();

    public static SceneObject Clone(SceneObject source, Scene? scene, Node? parent, bool activate)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(source, scene, parent, map);
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is not SceneObject so) continue;
            var d = (SceneObject)dst;
            foreach (var c in so.Components)
            {
                if (c.Destroyed) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType())!;
                copy.Enabled = c.Enabled;
                map[c] = copy;
            }
            _ = d;
        }
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is not SceneObject so) continue;
            var d = (SceneObject)dst;
            foreach (var c in so.Components)
            {
                if (c.Destroyed) continue;
                var copy = (Component)map[c];
                CopyFields(c, copy, map);
                d.Attach(copy);
            }
        }
        if (activate && scene != null) scene.Activate(root);
        return root;
    }

    private static SceneObject CloneTree(SceneObject src, Scene? scene, Node? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, null) { Tag = src.Tag, Layer = src.Layer, IsStatic = src.IsStatic };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        if (scene != null) scene.Register(dst);
        dst.Node.LocalPosition = src.Node.LocalPosition;
        dst.Node.LocalRotation = src.Node.LocalRotation;
        dst.Node.LocalScale = src.Node.LocalScale;
        if (parent != null) dst.Node.SetParent(parent, keepWorld: false);
        foreach (var child in src.Node.Children)
            if (!child.SceneObject.Destroyed) CloneTree(child.SceneObject, scene, dst.Node, map);
        return dst;
    }

    public static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in DataFields.Of(from.GetType()))
            f.SetValue(to, CloneValue(f.GetValue(from), map));
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset or Type:
                return value;
            case SceneObject o:
                return map.TryGetValue(o, out var mo) ? mo : o;
            case Node n:
                return map.TryGetValue(n.SceneObject, out var mn) ? ((SceneObject)mn).Node : n;
            case Component c:
                return map.TryGetValue(c, out var mc) ? mc : c;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (IsPlain(type)) return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, boxed, map);
            return boxed;
        }
        if (map.TryGetValue(value, out var already)) return already;
        switch (value)
        {
            case Array array:
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                map[value] = copy;
                for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when type.IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (var item in list) copy.Add(CloneValue(item, map));
                return copy;
            }
            case IDictionary dict when type.IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in dict) copy[CloneValue(e.Key, map)!] = CloneValue(e.Value, map);
                return copy;
            }
        }
        if (type.GetConstructor(Type.EmptyTypes) == null && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) == null)
            return value;  // not a data record: share it
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        map[value] = record;
        CopyFields(value, record, map);
        return record;
    }

    private static bool IsPlain(Type t) => PlainTypes.GetOrAdd(t, static type =>
        type.IsPrimitive || type.IsEnum || type == typeof(decimal) ||
        DataFields.Of(type).All(f => f.FieldType.IsValueType && (f.FieldType == type || IsPlain(f.FieldType))) &&
        type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public).All(f => f.FieldType.IsValueType));
}
