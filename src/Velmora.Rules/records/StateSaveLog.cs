namespace Tessary.Narrel;

/// <summary>
/// Entries of the state document changed since the save last took them, as detached copies (null for a removed
/// key), in the order they were taken. The writing side applies them to its own copy of the document.
/// </summary>
internal sealed class StateSaveLog
{
    public readonly List<(string Key, AchieveItem? Item)> Achieve = new();
    public readonly List<(int Key, RecordItem? Item)> Records = new();
    public readonly List<(int Key, RecordItem? Item)> Choices = new();

    public bool IsEmpty => Achieve.Count == 0 && Records.Count == 0 && Choices.Count == 0;

    public void Clear()
    {
        Achieve.Clear();
        Records.Clear();
        Choices.Clear();
    }

    /// <summary>Brings <paramref name="copy"/> (a detached state the main thread never changes) up to date, then empties the log.</summary>
    public void ApplyTo(State copy)
    {
        Apply(Achieve, copy.AchieveItems);
        Apply(Records, copy.RecordItems);
        Apply(Choices, copy.ChoiceItems);
        Clear();
    }

    private static void Apply<TKey, TValue>(List<(TKey Key, TValue? Item)> changes, Dictionary<TKey, TValue> into) where TKey : notnull where TValue : class
    {
        foreach (var (key, item) in changes)
        {
            if (item == null) into.Remove(key);
            else into[key] = item;
        }
    }
}
