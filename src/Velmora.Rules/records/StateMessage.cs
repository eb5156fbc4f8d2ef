/*
 * Keeps three observable dictionaries and exchanges them as deltas through DictionaryDelta, always
 * in the order achievements, seen nodes, choices, which Serialize, Deserialize and StateMessageEx
 * must share.
 */
using Tessary.DataBinding;

namespace Tessary.Narrel;

/// <summary>
/// The client's twin of <see cref="StateMessageEx"/>: same fields and binary form, with observable dictionaries
/// so views see additions and removals.
/// </summary>
public sealed class StateMessage : MessageRecord
{
    /// <summary>
    /// These private dictionaries are the baselines Serialize compares the public ones with. The
    /// comparer matches that of AchieveItems, so both sides treat keys alike.
    /// </summary>
    private readonly Dictionary<string, AchieveItem> _achieveItems = new(StringComparer.Ordinal);
    private readonly Dictionary<int, RecordItem> _recordItems = new();
    private readonly Dictionary<int, RecordItem> _choiceItems = new();

    public ObservableDictionary<string, AchieveItem> AchieveItems { get; set; } = new(StringComparer.Ordinal);
    public ObservableDictionary<int, RecordItem> RecordItems { get; set; } = new();
    public ObservableDictionary<int, RecordItem> ChoiceItems { get; set; } = new();

    public override void Serialize(MessageBuffer buffer)
    {
        DictionaryDelta.Write(buffer, AchieveItems, _achieveItems);
        DictionaryDelta.Write(buffer, RecordItems, _recordItems);
        DictionaryDelta.Write(buffer, ChoiceItems, _choiceItems);
        DirtyFlags = 0;
    }

    public override void Deserialize(MessageBuffer buffer)
    {
        // Changes are read into the existing dictionary instead of a new one, so observers of that
        // instance stay attached.
        DictionaryDelta.Read(buffer, AchieveItems);
        DictionaryDelta.Read(buffer, RecordItems);
        DictionaryDelta.Read(buffer, ChoiceItems);
    }
}
