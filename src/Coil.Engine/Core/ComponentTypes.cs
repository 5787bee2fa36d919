using System.Reflection;

namespace Coil.Engine.Core;

/// <summary>Finds component classes by their name, as scene files write them.</summary>
public static class ComponentTypes
{
    private static readonly object Lock = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, List<Type>> ByName = new();
    private static int _assembliesSeen;

    public static void Register(Assembly assembly)
    {
        lock (Lock)
        {
            // The set makes repeat calls cheap and keeps a type from being listed twice, which
            // would make its own name ambiguous.
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            // When some types cannot be loaded, the exception still carries the others, with null
            // in the failed places.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!ByName.TryGetValue(t.Name, out var list)) ByName[t.Name] = list = new();
                list.Add(t);
            }
        }
    }

    /// <summary>The component class of that name, or an error text.</summary>
    public static Type? Find(string name, out string? error)
    {
        // Scanning at each lookup takes in assemblies loaded since the last one.
        ScanLoaded();
        lock (Lock)
        {
            if (ByName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { error = null; return list[0]; }
                error = $"the component type name \"{name}\" is ambiguous ({string.Join(", ", list.Select(t => t.FullName))})";
                return null;
            }
        }
        error = $"unknown component type \"{name}\"";
        return null;
    }

    /// <summary>Every component class of the game's assemblies loaded so far.</summary>
    public static Type[] All()
    {
        ScanLoaded();
        lock (Lock) return ByName.Values.SelectMany(l => l).ToArray();
    }

    /// <summary>
    /// Registers the game's assemblies loaded since the last look. A scene asks for hundreds of types
    /// as it loads, and naming every loaded assembly each time was a tenth of the menu's loading.
    /// </summary>
    private static void ScanLoaded()
    {
        Register(typeof(Component).Assembly);
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (Volatile.Read(ref _assembliesSeen) == loaded.Length) return;
        foreach (var a in loaded)
        {
            var n = a.GetName().Name;
            if (n != null && n.StartsWith("Coil", StringComparison.Ordinal)) Register(a);
        }
        Volatile.Write(ref _assembliesSeen, loaded.Length);
    }
}
