using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>
/// A scrolled list that keeps item views only for the elements in or next to the viewport. Item templates are laid
/// out from the content's top-left anchor: constant-size items with a centred pivot, dynamic-size items (vertical
/// only, each element an <see cref="IDynamicSizeView"/>) with a bottom-centre pivot.
/// </summary>
public sealed class ListDynamicBinder : Behaviour, IDynamicViewFactory
{
    [Resolved] private Dependency<ViewPoolManager> viewPools = null!;

    public enum ScrollViewType
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Source path of the list; empty binds the data context's source itself as the list.</summary>
    public string Path = "";
    public GameObject? ItemTemplate;

    /// <summary>Item length for constant sizes; the gap between items for dynamic sizes.</summary>
    public float ItemSize = 100;
    public float TopSpace;
    public float DownSpace;
    public ScrollViewType ViewType = ScrollViewType.Vertical;
    public bool DynamicSize;
    public bool UsePool;

    private ListDynamicBinding? binding;
    private IDataContext? dataContext;
    private ViewPool? viewPool;
    private ScrollRect? scrollRect;
    private RectTransform? content;
    private readonly List<int> indexList = new();
    private readonly Dictionary<int, Vector2> positionContainer = new();
    private readonly Queue<GameObject> cachedViewQueue = new();
    // Views released during one update; a row entering the viewport takes one of them as it is, so scrolling does
    // not hide and show objects (which costs the engine work and garbage). Leftovers are put away after layout.
    private readonly List<GameObject> releasedThisPass = new();
    // A few unbound views stay active, parked far above the content, for when the visible row count grows again
    // (dynamic sizes change it all the time); only beyond these are views hidden.
    private readonly List<GameObject> spareViews = new();
    private const int MaxSpareViews = 4;
    private static readonly Vector2 ParkedPosition = new(0, 100_000);
    private readonly Dictionary<GameObject, int> namedIndex = new(ReferenceEqualityComparer.Instance);
    private string[] indexNames = [];
    private string? cachedName;
    private float currentSize;
    private bool dirtyFlag;
    private bool initialized;
    private bool bound;
    private Action<Vector2>? scrolled;

    public ListDynamicBinding? Binding => binding;

    /// <summary>Runs when created: finds the scroll view on this element and its content area.</summary>
    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect == null)
        {
            Log.ErrorWith(this, "Require ScrollRect Component");
            return;
        }
        content = scrollRect.Content;
    }

    /// <summary>After every frame step: the first one binds, later ones re-lay the views out when scrolled.</summary>
    protected override void LateUpdate()
    {
        if (scrollRect == null || content == null) return;
        if (!bound)
        {
            bound = true;
            if (UsePool && ItemTemplate != null) viewPool = viewPools.Value?.GetPool(ItemTemplate);
            binding = new ListDynamicBinding(string.IsNullOrEmpty(Path) ? null : Path, this);
            BindingUtility.AddBinding(binding, GameObject, out dataContext);
            scrolled = OnScrolled;
            scrollRect.OnValueChanged.AddListener(scrolled);
            return;
        }
        if (!dirtyFlag) return;
        dirtyFlag = false;
        binding?.UpdateItems();
    }

    protected override void OnDestroy()
    {
        if (scrollRect != null && scrolled != null) scrollRect.OnValueChanged.RemoveListener(scrolled);
        BindingUtility.RemoveBinding(binding, dataContext);
    }

    private void OnScrolled(Vector2 position)
    {
        if (initialized) dirtyFlag = true;
    }

    public GameObject CreateViewItem()
    {
        GameObject view;
        if (releasedThisPass.Count > 0)
        {
            view = releasedThisPass[^1];
            releasedThisPass.RemoveAt(releasedThisPass.Count - 1);
            return view;
        }
        if (spareViews.Count > 0)
        {
            view = spareViews[^1];
            spareViews.RemoveAt(spareViews.Count - 1);
            return view;
        }
        if (viewPool != null)
        {
            view = viewPool.GetViewItem();
        }
        else if (cachedViewQueue.Count > 0)
        {
            view = cachedViewQueue.Dequeue();
            if (!DynamicSize) BindingUtility.SetElementActive(view, true);
        }
        else
        {
            view = GameObject.Instantiate(ItemTemplate!, content);
            // Dynamic items stay hidden until the first layout has given them their size.
            if (!DynamicSize || initialized) BindingUtility.SetElementActive(view, true);
        }
        if (view.Transform.Parent != content) view.Transform.SetParent(content);
        // Positions are measured from the content's top-left corner.
        var rect = view.RectTransform;
        var anchor = new Vector2(0, 1);
        var pivot = DynamicSize && ViewType == ScrollViewType.Vertical ? new Vector2(0.5f, 0) : new Vector2(0.5f, 0.5f);
        if (rect.AnchorMin != anchor) rect.AnchorMin = anchor;
        if (rect.AnchorMax != anchor) rect.AnchorMax = anchor;
        if (rect.Pivot != pivot) rect.Pivot = pivot;
        return view;
    }

    public void ReleaseViewItem(GameObject view)
    {
        namedIndex.Remove(view);
        view.Name = cachedName ??= string.Format(CultureInfo.InvariantCulture, "{0} (cached)", ItemTemplate?.Name);
        releasedThisPass.Add(view);
    }

    private void PutAwayReleased()
    {
        foreach (var view in releasedThisPass)
        {
            if (spareViews.Count < MaxSpareViews && view.ActiveSelf)
            {
                view.RectTransform.AnchoredPosition = ParkedPosition;
                spareViews.Add(view);
                continue;
            }
            if (viewPool != null)
            {
                viewPool.ReleaseViewItem(view);
                continue;
            }
            BindingUtility.SetElementActive(view, false);
            cachedViewQueue.Enqueue(view);
        }
        releasedThisPass.Clear();
    }

    public IReadOnlyList<int> GetDynamicList(IList list)
    {
        indexList.Clear();
        positionContainer.Clear();
        int count = list.Count;
        if (count == 0 || content == null || scrollRect == null)
        {
            currentSize = 0;
            return indexList;
        }
        var viewport = (scrollRect.Viewport ?? scrollRect.RectTransform).Rect.Size;
        bool vertical = ViewType == ScrollViewType.Vertical;
        float offset = vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        if (DynamicSize && vertical)
        {
            float length = TopSpace;
            float top = 0;
            for (int i = 0; i < count; i++)
            {
                float size = list[i] is IDynamicSizeView sized ? sized.ItemSize : 0;
                if (offset <= length + ItemSize + size && length - size - DownSpace <= offset + viewport.Y)
                {
                    indexList.Add(i);
                    positionContainer[i] = new Vector2(viewport.X / 2, top - TopSpace - size);
                }
                length += ItemSize + size;
                top -= ItemSize + size;
            }
            currentSize = length + DownSpace;
            return indexList;
        }
        if (ItemSize <= 0) return indexList;
        float extent = vertical ? viewport.Y : viewport.X;
        int first = Math.Clamp((int)(offset / ItemSize), 0, count - 1);
        // As many rows as the viewport can ever show, whatever the alignment: the count stays constant while
        // scrolling, so no view is hidden and shown again at each row boundary. It covers (offset + extent) / size.
        int last = Math.Clamp(first + (int)MathF.Ceiling(extent / ItemSize), 0, count - 1);
        for (int i = first; i <= last; i++) indexList.Add(i);
        if (vertical) currentSize = count * ItemSize;
        return indexList;
    }

    public void RefreshView()
    {
        PutAwayReleased();
        if (content == null || binding == null) return;
        bool vertical = ViewType == ScrollViewType.Vertical;
        bool dynamic = DynamicSize && vertical;
        int count = binding.Count;
        float total = dynamic ? currentSize : count * ItemSize;
        var contentSize = vertical ? new Vector2(0, total) : new Vector2(total, 0);
        if (content.SizeDelta != contentSize) content.SizeDelta = contentSize;
        var area = content.Rect.Size;
        foreach (var pair in binding.Items)
        {
            var view = pair.Value.View;
            if (view == null) continue;
            int index = pair.Key;
            var rect = view.RectTransform;
            Vector2 position, size;
            if (dynamic)
            {
                position = positionContainer.GetValueOrDefault(index);
                float itemSize = binding.ItemsSource?[index] is IDynamicSizeView sized ? sized.ItemSize : 0;
                size = new Vector2(area.X, itemSize);
            }
            else if (vertical)
            {
                position = new Vector2(area.X / 2, -ItemSize / 2 - index * ItemSize);
                size = new Vector2(area.X, ItemSize);
            }
            else
            {
                position = new Vector2(index * ItemSize + ItemSize / 2, area.Y / 2);
                size = new Vector2(ItemSize, area.Y);
            }
            if (rect.AnchoredPosition != position) rect.AnchoredPosition = position;
            if (rect.SizeDelta != size) rect.SizeDelta = size;
            if (!namedIndex.TryGetValue(view, out int named) || named != index)
            {
                namedIndex[view] = index;
                view.Name = NameOf(index);
            }
            if (dynamic && initialized) BindingUtility.SetElementActive(view, true);
        }
        if (!initialized && bound)
        {
            initialized = true;
            if (dynamic)
                foreach (var pair in binding.Items)
                    if (pair.Value.View != null) BindingUtility.SetElementActive(pair.Value.View, true);
        }
    }

    // Names are made once per index, so scrolling back over seen items allocates nothing.
    private string NameOf(int index)
    {
        if (index >= indexNames.Length) Array.Resize(ref indexNames, Math.Max(index + 1, indexNames.Length * 2));
        return indexNames[index] ??= string.Format(CultureInfo.InvariantCulture, "{0} {1}", ItemTemplate?.Name, index);
    }
}
