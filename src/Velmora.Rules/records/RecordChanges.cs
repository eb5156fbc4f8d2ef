namespace Tessary.Narrel;

/// <summary>
/// Follows the changes of one record dictionary for its two readers, the push and the save, so that neither has to
/// compare the whole dictionary on every line. The owner reports each change it makes; a change made any other way
/// (a direct <c>Clear</c>, <c>Remove</c>, indexer store, a new dictionary, a field of an entry changed in place) is
/// noticed by the dictionary's enumeration version, its count or the entries' mark hook, and then every reader gets
/// the whole dictionary once more.
/// </summary>
internal sealed class RecordChanges<TKey, TValue> where TKey : notnull where TValue : MarkableObject
{
    private Dictionary<TKey, TValue>? watched;
    // An enumerator taken after the last reported change: enumerators are invalidated by any later store or clear.
    private Dictionary<TKey, TValue>.Enumerator probe;
    private int expectedCount;
    private readonly Action entryMarked;

    public RecordChanges() => entryMarked = () => { Push.Whole = true; Save.Whole = true; };

    public Reader Push { get; } = new();
    public Reader Save { get; } = new();

    /// <summary>Keys changed since a reader last read, or that it must take the whole dictionary.</summary>
    internal sealed class Reader
    {
        public readonly List<TKey> Keys = new();
        public bool Whole = true;
    }

    /// <summary>Call before the owner changes <paramref name="live"/>: an unreported change before it is not masked.</summary>
    public void BeforeChange(Dictionary<TKey, TValue> live)
    {
        if (!InSync(live)) Desync();
    }

    /// <summary>Call after the owner stored or removed <paramref name="key"/>; <paramref name="value"/> is the stored entry, if any.</summary>
    public void AfterChange(Dictionary<TKey, TValue> live, TKey key, TValue? value)
    {
        Note(Push, key, live.Count);
        Note(Save, key, live.Count);
        if (value != null) value.MarkObserver = entryMarked;
        Resync(live);
    }

    private static void Note(Reader reader, TKey key, int count)
    {
        if (reader.Whole) return;
        reader.Keys.Add(key);
        // A reader that does not read for long takes the whole dictionary instead of an ever longer list.
        if (reader.Keys.Count > count + 16)
        {
            reader.Whole = true;
            reader.Keys.Clear();
        }
    }

    /// <summary>
    /// The keys changed since <paramref name="reader"/> last read (possibly repeated), or null when it must take the
    /// whole dictionary. The reader clears the list when done with it.
    /// </summary>
    public List<TKey>? Read(Dictionary<TKey, TValue> live, Reader reader)
    {
        if (!InSync(live)) Desync();
        if (!reader.Whole) return reader.Keys;
        reader.Whole = false;
        reader.Keys.Clear();
        // Entries that came in unreported are watched from now on.
        foreach (var entry in live.Values) entry.MarkObserver = entryMarked;
        Resync(live);
        return null;
    }

    private void Desync()
    {
        Push.Whole = true;
        Save.Whole = true;
        Push.Keys.Clear();
        Save.Keys.Clear();
    }

    private void Resync(Dictionary<TKey, TValue> live)
    {
        watched = live;
        expectedCount = live.Count;
        probe = live.GetEnumerator();
    }

    private bool InSync(Dictionary<TKey, TValue> live)
    {
        // Removals leave the version alone; the count tells them.
        if (!ReferenceEquals(watched, live) || live.Count != expectedCount) return false;
        var copy = probe;
        try
        {
            copy.MoveNext();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
