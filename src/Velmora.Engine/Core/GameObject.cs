namespace Velmora.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a <see cref="RectTransform"/> (every object has one: the game
/// is all UI) and its components in the order they were added.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        RectTransform = new RectTransform();
        RectTransform.Attach(this);
        components.Add(RectTransform);
        // A new root joins the active scene, except while a loader builds a tree (it places roots itself).
        if (Lifecycle.BuildDepth > 0) Lifecycle.BuildTarget?.AddRoot(this);
        else SceneManager.ActiveScene?.AddRoot(this);
    }

    public RectTransform RectTransform { get; }
    public Transform Transform => RectTransform;

    /// <summary>The scene this object belongs to (its root's scene); null while detached.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnScene;
    internal Scene? OwnScene;

    /// <summary>Template roots are assets: never awoken, updated or drawn; only copies of them live.</summary>
    internal bool IsAsset;
    internal bool DestroyFinished;

    /// <summary>Gets lifecycle calls: not part of a template asset or of a scene still loading.</summary>
    internal bool IsLive
    {
        get
        {
            var root = Transform.Root.GameObject;
            if (root.IsAsset) return false;
            var scene = root.OwnScene;
            return scene == null || scene.IsLoaded;
        }
    }

    /// <summary>Set on roots that survive scene loads.</summary>
    public bool SurvivesSceneLoads => Scene?.IsPersistent == true;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>Free-form tag used by searches and tests.</summary>
    public string Tag { get; set; } = "";

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        RectTransform.MarkLayoutChanged();
        if (wasActive != ActiveInHierarchy) Lifecycle.OnActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(RectTransform) || type == typeof(Transform))
            throw new ArgumentException("Every object already has a RectTransform", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        ServiceScope.Current.Inject(component);
        component.Attach(this);
        components.Add(component);
        Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Path from the root, "Canvas/ChatList/Item 3".</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    /// <summary>Destroys an object (children first) or a component at the end of the current frame step.</summary>
    public static void Destroy(EngineObject? obj) { if (obj != null) Lifecycle.Destroy(obj); }

    /// <summary>Moves a root object into the persistent scene so it survives scene loads (children go with their root).</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Transform.Parent != null)
        {
            Log.WarningWith(obj, "DontDestroyOnLoad only works for root objects: \"{0}\" stays in its scene", obj.Path);
            return;
        }
        SceneManager.MoveToPersistent(obj);
    }

    /// <summary>Deep copy of an object tree (components with their field values), placed under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => ObjectCloner.Clone(original, parent);
}
