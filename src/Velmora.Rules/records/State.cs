namespace Tessary.Narrel;

/// <summary>
/// The service's story-state document, wrapping a <see cref="StateMessageEx"/>. The Add methods report what they
/// change, so a push or a save looks only at those entries. Any other change of the dictionaries is noticed and
/// makes the next push and save compare everything, except one: storing a new entry object over an existing key
/// through the indexer leaves a dictionary's count and version alone, so remove the key first (as a slot load does).
/// </summary>
public sealed class State : MarkableObject
{
    private readonly StateMessageEx message = new();

    internal StateMessageEx Message => message;

    public Dictionary<string, AchieveItem> AchieveItems { get => message.AchieveItems; set => SetProperty(message.AchieveItems, value, v => message.AchieveItems = v, 0); }
    public Dictionary<int, RecordItem> ChoiceItems { get => message.ChoiceItems; set => SetProperty(message.ChoiceItems, value, v => message.ChoiceItems = v, 1); }
    public Dictionary<int, RecordItem> RecordItems { get => message.RecordItems; set => SetProperty(message.RecordItems, value, v => message.RecordItems = v, 2); }

    /// <summary>Records a seen node with the next order index; false when it was seen already.</summary>
    public bool AddRecordItem(int itemID)
    {
        var items = message.RecordItems;
        if (items.ContainsKey(itemID)) return false;
        message.RecordChanges.BeforeChange(items);
        var item = new RecordItem { ItemID = itemID, Index = items.Count };
        items.Add(itemID, item);
        message.RecordChanges.AfterChange(items, itemID, item);
        return true;
    }

    /// <summary>Remembers a choice node; false when it is remembered already.</summary>
    public bool AddChoiceItem(int itemID)
    {
        var items = message.ChoiceItems;
        if (items.ContainsKey(itemID)) return false;
        message.ChoiceChanges.BeforeChange(items);
        var item = new RecordItem { ItemID = itemID };
        items.Add(itemID, item);
        message.ChoiceChanges.AfterChange(items, itemID, item);
        return true;
    }

    /// <summary>Unlocks an achievement as completed; false when it is unlocked already.</summary>
    public bool AddAchieveItem(string itemID)
    {
        ArgumentNullException.ThrowIfNull(itemID);
        var items = message.AchieveItems;
        if (items.ContainsKey(itemID)) return false;
        message.AchieveChanges.BeforeChange(items);
        var item = new AchieveItem { ItemID = itemID, State = MissionState.Completed };
        items.Add(itemID, item);
        message.AchieveChanges.AfterChange(items, itemID, item);
        return true;
    }

    public AchieveItem? GetAchieveItem(string itemID) =>
        itemID != null && message.AchieveItems.TryGetValue(itemID, out var item) ? item : null;

    public void Reset() { }

    /// <summary>A detached copy with the same entries, for writing off the main thread.</summary>
    internal State CreateSnapshot()
    {
        var copy = new State();
        var achieve = new Dictionary<string, AchieveItem>(message.AchieveItems.Count, StringComparer.Ordinal);
        foreach (var (key, item) in message.AchieveItems) achieve.Add(key, item.Copy());
        var choice = new Dictionary<int, RecordItem>(message.ChoiceItems.Count);
        foreach (var (key, item) in message.ChoiceItems) choice.Add(key, item.Copy());
        var record = new Dictionary<int, RecordItem>(message.RecordItems.Count);
        foreach (var (key, item) in message.RecordItems) record.Add(key, item.Copy());
        (copy.message.AchieveItems, copy.message.ChoiceItems, copy.message.RecordItems) = (achieve, choice, record);
        return copy;
    }

    /// <summary>
    /// Adds detached copies of the entries changed since the last call to <paramref name="log"/>; false (and nothing
    /// added) when only a whole snapshot can tell the changes.
    /// </summary>
    internal bool TakeSaveChanges(StateSaveLog log)
    {
        var achieve = message.AchieveChanges.Read(message.AchieveItems, message.AchieveChanges.Save);
        var record = message.RecordChanges.Read(message.RecordItems, message.RecordChanges.Save);
        var choice = message.ChoiceChanges.Read(message.ChoiceItems, message.ChoiceChanges.Save);
        if (achieve == null || record == null || choice == null)
        {
            achieve?.Clear();
            record?.Clear();
            choice?.Clear();
            return false;
        }
        foreach (var key in achieve) log.Achieve.Add((key, message.AchieveItems.TryGetValue(key, out var item) ? item.Copy() : null));
        foreach (var key in record) log.Records.Add((key, message.RecordItems.TryGetValue(key, out var item) ? item.Copy() : null));
        foreach (var key in choice) log.Choices.Add((key, message.ChoiceItems.TryGetValue(key, out var item) ? item.Copy() : null));
        achieve.Clear();
        record.Clear();
        choice.Clear();
        return true;
    }

    public MessageBuffer GetMessageBuffer()
    {
        var buffer = MessageBufferExtensions.NewPushBuffer();
        message.Serialize(buffer);
        return buffer;
    }

    /// <summary>Writes the record's changes since the last push into <paramref name="buffer"/> (empty, or one a push is done with).</summary>
    internal void WriteChanges(MessageBuffer buffer) => message.Serialize(buffer);
}
