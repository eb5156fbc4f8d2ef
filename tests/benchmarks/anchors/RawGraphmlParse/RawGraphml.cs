/*
 * Streams a GraphML file once and writes three JSON files from it. Convert gathers a node's
 * attributes as they go by and, at the node's end tag, hands them to WriteNode and adds an index
 * entry. Edges and title cards are held in memory until the end, because the child lists follow
 * the nodes in the document and WriteSections needs the full passage list. The id, fill, shape,
 * text and stamp locals describe the current node and are reset at its start tag.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml;

namespace Velmora.Benchmarks.Anchors;

/// <summary>
/// The floor a converter run is measured against: one XmlReader pass over the graph that writes the data the
/// converter writes for it with a plain Utf8JsonWriter: the chapter document (every member of every node, then the
/// children of each node), the GUID index and the section list. The label is only split as far as the generated
/// chapter's fields need (role, text and the settings it uses); no checks, no history, no numbering rules beyond
/// taking the recorded GUID (or the first-run number when the graph carries none).
/// </summary>
public static class RawGraphml
{
    private const string G = "http://graphml.graphdrawing.org/xmlns";
    private const string Y = "http://www.yworks.com/xml/graphml";
    /// <summary>
    /// Base for the GUIDs of nodes without a recorded one, which get this plus their zero-based
    /// place in the file. The third node becomes 1000002.
    /// </summary>
    private const int Stride = 1_000_000;

    /// <summary>The GUID index and section list go beside the chapter document.</summary>
    public static string IndexPath(string documentPath) => Path.ChangeExtension(documentPath, ".index.json");
    /// <summary>
    /// ChangeExtension swaps the last extension, so "big.graphml.json" gives
    /// "big.graphml.sections.json".
    /// </summary>
    public static string SectionsPath(string documentPath) => Path.ChangeExtension(documentPath, ".sections.json");

    /// <summary>
    /// Returns the number of nodes written. Existing outputs are overwritten, and malformed XML or
    /// an unparsable number throws partway through.
    /// </summary>
    public static int Convert(string graphPath, string documentPath)
    {
        // A DOCTYPE makes the reader throw, and without a resolver no external resource is
        // fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        using var input = File.OpenRead(graphPath);
        using var reader = XmlReader.Create(input, settings);
        using var output = File.Create(documentPath);
        // Using declarations are disposed in reverse order, so the JSON writer flushes its buffer
        // before the stream under it closes.
        using var json = new Utf8JsonWriter(output);
        using var indexOutput = File.Create(IndexPath(documentPath));
        using var index = new Utf8JsonWriter(indexOutput);
        json.WriteStartObject();
        json.WriteStartObject("nodeDictionary");
        index.WriteStartObject();
        index.WriteStartObject("nodeIdentifyDictionary");

        // Targets per source node, in file order. A node without outgoing edges gets no entry, so
        // it is missing from parentChild too.
        var children = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var passages = new List<(string Id, int Guid, string Title)>();
        string chapter = "";
        // Id of the key declared with the name "velmora.guid". It has to be known before the nodes
        // arrive, since a single pass can't go back for earlier data elements.
        string? stampKey = null;
        string id = "", text = "";
        string? fill = null, shape = null, stamp = null;
        int count = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element)
            {
                if (reader.NamespaceURI == G)
                {
                    // Clears what the previous node left, so a node without a fill, label or stamp
                    // doesn't inherit one.
                    if (reader.LocalName == "node") (id, fill, shape, text, stamp) = (reader.GetAttribute("id") ?? "", null, null, "", null);
                    else if (reader.LocalName == "edge")
                    {
                        string source = reader.GetAttribute("source") ?? "", target = reader.GetAttribute("target") ?? "";
                        if (!children.TryGetValue(source, out var list)) children[source] = list = new List<string>();
                        list.Add(target);
                    }
                    else if (reader.LocalName == "key" && reader.GetAttribute("attr.name") == "velmora.guid") stampKey = reader.GetAttribute("id");
                    else if (reader.LocalName == "data" && stampKey != null && reader.GetAttribute("key") == stampKey && !reader.IsEmptyElement)
                    {
                        // Steps from the start tag to its content. The IsEmptyElement test matters
                        // because a self-closing tag has no content, and this Read would swallow
                        // whatever comes after it.
                        reader.Read();
                        if (reader.NodeType == XmlNodeType.Text) stamp = reader.Value;
                    }
                }
                else if (reader.NamespaceURI == Y)
                {
                    // The first fill and the first shape in a node win, while text from several
                    // labels is joined.
                    if (reader.LocalName == "Fill") fill ??= reader.GetAttribute("color");
                    else if (reader.LocalName == "Shape") shape ??= reader.GetAttribute("type");
                    else if (reader.LocalName == "NodeLabel" && !reader.IsEmptyElement)
                    {
                        reader.Read();
                        if (reader.NodeType is XmlNodeType.Text or XmlNodeType.SignificantWhitespace or XmlNodeType.CDATA) text += reader.Value;
                    }
                }
            }
            else if (reader.NodeType == XmlNodeType.EndElement && reader.NamespaceURI == G && reader.LocalName == "node")
            {
                // This waits for the end tag because label, shape and stamp are child elements and
                // aren't known at the start tag.
                int guid = stamp != null ? int.Parse(stamp, CultureInfo.InvariantCulture) : Stride + count;
                bool title = shape == "diamond";
                string line = text.Trim();
                // Taken before a title card is added, so the first card sees 0, which is also its
                // index in the passage list.
                int passage = passages.Count;
                if (title)
                {
                    // "Night_Arrival#end==2" gives chapter "Night" and passage title "Arrival". A
                    // diamond's label must contain an underscore, or parts[1] throws. With several
                    // title cards, the last one sets the chapter.
                    var parts = line.Split('#')[0].Split('_');
                    chapter = parts[0];
                    passages.Add((id, guid, parts[1]));
                }
                WriteNode(json, id, guid, line, fill, title, passage);
                index.WriteStartObject(guid.ToString(CultureInfo.InvariantCulture));
                index.WriteNumber("NodeGUID", guid);
                index.WriteNumber("SectionID", 0);
                index.WriteNumber("PassageID", passage);
                index.WriteString("NodeID", id);
                index.WriteEndObject();
                count++;
            }
        }
        // Closes nodeDictionary, as parentChild is its sibling and not part of it.
        json.WriteEndObject();
        json.WriteStartObject("parentChild");
        foreach (var (source, targets) in children)
        {
            json.WriteStartArray(source);
            foreach (var target in targets) json.WriteStringValue(target);
            json.WriteEndArray();
        }
        json.WriteEndObject();
        json.WriteEndObject();
        index.WriteEndObject();
        index.WriteEndObject();
        WriteSections(SectionsPath(documentPath), Path.GetFileNameWithoutExtension(graphPath), chapter, passages);
        return count;
    }

    // Title cards count as the passage they open; every other line as the passage the last title card opened.
    private static void WriteNode(Utf8JsonWriter json, string id, int guid, string line, string? fill, bool title, int passagesBefore)
    {
        // The part before the first "#" holds role and text, and the parts after it are settings.
        var segments = line.Split('#');
        // "Anna^Good_day" loses its underscore and gives role "Anna" and text "Goodday". Without a
        // "^" the whole head is the text and the role is null. With two or more, both are null.
        var head = segments[0].Replace("_", "", StringComparison.Ordinal).Split('^');
        string? role = head.Length == 2 ? head[0] : null;
        string? shown = head.Length == 2 ? head[1] : head.Length == 1 ? head[0] : null;
        // Defaults that a "waittime" setting can override, for title cards too.
        float waitTime = title ? 0 : 2.5f;
        int insane = 0, sfxTime = 0;
        double end = 0;
        string? bgm = null, sfx = null;
        for (int i = 1; i < segments.Length; i++)
        {
            int split = segments[i].IndexOf("==", StringComparison.Ordinal);
            // The first segment without "==" ends the scan, so in "Hi#end==3#note#bgm==x" the bgm
            // is not read. Unknown keys are passed over.
            if (split < 0) break;
            string key = segments[i][..split], value = segments[i][(split + 2)..];
            if (key == "waittime") waitTime = float.Parse(value, CultureInfo.InvariantCulture);
            else if (key == "insane") insane = int.Parse(value, CultureInfo.InvariantCulture);
            else if (key == "end") end = double.Parse(value, CultureInfo.InvariantCulture);
            else if (key == "bgm") bgm = value;
            else if (key == "sfx")
            {
                // "door^3" sets the sound to "door" and sfxTime to 3, and plain "door" gives 1.
                // With no sfx setting the time stays 0.
                var parts = value.Split('^');
                sfx = parts[0];
                sfxTime = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
            }
        }
        // The diamond shape takes precedence over the colour. Any other fill, or none, gives 0.
        int position = title ? 3
            : string.Equals(fill, "#00FFFF", StringComparison.OrdinalIgnoreCase) ? 2
            : string.Equals(fill, "#00FF00", StringComparison.OrdinalIgnoreCase) ? 1 : 0;

        json.WriteStartObject(id);
        json.WriteNumber("GUID", guid);
        json.WriteString("id", id);
        // WriteString writes a JSON null for a null string, so text, role, bgm and sfx are present
        // even when unset.
        json.WriteString("text", shown);
        json.WriteString("roleName", role);
        json.WriteNumber("textPosition", position);
        // Fields with literal values don't come from the graph. They are written so that each node
        // has its complete set of members.
        json.WriteNumber("showType", 1);
        json.WriteNumber("wordsPerSecond", 50);
        json.WriteBoolean("automaticDisplay", true);
        json.WriteNumber("waitTime", waitTime);
        json.WriteNumber("showTime", 0.2f);
        json.WriteNumber("insane", insane);
        json.WriteNull("achievementID");
        json.WriteBoolean("saveNode", false);
        json.WriteNumber("skipWaitTime", 0f);
        json.WriteStartArray("skipNodeIdList");
        json.WriteEndArray();
        json.WriteNull("specialNode");
        json.WriteNull("saveChoose");
        json.WriteStartObject("checkSkip");
        json.WriteEndObject();
        json.WriteNumber("endWaitTime", end);
        json.WriteNumber("currentSection", 0);
        // A title card uses its own index. After two cards the count is 2, so an ordinary line
        // gets 1, and a line before any card is held at 0 instead of -1.
        json.WriteNumber("currentPassage", title ? passagesBefore : Math.Max(0, passagesBefore - 1));
        json.WriteString("bgm", bgm);
        json.WriteNull("endBgm");
        json.WriteString("sfx", sfx);
        json.WriteNumber("sfxTime", sfxTime);
        json.WriteBoolean("screenShake", false);
        json.WriteNull("crazyNodes");
        json.WriteNull("badNodes");
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes a single section holding the passages in file order, so an entry's index equals its
    /// title card's currentPassage. A graph without title cards gives an empty title and an empty
    /// list.
    /// </summary>
    private static void WriteSections(string path, string name, string chapter, List<(string Id, int Guid, string Title)> passages)
    {
        using var output = File.Create(path);
        using var json = new Utf8JsonWriter(output);
        json.WriteStartObject();
        json.WriteStartArray("sectionList");
        json.WriteStartObject();
        json.WriteNumber("index", 0);
        json.WriteString("path", name);
        json.WriteString("title", chapter);
        json.WriteStartObject("achieveList");
        json.WriteEndObject();
        json.WriteStartArray("passageList");
        for (int p = 0; p < passages.Count; p++)
        {
            json.WriteStartObject();
            json.WriteNumber("index", p);
            json.WriteString("nodeId", passages[p].Id);
            json.WriteNumber("nodeGUID", passages[p].Guid);
            json.WriteString("title", passages[p].Title);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
