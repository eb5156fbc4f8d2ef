using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// The loaded assemblies plus every assembly they reference. The runtime loads a referenced assembly on first use, so
/// a type named only in a layout file (a binder of the framework assembly, say) would otherwise be missing.
/// </summary>
public static class LoadedAssemblies
{
    private static readonly object Gate = new();
    private static Assembly[] cached = [];
    private static int domainCount = -1;

    public static Assembly[] All()
    {
        lock (Gate)
        {
            var count = AppDomain.CurrentDomain.GetAssemblies().Length;
            if (count != domainCount)
            {
                cached = Walk();
                domainCount = AppDomain.CurrentDomain.GetAssemblies().Length;
            }
            return cached;
        }
    }

    private static Assembly[] Walk()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            var name = assembly.GetName().Name ?? assembly.FullName ?? "";
            if (!seen.TryAdd(name, assembly) || IsPlatform(name)) continue;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name == null || seen.ContainsKey(reference.Name) || IsPlatform(reference.Name)) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return seen.Values.ToArray();
    }

    // Framework assemblies hold no components; walking them would load half the runtime for nothing.
    private static bool IsPlatform(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";
}
