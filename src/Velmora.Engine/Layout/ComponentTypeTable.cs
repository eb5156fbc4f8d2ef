using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Component types listed at build time, one table per assembly (written by the build's generator and registered
/// when the assembly loads). Scene loading looks names up here first and scans assemblies only for names no table has.
/// </summary>
public static class ComponentTypeTable
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Assembly, Type[]> Tables = new();
    private static int version;

    /// <summary>Registers an assembly's component types (again replaces its table).</summary>
    public static void Register(Assembly assembly, Type[] types)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(types);
        lock (Gate)
        {
            Tables[assembly] = types;
            version++;
        }
    }

    /// <summary>Changes whenever a table is registered.</summary>
    internal static int Version { get { lock (Gate) return version; } }

    /// <summary>The table an assembly registered; empty when it has none.</summary>
    public static IReadOnlyList<Type> TypesOf(Assembly assembly)
    {
        lock (Gate) return Tables.TryGetValue(assembly, out var types) ? types : [];
    }

    internal static IEnumerable<Type> AllTypes()
    {
        lock (Gate) return Tables.Values.SelectMany(t => t).ToArray();
    }
}
