using System.Numerics;
using System.Text.Json;

namespace Coil.Engine.Core;

/// <summary>
/// Builds scenes and templates from their JSON files. Everything is built and checked before any
/// of it runs, so a bad file never leaves half a scene behind.
/// </summary>
internal static class SceneLoader
{
    /// <summary>
    /// A new object field has to be named here and also handled in BuildObject: a name missing here
    /// is rejected, while one that is only listed here is accepted and ignored.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "layer", "static", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];

    private static readonly HashSet<string> OverrideKeys = ["path", "type", "fields", "active"];

    /// <summary>
    /// Fields still points into the open JsonDocument, so an entry is usable only until that
    /// document is disposed. Reserved picks out names in Fields that the loader has already
    /// consumed and that are not component fields; null means there are none.
    /// </summary>
    private sealed record PendingFields(object Target, JsonElement Fields, string Path, Func<string, bool>? Reserved);

    /// <summary>What one file's build has made so far: the fields still to fill, and how many objects.</summary>
    private sealed class Build
    {
        public readonly List<PendingFields> Pending = new();
        public int Objects;
    }

    /// <summary>
    /// The most objects one scene or template file makes, copies of templates included: the shipped
    /// scenes make a few hundred, and each object costs memory and a share of every frame.
    /// </summary>
    public const int MaxObjects = 20_000;

    /// <summary>The most components one object has; the shipped ones have up to a dozen.</summary>
    public const int MaxComponents = 64;

    /// <summary>How far from the origin an object may be placed, and how much it may be scaled: far beyond any level.</summary>
    public const float MaxPosition = 100_000, MaxScale = 10_000;

    public static string ScenePath(string name) => $"scenes/{name}.json";

    /// <summary>
    /// Runs once what a scene's loading runs first and the runtime makes ready only then: reading
    /// a JSON document (with the check for repeated names, whose hashing seeds itself from the system's
    /// random source), finding the component types, and compiling their copiers (each type's first
    /// template copy compiles one, a fifth of a menu's loading). A host calls it on other threads
    /// while it does other things, so that the loading itself finds them ready; a copier the loading
    /// needs before the warm-up reached it is simply built there.
    /// </summary>
    public static bool WarmUp()
    {
        // Enough names in one object that the check keeps them in a hashed set, as it does for a scene's objects.
        var names = string.Concat(Enumerable.Range(0, 40).Select(i => $", \"n{i}\": {i}"));
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };
        using (var doc = JsonDocument.Parse($$"""{ "a": [1, "b", { "c": true, "d": null }]{{names}} }""", options))
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Array)
                    foreach (var item in p.Value.EnumerateArray()) _ = item.ValueKind;
        var types = ComponentTypes.All();
        // In shares on several threads: the copiers compile independently of one another, and the
        // scene's loading meets its first copies within a few tens of milliseconds.
        const int shares = 4;
        var others = new Thread[shares - 1];
        for (var k = 1; k < shares; k++)
        {
            var share = types[(types.Length * k / shares)..(types.Length * (k + 1) / shares)];
            (others[k - 1] = new Thread(() => ObjectCloner.Prepare(share)) { IsBackground = true, Name = "Copier warm-up" }).Start();
        }
        ObjectCloner.Prepare(types[..(types.Length / shares)]);
        foreach (var t in others) t.Join();
        return true;
    }

    public static Scene BuildScene(Runtime runtime, string name)
    {
        var file = ScenePath(name);
        bool exists;
        try { exists = runtime.Assets.Exists(file); }
        catch (AssetNotFoundException e) { throw new DataException(file, "$", $"there is no scene named \"{name}\" ({e.Message})"); }
        if (!exists) throw new DataException(file, "$", $"there is no scene named \"{name}\"");
        using var doc = runtime.Assets.ReadJson(file);
        var scene = new Scene(runtime, name);
        var ctx = new DataContext(file, runtime.Assets, scene.Find, runtime.Assets.Layers);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error("$", "a scene file holds an object with an \"objects\" array");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw ctx.Error($"$.{p.Name}", $"a scene has no field \"{p.Name}\" (it has \"objects\")");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw ctx.Error("$.objects", "a scene needs an \"objects\" array");

        DataBinder.CheckCount(objects, DataBinder.MaxItems, "$.objects", ctx);
        var build = new Build();
        var i = 0;
        foreach (var o in objects.EnumerateArray())
            BuildObject(o, $"$.objects[{i++}]", scene, null, ctx, build);
        foreach (var p in build.Pending) DataBinder.BindFields(p.Target, p.Fields, p.Path, ctx, p.Reserved);
        return scene;
    }

    public static Template BuildTemplate(AssetDatabase assets, string file)
    {
        using var doc = assets.ReadJson(file);
        SceneObject? root = null;
        var ctx = new DataContext(file, assets, path => Resolve(root, path), assets.Layers);
        var build = new Build();
        root = BuildObject(doc.RootElement, "$", null, null, ctx, build);
        foreach (var p in build.Pending) DataBinder.BindFields(p.Target, p.Fields, p.Path, ctx, p.Reserved);
        return new Template(root);
    }

    /// <summary>Inside a template, paths start at its root object: "" or "." is the root, "Head/Eye" is below it.</summary>
    private static SceneObject? Resolve(SceneObject? root, string path)
    {
        if (root == null) return null;
        if (path is "" or ".") return root;
        return root.Node.Find(path)?.SceneObject;
    }

    private static SceneObject BuildObject(JsonElement e, string path, Scene? scene, Node? parent, DataContext ctx, Build build)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error(path, $"expected an object, found {DataBinder.Describe(e)}");
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw ctx.Error($"{path}.{p.Name}", $"an object has no field \"{p.Name}\" (it has {string.Join(", ", ObjectKeys)})");

        SceneObject obj;
        if (e.TryGetProperty("template", out var templateRef))
        {
            var template = DataBinder.Convert(templateRef, typeof(Template), $"{path}.template", ctx) as Template
                ?? throw ctx.Error($"{path}.template", "expected the path of a template, found null");
            build.Objects += CountObjects(template.Prototype.Node);
            if (build.Objects > MaxObjects) throw ctx.Error($"{path}.template", $"the file makes more than {MaxObjects} objects with its copies of templates");
            obj = ObjectCloner.Clone(template.Prototype, scene, parent, activate: false);
        }
        else
        {
            if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
                throw ctx.Error($"{path}.name", "an object needs a name (or a template)");
            if (++build.Objects > MaxObjects) throw ctx.Error(path, $"the file makes more than {MaxObjects} objects");
            obj = new SceneObject(nameEl.GetString()!, null);
            scene?.Register(obj);
            if (parent != null) obj.Node.SetParent(parent, keepWorld: false);
        }

        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name": obj.Name = Text(p.Value, at, ctx); break;
                case "tag": obj.Tag = Text(p.Value, at, ctx); break;
                case "layer": obj.Layer = DataBinder.Layer(p.Value, at, ctx); break;
                case "static": obj.IsStatic = (bool)DataBinder.Convert(p.Value, typeof(bool), at, ctx)!; break;
                case "active": obj.SetActive((bool)DataBinder.Convert(p.Value, typeof(bool), at, ctx)!); break;
                case "position": obj.Node.LocalPosition = Within((Vector3)DataBinder.Convert(p.Value, typeof(Vector3), at, ctx)!, MaxPosition, at, ctx); break;
                case "rotation": obj.Node.LocalRotation = (Quaternion)DataBinder.Convert(p.Value, typeof(Quaternion), at, ctx)!; break;
                case "scale": obj.Node.LocalScale = Within((Vector3)DataBinder.Convert(p.Value, typeof(Vector3), at, ctx)!, MaxScale, at, ctx); break;
            }
        }

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw ctx.Error($"{path}.components", $"expected an array, found {DataBinder.Describe(components)}");
            DataBinder.CheckCount(components, MaxComponents, $"{path}.components", ctx);
            var i = 0;
            foreach (var c in components.EnumerateArray()) AddComponent(obj, c, $"{path}.components[{i++}]", ctx, build.Pending);
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Error($"{path}.children", $"expected an array, found {DataBinder.Describe(children)}");
            DataBinder.CheckCount(children, DataBinder.MaxItems, $"{path}.children", ctx);
            var i = 0;
            foreach (var c in children.EnumerateArray()) BuildObject(c, $"{path}.children[{i++}]", scene, obj.Node, ctx, build);
        }

        if (e.TryGetProperty("overrides", out var overrides))
        {
            if (!e.TryGetProperty("template", out _)) throw ctx.Error($"{path}.overrides", "only a template's copy has overrides");
            if (overrides.ValueKind != JsonValueKind.Array) throw ctx.Error($"{path}.overrides", $"expected an array, found {DataBinder.Describe(overrides)}");
            DataBinder.CheckCount(overrides, DataBinder.MaxItems, $"{path}.overrides", ctx);
            var i = 0;
            foreach (var o in overrides.EnumerateArray()) Override(obj, o, $"{path}.overrides[{i++}]", ctx, build.Pending);
        }
        return obj;
    }

    private static int CountObjects(Node node)
    {
        var n = 1;
        for (var i = 0; i < node.ChildCount; i++) n += CountObjects(node.GetChild(i));
        return n;
    }

    private static Vector3 Within(Vector3 v, float max, string path, DataContext ctx)
    {
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(v[i]) > max) throw ctx.Error($"{path}[{i}]", $"{DataBinder.Invariant(v[i])} is out of range; expected from {DataBinder.Invariant(-max)} to {DataBinder.Invariant(max)}");
        return v;
    }

    /// <summary>A string the object cannot do without: null is as wrong as a number here.</summary>
    private static string Text(JsonElement e, string path, DataContext ctx) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw ctx.Error(path, $"expected a string, found {DataBinder.Describe(e)}");

    /// <summary>
    /// Uses Attach rather than SceneObject.AddComponent, which would refresh the component's
    /// enabled state at once, before its fields are bound.
    /// </summary>
    private static void AddComponent(SceneObject obj, JsonElement c, string path, DataContext ctx, List<PendingFields> pending)
    {
        if (c.ValueKind != JsonValueKind.Object) throw ctx.Error(path, $"expected a component object, found {DataBinder.Describe(c)}");
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw ctx.Error($"{path}.type", "a component needs a \"type\"");
        var type = ComponentTypes.Find(typeEl.GetString()!, out var error) ?? throw ctx.Error($"{path}.type", error!);
        var component = (Component)Activator.CreateInstance(type)!;
        if (c.TryGetProperty("enabled", out var en)) component.Enabled = (bool)DataBinder.Convert(en, typeof(bool), $"{path}.enabled", ctx)!;
        obj.Attach(component);
        // The component's whole JSON object is queued, so "type" and "enabled", already used
        // above, are marked as reserved.
        pending.Add(new PendingFields(component, c, path, n => n is "type" or "enabled"));
    }

    /// <summary>
    /// Changes one object inside a template's copy: "active" takes effect immediately, while
    /// "fields" waits in the queue like any component's fields.
    /// </summary>
    private static void Override(SceneObject instance, JsonElement o, string path, DataContext ctx, List<PendingFields> pending)
    {
        if (o.ValueKind != JsonValueKind.Object) throw ctx.Error(path, $"expected an override object, found {DataBinder.Describe(o)}");
        foreach (var p in o.EnumerateObject())
            if (!OverrideKeys.Contains(p.Name)) throw ctx.Error($"{path}.{p.Name}", $"an override has no field \"{p.Name}\" (it has path, type, fields and active)");
        // A missing path means the root of the copy, but a path that is present must be a string,
        // so null is an error.
        var targetPath = o.TryGetProperty("path", out var pathEl) ? Text(pathEl, $"{path}.path", ctx) : "";
        var target = Resolve(instance, targetPath) ?? throw ctx.Error($"{path}.path", $"the copy of the template has no object at \"{targetPath}\"");
        if (o.TryGetProperty("active", out var active)) target.SetActive((bool)DataBinder.Convert(active, typeof(bool), $"{path}.active", ctx)!);
        if (!o.TryGetProperty("fields", out var fields)) return;
        if (!o.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw ctx.Error($"{path}.type", "an override of fields names the component \"type\"");
        var typeName = typeEl.GetString()!;
        // Matches the exact class name without its namespace, so a base class name finds nothing;
        // of several components of the same type, the first is changed.
        var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName)
            ?? throw ctx.Error($"{path}.type", $"\"{(targetPath == "" ? instance.Name : targetPath)}\" has no {typeName} component");
        // Nothing is reserved here: the override's own "type" and "active" sit outside the
        // "fields" object.
        pending.Add(new PendingFields(component, fields, $"{path}.fields", null));
    }
}
