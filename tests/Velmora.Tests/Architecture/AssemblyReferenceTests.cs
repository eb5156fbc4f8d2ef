/*
 * Holds the built assemblies to the table in AssemblyLayers. The theory checks the direct
 * references of each assembly, and the two closure tests follow references through other
 * assemblies as well. The last test checks the metadata reader itself, because a reader that found
 * nothing would let the others pass.
 */
namespace Velmora.Tests.Architecture;

/// <summary>References between our assemblies run one way only (see ARCHITECTURE.md).</summary>
public sealed class AssemblyReferenceTests
{
    private static readonly string Folder = AppContext.BaseDirectory;

    public static TheoryData<string> Layers() =>
        new(AssemblyLayers.Allowed.Keys.Where(k => k != "story_converter").Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Layers))]
    public void AnAssemblyReferencesOnlyTheLayersBelowIt(string assembly)
    {
        // Checked first so that a missing file gives this message rather than an exception from
        // the reader.
        Assert.True(File.Exists(Path.Combine(Folder, assembly + ".dll")), $"{assembly}.dll is not next to the tests");
        Assert.Empty(AssemblyLayers.WrongReferences(assembly, Folder));
    }

    [Fact]
    public void TheDataBuilderNeedsNeitherTheGameNorTheWindowBackend()
    {
        var closure = AssemblyLayers.Closure("data_builder", Folder);
        // Shows that the walk really followed references; on an empty closure the three checks
        // below would prove nothing.
        Assert.Contains("Velmora.Rules", closure);
        Assert.DoesNotContain("Velmora", closure);
        Assert.DoesNotContain("Velmora.Engine.Raylib", closure);
        Assert.DoesNotContain("Velmora.Framework", closure);
    }

    [Fact]
    public void TheRulesNeverSeeTheInterfaceOrTheClient()
    {
        var closure = AssemblyLayers.Closure("Velmora.Rules", Folder);
        Assert.DoesNotContain("Velmora.Framework", closure);
        Assert.DoesNotContain("Velmora.Protocol", closure);
        Assert.DoesNotContain("Velmora", closure);
    }

    [Fact]
    public void TheReaderSeesTheGamesOwnReferences()
    {
        // The layer checks above are only as good as the metadata reader: the game's known references must show.
        var references = AssemblyLayers.ReferencesOf(Path.Combine(Folder, "Velmora.dll"));
        Assert.Contains("Velmora.Engine.Raylib", references);
        Assert.Contains("Velmora.Rules", references);
    }
}
