using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// Binary delta of one record dictionary against the copy of what was last pushed: removed keys, added entries,
/// then updated entries (each list a 16-bit count), all in ascending key order. Afterwards the copy matches.
/// </summary>
public static class DictionaryDelta
{
    public static void Write<TValue>(MessageBuffer buffer, IDictionary<int, TValue> live, Dictionary<int, TValue> pushed)
        where TValue : MessageRecord
        => Write(buffer, live, pushed, Comparer<int>.Default, static (b, k) => b.Write(k));

    public static void Write<TValue>(MessageBuffer buffer, IDictionary<string, TValue> live, Dictionary<string, TValue> pushed)
        where TValue : MessageRecord
        => Write(buffer, live, pushed, StringComparer.Ordinal, static (b, k) => b.Write(k));

    /// <summary>
    /// The same bytes as <see cref="Write{TValue}(MessageBuffer, IDictionary{int, TValue}, Dictionary{int, TValue})"/>
    /// when only the keys in <paramref name="changed"/> (repeats allowed) can differ from <paramref name="pushed"/>:
    /// only those are looked at and brought up to date. Clears <paramref name="changed"/>.
    /// </summary>
    internal static void WriteChanged<TValue>(MessageBuffer buffer, Dictionary<int, TValue> live, Dictionary<int, TValue> pushed, List<int> changed)
        where TValue : MessageRecord
        => WriteChanged(buffer, live, pushed, changed, Comparer<int>.Default, static (b, k) => b.Write(k));

    internal static void WriteChanged<TValue>(MessageBuffer buffer, Dictionary<string, TValue> live, Dictionary<string, TValue> pushed, List<string> changed)
        where TValue : MessageRecord
        => WriteChanged(buffer, live, pushed, changed, StringComparer.Ordinal, static (b, k) => b.Write(k));

    private enum Change { None, Removed, Added, Updated }

    // Room asked for before each entry (a key and a seen-line record fit); longer entries grow the buffer themselves.
    private const int EntryBytes = 16;

    private static Change Classify<TKey, TValue>(Dictionary<TKey, TValue> live, Dictionary<TKey, TValue> pushed, TKey key)
        where TKey : notnull where TValue : MessageRecord
    {
        bool wasPushed = pushed.TryGetValue(key, out var old);
        if (!live.TryGetValue(key, out var now)) return wasPushed ? Change.Removed : Change.None;
        if (!wasPushed) return Change.Added;
        if (!ReferenceEquals(old, now)) return Change.Updated;
        return ((IMarkable)now).DirtyFlags != 0 ? Change.Updated : Change.None;
    }

    private static void WriteChanged<TKey, TValue>(MessageBuffer buffer, Dictionary<TKey, TValue> live, Dictionary<TKey, TValue> pushed,
        List<TKey> changed, IComparer<TKey> order, Action<MessageBuffer, TKey> writeKey)
        where TKey : notnull where TValue : MessageRecord
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A line changes one entry or none: those take the short way, with the same bytes.
        if (changed.Count == 0)
        {
            buffer.Write((ushort)0);
            buffer.Write((ushort)0);
            buffer.Write((ushort)0);
            return;
        }
        if (changed.Count == 1)
        {
            WriteOne(buffer, live, pushed, changed[0], writeKey);
            changed.Clear();
            return;
        }
        changed.Sort(order);
        // Repeats sit next to each other once sorted.
        int distinct = 0;
        for (int i = 0; i < changed.Count; i++)
            if (distinct == 0 || order.Compare(changed[distinct - 1], changed[i]) != 0) changed[distinct++] = changed[i];
        changed.RemoveRange(distinct, changed.Count - distinct);

        foreach (var kind in (ReadOnlySpan<Change>)[Change.Removed, Change.Added, Change.Updated])
        {
            int count = 0;
            foreach (var key in changed) if (Classify(live, pushed, key) == kind) count++;
            buffer.Write(Count(count));
            foreach (var key in changed)
            {
                if (Classify(live, pushed, key) != kind) continue;
                buffer.Reserve(EntryBytes);
                writeKey(buffer, key);
                if (kind == Change.Removed) continue;
                var value = live[key];
                // A replaced entry (a slot load populates new objects) travels whole.
                if (kind == Change.Updated && !ReferenceEquals(pushed[key], value)) ((IMarkable)value).DirtyFlags = -1;
                value.Serialize(buffer);
            }
        }

        foreach (var key in changed)
        {
            if (live.TryGetValue(key, out var value)) pushed[key] = value;
            else pushed.Remove(key);
        }
        changed.Clear();
    }

    // The delta of a single changed key: its kind's list holds it, the other two are empty.
    private static void WriteOne<TKey, TValue>(MessageBuffer buffer, Dictionary<TKey, TValue> live, Dictionary<TKey, TValue> pushed,
        TKey key, Action<MessageBuffer, TKey> writeKey)
        where TKey : notnull where TValue : MessageRecord
    {
        bool wasPushed = pushed.TryGetValue(key, out var old);
        bool isLive = live.TryGetValue(key, out var value);
        var kind = !isLive ? (wasPushed ? Change.Removed : Change.None)
            : !wasPushed ? Change.Added
            : !ReferenceEquals(old, value) || ((IMarkable)value!).DirtyFlags != 0 ? Change.Updated
            : Change.None;
        buffer.Write((ushort)(kind == Change.Removed ? 1 : 0));
        if (kind == Change.Removed) writeKey(buffer, key);
        buffer.Write((ushort)(kind == Change.Added ? 1 : 0));
        if (kind == Change.Added)
        {
            writeKey(buffer, key);
            value!.Serialize(buffer);
        }
        buffer.Write((ushort)(kind == Change.Updated ? 1 : 0));
        if (kind == Change.Updated)
        {
            writeKey(buffer, key);
            // A replaced entry (a slot load populates new objects) travels whole.
            if (!ReferenceEquals(old, value)) ((IMarkable)value!).DirtyFlags = -1;
            value!.Serialize(buffer);
        }
        if (isLive) pushed[key] = value!;
        else pushed.Remove(key);
    }

    public static void Read<TValue>(MessageBuffer buffer, IDictionary<int, TValue> live) where TValue : MessageRecord, new()
        => Read(buffer, live, static b => b.ReadInt32Checked());

    public static void Read<TValue>(MessageBuffer buffer, IDictionary<string, TValue> live) where TValue : MessageRecord, new()
        => Read(buffer, live, static b => b.ReadStringChecked());

    private static void Write<TKey, TValue>(MessageBuffer buffer, IDictionary<TKey, TValue> live, Dictionary<TKey, TValue> pushed,
        IComparer<TKey> order, Action<MessageBuffer, TKey> writeKey)
        where TKey : notnull where TValue : MessageRecord
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(live);
        ArgumentNullException.ThrowIfNull(pushed);

        var removed = new List<TKey>();
        foreach (var key in pushed.Keys)
            if (!live.ContainsKey(key)) removed.Add(key);
        var added = new List<KeyValuePair<TKey, TValue>>();
        var updated = new List<KeyValuePair<TKey, TValue>>();
        foreach (var pair in live)
        {
            if (!pushed.TryGetValue(pair.Key, out var old)) added.Add(pair);
            else if (!ReferenceEquals(old, pair.Value))
            {
                // A replaced entry (a slot load populates new objects) travels whole.
                ((IMarkable)pair.Value).DirtyFlags = -1;
                updated.Add(pair);
            }
            else if (((IMarkable)pair.Value).DirtyFlags != 0) updated.Add(pair);
        }
        removed.Sort(order);
        added.Sort((a, b) => order.Compare(a.Key, b.Key));
        updated.Sort((a, b) => order.Compare(a.Key, b.Key));

        buffer.Write(Count(removed.Count));
        foreach (var key in removed) { buffer.Reserve(EntryBytes); writeKey(buffer, key); }
        buffer.Write(Count(added.Count));
        foreach (var pair in added) { buffer.Reserve(EntryBytes); writeKey(buffer, pair.Key); pair.Value.Serialize(buffer); }
        buffer.Write(Count(updated.Count));
        foreach (var pair in updated) { buffer.Reserve(EntryBytes); writeKey(buffer, pair.Key); pair.Value.Serialize(buffer); }

        pushed.Clear();
        foreach (var pair in live) pushed.Add(pair.Key, pair.Value);
    }

    private static ushort Count(int count) =>
        count <= ushort.MaxValue ? (ushort)count : throw new InvalidOperationException("A record dictionary delta holds at most 65535 entries per list");

    private static void Read<TKey, TValue>(MessageBuffer buffer, IDictionary<TKey, TValue> live, Func<MessageBuffer, TKey> readKey)
        where TKey : notnull where TValue : MessageRecord, new()
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(live);
        // A client twin hears the whole delta as one round of notifications, not one per entry.
        if (live is ObservableDictionary<TKey, TValue> observed)
        {
            observed.BeginBatch();
            try
            {
                Apply(buffer, live, readKey);
            }
            finally
            {
                observed.EndBatch();
            }
        }
        else Apply(buffer, live, readKey);
    }

    private static void Apply<TKey, TValue>(MessageBuffer buffer, IDictionary<TKey, TValue> live, Func<MessageBuffer, TKey> readKey)
        where TKey : notnull where TValue : MessageRecord, new()
    {
        int removed = buffer.ReadUInt16Checked();
        for (int i = 0; i < removed; i++) live.Remove(readKey(buffer));

        int added = buffer.ReadUInt16Checked();
        for (int i = 0; i < added; i++)
        {
            var key = readKey(buffer);
            var value = new TValue();
            value.Deserialize(buffer);
            live[key] = value;
        }

        int updated = buffer.ReadUInt16Checked();
        for (int i = 0; i < updated; i++)
        {
            var key = readKey(buffer);
            if (live.TryGetValue(key, out var existing)) existing.Deserialize(buffer);
            else
            {
                // An update for an entry this side never had: keep what it carries.
                var value = new TValue();
                value.Deserialize(buffer);
                live[key] = value;
            }
        }
    }
}
