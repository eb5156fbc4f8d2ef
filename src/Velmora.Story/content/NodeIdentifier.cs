namespace Tessary.Narrel;

/// <summary>Where a node lives: its section and its id there. PassageID is carried for tools only.</summary>
public sealed class NodeIdentifier
{
    public int NodeGUID;
    public int SectionID;
    public int PassageID;
    public string? NodeID;
}

/// <summary>Root of the node index document: every node by GUID.</summary>
public sealed class NodeIdentifyContainer
{
    public Dictionary<int, NodeIdentifier> nodeIdentifyDictionary = new();
}
