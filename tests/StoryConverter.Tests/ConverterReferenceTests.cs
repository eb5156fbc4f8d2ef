/*
 * Walks the assembly references of story_converter breadth first and compares the names it reaches
 * with a fixed list. It reads the metadata of the .dll files beside the test, so the assemblies
 * under inspection are not loaded for it.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace StoryConverter.Tests;

/// <summary>The converter reuses the story model and the pure rules: no game executable, no window backend, no interface or client.</summary>
public sealed class ConverterReferenceTests
{
    [Fact]
    public void TheConverterReferencesTheStoryModelTheRulesAndTheirLayersOnly()
    {
        var folder = AppContext.BaseDirectory;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>(["story_converter"]);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            // An assembly referenced by several others is queued more than once but read only
            // once.
            if (!seen.Add(next)) continue;
            using var stream = File.OpenRead(Path.Combine(folder, next + ".dll"));
            using var pe = new PEReader(stream);
            var md = pe.GetMetadataReader();
            foreach (var h in md.AssemblyReferences)
            {
                var name = md.GetString(md.GetAssemblyReference(h).Name);
                // References without this prefix are neither followed nor compared, so their files
                // need not be in the folder.
                if (name.StartsWith("Velmora", StringComparison.Ordinal)) queue.Enqueue(name);
            }
        }
        seen.Remove("story_converter");
        Assert.Equal(["Velmora.Engine", "Velmora.Observable", "Velmora.Rules", "Velmora.Story"], seen.Order(StringComparer.Ordinal));
    }
}
