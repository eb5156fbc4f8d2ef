using System.Numerics;

namespace Tessary;

/// <summary>
/// Drawing settings an effect renderer shares with others: named vectors its drawing reads ("_ClipRect").
/// Renderers that name the same material in the layout share one instance until a clipper gives them a copy.
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, Material> Named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>A copy with the same name and vectors, changed apart from its source from now on.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var pair in source.vectors) vectors[pair.Key] = pair.Value;
    }

    public string Name { get; }

    public void SetVector(string property, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(property);
        vectors[property] = value;
    }

    public bool TryGetVector(string property, out Vector4 value) => vectors.TryGetValue(property, out value);

    /// <summary>The one base material of a name (made on first use).</summary>
    public static Material Shared(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Named.TryGetValue(name, out var material)) Named[name] = material = new Material(name);
        return material;
    }

    public override string ToString() => Name;
}
