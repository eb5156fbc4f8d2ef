using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Finds component types by simple or full name: in the build-time tables of <see cref="ComponentTypeTable"/>
/// first, and only for a name none of them has, in every loaded assembly (tests and tools without a table).
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? tableBySimpleName;
    private static Dictionary<string, Type>? tableByFullName;
    private static int tableVersion = -1;
    private static Dictionary<string, List<Type>>? bySimpleName;
    private static Dictionary<string, Type>? byFullName;
    private static int assemblyCount;

    /// <summary>The type, or null with a reason ("unknown ..." or "ambiguous ...").</summary>
    internal static Type? Resolve(string name, Type baseType, out string? error)
    {
        error = null;
        lock (Gate)
        {
            if (tableByFullName == null || tableVersion != ComponentTypeTable.Version)
            {
                tableVersion = ComponentTypeTable.Version;
                (tableBySimpleName, tableByFullName) = Build(ComponentTypeTable.AllTypes());
            }
            var found = Find(name, baseType, tableBySimpleName!, tableByFullName, out error);
            if (found != null || error != null) return found;

            var assemblies = LoadedAssemblies.All();
            if (bySimpleName == null || assemblies.Length != assemblyCount) Index(assemblies);
            found = Find(name, baseType, bySimpleName!, byFullName!, out error);
            if (found != null || error != null) return found;
        }
        error = $"unknown component type \"{name}\"";
        return null;
    }

    private static Type? Find(string name, Type baseType, Dictionary<string, List<Type>> simple, Dictionary<string, Type> full, out string? error)
    {
        error = null;
        if (full.TryGetValue(name, out var exact) && baseType.IsAssignableFrom(exact)) return exact;
        if (!simple.TryGetValue(name, out var list)) return null;
        var matches = list.Where(baseType.IsAssignableFrom).ToList();
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1)
            error = $"type name \"{name}\" is ambiguous ({string.Join(", ", matches.Select(t => t.FullName).Order(StringComparer.Ordinal))}); use the full name";
        return null;
    }

    private static (Dictionary<string, List<Type>>, Dictionary<string, Type>) Build(IEnumerable<Type> types)
    {
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (t.FullName != null) full[t.FullName] = t;
            if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
        }
        return (simple, full);
    }

    private static void Index(Assembly[] assemblies)
    {
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName != null) full[t.FullName] = t;
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        bySimpleName = simple;
        byFullName = full;
        assemblyCount = assemblies.Length;
    }
}
