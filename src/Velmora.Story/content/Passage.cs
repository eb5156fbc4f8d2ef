namespace Tessary.Narrel;

/// <summary>Entry point of a passage inside a section.</summary>
public sealed class Passage
{
    public int index;
    public string? nodeId;
    public int nodeGUID;
    public string? title;
}
