using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// The story store: the section list and the GUID index are read when the store is created, each section's nodes on
/// the first lookup that needs them, and everything stays for the life of the process. Main thread only; no locks.
/// Broken content is reported with one log line naming the document and the fault, and the lookup gives null;
/// <see cref="Validate"/> lets start-up refuse to run on such content.
/// </summary>
public sealed class AllGameData
{
    public const string sectionListPath = "Narrel/sectionList";
    public const string nodeIdentifierPath = "Narrel/NodeIndentify";
    public const string storyFolder = "Narrel/";

    public const string InvalidNodeIdMessage = "Invalid node id {0}, should use node GUID";

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static AllGameData? instance { get => ServiceScope.Current.Find<AllGameData>(); set => ServiceScope.Current.Set(value); }

    private readonly Func<string, byte[]?> loadDocument;
    private List<Section> sectionList = new();
    private readonly Dictionary<int, SectionData> sectionDataContainer = new();
    private NodeIdentifyContainer nodeIdentifyContainer = new();

    // Documents that failed once are not read (or reported) again on every lookup.
    private readonly Dictionary<int, string> brokenSections = new();
    private readonly List<string> loadFaults = new();

    /// <summary>The store over the game's resources, created (and loaded) on first use.</summary>
    public static AllGameData Instance => ServiceScope.Current.GetOrCreate(static _ => new AllGameData(Resources.LoadBytes));

    /// <summary>Whether the store exists, so a caller that only reads what is loaded need not create it.</summary>
    public static bool HasInstance => ServiceScope.Current.Find<AllGameData>() != null;

    /// <summary>A store reading documents through <paramref name="loadDocument"/> (resource name to bytes, null when absent).</summary>
    public AllGameData(Func<string, byte[]?> loadDocument)
    {
        ArgumentNullException.ThrowIfNull(loadDocument);
        this.loadDocument = loadDocument;
        LoadSectionList();
        LoadNodeIdentifyData();
    }

    public List<Section> SectionList => sectionList;

    /// <summary>The record of removed lines, read on first need (empty when absent or broken, which is logged).</summary>
    public RemovedNodes RemovedNodes
    {
        get
        {
            if (removedNodes != null) return removedNodes;
            removedNodes = RemovedNodes.Parse(loadDocument(RemovedNodes.DocumentPath), out var fault);
            if (removedNodes == null) Log.Error("Story document {0} {1}; saves on removed lines restart at a safe point", RemovedNodes.DocumentPath, fault);
            return removedNodes ??= RemovedNodes.Empty;
        }
    }

    private RemovedNodes? removedNodes;

    /// <summary>Whether a GUID is a line of the story (without the error log <see cref="GetNodeById"/> writes).</summary>
    public bool Contains(int nodeGUID) => nodeIdentifyContainer.nodeIdentifyDictionary.ContainsKey(nodeGUID);

    /// <summary>The GUID index as loaded (empty when its document is broken).</summary>
    public NodeIdentifyContainer NodeIdentifyContainer => nodeIdentifyContainer;

    /// <summary>Reads the section list and the GUID index again; sections already cached stay.</summary>
    public void Initialize()
    {
        loadFaults.Clear();
        LoadSectionList();
        LoadNodeIdentifyData();
    }

    public SectionData? GetSectionData(int sectionIndex)
    {
        if (sectionDataContainer.TryGetValue(sectionIndex, out var cached)) return cached;
        if (brokenSections.ContainsKey(sectionIndex)) return null;
        var data = LoadSectionData(sectionIndex);
        if (data != null) sectionDataContainer[sectionIndex] = data;
        return data;
    }

    public Node? GetNodeByNodeID(int sectionID, string nodeID)
    {
        var data = GetSectionData(sectionID);
        if (data == null || nodeID == null) return null;
        return data.nodeDictionary.GetValueOrDefault(nodeID);
    }

    public Node? GetNodeById(int nodeGUID)
    {
        if (nodeGUID == 0) return null;
        if (!nodeIdentifyContainer.nodeIdentifyDictionary.TryGetValue(nodeGUID, out var identifier))
        {
            Log.Error(InvalidNodeIdMessage, nodeGUID);
            return null;
        }
        var data = GetSectionData(identifier.SectionID);
        if (data == null) return NoSection(nodeGUID, identifier);
        if (identifier.NodeID != null && data.nodeDictionary.TryGetValue(identifier.NodeID, out var node)) return node;
        Log.Error("Story document {0}: GUID {1} names node {2}, which is not in it",
            SectionDocumentName(identifier.SectionID), nodeGUID, identifier.NodeID);
        return null;
    }

    /// <summary>Children of a node in authored order (the answer buttons' order); null for an unknown GUID or broken content.</summary>
    public List<Node>? GetChildList(int nodeGUID)
    {
        var data = FindChildIds(nodeGUID, out var identifier, out var childIds);
        if (data == null) return null;
        var children = new List<Node>();
        if (childIds == null) return children;
        foreach (var childId in childIds)
        {
            if (childId == null || !data.nodeDictionary.TryGetValue(childId, out var child))
            {
                BrokenChild(identifier!, childId);
                return null;
            }
            children.Add(child);
        }
        return children;
    }

    /// <summary>
    /// The first child of a node, where the story goes after it, without making the list: null wherever
    /// <see cref="GetChildList"/> gives null or an empty list (with the same log lines).
    /// </summary>
    public Node? GetFirstChild(int nodeGUID)
    {
        var data = FindChildIds(nodeGUID, out var identifier, out var childIds);
        if (data == null || childIds == null || childIds.Count == 0) return null;
        Node? first = null;
        foreach (var childId in childIds)
        {
            if (childId == null || !data.nodeDictionary.TryGetValue(childId, out var child))
            {
                BrokenChild(identifier!, childId);
                return null;
            }
            first ??= child;
        }
        return first;
    }

    // The node's section and child ids (null ids when it has no children); null for an unknown GUID or a broken section, logged.
    private SectionData? FindChildIds(int nodeGUID, out NodeIdentifier? identifier, out List<string>? childIds)
    {
        childIds = null;
        if (!nodeIdentifyContainer.nodeIdentifyDictionary.TryGetValue(nodeGUID, out identifier))
        {
            Log.Error(InvalidNodeIdMessage, nodeGUID);
            return null;
        }
        var data = GetSectionData(identifier.SectionID);
        if (data == null)
        {
            NoSection(nodeGUID, identifier);
            return null;
        }
        if (identifier.NodeID != null) data.parentChild.TryGetValue(identifier.NodeID, out childIds);
        return data;
    }

    // A partial choice set would silently change the story; the caller gets nothing instead.
    private void BrokenChild(NodeIdentifier identifier, string? childId) =>
        Log.Error("Story document {0}: node {1} lists child {2}, which has no node",
            SectionDocumentName(identifier.SectionID), identifier.NodeID, childId);

    public Node? GetSectionStartNode(int sectionID, int passageID)
    {
        var passage = GetPassageData(sectionID, passageID);
        return passage == null ? null : GetNodeById(passage.nodeGUID);
    }

    public Passage? GetPassageData(int sectionID, int passageID)
    {
        if (sectionID < 0 || sectionID >= sectionList.Count) return null;
        var passages = sectionList[sectionID].passageList;
        return passageID < 0 || passageID >= passages.Count ? null : passages[passageID];
    }

    /// <summary>
    /// Reads every document and checks that every reference the lookups follow resolves: the GUID index into the
    /// sections, child ids into their section, passage starts into the index. Gives one line per fault, each naming
    /// the document and the fault; empty when the content is sound. Start-up refuses to run otherwise.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var faults = new List<string>(loadFaults);
        for (int s = 0; s < sectionList.Count; s++)
        {
            if (GetSectionData(s) == null)
            {
                faults.Add(brokenSections[s]);
                continue;
            }
            var data = sectionDataContainer[s];
            foreach (var (parent, childIds) in data.parentChild)
                foreach (var childId in childIds)
                    if (childId == null || !data.nodeDictionary.ContainsKey(childId))
                        faults.Add($"Story document {SectionDocumentName(s)}: node {parent} lists child {childId}, which has no node");
            foreach (var passage in sectionList[s].passageList)
                if (!nodeIdentifyContainer.nodeIdentifyDictionary.ContainsKey(passage.nodeGUID))
                    faults.Add($"Story document {sectionListPath}: passage {passage.index} of section {s} starts at GUID {passage.nodeGUID}, which is not in the node index");
        }
        foreach (var (guid, identifier) in nodeIdentifyContainer.nodeIdentifyDictionary)
        {
            if (identifier.SectionID < 0 || identifier.SectionID >= sectionList.Count)
                faults.Add($"Story document {nodeIdentifierPath}: GUID {guid} names section {identifier.SectionID}, which does not exist");
            else if (sectionDataContainer.TryGetValue(identifier.SectionID, out var data)
                     && (identifier.NodeID == null || !data.nodeDictionary.ContainsKey(identifier.NodeID)))
                faults.Add($"Story document {SectionDocumentName(identifier.SectionID)}: GUID {guid} names node {identifier.NodeID}, which is not in it");
        }
        return faults;
    }

    private void LoadSectionList()
    {
        var list = Read<SectionList>(sectionListPath);
        sectionList = list?.sectionList ?? new();
    }

    private void LoadNodeIdentifyData()
    {
        nodeIdentifyContainer = Read<NodeIdentifyContainer>(nodeIdentifierPath) ?? new();
    }

    private SectionData? LoadSectionData(int index)
    {
        if (index < 0 || index >= sectionList.Count)
        {
            Log.Error("Story section {0} does not exist; the section list has {1}", index, sectionList.Count);
            return null;
        }
        string name = SectionDocumentName(index);
        var data = StoryDocuments.Parse<SectionData>(loadDocument(name), out var fault);
        if (data == null)
        {
            string line = $"Story document {name} {fault}";
            Log.Error("{0}", line);
            brokenSections[index] = line;
        }
        return data;
    }

    private T? Read<T>(string name) where T : class
    {
        var document = StoryDocuments.Parse<T>(loadDocument(name), out var fault);
        if (document == null)
        {
            string line = $"Story document {name} {fault}";
            Log.Error("{0}", line);
            loadFaults.Add(line);
        }
        return document;
    }

    private string SectionDocumentName(int index) =>
        index >= 0 && index < sectionList.Count ? storyFolder + sectionList[index].path : storyFolder + "?" + index;

    private Node? NoSection(int nodeGUID, NodeIdentifier identifier)
    {
        if (identifier.SectionID < 0 || identifier.SectionID >= sectionList.Count)
            Log.Error("Story document {0}: GUID {1} names section {2}, which does not exist",
                nodeIdentifierPath, nodeGUID, identifier.SectionID);
        return null;
    }
}
