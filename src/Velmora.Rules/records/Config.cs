namespace Tessary.Narrel;

/// <summary>Constants shared by the records and the rules.</summary>
public static class Config
{
    /// <summary>Upper bound of the sanity value.</summary>
    public const int MaxInsane = 100;

    /// <summary>NextNode value meaning the player answers next.</summary>
    public const int ChoiceNode = 1;

    /// <summary>Number of save slots.</summary>
    public const int MaxStorageSpace = 5;
}
