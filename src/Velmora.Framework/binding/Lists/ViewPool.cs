using System.Globalization;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>Recycles item views made from one template: pre-made copies and a bounded queue of free views.</summary>
public sealed class ViewPool : Behaviour
{
    /// <summary>The template the views are copied from, set in the layout.</summary>
    public GameObject? ItemTemplate;

    /// <summary>Views made up front.</summary>
    public int PreloadCount;

    /// <summary>Most free views kept; further released views are destroyed.</summary>
    public int PoolCapacity = 32;

    private readonly Queue<GameObject> freeObjects = new();

    public int FreeCount => freeObjects.Count;

    /// <summary>Runs when the pool's element is created, so the copies exist before any list asks for one.</summary>
    protected override void Awake()
    {
        if (ItemTemplate == null)
        {
            Log.ErrorWith(this, "ItemTemplate is null");
            return;
        }
        for (int i = 0; i < PreloadCount; i++)
        {
            var view = GameObject.Instantiate(ItemTemplate, Transform);
            view.SetActive(false);
            ResetName(view);
            freeObjects.Enqueue(view);
        }
    }

    /// <summary>A shown view: the oldest free one, or a new copy.</summary>
    public GameObject GetViewItem()
    {
        if (ItemTemplate == null) throw new InvalidOperationException("ItemTemplate is null");
        if (freeObjects.Count == 0)
        {
            var created = GameObject.Instantiate(ItemTemplate, Transform);
            created.SetActive(true);
            return created;
        }
        var view = freeObjects.Dequeue();
        view.SetActive(true);
        return view;
    }

    public void ReleaseViewItem(GameObject view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (freeObjects.Count < PoolCapacity)
        {
            BindingUtility.SetElementActive(view, false);
            if (view.Transform.Parent != Transform) view.Transform.SetParent(Transform);
            freeObjects.Enqueue(view);
            return;
        }
        GameObject.Destroy(view);
    }

    public void ResetName(GameObject view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.Name = string.Format(CultureInfo.InvariantCulture, "{0}(Cached)", ItemTemplate?.Name);
    }
}
