/*
 * Gives a view to each list index that the factory's GetDynamicList names and takes views back
 * from the rest. Bind finds the list, subscribes to changes and creates the first views. Scrolling
 * goes through UpdateItems, which compares indexes, while a change of the list goes through
 * RebindItems, which matches views to elements. After views have changed, the factory's
 * RefreshView is called. Item records return to freeItems on release and are used again by
 * BindItem.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>
/// Item views for only the elements of a list that its factory reports as needed (the visible range of a scrolled
/// list). Views and their records are recycled, so scrolling allocates nothing once the visible set has been seen.
/// </summary>
public sealed class ListDynamicBinding : IBinding
{
    /// <summary>One element index with a view.</summary>
    public sealed class Item
    {
        public GameObject? View { get; internal set; }
        public int Index { get; internal set; }
    }

    private object? source;
    private readonly string? sourcePath;
    private IList? itemsSource;
    private readonly IDynamicViewFactory factory;
    private readonly List<Item> pendingList = new();
    /// <summary>
    /// Keyed by list index. The key must equal the item's Index, because UpdateItems removes
    /// entries through item.Index.
    /// </summary>
    private readonly Dictionary<int, Item> bindingDictionary = new();
    private readonly Stack<Item> freeItems = new();
    private readonly HashSet<int> needed = new();
    /// <summary>
    /// Working table of RebindItems, empty between calls. It compares by reference, so equal but
    /// separate elements keep their own views.
    /// </summary>
    private readonly Dictionary<object, Item> keptItems = new(ReferenceEqualityComparer.Instance);
    private readonly NotifyCollectionChangedEventHandler collectionChangedHandler;
    private readonly PropertyChangedEventHandler propertyChangedHandler;

    /// <param name="sourcePath">Name of the list property on the source; null binds the source itself as the list.</param>
    public ListDynamicBinding(string? sourcePath, IDynamicViewFactory factory)
    {
        this.factory = factory ?? throw new ArgumentNullException(nameof(factory));
        // Null and empty paths become the same null, so one test tells whether the source itself
        // is the list.
        this.sourcePath = string.IsNullOrEmpty(sourcePath) ? null : sourcePath;
        collectionChangedHandler = OnCollectionChanged;
        propertyChangedHandler = OnPropertyChanged;
    }

    public bool IsBound => itemsSource != null;
    public bool BindToProperty => sourcePath != null;
    public int Count => itemsSource?.Count ?? 0;
    public IList? ItemsSource => itemsSource;
    public IReadOnlyDictionary<int, Item> BindingDictionary => bindingDictionary;

    // The concrete dictionary, so per-frame layout walks it without boxing an enumerator.
    internal Dictionary<int, Item> Items => bindingDictionary;

    public void Bind(object source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (IsBound) Unbind();
        object? candidate = sourcePath == null ? source : BindingUtility.GetPropertyValue(source, sourcePath);
        // Any earlier binding is already undone at this point, so a source without a list leaves
        // the object unbound.
        if (candidate is not IList list)
        {
            Log.ErrorWith(factory, "Source {0} is not IList object.", candidate);
            return;
        }
        this.source = source;
        itemsSource = list;
        if (list is INotifyCollectionChanged observable) observable.CollectionChanged += collectionChangedHandler;
        // Without a path there is no property to watch; the list's own events are enough.
        if (sourcePath != null && source is INotifyPropertyChanged notifier) notifier.PropertyChanged += propertyChangedHandler;
        ClearItems();
        CreateItems();
        factory.RefreshView();
    }

    public void Unbind()
    {
        if (itemsSource is INotifyCollectionChanged observable) observable.CollectionChanged -= collectionChangedHandler;
        if (sourcePath != null && source is INotifyPropertyChanged notifier) notifier.PropertyChanged -= propertyChangedHandler;
        ClearItems();
        factory.RefreshView();
        itemsSource = null;
        source = null;
    }

    /// <summary>Called by the owning binder when the scroll position changed.</summary>
    public void UpdateItems()
    {
        if (itemsSource == null) return;
        var indexes = factory.GetDynamicList(itemsSource);
        // With views at 0, 1, 2 and indexes 1, 2, 3 needed, 0 is released and 3 gets a view, while
        // 1 and 2 stay untouched.
        needed.Clear();
        for (int i = 0; i < indexes.Count; i++) needed.Add(indexes[i]);

        // Items to drop are collected first, so the dictionary is not changed while it is walked.
        // Releasing them before new ones are bound lets their records be used again at once.
        pendingList.Clear();
        foreach (var pair in bindingDictionary)
            if (!needed.Contains(pair.Key)) pendingList.Add(pair.Value);
        foreach (var item in pendingList)
        {
            bindingDictionary.Remove(item.Index);
            ReleaseItem(item);
        }
        pendingList.Clear();

        for (int i = 0; i < indexes.Count; i++)
        {
            int index = indexes[i];
            // Also covers an index that the factory lists twice: it gets one view.
            if (!bindingDictionary.ContainsKey(index)) bindingDictionary.Add(index, BindItem(index));
        }
        factory.RefreshView();
    }

    /// <summary>
    /// Rebuilds every view without trying to keep any, unlike RebindItems. When unbound, it leaves
    /// the collection empty.
    /// </summary>
    public void CreateCollection()
    {
        ClearItems();
        CreateItems();
        factory.RefreshView();
    }

    /// <summary>
    /// The list and the subscriptions stay, so the object is still bound and the next UpdateItems
    /// or list change brings views back.
    /// </summary>
    public void ClearCollection()
    {
        ClearItems();
        factory.RefreshView();
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ListDynamicBinding ({0:X8})", GetHashCode());

    private void CreateItems()
    {
        if (itemsSource == null) return;
        var indexes = factory.GetDynamicList(itemsSource);
        for (int i = 0; i < indexes.Count; i++)
        {
            int index = indexes[i];
            if (!bindingDictionary.ContainsKey(index)) bindingDictionary.Add(index, BindItem(index));
        }
    }

    // After a change of the list, an element that keeps a view keeps the one it had: a view's own state (a running
    // animation) belongs to its element, and handing the views round would restart it or show another's for a frame.
    private void RebindItems()
    {
        if (itemsSource == null)
        {
            ClearItems();
            return;
        }
        keptItems.Clear();
        foreach (var item in bindingDictionary.Values)
        {
            // The element is read from the view's data context, because the list has already
            // changed and the old index may now point to another element.
            var element = item.View != null ? ItemViews.DataContextOf(item.View)?.Source : null;
            // A view without an element cannot be matched later, and an element shown twice keeps
            // only one view, so the others are released.
            if (element == null || !keptItems.TryAdd(element, item)) ReleaseItem(item);
        }
        bindingDictionary.Clear();
        var indexes = factory.GetDynamicList(itemsSource);
        for (int i = 0; i < indexes.Count; i++)
        {
            int index = indexes[i];
            if (bindingDictionary.ContainsKey(index)) continue;
            var element = itemsSource[index];
            // With A, B shown and X inserted in front, index 0 gets a view for X, while A moves to
            // 1 and B to 2 with the views they had. Removing the match stops a repeated element
            // from claiming one view twice.
            if (element != null && keptItems.Remove(element, out var kept))
            {
                kept.Index = index;
                bindingDictionary.Add(index, kept);
            }
            else
            {
                bindingDictionary.Add(index, BindItem(index));
            }
        }
        // What remains belongs to elements that left the list or are no longer needed.
        foreach (var item in keptItems.Values) ReleaseItem(item);
        keptItems.Clear();
    }

    private void ClearItems()
    {
        foreach (var item in bindingDictionary.Values) ReleaseItem(item);
        bindingDictionary.Clear();
    }

    /// <summary>
    /// Needs a bound list and an index inside it. A null element still gets a view, but its context
    /// receives no source.
    /// </summary>
    private Item BindItem(int index)
    {
        var item = freeItems.Count > 0 ? freeItems.Pop() : new Item();
        item.Index = index;
        item.View = factory.CreateViewItem();
        var context = ItemViews.DataContextOf(item.View);
        var element = itemsSource![index];
        if (context != null && element != null) context.Source = element;
        return item;
    }

    private void ReleaseItem(Item item)
    {
        if (item.View != null)
        {
            var context = ItemViews.DataContextOf(item.View);
            // Cleared before the view goes back to the factory, so it does not stay bound to the
            // old element.
            if (context != null) context.Source = null;
            factory.ReleaseViewItem(item.View);
        }
        item.View = null;
        freeItems.Push(item);
    }

    private void OnCollectionChanged(object sender, NotifyCollectionChangedEventArgs e)
    {
        switch (e.Action)
        {
            case NotifyCollectionChangedAction.Add:
            case NotifyCollectionChangedAction.Remove:
            case NotifyCollectionChangedAction.Replace:
            case NotifyCollectionChangedAction.Move:
            case NotifyCollectionChangedAction.Reset:
                // The actions share one path, since an insertion or removal shifts the indexes
                // behind it and the factory must be asked again.
                RebindItems();
                factory.RefreshView();
                break;
            default:
                throw new ArgumentException("Unhandled action " + e.Action);
        }
    }

    private void OnPropertyChanged(object sender, string? name)
    {
        if (sourcePath == null)
        {
            Log.Warning("Invalid event handler");
            return;
        }
        if (!ReferenceEquals(sender, source))
        {
            Log.Warning("Invalid sender {0}:{1}", sender, sender?.GetHashCode());
            return;
        }
        // A null name means that all properties changed, so it is handled like the list property's
        // own name.
        if (name != null && !string.Equals(name, sourcePath, StringComparison.Ordinal)) return;
        var value = BindingUtility.GetPropertyValue(source!, sourcePath);
        // Only a different list object matters here; changes inside the list arrive through
        // CollectionChanged where the list raises it.
        if (ReferenceEquals(value, itemsSource)) return;
        if (itemsSource is INotifyCollectionChanged old) old.CollectionChanged -= collectionChangedHandler;
        ClearItems();
        factory.RefreshView();
        itemsSource = value as IList;
        // A value that is no list leaves IsBound false, but the property subscription remains, so
        // a list assigned later is picked up.
        if (itemsSource == null)
        {
            Log.ErrorWith(factory, "Source {0} is not IList object.", value);
            return;
        }
        if (itemsSource is INotifyCollectionChanged observable) observable.CollectionChanged += collectionChangedHandler;
        ClearItems();
        CreateItems();
        factory.RefreshView();
    }
}
