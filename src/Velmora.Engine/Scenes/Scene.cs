namespace Velmora.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }

    public string Name { get; }
    public bool IsPersistent { get; }
    /// <summary>True once activated, false again after it was unloaded. Objects of a scene still loading are dormant.</summary>
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Root (or descendant, "Canvas/Panel") by path; null when absent.</summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != first || root.IsDestroyed) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    /// <summary>Roots moved to the persistent scene while this scene was still being built; activated with it.</summary>
    internal readonly List<GameObject> MovedToPersistent = new();

    internal void AddRoot(GameObject obj) { if (!roots.Contains(obj)) { roots.Add(obj); obj.OwnScene = this; } }
    internal void RemoveRoot(GameObject obj) { roots.Remove(obj); if (obj.OwnScene == this) obj.OwnScene = null; }
    internal int RootIndexOf(GameObject obj) => roots.IndexOf(obj);
    internal void SetRootIndex(GameObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    public override string ToString() => Name;
}
