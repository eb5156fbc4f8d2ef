using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Velmora.Tests.Architecture;

/// <summary>
/// The layer rules of ARCHITECTURE.md as data: which of our assemblies each one may reference. Read from the built
/// files' metadata, so a reference the compiler kept (a type really used) counts, a project reference alone does not.
/// </summary>
public static class AssemblyLayers
{
    public static readonly IReadOnlyDictionary<string, string[]> Allowed = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Velmora.Engine"] = [],
        ["Velmora.Observable"] = [],
        ["Velmora.Engine.Raylib"] = ["Velmora.Engine"],
        ["Velmora.Story"] = ["Velmora.Engine"],
        ["Velmora.Framework"] = ["Velmora.Engine", "Velmora.Observable"],
        ["Velmora.Rules"] = ["Velmora.Engine", "Velmora.Observable", "Velmora.Story"],
        ["Velmora.Protocol"] = ["Velmora.Engine", "Velmora.Observable", "Velmora.Story", "Velmora.Rules"],
        ["Velmora"] = ["Velmora.Engine", "Velmora.Engine.Raylib", "Velmora.Observable", "Velmora.Story", "Velmora.Framework",
            "Velmora.Rules", "Velmora.Protocol"],
        ["data_builder"] = ["Velmora.Engine", "Velmora.Observable", "Velmora.Story", "Velmora.Rules"],
        ["story_converter"] = ["Velmora.Engine", "Velmora.Observable", "Velmora.Story", "Velmora.Rules"],
    };

    public static bool IsOurs(string name) => Allowed.ContainsKey(name);

    /// <summary>The names of the assemblies <paramref name="file"/> references, read without loading it.</summary>
    public static IReadOnlyList<string> ReferencesOf(string file)
    {
        using var stream = File.OpenRead(file);
        using var pe = new PEReader(stream);
        var metadata = pe.GetMetadataReader();
        return metadata.AssemblyReferences
            .Select(h => metadata.GetString(metadata.GetAssemblyReference(h).Name))
            .ToList();
    }

    /// <summary>Our assemblies <paramref name="name"/> references that the rules do not allow.</summary>
    public static IReadOnlyList<string> WrongReferences(string name, string folder)
    {
        var allowed = Allowed[name];
        return ReferencesOf(Path.Combine(folder, name + ".dll"))
            .Where(r => IsOurs(r) && !allowed.Contains(r, StringComparer.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Every one of our assemblies reachable from <paramref name="name"/> through references.</summary>
    public static IReadOnlySet<string> Closure(string name, string folder)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>([name]);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next)) continue;
            foreach (var r in ReferencesOf(Path.Combine(folder, next + ".dll")).Where(IsOurs)) queue.Enqueue(r);
        }
        seen.Remove(name);
        return seen;
    }
}
