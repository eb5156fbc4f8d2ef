using Velmora.Engine;

namespace Velmora.Benchmarks;

/// <summary>Small helpers the benchmarks use to build their scenes in code.</summary>
internal static class BenchmarkScene
{
    /// <summary>A new object named <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
