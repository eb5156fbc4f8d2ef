/*
 * Keeps item views in step with a sequence read from a property of a source object. Bind finds the
 * property's holder, subscribes to the holder and the sequence where they raise events, and has
 * the factory create the views. Collection events then add, remove or reorder views, while a
 * property event replaces the sequence. Elements and views meet in bindingDictionary, which the
 * optional CollectionView shares, so handled changes end with its Refresh. Unbind undoes the
 * subscriptions and releases the views.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>
/// One item view per element of a bound sequence. An element that occurs several times shares one view, kept until
/// its last occurrence is removed.
/// </summary>
public sealed class CollectionBinding : IBinding
{
    /// <summary>
    /// The holder that GetBindingObject returned, which need not be the argument of Bind.
    /// OnPropertyChanged compares the event's sender with it.
    /// </summary>
    private object? source;
    private readonly string sourcePath = "";
    private readonly string sourcePropertyName = "";
    private IEnumerable? itemsSource;
    private readonly IViewFactory? factory;
    private CollectionView? collectionView;
    /// <summary>
    /// Uses the elements' own Equals and GetHashCode, so two equal elements share a view. An
    /// element's hash code must not change while it is a key.
    /// </summary>
    private readonly Dictionary<object, GameObject> bindingDictionary = new();
    /// <summary>
    /// Occurrences per view, null until the first duplicate turns up. Until then each view stands
    /// for exactly one occurrence.
    /// </summary>
    private Dictionary<GameObject, int>? viewReferenceCountDictionary;
    private readonly NotifyCollectionChangedEventHandler collectionChangedHandler;
    private readonly PropertyChangedEventHandler propertyChangedHandler;

    public CollectionBinding(string sourcePath, IViewFactory factory)
    {
        collectionChangedHandler = OnCollectionChanged;
        propertyChangedHandler = OnPropertyChanged;
        this.factory = factory;
        // A missing factory or path is only logged here; Bind later tests for both and returns
        // without binding.
        if (factory == null) Log.Error("factory is null");
        if (string.IsNullOrEmpty(sourcePath))
        {
            Log.ErrorWith(factory, "sourcePath is null");
            return;
        }
        this.sourcePath = sourcePath;
        sourcePropertyName = BindingUtility.GetPropertyName(sourcePath);
    }

    public bool IsBound => itemsSource != null;
    public ICollectionView? CollectionView => collectionView;
    public IReadOnlyDictionary<object, GameObject> BindingDictionary => bindingDictionary;

    /// <summary>
    /// Hands over the live dictionary, not a copy, so the view sees later changes. Filter and order
    /// take effect at the next Refresh.
    /// </summary>
    public ICollectionView CreateCollectionView() => collectionView ??= new CollectionView(bindingDictionary);

    public void Bind(object source)
    {
        if (source == null)
        {
            Log.ErrorWith(factory, "source is null");
            return;
        }
        if (IsBound) Unbind();
        if (factory == null || sourcePropertyName.Length == 0) return;
        object? holder;
        try
        {
            // A path that cannot be resolved counts as a failed bind: the message is logged and
            // the binding stays unbound.
            holder = BindingUtility.GetBindingObject(source, sourcePath);
        }
        catch (ArgumentException e)
        {
            Log.ErrorWith(factory, e.Message);
            return;
        }
        if (holder == null)
        {
            Log.ErrorWith(factory, "bindingSource is null");
            return;
        }
        var value = BindingUtility.GetPropertyValue(holder, sourcePropertyName);
        if (value == null)
        {
            Log.ErrorWith(factory, "Binding failed, collectionObject is null");
            return;
        }
        if (value is not IEnumerable sequence)
        {
            Log.ErrorWith(factory, "Binding failed, collection source is not IEnumerable object. source={0}, sourcePath={1}, collectionSource={2}",
                source, sourcePath, value.GetType());
            return;
        }
        // State is stored only after every check has passed, so a failed Bind leaves IsBound false
        // and nothing subscribed.
        this.source = holder;
        itemsSource = sequence;
        if (sequence is INotifyCollectionChanged observable) observable.CollectionChanged += collectionChangedHandler;
        if (holder is INotifyPropertyChanged notifier) notifier.PropertyChanged += propertyChangedHandler;
        AddItems(sequence);
        collectionView?.Refresh();
    }

    public void Unbind()
    {
        // Both subscriptions are found through the fields, so they must be undone before the
        // fields become null. On an unbound object neither pattern matches.
        if (itemsSource is INotifyCollectionChanged observable) observable.CollectionChanged -= collectionChangedHandler;
        if (source is INotifyPropertyChanged notifier) notifier.PropertyChanged -= propertyChangedHandler;
        ClearItems();
        source = null;
        itemsSource = null;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "CollectionBinding ({0:X8})", GetHashCode());

    private void AddItems(IEnumerable items)
    {
        foreach (var item in items)
        {
            if (item == null) continue;
            if (bindingDictionary.TryGetValue(item, out var existing))
            {
                if (viewReferenceCountDictionary == null)
                {
                    // Counting starts at the first duplicate, when every existing view has one
                    // occurrence. For A, B, A both views start at 1, and the line after this block
                    // raises A to 2.
                    viewReferenceCountDictionary = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
                    foreach (var view in bindingDictionary.Values) viewReferenceCountDictionary[view] = 1;
                }
                viewReferenceCountDictionary[existing]++;
                continue;
            }
            var created = factory!.CreateViewItem();
            var context = ItemViews.DataContextOf(created);
            bindingDictionary.Add(item, created);
            if (viewReferenceCountDictionary != null) viewReferenceCountDictionary[created] = 1;
            // Set last, so the element is already in the dictionary when the setter runs binding
            // code.
            if (context != null) context.Source = item;
        }
    }

    private void RemoveItems(IEnumerable items)
    {
        foreach (var item in items)
        {
            if (item == null || !bindingDictionary.TryGetValue(item, out var view))
            {
                Log.ErrorWith(factory, "Unknown item {0}", item);
                continue;
            }
            if (viewReferenceCountDictionary != null)
            {
                if (!viewReferenceCountDictionary.TryGetValue(view, out int count))
                {
                    // The view is still removed and released below; only the count was missing.
                    Log.ErrorWith(factory, "Unknown view {0}", view);
                }
                else if (count > 1)
                {
                    // Another occurrence remains. With a count of 2, the first removal lowers it
                    // to 1 and keeps the view, and the second goes on to release it.
                    viewReferenceCountDictionary[view] = count - 1;
                    continue;
                }
                viewReferenceCountDictionary.Remove(view);
            }
            bindingDictionary.Remove(item);
            Release(view);
        }
    }

    /// <summary>
    /// Releases each view once, whatever its count. The count dictionary is emptied but not
    /// dropped, so counting stays on and AddItems records 1 for each new view.
    /// </summary>
    private void ClearItems()
    {
        foreach (var view in bindingDictionary.Values) Release(view);
        bindingDictionary.Clear();
        viewReferenceCountDictionary?.Clear();
    }

    private void Release(GameObject view)
    {
        var context = ItemViews.DataContextOf(view);
        // Unbinds the view from its element before the factory takes it back.
        if (context != null) context.Source = null;
        factory!.ReleaseViewItem(view);
    }

    /// <summary>
    /// Gives the views sibling indexes from 0 in the order of the items passed in. A null or
    /// unknown item is logged and uses up no index.
    /// </summary>
    private void ResetViewOrder(IEnumerable items)
    {
        int position = 0;
        foreach (var item in items)
        {
            if (item == null || !bindingDictionary.TryGetValue(item, out var view))
            {
                Log.ErrorWith(factory, "Unknown item {0}", item);
                continue;
            }
            view.Transform.SetSiblingIndex(position++);
        }
    }

    private void OnCollectionChanged(object sender, NotifyCollectionChangedEventArgs e)
    {
        switch (e.Action)
        {
            case NotifyCollectionChangedAction.Add: AddItems(e.NewItems!); break;
            case NotifyCollectionChangedAction.Remove: RemoveItems(e.OldItems!); break;
            case NotifyCollectionChangedAction.Replace:
                // Removal comes first, so an element with a single occurrence that is in both
                // lists loses its view and gets a new one.
                RemoveItems(e.OldItems!);
                AddItems(e.NewItems!);
                break;
            case NotifyCollectionChangedAction.Move: ResetViewOrder(e.NewItems!); break;
            case NotifyCollectionChangedAction.Reset: ClearItems(); break;
            default: throw new ArgumentException("Unhandled action " + e.Action);
        }
        collectionView?.Refresh();
    }

    private void OnPropertyChanged(object sender, string? name)
    {
        if (!ReferenceEquals(sender, source))
        {
            Log.Warning("Invalid sender {0}:{1}", sender, sender?.GetHashCode());
            return;
        }
        // A null name stands for all properties, as NotifyAllPropertiesChanged sends it, so it
        // passes this test.
        if (name != null && !string.Equals(name, sourcePropertyName, StringComparison.Ordinal)) return;
        var value = BindingUtility.GetPropertyValue(source!, sourcePropertyName);
        if (value == null)
        {
            Log.ErrorWith(factory, "OnPropertyChanged failed, collectionObject is null");
            return;
        }
        if (value is not IEnumerable sequence)
        {
            Log.ErrorWith(factory, "OnPropertyChanged failed, collectionObject is not IEnumerable");
            return;
        }
        if (!ReferenceEquals(sequence, itemsSource))
        {
            // The old sequence must be unsubscribed while itemsSource still refers to it.
            if (itemsSource is INotifyCollectionChanged old) old.CollectionChanged -= collectionChangedHandler;
            ClearItems();
            itemsSource = sequence;
            if (sequence is INotifyCollectionChanged observable) observable.CollectionChanged += collectionChangedHandler;
            AddItems(sequence);
        }
        else if (sequence is not INotifyCollectionChanged)
        {
            // The same sequence, but without change events of its own: the property event is the
            // only sign of new content, so the views are rebuilt. An observable sequence reports
            // its changes itself.
            ClearItems();
            AddItems(sequence);
        }
        collectionView?.Refresh();
    }
}
