namespace Tessary.Narrel;

/// <summary>The nodes of one section by id, and each node's ordered child ids (a node without entry has none).</summary>
public sealed class SectionData
{
    public Dictionary<string, Node> nodeDictionary = new();
    public Dictionary<string, List<string>> parentChild = new();
}
