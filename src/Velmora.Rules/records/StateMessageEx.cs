namespace Tessary.Narrel;

/// <summary>
/// The service's story-state record: achievements, seen nodes and remembered choices. A push carries the
/// difference against what was last pushed, dictionary by dictionary.
/// </summary>
public sealed class StateMessageEx : MessageRecord
{
    private readonly Dictionary<string, AchieveItem> _achieveItems = new(StringComparer.Ordinal);
    private readonly Dictionary<int, RecordItem> _recordItems = new();
    private readonly Dictionary<int, RecordItem> _choiceItems = new();

    public Dictionary<string, AchieveItem> AchieveItems { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<int, RecordItem> RecordItems { get; set; } = new();
    public Dictionary<int, RecordItem> ChoiceItems { get; set; } = new();

    /// <summary>Changes of each dictionary as the state document reports them.</summary>
    internal RecordChanges<string, AchieveItem> AchieveChanges { get; } = new();
    internal RecordChanges<int, RecordItem> RecordChanges { get; } = new();
    internal RecordChanges<int, RecordItem> ChoiceChanges { get; } = new();

    public override void Serialize(MessageBuffer buffer)
    {
        // Only the entries changed since the last push are compared, unless an unreported change asks for all.
        var achieve = AchieveChanges.Read(AchieveItems, AchieveChanges.Push);
        if (achieve == null) DictionaryDelta.Write(buffer, AchieveItems, _achieveItems);
        else DictionaryDelta.WriteChanged(buffer, AchieveItems, _achieveItems, achieve);
        var record = RecordChanges.Read(RecordItems, RecordChanges.Push);
        if (record == null) DictionaryDelta.Write(buffer, RecordItems, _recordItems);
        else DictionaryDelta.WriteChanged(buffer, RecordItems, _recordItems, record);
        var choice = ChoiceChanges.Read(ChoiceItems, ChoiceChanges.Push);
        if (choice == null) DictionaryDelta.Write(buffer, ChoiceItems, _choiceItems);
        else DictionaryDelta.WriteChanged(buffer, ChoiceItems, _choiceItems, choice);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        DictionaryDelta.Read(buffer, AchieveItems);
        DictionaryDelta.Read(buffer, RecordItems);
        DictionaryDelta.Read(buffer, ChoiceItems);
    }
}
