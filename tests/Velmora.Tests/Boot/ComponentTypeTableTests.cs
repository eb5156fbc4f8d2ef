/*
 * Compares ComponentTypeTable with a reflection scan of the same assembly, for the game and for
 * the engine. Both sides are sorted ordinally by full name, so a failure means a missing or extra
 * type and not a different order.
 */
using System.Reflection;
using Velmora.Engine;

namespace Velmora.Tests.Boot;

/// <summary>The build-time component tables list exactly what a scan of the assembly finds.</summary>
public sealed class ComponentTypeTableTests
{
    public static TheoryData<string> Assemblies => new() { "Velmora", "Velmora.Engine" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_table_of_an_assembly_holds_every_scene_component_it_defines(string name)
    {
        var assembly = name == "Velmora" ? typeof(Tessary.Program).Assembly : typeof(Component).Assembly;
        // A nested type counts only if it and all its enclosing types are public, internal or
        // protected internal; one private level rules it out.
        static bool Reachable(Type t) => t.DeclaringType == null ? true : (t.IsNestedPublic || t.IsNestedAssembly || t.IsNestedFamORAssem) && Reachable(t.DeclaringType);
        var scanned = assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && Reachable(t))
            .Select(t => t.FullName!).Order(StringComparer.Ordinal).ToArray();
        var table = ComponentTypeTable.TypesOf(assembly).Select(t => t.FullName!).Order(StringComparer.Ordinal).ToArray();
        // Guards the comparison below, which would also pass if both sides were empty.
        Assert.True(scanned.Length > 10, $"{name} defines components ({scanned.Length})");
        Assert.Equal(scanned, table);
    }
}
