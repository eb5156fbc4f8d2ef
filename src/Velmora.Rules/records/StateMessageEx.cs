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

    public override void Serialize(MessageBuffer buffer)
    {
        DictionaryDelta.Write(buffer, AchieveItems, _achieveItems);
        DictionaryDelta.Write(buffer, RecordItems, _recordItems);
        DictionaryDelta.Write(buffer, ChoiceItems, _choiceItems);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        DictionaryDelta.Read(buffer, AchieveItems);
        DictionaryDelta.Read(buffer, RecordItems);
        DictionaryDelta.Read(buffer, ChoiceItems);
    }
}
