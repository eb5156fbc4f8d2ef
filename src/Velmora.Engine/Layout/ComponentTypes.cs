using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Velmora.Engine;

/// <summary>
/// Finds component types by simple or full name in every loaded assembly that can define one (the engine and the
/// assemblies referencing it). Names are indexed from the assemblies' metadata, and only the types a layout names are
/// loaded: loading every type of the game would load every library its types mention (network, cloud, D-Bus) at
/// start-up, whether or not they are ever used.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;
    private static Dictionary<string, List<Candidate>>? bySimpleName;
    private static Dictionary<string, Candidate>? byFullName;
    private static int assemblyCount;

    /// <summary>A type known by name; loaded on first use.</summary>
    private sealed class Candidate(Assembly assembly, string fullName)
    {
        private Type? type;
        private bool loaded;

        public Type? Type
        {
            get
            {
                if (loaded) return type;
                loaded = true;
                try { type = assembly.GetType(fullName, throwOnError: false); }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { type = null; }
                if (type != null && (type.IsAbstract || type.IsGenericTypeDefinition)) type = null;
                return type;
            }
        }
    }

    /// <summary>The type, or null with a reason ("unknown ..." or "ambiguous ...").</summary>
    internal static Type? Resolve(string name, Type baseType, out string? error)
    {
        error = null;
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (bySimpleName == null || assemblies.Length != assemblyCount) Index(assemblies);
            if (byFullName!.TryGetValue(name, out var full) && full.Type is { } fullType && baseType.IsAssignableFrom(fullType)) return fullType;
            if (bySimpleName!.TryGetValue(name, out var list))
            {
                var matches = new List<Type>();
                foreach (var candidate in list)
                    if (candidate.Type is { } t && baseType.IsAssignableFrom(t) && !matches.Contains(t)) matches.Add(t);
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
        var simple = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Candidate>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic || !CanDefineComponents(assembly)) continue;
            foreach (var (fullName, simpleName) in TypeNames(assembly))
            {
                var candidate = new Candidate(assembly, fullName);
                full[fullName] = candidate;
                if (!simple.TryGetValue(simpleName, out var list)) simple[simpleName] = list = new List<Candidate>();
                list.Add(candidate);
            }
        }
        bySimpleName = simple;
        byFullName = full;
        assemblyCount = assemblies.Length;
    }

    /// <summary>Only the engine and assemblies built against it can derive from its component class.</summary>
    private static bool CanDefineComponents(Assembly assembly)
    {
        if (string.Equals(assembly.GetName().Name, EngineName, StringComparison.Ordinal)) return true;
        foreach (var reference in assembly.GetReferencedAssemblies())
            if (string.Equals(reference.Name, EngineName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Full (nested types joined with '+') and simple names of the concrete, non-generic types defined in an assembly.</summary>
    private static List<(string Full, string Simple)> TypeNames(Assembly assembly)
    {
        var names = new List<(string, string)>();
        string location = assembly.Location;
        if (string.IsNullOrEmpty(location) || !File.Exists(location))
        {
            // No file to read the metadata from (loaded from bytes): fall back to loading the types.
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is { FullName: { } fullName } && typeof(Component).IsAssignableFrom(t)) names.Add((fullName, t.Name));
            return names;
        }
        using var stream = File.OpenRead(location);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            if ((definition.Attributes & System.Reflection.TypeAttributes.Abstract) != 0) continue;
            if (definition.GetGenericParameters().Count > 0) continue;
            string simpleName = reader.GetString(definition.Name);
            if (simpleName.StartsWith('<')) continue;
            names.Add((MetadataTypes.FullName(reader, definition), simpleName));
        }
        return names;
    }
}
