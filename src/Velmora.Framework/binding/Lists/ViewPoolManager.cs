using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>The scene's view pools, found by their template.</summary>
public sealed class ViewPoolManager : Behaviour
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ViewPoolManager? instance { get => ServiceScope.Current.Find<ViewPoolManager>(); set => ServiceScope.Current.Set(value); }

    /// <summary>The pools of the scene, set in the layout.</summary>
    public ViewPool[] Pools = [];

    private readonly Dictionary<GameObject, ViewPool> poolDictionary = new(ReferenceEqualityComparer.Instance);

    /// <summary>The registered manager, or the one found in the loaded scene; null when there is none.</summary>
    public static ViewPoolManager? Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            instance = Find();
            if (instance == null) Log.Info("Can not find ViewPoolManager instance");
            else instance.IndexPools();
            return instance;
        }
    }

    /// <summary>Runs when created: becomes the instance and indexes its pools, before any list binder starts.</summary>
    protected override void Awake()
    {
        instance = this;
        IndexPools();
    }

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    public ViewPool? GetPool(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (poolDictionary.TryGetValue(template, out var pool)) return pool;
        Log.ErrorWith(this, "Unregistered template {0}", template.Name);
        return null;
    }

    private void IndexPools()
    {
        poolDictionary.Clear();
        foreach (var pool in Pools)
            if (pool?.ItemTemplate != null) poolDictionary.TryAdd(pool.ItemTemplate, pool);
    }

    private static ViewPoolManager? Find() => SceneManager.FindObjectOfType<ViewPoolManager>(includeInactive: true);
}
