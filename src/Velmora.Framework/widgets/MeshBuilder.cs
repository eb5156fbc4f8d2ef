using System.Numerics;
using Velmora.Engine;

namespace Tessary;

/// <summary>One mesh vertex: position in the control's local space, texture coordinate (0..1, y up) and colour.</summary>
public readonly record struct MeshVertex(Vector3 Position, Vector2 Uv, Color Color);

/// <summary>
/// The vertices and triangles a control builds for itself. Kept per control and cleared on every build, so a
/// rebuild allocates nothing once the lists have grown.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<MeshVertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;
    public int CurrentIndexCount => indices.Count;
    public IReadOnlyList<MeshVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => vertices.Add(new MeshVertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
