using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Coil.Engine.Core;

/// <summary>
/// Copies an object tree. Data fields are copied deeply; references to objects and components inside
/// the copied tree point at their copies, references outside it and assets stay shared.
/// <para>
/// A level spawns thousands of copies in one frame, so nothing here goes through reflection per copy:
/// each component or record type gets a copier compiled the first time it is copied, which reads and
/// writes its fields directly, and the map from originals to copies is reused between calls. A copy
/// then allocates only the new objects themselves (and whatever their own set-up allocates).
/// </para>
/// </summary>
internal static class ObjectCloner
{
    /// <summary>What one copy call has copied so far, original to copy; reused by the next call.</summary>
    internal sealed class CopyMap
    {
        public readonly Dictionary<object, object> Copies = new(ReferenceEqualityComparer.Instance);
        public readonly List<SceneObject> Sources = new();
        public readonly List<SceneObject> Targets = new();

        public void Clear()
        {
            Copies.Clear();
            Sources.Clear();
            Targets.Clear();
        }
    }

    // One spare map: a component constructor that itself copies a tree gets a fresh one.
    [ThreadStatic] private static CopyMap? _spare;

    public static SceneObject Clone(SceneObject source, Scene? scene, Node? parent, bool activate)
    {
        var map = _spare ?? new CopyMap();
        _spare = null;
        try
        {
            var root = CloneTree(source, scene, parent, map);
            // Every component copy exists before any field is copied, so references between
            // components of the tree (in either direction) find their copies.
            for (var i = 0; i < map.Sources.Count; i++)
            {
                var components = map.Sources[i].Components;
                for (var k = 0; k < components.Count; k++)
                {
                    var c = components[k];
                    if (c.Destroyed) continue;
                    var copy = ComponentCopier.For(c.GetType()).Create();
                    copy.Enabled = c.Enabled;
                    map.Copies[c] = copy;
                }
            }
            for (var i = 0; i < map.Sources.Count; i++)
            {
                var components = map.Sources[i].Components;
                var target = map.Targets[i];
                for (var k = 0; k < components.Count; k++)
                {
                    var c = components[k];
                    if (c.Destroyed) continue;
                    var copy = (Component)map.Copies[c];
                    ComponentCopier.For(c.GetType()).CopyFields(c, copy, map);
                    target.Attach(copy);
                }
            }
            if (activate && scene != null) scene.Activate(root);
            return root;
        }
        finally
        {
            map.Clear();
            _spare = map;
        }
    }

    private static SceneObject CloneTree(SceneObject src, Scene? scene, Node? parent, CopyMap map)
    {
        var dst = new SceneObject(src.Name, null) { Tag = src.Tag, Layer = src.Layer, IsStatic = src.IsStatic };
        if (!src.ActiveSelf) dst.SetActive(false);
        map.Copies[src] = dst;
        map.Sources.Add(src);
        map.Targets.Add(dst);
        if (scene != null) scene.Register(dst);
        dst.Node.LocalPosition = src.Node.LocalPosition;
        dst.Node.LocalRotation = src.Node.LocalRotation;
        dst.Node.LocalScale = src.Node.LocalScale;
        if (parent != null) dst.Node.SetParent(parent, keepWorld: false);
        var node = src.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).SceneObject;
            if (!child.Destroyed) CloneTree(child, scene, dst.Node, map);
        }
        return dst;
    }

    // ---- what a value of a declared type becomes in the copy ----

    /// <summary>Types whose values are copied as they are: no references anywhere inside, private fields included.</summary>
    private static readonly ConcurrentDictionary<Type, bool> PlainTypes = new();

    /// <summary>
    /// Builds the copiers of these component types ahead of the first copy of each, on the calling
    /// thread; a type that cannot be copied is left for its first copy to report.
    /// </summary>
    internal static void Prepare(IEnumerable<Type> componentTypes)
    {
        foreach (var type in componentTypes)
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) == null) continue;
            try { ComponentCopier.For(type); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
        }
    }

    internal static bool IsPlain(Type t) => PlainTypes.GetOrAdd(t, static type =>
        type.IsPrimitive || type.IsEnum || type == typeof(decimal) ||
        type.IsValueType && type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .All(f => f.FieldType == type || f.FieldType.IsValueType && IsPlain(f.FieldType)));

    /// <summary>Values that the copy shares with the original whatever they hold.</summary>
    private static bool IsShared(Type t) =>
        t == typeof(string) || typeof(Asset).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t);

    /// <summary>The expression that turns <paramref name="value"/> (of its declared type) into the copy's value.</summary>
    private static Expression CopyOf(Expression value, ParameterExpression map)
    {
        var t = value.Type;
        if (t.IsValueType)
        {
            if (IsPlain(t)) return value;
            // A nullable record, or a record with read-only fields, goes the boxed way: rare enough.
            if (Nullable.GetUnderlyingType(t) != null || !StructCopier.CanCompile(t))
                return Expression.Convert(Expression.Call(CopyAnyMethod, Expression.Convert(value, typeof(object)), map), t);
            return Expression.Call(typeof(StructCopier<>).MakeGenericType(t).GetMethod(nameof(StructCopier<int>.Copy))!, value, map);
        }
        if (IsShared(t)) return value;
        if (t == typeof(SceneObject)) return Expression.Call(CopyObjectMethod, value, map);
        if (t == typeof(Node)) return Expression.Call(CopyNodeMethod, value, map);
        if (typeof(Component).IsAssignableFrom(t)) return Expression.Convert(Expression.Call(CopyComponentMethod, value, map), t);
        // Anything else may hold a derived type at run time: decided per value.
        return Expression.Convert(Expression.Call(CopyAnyMethod, value, map), t);
    }

    private static readonly MethodInfo CopyAnyMethod = typeof(ObjectCloner).GetMethod(nameof(CopyAny), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyObjectMethod = typeof(ObjectCloner).GetMethod(nameof(CopyObject), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyNodeMethod = typeof(ObjectCloner).GetMethod(nameof(CopyNode), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyComponentMethod = typeof(ObjectCloner).GetMethod(nameof(CopyComponent), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static SceneObject? CopyObject(SceneObject? o, CopyMap map) =>
        o != null && map.Copies.TryGetValue(o, out var copy) ? (SceneObject)copy : o;

    private static Node? CopyNode(Node? n, CopyMap map) =>
        n != null && map.Copies.TryGetValue(n.SceneObject, out var copy) ? ((SceneObject)copy).Node : n;

    private static Component? CopyComponent(Component? c, CopyMap map) =>
        c != null && map.Copies.TryGetValue(c, out var copy) ? (Component)copy : c;

    /// <summary>A value whose type is known only at run time.</summary>
    private static object? CopyAny(object? value, CopyMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset or Type or Delegate:
                return value;
            case SceneObject o:
                return CopyObject(o, map);
            case Node n:
                return CopyNode(n, map);
            case Component c:
                return CopyComponent(c, map);
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (IsPlain(type)) return value;
            return RecordCopier.For(type).CopyBoxed(value, map);
        }
        if (map.Copies.TryGetValue(value, out var already)) return already;
        return RecordCopier.For(type).Copy(value, map);
    }

    /// <summary>Builds <c>to.field = value</c>, also for read-only fields, which a file and a copy may still set.</summary>
    private static Expression Assign(Expression target, FieldInfo field, Expression value)
    {
        if (!field.IsInitOnly) return Expression.Assign(Expression.Field(target, field), value);
        var setter = FieldSetters.GetOrAdd(field, BuildSetter);
        var delegateType = typeof(Action<,>).MakeGenericType(field.DeclaringType!, field.FieldType);
        return Expression.Invoke(Expression.Constant(setter, delegateType), Expression.Convert(target, field.DeclaringType!), value);
    }

    private static readonly ConcurrentDictionary<FieldInfo, Delegate> FieldSetters = new();

    private static Delegate BuildSetter(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        var method = new DynamicMethod($"set_{field.Name}", null, [owner, field.FieldType], owner.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate(typeof(Action<,>).MakeGenericType(owner, field.FieldType));
    }

    /// <summary>Copies every data field of one type from one object to another of that type.</summary>
    private static Action<object, object, CopyMap> CompileFieldCopy(Type type)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, type)), Expression.Assign(dst, Expression.Convert(to, type)) };
        foreach (var f in DataFields.Of(type))
            body.Add(Assign(dst, f, CopyOf(Expression.Field(src, f), map)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object, CopyMap>>(Expression.Block([src, dst], body), from, to, map).Compile();
    }

    // ---- per-type copiers ----

    /// <summary>How the components of one type are made and filled.</summary>
    private sealed class ComponentCopier
    {
        // Compiled once: the warm-up threads and the scene's loading may want the same type at once,
        // and a second compile of it only took a core from the first.
        private static readonly ConcurrentDictionary<Type, Lazy<ComponentCopier>> Cache = new();

        public readonly Func<Component> Create;
        public readonly Action<object, object, CopyMap> CopyFields;

        private ComponentCopier(Type type)
        {
            Create = Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();
            CopyFields = CompileFieldCopy(type);
        }

        public static ComponentCopier For(Type type) => Cache.GetOrAdd(type, static t => new Lazy<ComponentCopier>(() => new ComponentCopier(t))).Value;
    }

    /// <summary>How a value of one run-time type (a record, an array, a list, a map) is copied.</summary>
    private sealed class RecordCopier
    {
        private static readonly ConcurrentDictionary<Type, RecordCopier> Cache = new();

        /// <summary>A copy of a reference-type value, recorded in the map before its contents are copied (so cycles close).</summary>
        public readonly Func<object, CopyMap, object> Copy;

        /// <summary>A copy of a boxed struct.</summary>
        public readonly Func<object, CopyMap, object> CopyBoxed;

        private RecordCopier(Type type)
        {
            Copy = Share;
            CopyBoxed = Share;
            if (type.IsValueType)
            {
                if (Nullable.GetUnderlyingType(type) == null && StructCopier.CanCompile(type))
                    CopyBoxed = (Func<object, CopyMap, object>)typeof(StructCopier<>).MakeGenericType(type)
                        .GetMethod(nameof(StructCopier<int>.CopyBoxed))!.CreateDelegate(typeof(Func<object, CopyMap, object>));
                else
                {
                    var reflective = CompileReflectiveCopy(type);
                    CopyBoxed = (value, map) =>
                    {
                        var boxed = RuntimeHelpers.GetUninitializedObject(type);
                        reflective(value, boxed, map);
                        return boxed;
                    };
                }
                return;
            }
            if (type.IsSZArray)
            {
                Copy = Generic(nameof(CopyArray), type.GetElementType()!);
                return;
            }
            if (type.IsArray)
            {
                Copy = CopyAnyArray;
                return;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                Copy = Generic(nameof(CopyList), type.GetGenericArguments());
                return;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                Copy = Generic(nameof(CopyDictionary), type.GetGenericArguments());
                return;
            }
            if (type.IsGenericType && typeof(IList).IsAssignableFrom(type))
            {
                Copy = (value, map) =>
                {
                    var copy = (IList)Activator.CreateInstance(type)!;
                    map.Copies[value] = copy;
                    foreach (var item in (IList)value) copy.Add(CopyAny(item, map));
                    return copy;
                };
                return;
            }
            if (type.IsGenericType && typeof(IDictionary).IsAssignableFrom(type))
            {
                Copy = (value, map) =>
                {
                    var copy = (IDictionary)Activator.CreateInstance(type)!;
                    map.Copies[value] = copy;
                    foreach (DictionaryEntry e in (IDictionary)value) copy[CopyAny(e.Key, map)!] = CopyAny(e.Value, map);
                    return copy;
                };
                return;
            }
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor == null) return;   // not a data record: share it
            var create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
            var fields = CompileFieldCopy(type);
            Copy = (value, map) =>
            {
                var copy = create();
                map.Copies[value] = copy;
                fields(value, copy, map);
                return copy;
            };
        }

        public static RecordCopier For(Type type) => Cache.GetOrAdd(type, static t => new RecordCopier(t));

        private static object Share(object value, CopyMap map) => value;

        private static Func<object, CopyMap, object> Generic(string name, params Type[] arguments) =>
            (Func<object, CopyMap, object>)typeof(RecordCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(arguments).CreateDelegate(typeof(Func<object, CopyMap, object>));

        private static object CopyArray<T>(object value, CopyMap map)
        {
            var source = (T[])value;
            var copy = new T[source.Length];
            map.Copies[value] = copy;
            var element = ValueCopier<T>.Copy;
            if (element == null) Array.Copy(source, copy, source.Length);
            else for (var i = 0; i < source.Length; i++) copy[i] = element(source[i], map);
            return copy;
        }

        /// <summary>Arrays of more than one dimension: element by element, as they are.</summary>
        private static object CopyAnyArray(object value, CopyMap map)
        {
            var source = (Array)value;
            var copy = (Array)source.Clone();
            map.Copies[value] = copy;
            var index = new int[source.Rank];
            for (var i = 0; i < source.Length; i++)
            {
                var rest = i;
                for (var d = source.Rank - 1; d >= 0; d--)
                {
                    var length = source.GetLength(d);
                    index[d] = source.GetLowerBound(d) + rest % length;
                    rest /= length;
                }
                copy.SetValue(CopyAny(source.GetValue(index), map), index);
            }
            return copy;
        }

        private static object CopyList<T>(object value, CopyMap map)
        {
            var source = (List<T>)value;
            var copy = new List<T>(source.Count);
            map.Copies[value] = copy;
            var element = ValueCopier<T>.Copy;
            if (element == null) copy.AddRange(source);
            else for (var i = 0; i < source.Count; i++) copy.Add(element(source[i], map));
            return copy;
        }

        private static object CopyDictionary<TKey, TValue>(object value, CopyMap map) where TKey : notnull
        {
            var source = (Dictionary<TKey, TValue>)value;
            // The copy keeps the original's key comparison (a map of names may ignore letter case).
            var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
            map.Copies[value] = copy;
            var key = ValueCopier<TKey>.Copy;
            var item = ValueCopier<TValue>.Copy;
            foreach (var (k, v) in source)
                copy[key == null ? k : key(k, map)] = item == null ? v : item(v, map);
            return copy;
        }
    }

    /// <summary>Field by field through reflection, for the odd struct a compiled copier cannot write.</summary>
    private static Action<object, object, CopyMap> CompileReflectiveCopy(Type type)
    {
        var fields = DataFields.Of(type);
        return (from, to, map) =>
        {
            foreach (var f in fields) f.SetValue(to, CopyAny(f.GetValue(from), map));
        };
    }

    /// <summary>The copy of a value of declared type <typeparamref name="T"/>; none where the value is copied as it is.</summary>
    private static class ValueCopier<T>
    {
        public static readonly Func<T, CopyMap, T>? Copy = Build();

        private static Func<T, CopyMap, T>? Build()
        {
            var value = Expression.Parameter(typeof(T), "value");
            var map = Expression.Parameter(typeof(CopyMap), "map");
            var copy = CopyOf(value, map);
            return copy == value ? null : Expression.Lambda<Func<T, CopyMap, T>>(copy, value, map).Compile();
        }
    }

    private static class StructCopier
    {
        /// <summary>Read-only fields of a struct cannot be written on a local copy; those go the reflective way.</summary>
        public static bool CanCompile(Type t) => DataFields.Of(t).All(f => !f.IsInitOnly);
    }

    /// <summary>
    /// A record held by value: a fresh value with its data fields copied (the others start at their
    /// defaults, as a record built from a file does).
    /// </summary>
    private static class StructCopier<T> where T : struct
    {
        private static readonly Func<T, CopyMap, T> Compiled = Build();

        public static T Copy(T value, CopyMap map) => Compiled(value, map);

        public static object CopyBoxed(object value, CopyMap map) => Compiled((T)value, map);

        private static Func<T, CopyMap, T> Build()
        {
            var value = Expression.Parameter(typeof(T), "value");
            var map = Expression.Parameter(typeof(CopyMap), "map");
            var copy = Expression.Variable(typeof(T), "copy");
            var body = new List<Expression> { Expression.Assign(copy, Expression.Default(typeof(T))) };
            foreach (var f in DataFields.Of(typeof(T)))
                body.Add(Expression.Assign(Expression.Field(copy, f), CopyOf(Expression.Field(value, f), map)));
            body.Add(copy);
            return Expression.Lambda<Func<T, CopyMap, T>>(Expression.Block([copy], body), value, map).Compile();
        }
    }
}
