namespace Velmora.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }

    public string Name { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject obj) { if (!roots.Contains(obj)) { roots.Add(obj); obj.OwnScene = this; } }
    internal void RemoveRoot(GameObject obj) { roots.Remove(obj); if (obj.OwnScene == this) obj.OwnScene = null; }
    internal int RootIndexOf(GameObject obj) => roots.IndexOf(obj);
    internal void SetRootIndex(GameObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }
}
