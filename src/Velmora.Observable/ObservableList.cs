/*
 * Wraps a List<T> and reports edits to two sets of listeners. An edit changes the inner list first
 * and then goes through RaiseOne or Raise, which call the CollectionChanged handlers (unless
 * IsNotifying is false) and after them the PropertyChanged handlers with "Count", so handlers
 * already see the new content. The untyped IList members that take a value check its type and edit
 * through the typed members, so they notify in the same way. Nothing here locks, so use from
 * several threads needs a lock held by the callers.
 */
using System.Collections;

namespace Tessary.DataBinding;

/// <summary>
/// A list that raises a collection notification after every change and then the property change "Count".
/// </summary>
public class ObservableList<T> : IList<T>, IList, IReadOnlyList<T>, INotifyCollectionChanged, INotifyPropertyChanged
{
    public const string CountPropertyName = "Count";

    private readonly List<T> list;
    private readonly BindingEvent propertyChanged = new();
    private NotifyCollectionChangedEventHandler? collectionChanged;

    public ObservableList() => list = new List<T>();

    /// <summary>
    /// Copies the items, so later changes to the source don't reach this list.
    /// </summary>
    public ObservableList(IEnumerable<T> items) => list = new List<T>(items ?? throw new ArgumentNullException(nameof(items)));

    public event NotifyCollectionChangedEventHandler CollectionChanged
    {
        add => collectionChanged += value;
        remove => collectionChanged -= value;
    }

    public event PropertyChangedEventHandler PropertyChanged
    {
        add => propertyChanged.Add(value);
        remove => propertyChanged.Remove(value);
    }

    /// <summary>While false, collection notifications are held back; "Count" is still raised.</summary>
    public bool IsNotifying { get; set; } = true;

    public int Count => list.Count;
    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => list[index];
        set
        {
            // Reading the old value first also makes a bad index throw before anything changes.
            // Equal values aren't filtered out: storing 5 over 5 still raises Replace and "Count".
            var old = list[index];
            list[index] = value;
            Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Replace, value, old));
        }
    }

    public void Add(T item)
    {
        list.Add(item);
        RaiseOne(NotifyCollectionChangedAction.Add, item);
    }

    public void Insert(int index, T item)
    {
        list.Insert(index, item);
        RaiseOne(NotifyCollectionChangedAction.Add, item);
    }

    /// <summary>Raises Remove whether or not the item was found.</summary>
    public bool Remove(T item)
    {
        bool found = list.Remove(item);
        RaiseOne(NotifyCollectionChangedAction.Remove, item);
        return found;
    }

    public void RemoveAt(int index)
    {
        // Fetched before the removal, because the notification needs the item and its slot is gone
        // afterwards.
        var item = list[index];
        list.RemoveAt(index);
        RaiseOne(NotifyCollectionChangedAction.Remove, item);
    }

    public void Clear()
    {
        // Clearing an empty list still raises Reset, unlike ObservableDictionary.Clear.
        list.Clear();
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset));
    }

    public void AddRange(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // The copy runs the sequence just once, before the list changes, so a sequence that throws
        // midway leaves the list untouched. It also gives listeners a list of their own that later
        // edits don't alter. An empty sequence still raises Add, with no items.
        var copy = new List<T>(items);
        list.AddRange(copy);
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, copy));
    }

    public void RemoveRange(int index, int count)
    {
        // Must come before the removal, as it saves the items for listeners. It also checks the
        // range, so a bad index or count throws with the list unchanged.
        var removed = list.GetRange(index, count);
        list.RemoveRange(index, count);
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Remove, removed));
    }

    public List<T> GetRange(int index, int count) => list.GetRange(index, count);

    public void Sort()
    {
        // List<T>.Sort is not stable, so items that compare equal may swap places. Move is raised
        // even if the order stays the same.
        list.Sort();
        NotifyCollectionMove();
    }

    public void Sort(Comparison<T> comparison)
    {
        list.Sort(comparison);
        NotifyCollectionMove();
    }

    public void Sort(IComparer<T>? comparer)
    {
        list.Sort(comparer);
        NotifyCollectionMove();
    }

    /// <summary>Tells listeners the order changed (the whole list, in its new order) without changing it.</summary>
    public void NotifyCollectionMove() =>
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Move, list));

    public void NotifyCollectionReset() =>
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset));

    public int IndexOf(T item) => list.IndexOf(item);
    public bool Contains(T item) => list.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) => list.CopyTo(array, arrayIndex);

    /// <summary>
    /// A struct enumerator, so foreach over the concrete type allocates nothing. Adding an item
    /// inside such a loop makes its next step throw.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    // The arguments (and the item's box) are made only when someone hears them: a list may be kept up to date
    // on every line with nobody listening.
    private void RaiseOne(NotifyCollectionChangedAction action, T item)
    {
        // A handler that subscribes to CollectionChanged during this call first hears the next
        // change, since the delegate being invoked is fixed. A PropertyChanged handler added here
        // is still called below, because BindingEvent re-reads its count.
        if (IsNotifying && collectionChanged is { } handler) handler(this, new NotifyCollectionChangedEventArgs(action, item));
        propertyChanged.Invoke(this, CountPropertyName);
    }

    private void Raise(NotifyCollectionChangedEventArgs args)
    {
        if (IsNotifying) collectionChanged?.Invoke(this, args);
        propertyChanged.Invoke(this, CountPropertyName);
    }

    // Untyped list interface: only values of T (or null where T admits null) are accepted.
    bool IList.IsFixedSize => false;
    bool ICollection.IsSynchronized => false;
    object ICollection.SyncRoot => this;

    object? IList.this[int index]
    {
        get => list[index];
        // Cast runs before the typed setter, so a value of the wrong type throws with the list
        // unchanged.
        set => this[index] = Cast(value);
    }

    int IList.Add(object? value)
    {
        Add(Cast(value));
        return list.Count - 1;
    }

    void IList.Insert(int index, object? value) => Insert(index, Cast(value));
    bool IList.Contains(object? value) => IsCompatible(value) && list.Contains((T)value!);
    int IList.IndexOf(object? value) => IsCompatible(value) ? list.IndexOf((T)value!) : -1;

    void IList.Remove(object? value)
    {
        // A value of the wrong type is ignored without any notification, whereas the typed Remove
        // raises even when nothing was found.
        if (IsCompatible(value)) Remove((T)value!);
    }

    void ICollection.CopyTo(Array array, int index) => ((ICollection)list).CopyTo(array, index);

    /// <summary>
    /// default(T) == null holds for reference types and nullable value types. With T = int, a boxed
    /// 5 passes, but null and a boxed long 5 fail; with T = int?, null passes as well.
    /// </summary>
    private static bool IsCompatible(object? value) => value is T || (value == null && default(T) == null);

    private static T Cast(object? value)
    {
        if (!IsCompatible(value))
            throw new ArgumentException($"Value of type {value?.GetType().Name ?? "null"} is not a {typeof(T).Name}", nameof(value));
        return (T)value!;
    }
}
