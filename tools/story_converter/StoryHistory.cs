using System.Globalization;
using Newtonsoft.Json;

namespace Tessary.Narrel.Authoring;

/// <summary>
/// The GUID record the game reads beside the story: every GUID that was shipped and is gone now, with the line a
/// save standing on it resumes at. Live GUIDs are the node index; together they are every GUID ever shipped.
/// Document: <c>{"removed":{"1000050":1000049,...}}</c>, keys in ascending order.
/// </summary>
public sealed class NodeRedirects
{
    public const string DocumentName = "NodeRedirects";

    public SortedDictionary<int, int> removed = new();

    public static NodeRedirects? Parse(byte[]? bytes, out string? fault)
    {
        fault = null;
        if (bytes == null) return new NodeRedirects();
        try
        {
            var text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
            var parsed = JsonConvert.DeserializeObject<NodeRedirects>(text, StoryDocuments.Settings) ?? new NodeRedirects();
            parsed.removed ??= new();
            return parsed;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            fault = "does not parse: " + e.Message;
            return null;
        }
    }

    public void Write(JsonWriter json)
    {
        json.WriteStartObject();
        json.WritePropertyName("removed");
        json.WriteStartObject();
        foreach (var (from, to) in removed)
        {
            json.WritePropertyName(from.ToString(CultureInfo.InvariantCulture));
            json.WriteValue(to);
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }
}

/// <summary>
/// What the previous run shipped, read back from the documents it wrote: the node index, the section list, the
/// redirects, and (only when needed) a section's nodes. It tells which GUIDs were ever used and how the removed
/// lines were placed.
/// </summary>
internal sealed class StoryHistory
{
    private readonly string root;
    private readonly Dictionary<string, SectionData?> sections = new(StringComparer.Ordinal);

    public NodeIdentifyContainer Index { get; }
    public SectionList Sections { get; }
    public NodeRedirects Redirects { get; }

    private StoryHistory(string root, NodeIdentifyContainer index, SectionList sections, NodeRedirects redirects)
    {
        this.root = root;
        Index = index;
        Sections = sections;
        Redirects = redirects;
    }

    /// <summary>The record under <paramref name="root"/>; empty for a story never converted. A broken record stops the run.</summary>
    public static StoryHistory Load(string root)
    {
        var index = ReadOrEmpty<NodeIdentifyContainer>(root, XmlToJson.nodeIdentifierPath) ?? new NodeIdentifyContainer();
        var sections = ReadOrEmpty<SectionList>(root, XmlToJson.sectionListPath) ?? new SectionList();
        string redirectsPath = XmlToJson.redirectsPath;
        string full = Path.Combine(root, redirectsPath);
        var redirects = NodeRedirects.Parse(File.Exists(full) ? File.ReadAllBytes(full) : null, out var fault)
                        ?? throw new GraphFileException(redirectsPath, 0, 0, fault + "; the GUID record must be repaired (or restored from version control) before converting");
        return new StoryHistory(root, index, sections, redirects);
    }

    private static T? ReadOrEmpty<T>(string root, string relative) where T : class
    {
        string full = Path.Combine(root, relative);
        if (!File.Exists(full)) return null;
        var document = StoryDocuments.Parse<T>(File.ReadAllBytes(full), out var fault);
        return document ?? throw new GraphFileException(relative, 0, 0,
            fault + "; the previous documents hold the GUID record, so they must be repaired (or restored from version control) before converting");
    }

    /// <summary>Graph name (section path) of the section a GUID lived in, or null.</summary>
    public string? GraphOf(int guid) =>
        Index.nodeIdentifyDictionary.TryGetValue(guid, out var place) && place != null && place.SectionID >= 0 && place.SectionID < Sections.sectionList.Count
            ? Sections.sectionList[place.SectionID].path
            : null;

    public Section? SectionNamed(string graph) => Sections.sectionList.FirstOrDefault(s => s.path == graph);

    /// <summary>The previous node document of a graph, read on first use; null when there is none.</summary>
    public SectionData? SectionData(string graph)
    {
        if (sections.TryGetValue(graph, out var data)) return data;
        string full = Path.Combine(root, XmlToJson.jsonPath + graph + XmlToJson.DocumentExtension);
        data = File.Exists(full) ? StoryDocuments.Parse<SectionData>(File.ReadAllBytes(full), out _) : null;
        sections[graph] = data;
        return data;
    }

    /// <summary>The previous node with that GUID, with its graph.</summary>
    public (string Graph, Node Node)? NodeOf(int guid)
    {
        if (GraphOf(guid) is not { } graph) return null;
        var id = Index.nodeIdentifyDictionary[guid].NodeID;
        return id != null && SectionData(graph)?.nodeDictionary.GetValueOrDefault(id) is { } node ? (graph, node) : null;
    }

    /// <summary>
    /// Where a save on a removed line resumes: the nearest earlier line of the same passage that still exists (going
    /// back along the previous parents, nearest first), else that passage's start if it still exists, else
    /// <paramref name="fallback"/>.
    /// </summary>
    public int RedirectOf(int removedGuid, Func<int, bool> isLive, int fallback)
    {
        if (GraphOf(removedGuid) is not { } graph || SectionData(graph) is not { } data) return fallback;
        var id = Index.nodeIdentifyDictionary[removedGuid].NodeID;
        if (id == null || !data.nodeDictionary.TryGetValue(id, out var removed)) return fallback;
        int passage = removed.currentPassage;

        var parents = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (parent, children) in data.parentChild)
            foreach (var child in children ?? [])
            {
                if (child == null) continue;
                if (!parents.TryGetValue(child, out var list)) parents[child] = list = new();
                list.Add(parent);
            }
        var seen = new HashSet<string>(StringComparer.Ordinal) { id };
        var queue = new Queue<string>();
        queue.Enqueue(id);
        while (queue.Count > 0)
        {
            foreach (var parent in parents.GetValueOrDefault(queue.Dequeue()) ?? [])
            {
                if (!seen.Add(parent) || !data.nodeDictionary.TryGetValue(parent, out var node) || node.currentPassage != passage) continue;
                if (isLive(node.GUID)) return node.GUID;
                queue.Enqueue(parent);
            }
        }
        var section = SectionNamed(graph);
        if (section != null && passage >= 0 && passage < section.passageList.Count && isLive(section.passageList[passage].nodeGUID))
            return section.passageList[passage].nodeGUID;
        return fallback;
    }
}
