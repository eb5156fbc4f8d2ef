using System.Reflection;

namespace Velmora.Engine;

/// <summary>Finds component types by simple or full name in every loaded assembly.</summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? bySimpleName;
    private static Dictionary<string, Type>? byFullName;
    private static int assemblyCount;

    /// <summary>The type, or null with a reason ("unknown ..." or "ambiguous ...").</summary>
    internal static Type? Resolve(string name, Type baseType, out string? error)
    {
        error = null;
        lock (Gate)
        {
            var assemblies = LoadedAssemblies.All();
            if (bySimpleName == null || assemblies.Length != assemblyCount) Index(assemblies);
            if (byFullName!.TryGetValue(name, out var full) && baseType.IsAssignableFrom(full)) return full;
            if (bySimpleName!.TryGetValue(name, out var list))
            {
                var matches = list.Where(baseType.IsAssignableFrom).ToList();
                if (matches.Count == 1) return matches[0];
                if (matches.Count > 1)
                {
                    error = $"type name \"{name}\" is ambiguous ({string.Join(", ", matches.Select(t => t.FullName).Order(StringComparer.Ordinal))}); use the full name";
                    return null;
                }
            }
        }
        error = $"unknown component type \"{name}\"";
        return null;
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
