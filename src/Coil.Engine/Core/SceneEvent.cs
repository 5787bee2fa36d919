using System.Reflection;
using System.Text.Json;

namespace Coil.Engine.Core;

/// <summary>
/// An event that data can wire up: each call names a component (by object path and type) and one of
/// its public methods. Code may add listeners as well; they run after the wired calls.
/// </summary>
[Serializable]
public class SceneEvent : IDataCheck
{
    [Serialized] private List<SceneEventCall> _calls = new();
    [NotSerialized] private List<Action>? _listeners;

    public IReadOnlyList<SceneEventCall> Calls => _calls;

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void AddCall(Component target, string method) => _calls.Add(new SceneEventCall { target = target, method = method });

    /// <summary>A wired call that could never run is a data error at load, not an exception at the first click.</summary>
    string? IDataCheck.CheckData() => SceneEventCall.CheckAll(_calls, null);

    public void Invoke()
    {
        foreach (var call in _calls.ToArray()) call.Invoke(null);
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>An event with one argument (a toggle's state, a list's index).</summary>
[Serializable]
public class SceneEvent<T> : IDataCheck
{
    [Serialized] private List<SceneEventCall> _calls = new();
    [NotSerialized] private List<Action<T>>? _listeners;

    public IReadOnlyList<SceneEventCall> Calls => _calls;

    public void AddListener(Action<T> listener) => (_listeners ??= new()).Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void AddCall(Component target, string method) => _calls.Add(new SceneEventCall { target = target, method = method });

    string? IDataCheck.CheckData() => SceneEventCall.CheckAll(_calls, typeof(T));

    public void Invoke(T value)
    {
        foreach (var call in _calls.ToArray()) call.Invoke(value);
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray()) l(value);
    }
}

/// <summary>
/// One wired call. A method without parameters is called as it is; a method with one parameter gets
/// the call's own fixed argument if it has one, else the event's argument.
/// </summary>
[Serializable]
public sealed class SceneEventCall
{
    public Component? target;
    public string method = "";

    /// <summary>A fixed argument for a method or property that takes one, such as true for "IsPaused".</summary>
    public object? argument;

    [NotSerialized] private MethodInfo? _resolved;

    /// <summary>Finds the method, or says why it cannot be called.</summary>
    public string? Validate(Type? argumentType)
    {
        if (target == null) return "the call has no target";
        _resolved = Resolve(target.GetType(), method, argumentType);
        return _resolved == null ? $"{target.GetType().Name} has no public method {method}({argumentType?.Name}) that this event can call" : null;
    }

    /// <summary>The first call of an event that cannot run, given the event's own argument type.</summary>
    internal static string? CheckAll(List<SceneEventCall>? calls, Type? eventArgument)
    {
        if (calls == null) return "_calls: expected a list of calls, found null";
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call == null) return $"_calls[{i}]: expected a call, found null";
            if (call.Validate(call.argument?.GetType() ?? eventArgument) is { } problem) return $"_calls[{i}]: {problem}";
        }
        return null;
    }

    internal void Invoke(object? argument)
    {
        if (target is not { IsAlive: true }) return;
        var value = this.argument ?? argument;
        _resolved ??= Resolve(target.GetType(), method, value?.GetType());
        if (_resolved == null) throw new InvalidOperationException($"{target.GetType().Name} has no method {method} to call.");
        _resolved.Invoke(target, _resolved.GetParameters().Length == 0 ? null : [value]);
    }

    /// <summary>
    /// A call as a file writes it: <c>{"target": "Path/To/Object", "type": "Component", "method": "Name", "argument": ...}</c>,
    /// resolved against the objects of the file being read.
    /// </summary>
    internal static SceneEventCall FromData(JsonElement e, string path, DataContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw DataBinder.Expected(ctx, path, "a call such as {\"target\": \"Path/To/Object\", \"method\": \"Name\"}", e);
        string? target = null, method = null, typeName = null;
        JsonElement? argument = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "argument": argument = p.Value; break;
                case "target": target = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw DataBinder.Expected(ctx, $"{path}.target", "a path", p.Value); break;
                case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw DataBinder.Expected(ctx, $"{path}.method", "a method name", p.Value); break;
                case "type": typeName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw DataBinder.Expected(ctx, $"{path}.type", "a component type", p.Value); break;
                default: throw ctx.Error($"{path}.{p.Name}", $"a call has no field \"{p.Name}\" (it has target, type, method and argument)");
            }
        }
        if (target == null || string.IsNullOrEmpty(method)) throw ctx.Error(path, "a call needs a target and a method");
        var obj = ctx.FindObject(target) ?? throw ctx.Error($"{path}.target", $"there is no object at \"{target}\"");
        Component? component = null;
        if (typeName != null)
        {
            component = obj.Components.FirstOrDefault(c => c.GetType().Name == typeName)
                ?? throw ctx.Error($"{path}.type", $"\"{target}\" has no {typeName} component");
        }
        else
        {
            component = obj.Components.FirstOrDefault(c => c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == method)
                                                            || c.GetType().GetProperty(method, BindingFlags.Instance | BindingFlags.Public)?.SetMethod != null)
                ?? throw ctx.Error($"{path}.method", $"no component of \"{target}\" has a public method {method}");
        }
        object? value = null;
        if (argument is { } arg)
        {
            var parameter = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                                .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == 1)?.GetParameters()[0].ParameterType
                            ?? component.GetType().GetProperty(method, BindingFlags.Instance | BindingFlags.Public)?.PropertyType
                            ?? throw ctx.Error($"{path}.argument", $"{component.GetType().Name}.{method} takes no argument");
            value = DataBinder.Convert(arg, parameter, $"{path}.argument", ctx);
        }
        return new SceneEventCall { target = component, method = method, argument = value };
    }

    /// <summary>With an argument the overload that takes it wins; without one, the overload that takes none.</summary>
    private static MethodInfo? Resolve(Type type, string name, Type? argumentType)
    {
        MethodInfo? noArguments = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) noArguments ??= m;
            else if (ps.Length == 1 && argumentType != null && ps[0].ParameterType.IsAssignableFrom(argumentType)) return m;
        }
        if (noArguments != null) return noArguments;
        // A property can be wired by its name: the event's argument is assigned to it.
        var setter = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public)?.GetSetMethod();
        return setter != null && argumentType != null && setter.GetParameters()[0].ParameterType.IsAssignableFrom(argumentType) ? setter : null;
    }
}
