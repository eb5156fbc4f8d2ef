using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>One item view per element of a bound collection, made from a template (through a pool when asked).</summary>
[Bindable]
public sealed class CollectionBinder : Behaviour, IViewFactory
{
    [Resolved] private Dependency<ViewPoolManager> viewPools = null!;

    /// <summary>Source path of the collection.</summary>
    public string CollectionPath = "";

    /// <summary>Optional source path of an <see cref="ICollectionView"/> property that receives the filter/sort view.</summary>
    public string CollectionViewPath = "";

    /// <summary>The item template; it must carry a <see cref="DataContext"/>.</summary>
    public GameObject? ViewTemplate;

    /// <summary>Where the item views go; this element when unset.</summary>
    public GameObject? Container;

    public bool UsePool;

    private CollectionBinding? collectionBinding;
    private readonly List<IBinding> bindingList = new();
    private IDataContext? dataContext;
    private ViewPool? viewPool;

    /// <summary>Handed to the view model (one-way to source) so it can set a filter and a sort.</summary>
    public ICollectionView? CollectionView => collectionBinding?.CollectionView;

    public CollectionBinding? Binding => collectionBinding;

    /// <summary>Runs on the element's first frame, after the pool manager indexed its pools.</summary>
    protected override void Start()
    {
        if (ViewTemplate == null || ViewTemplate.GetComponent<IDataContext>() == null)
        {
            Log.ErrorWith(this, "ViewTemplate need IDataContext component");
            return;
        }
        if (UsePool) viewPool = viewPools.Value?.GetPool(ViewTemplate);
        collectionBinding = new CollectionBinding(CollectionPath, this);
        bindingList.Add(collectionBinding);
        if (!string.IsNullOrEmpty(CollectionViewPath))
        {
            collectionBinding.CreateCollectionView();
            bindingList.Add(new Binding(CollectionViewPath, this, nameof(CollectionView), BindingMode.OneWayToSource)
            {
                Flags = ControlFlags.ResetSourceValue,
            });
        }
        BindingUtility.AddBinding(bindingList, GameObject, out dataContext);
    }

    protected override void OnDestroy() => BindingUtility.RemoveBinding(bindingList, dataContext);

    public GameObject CreateViewItem()
    {
        var parent = (Container ?? GameObject).Transform;
        GameObject view;
        if (viewPool != null)
        {
            view = viewPool.GetViewItem();
            view.Transform.SetParent(parent);
        }
        else
        {
            view = GameObject.Instantiate(ViewTemplate!, parent);
            view.SetActive(true);
        }
        return view;
    }

    public void ReleaseViewItem(GameObject view)
    {
        if (viewPool != null) viewPool.ReleaseViewItem(view);
        else GameObject.Destroy(view);
    }
}
