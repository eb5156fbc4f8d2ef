using System.Collections;

namespace Tessary.DataBinding;

/// <summary>
/// A dictionary that raises "Count", "Item[]", "Keys", "Values" and then a collection notification of key/value
/// pairs after every change.
/// </summary>
public class ObservableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>,
    INotifyCollectionChanged, INotifyPropertyChanged
    where TKey : notnull
{
    public const string CountPropertyName = "Count";
    public const string IndexerPropertyName = "Item[]";
    public const string KeysPropertyName = "Keys";
    public const string ValuesPropertyName = "Values";

    private readonly Dictionary<TKey, TValue> dictionary;
    private readonly BindingEvent propertyChanged = new();
    private NotifyCollectionChangedEventHandler? collectionChanged;

    public ObservableDictionary() => dictionary = new Dictionary<TKey, TValue>();

    public ObservableDictionary(IEqualityComparer<TKey>? comparer) => dictionary = new Dictionary<TKey, TValue>(comparer);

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

    /// <summary>While false, collection notifications are held back; the property changes are still raised.</summary>
    public bool IsNotifying { get; set; } = true;

    // Changes made inside a batch, in order, waiting for its end; null until the first batch.
    private List<(NotifyCollectionChangedAction Action, object? New, object? Old)>? held;
    private int batchDepth;
    private bool changedInBatch;

    /// <summary>
    /// Holds every notification back until the matching <see cref="EndBatch"/>. Then the property changes are raised
    /// once, followed by the collection changes in the order they happened, each run of additions or of removals in
    /// a row as one notification listing its pairs (a replaced value and a clear keep a notification of their own).
    /// Batches may nest; the outermost end raises.
    /// </summary>
    public void BeginBatch() => batchDepth++;

    /// <summary>Ends a batch begun by <see cref="BeginBatch"/>; see there.</summary>
    public void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--batchDepth > 0 || !changedInBatch) return;
        changedInBatch = false;
        // Taken out first: a handler may change the dictionary (or batch again) while these are raised.
        var changes = held;
        held = null;
        RaiseProperties();
        if (changes == null) return;
        try
        {
            if (!IsNotifying || collectionChanged == null) return;
            for (int start = 0; start < changes.Count;)
            {
                var action = changes[start].Action;
                int end = start + 1;
                if (action is NotifyCollectionChangedAction.Add or NotifyCollectionChangedAction.Remove)
                    while (end < changes.Count && changes[end].Action == action) end++;
                collectionChanged?.Invoke(this, Notification(changes, start, end));
                start = end;
            }
        }
        finally
        {
            changes.Clear();
            held ??= changes;
        }
    }

    private static NotifyCollectionChangedEventArgs Notification(List<(NotifyCollectionChangedAction Action, object? New, object? Old)> changes, int start, int end)
    {
        var (action, newItem, oldItem) = changes[start];
        switch (action)
        {
            case NotifyCollectionChangedAction.Reset: return new NotifyCollectionChangedEventArgs(action);
            case NotifyCollectionChangedAction.Replace: return new NotifyCollectionChangedEventArgs(action, newItem, oldItem);
            case NotifyCollectionChangedAction.Add when end - start == 1: return new NotifyCollectionChangedEventArgs(action, newItem);
            case NotifyCollectionChangedAction.Remove when end - start == 1: return new NotifyCollectionChangedEventArgs(action, oldItem);
        }
        var items = new object?[end - start];
        for (int i = start; i < end; i++) items[i - start] = action == NotifyCollectionChangedAction.Add ? changes[i].New : changes[i].Old;
        return new NotifyCollectionChangedEventArgs(action, items);
    }

    // Inside a batch a change is kept for its end instead of raised; the pairs are boxed only when someone listens.
    private bool Held(NotifyCollectionChangedAction action, TKey key, TValue newValue, TValue oldValue)
    {
        if (batchDepth == 0) return false;
        changedInBatch = true;
        if (collectionChanged == null) return true;
        (held ??= new()).Add((action,
            action is NotifyCollectionChangedAction.Add or NotifyCollectionChangedAction.Replace ? new KeyValuePair<TKey, TValue>(key, newValue) : null,
            action is NotifyCollectionChangedAction.Remove or NotifyCollectionChangedAction.Replace ? new KeyValuePair<TKey, TValue>(key, oldValue) : null));
        return true;
    }

    public int Count => dictionary.Count;
    public bool IsReadOnly => false;
    public ICollection<TKey> Keys => dictionary.Keys;
    public ICollection<TValue> Values => dictionary.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => dictionary.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => dictionary.Values;

    public TValue this[TKey key]
    {
        get => dictionary[key];
        set => Insert(key, value, add: false);
    }

    public void Add(TKey key, TValue value) => Insert(key, value, add: true);

    public bool Remove(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key)); // no box of a value-type key, unlike ThrowIfNull(object)
        if (!dictionary.Remove(key, out var old)) return false;
        if (Held(NotifyCollectionChangedAction.Remove, key, default!, old)) return true;
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Remove, new KeyValuePair<TKey, TValue>(key, old)));
        return true;
    }

    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => dictionary.TryGetValue(key, out value!);

    public void Clear()
    {
        if (dictionary.Count == 0) return;
        dictionary.Clear();
        if (Held(NotifyCollectionChangedAction.Reset, default!, default!, default!)) return;
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset));
    }

    /// <summary>Adds every pair; a key already present throws like <see cref="Add(TKey, TValue)"/>.</summary>
    public void AddRange(IDictionary<TKey, TValue> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var pair in items) Insert(pair.Key, pair.Value, add: true);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).Contains(item);

    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).CopyTo(array, arrayIndex);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => dictionary.GetEnumerator();
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => dictionary.GetEnumerator();

    private void Insert(TKey key, TValue value, bool add)
    {
        if (key is null) throw new ArgumentNullException(nameof(key)); // no box of a value-type key, unlike ThrowIfNull(object)
        if (dictionary.TryGetValue(key, out var old))
        {
            if (add) throw new ArgumentException("An item with the same key has already been added.", nameof(key));
            if (EqualityComparer<TValue>.Default.Equals(old, value)) return;
            dictionary[key] = value;
            if (Held(NotifyCollectionChangedAction.Replace, key, value, old)) return;
            RaiseProperties();
            if (Listening) collectionChanged!.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Replace,
                new KeyValuePair<TKey, TValue>(key, value), new KeyValuePair<TKey, TValue>(key, old)));
            return;
        }
        dictionary.Add(key, value);
        if (Held(NotifyCollectionChangedAction.Add, key, value, default!)) return;
        RaiseProperties();
        if (Listening) collectionChanged!.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, new KeyValuePair<TKey, TValue>(key, value)));
    }

    // The arguments (and the boxed pair in them) are made only when someone hears them.
    private bool Listening => IsNotifying && collectionChanged != null;

    private void RaiseProperties()
    {
        propertyChanged.Invoke(this, CountPropertyName);
        propertyChanged.Invoke(this, IndexerPropertyName);
        propertyChanged.Invoke(this, KeysPropertyName);
        propertyChanged.Invoke(this, ValuesPropertyName);
    }

    private void Raise(NotifyCollectionChangedEventArgs args)
    {
        RaiseProperties();
        if (IsNotifying) collectionChanged?.Invoke(this, args);
    }
}
