namespace Velmora.Engine;

/// <summary>Hierarchy of an object: parent, ordered children (sibling order is drawing order).</summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Re-parents, keeping the local rect values. A null parent makes the object a root of its scene.</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor");
        bool wasActive = GameObject.ActiveInHierarchy;
        var oldScene = GameObject.Scene;
        Parent?.children.Remove(this);
        if (Parent == null) oldScene?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
        }
        else
        {
            (oldScene ?? SceneManager.ActiveScene)?.AddRoot(GameObject);
        }
        OnHierarchyChanged();
        if (wasActive != GameObject.ActiveInHierarchy) Lifecycle.OnActiveChanged(GameObject);
    }

    public int GetSiblingIndex()
    {
        if (Parent != null) return Parent.children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path of names ("Content/Item 3"); null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachChild(Transform child) => children.Remove(child);

    /// <summary>Takes a destroyed object out of its parent's children or its scene's roots.</summary>
    internal void DetachFromHierarchy()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
    }

    /// <summary>Called after parent or sibling order changed; rect layout marks itself dirty.</summary>
    protected virtual void OnHierarchyChanged() { }
}
