using System.Globalization;
using System.Text;
using System.Xml;

namespace Tessary.Narrel.Authoring;

/// <summary>A place in a graph file as the XML reader counts it: 1-based line and character position.</summary>
internal readonly record struct FilePlace(int Line, int Position)
{
    public bool IsKnown => Line > 0;
}

/// <summary>
/// One node element of an authoring graph: its id, label text, the style the editor stored, and the stable GUID it
/// carries (the <c>velmora.guid</c> data element), with the places the converter needs to stamp or pin it.
/// </summary>
internal sealed record GraphNode(string Id, string RawText, string? FillColor, string? ShapeType, int Line)
{
    /// <summary>Text of the node's <c>velmora.guid</c> data element; null when it has none.</summary>
    public string? StampText
    {
        get => stampText;
        init => (stampText, Stamp) = (value, GraphmlReader.ParseStamp(value));
    }

    private readonly string? stampText;

    /// <summary>The GUID <see cref="StampText"/> records, read once; null when it records none.</summary>
    public int? Stamp { get; private init; }

    /// <summary>Where the node element's name starts (just after its "&lt;").</summary>
    public FilePlace Start { get; init; }

    /// <summary>Where the stamp data element's name starts; unknown when the node has no stamp.</summary>
    public FilePlace StampStart { get; init; }

    /// <summary>Starts of the text runs that make up the label, in order (for pinning references).</summary>
    public IReadOnlyList<FilePlace> LabelTextStarts { get; init; } = [];
}

internal readonly record struct GraphEdge(string? Source, string? Target, int Line);

internal sealed record GraphDocument(IReadOnlyList<GraphNode> Nodes, IReadOnlyList<GraphEdge> Edges)
{
    /// <summary>Id of the key declared for the stable GUIDs, null when the file declares none.</summary>
    public string? StampKey { get; init; }

    /// <summary>Where the first graph element starts; a missing stamp key is declared just before it.</summary>
    public FilePlace FirstGraph { get; init; }
}

/// <summary>
/// The file cannot be used at all (unreadable, not XML, refused as hostile); the run stops. Carries the file and,
/// where known, the line and position of the fault.
/// </summary>
internal sealed class GraphFileException(string file, int line, int position, string detail)
    : Exception(line > 0 ? $"{file}: line {line}, position {position}: {detail}" : $"{file}: {detail}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public int Position { get; } = position;
    public string Detail { get; } = detail;
}

/// <summary>
/// Bounds on what one graph file may hold, so a hostile or broken file is refused quickly and with little memory
/// instead of being read whole. Real chapters stay far below every one of them.
/// </summary>
public sealed record GraphLimits
{
    /// <summary>Characters in the whole file (also bounds attribute values, which the XML reader keeps whole).</summary>
    public long MaxFileCharacters { get; init; } = 64L * 1024 * 1024;

    /// <summary>Element nesting; nested groups of the editor need about six levels each.</summary>
    public int MaxDepth { get; init; } = 100;

    /// <summary>Characters of one node's label (the line and all its settings).</summary>
    public int MaxLabelCharacters { get; init; } = 16 * 1024;

    public int MaxNodes { get; init; } = 200_000;
    public int MaxEdges { get; init; } = 800_000;

    public static GraphLimits Default { get; } = new();
}

/// <summary>
/// Reads GraphML as a graph editor with the yWorks extensions writes it, one element at a time: nothing but the node
/// being read is held, so memory follows the largest node, not the file. DTDs are refused and nothing outside the
/// file is ever resolved, so a graph file cannot pull in other files or expand entities.
/// </summary>
internal static class GraphmlReader
{
    public const string GraphmlNamespace = "http://graphml.graphdrawing.org/xmlns";
    public const string YNamespace = "http://www.yworks.com/xml/graphml";

    /// <summary>attr.name of the node key that carries a line's stable GUID; editors keep such keys on re-save.</summary>
    public const string StampAttributeName = "velmora.guid";

    public static XmlReaderSettings SafeSettings(GraphLimits? limits = null) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
        MaxCharactersInDocument = (limits ?? GraphLimits.Default).MaxFileCharacters,
    };

    public static GraphDocument Read(string path, string displayName, GraphLimits? limits = null)
    {
        limits ??= GraphLimits.Default;
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GraphFileException(displayName, 0, 0, $"cannot be read: {e.Message}");
        }
        using (stream)
        {
            XmlReader? reader = null;
            Walker? walker = null;
            try
            {
                reader = XmlReader.Create(stream, SafeSettings(limits));
                walker = new Walker(reader, displayName, limits, (int)Math.Min(stream.Length / 300, limits.MaxNodes));
                return walker.Run();
            }
            catch (GraphFileException)
            {
                throw;
            }
            catch (XmlException e) when (e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase))
            {
                throw new GraphFileException(displayName, e.LineNumber, e.LinePosition,
                    "refused: the file declares a DTD or entities, which graph files must not contain");
            }
            catch (XmlException e) when (e.Message.Contains("MaxCharactersInDocument", StringComparison.Ordinal))
            {
                // The reader gives no place for this one; the last element it read is the place.
                var place = walker?.LastElement ?? default;
                throw new GraphFileException(displayName, place.Line, place.Position, $"refused: the file holds more than {limits.MaxFileCharacters} characters");
            }
            catch (XmlException e)
            {
                throw new GraphFileException(displayName, e.LineNumber, e.LinePosition, "not well-formed XML: " + StripPlace(e.Message));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new GraphFileException(displayName, 0, 0, $"cannot be read: {e.Message}");
            }
            catch (Exception e) when (e is ArgumentException or DecoderFallbackException or NotSupportedException or InvalidOperationException or OverflowException)
            {
                // Declarations naming odd encodings and broken byte sequences fail below the XML layer.
                var (line, position) = reader is IXmlLineInfo info ? (info.LineNumber, info.LinePosition) : (0, 0);
                throw new GraphFileException(displayName, line, position, "not readable as XML: " + e.Message);
            }
            finally
            {
                reader?.Dispose();
            }
        }
    }

    // The reader repeats the place at the end of its messages; the exception carries it already.
    private static string StripPlace(string message)
    {
        int at = message.LastIndexOf(" Line ", StringComparison.Ordinal);
        return at > 0 && message.IndexOf(", position ", at, StringComparison.Ordinal) > 0 ? message[..at] : message;
    }

    /// <summary>One pass over the elements, keeping a small frame per open node element.</summary>
    private sealed class Walker(XmlReader reader, string file, GraphLimits limits, int expectedNodes)
    {
        private readonly IXmlLineInfo info = (IXmlLineInfo)reader;
        private readonly List<GraphNode?> nodes = new(expectedNodes);
        private readonly List<GraphEdge> edges = new();
        private readonly HashSet<string> graphicsKeys = new(StringComparer.Ordinal);
        private readonly List<NodeFrame> open = new();
        private readonly char[] chunk = new char[4096];
        private readonly Stack<NodeFrame> freeFrames = new();
        private readonly Stack<DataFrame> freeData = new();
        private string? stampKey;
        private FilePlace firstGraph;

        // A chapter uses a handful of fills and shapes thousands of times; each node keeps the one shared copy.
        private readonly Dictionary<string, string> shared = new(StringComparer.Ordinal);

        public FilePlace LastElement { get; private set; }

        private string? Shared(string? value)
        {
            if (value == null) return null;
            if (shared.TryGetValue(value, out var known)) return known;
            if (shared.Count < 256) shared.Add(value, value);
            return value;
        }

        public GraphDocument Run()
        {
            if (!MoveToRoot()) throw Refuse("the file has no root element");
            if (reader.LocalName != "graphml" || reader.NamespaceURI != GraphmlNamespace)
                throw new GraphFileException(file, 0, 0, $"not a GraphML file (the root element must be graphml in {GraphmlNamespace})");
            if (reader.IsEmptyElement) return Result();
            int rootDepth = reader.Depth;
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        OnElement();
                        break;
                    case XmlNodeType.EndElement:
                        OnEndElement();
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                    case XmlNodeType.SignificantWhitespace:
                        if (open.Count > 0) OnText();
                        break;
                }
                if (reader.Depth <= rootDepth && reader.NodeType == XmlNodeType.EndElement) break;
            }
            while (reader.Read()) { }
            return Result();
        }

        private GraphDocument Result()
        {
            // Every slot is filled by now: a node element that never ends is not well-formed XML.
            return new GraphDocument(nodes!, edges) { StampKey = stampKey, FirstGraph = firstGraph };
        }

        private bool MoveToRoot()
        {
            while (reader.Read())
                if (reader.NodeType == XmlNodeType.Element) return true;
            return false;
        }

        private GraphFileException Refuse(string detail) => new(file, info.LineNumber, info.LinePosition, "refused: " + detail);

        private void OnElement()
        {
            int depth = reader.Depth;
            if (depth > limits.MaxDepth) throw Refuse($"elements nest deeper than {limits.MaxDepth} levels");
            var place = new FilePlace(info.LineNumber, info.LinePosition);
            LastElement = place;
            bool empty = reader.IsEmptyElement;
            string ns = reader.NamespaceURI;
            string name = reader.LocalName;

            if (ns == GraphmlNamespace)
            {
                switch (name)
                {
                    case "key":
                        OnKey();
                        return;
                    case "graph":
                        if (!firstGraph.IsKnown) firstGraph = place;
                        if (open.Count > 0 && !empty && open[^1].NestedGraphDepth == 0) open[^1].NestedGraphDepth = depth;
                        return;
                    case "node":
                        OnNode(place, depth, empty);
                        return;
                    case "edge":
                        if (edges.Count >= limits.MaxEdges) throw Refuse($"more than {limits.MaxEdges} edges");
                        edges.Add(new GraphEdge(reader.GetAttribute("source"), reader.GetAttribute("target"), place.Line));
                        return;
                    case "data":
                        OnData(place, depth, empty);
                        return;
                }
            }
            if (open.Count == 0) return;
            var frame = open[^1];
            if (frame.InNestedGraph(depth) || frame.CurrentData == null) return;
            var data = frame.CurrentData;
            if (ns != YNamespace) return;
            switch (name)
            {
                case "Fill":
                    data.HasFill = true;
                    data.Fill ??= Shared(reader.GetAttribute("color"));
                    break;
                case "Shape":
                    data.Shape ??= Shared(reader.GetAttribute("type"));
                    break;
                case "NodeLabel":
                    data.HasLabel = true;
                    if (!empty) data.LabelDepth = depth;
                    break;
            }
        }

        private void OnKey()
        {
            string? id = reader.GetAttribute("id");
            if (id == null) return;
            if (reader.GetAttribute("yfiles.type") == "nodegraphics") graphicsKeys.Add(id);
            if (reader.GetAttribute("attr.name") == StampAttributeName && reader.GetAttribute("for") is "node" or null) stampKey ??= id;
        }

        private void OnNode(FilePlace place, int depth, bool empty)
        {
            if (nodes.Count >= limits.MaxNodes) throw Refuse($"more than {limits.MaxNodes} nodes");
            var frame = (freeFrames.Count > 0 ? freeFrames.Pop() : new NodeFrame()).Reset(reader.GetAttribute("id") ?? "", place, depth, nodes.Count);
            nodes.Add(null);
            if (empty) Finish(frame);
            else open.Add(frame);
        }

        private void OnData(FilePlace place, int depth, bool empty)
        {
            if (open.Count == 0) return;
            var frame = open[^1];
            if (depth != frame.Depth + 1) return;
            string key = reader.GetAttribute("key") ?? "";
            var data = (freeData.Count > 0 ? freeData.Pop() : new DataFrame()).Reset(key, depth, place);
            if (key.Length > 0 && key == stampKey)
            {
                data.IsStamp = true;
                frame.Stamp ??= data;
            }
            frame.Data.Add(data);
            if (!empty) frame.CurrentData = data;
        }

        private void OnText()
        {
            var frame = open[^1];
            int depth = reader.Depth;
            if (frame.InNestedGraph(depth)) return;
            var data = frame.CurrentData;
            var place = new FilePlace(info.LineNumber, info.LinePosition);
            if (data is { IsStamp: true })
            {
                if (depth == data.Depth + 1) ReadInto(frame, data.Text, 64);
                return;
            }
            // Label text is the NodeLabel's own text; everything else only counts when the node has no label.
            bool label = data is { LabelDepth: > 0 } && depth == data.LabelDepth + 1;
            var into = label ? data!.Text : frame.AllText;
            if (label) data!.TextStarts.Add(place);
            ReadInto(frame, into, limits.MaxLabelCharacters);
        }

        private void ReadInto(NodeFrame frame, StringBuilder into, int cap)
        {
            if (!reader.CanReadValueChunk) into.Append(reader.Value);
            else
            {
                int read;
                while (into.Length <= cap && (read = reader.ReadValueChunk(chunk, 0, chunk.Length)) > 0) into.Append(chunk, 0, read);
            }
            if (into.Length > cap)
                throw new GraphFileException(file, frame.Start.Line, frame.Start.Position,
                    $"refused: node \"{frame.Id}\" holds more than {cap} characters of text");
        }

        private void OnEndElement()
        {
            if (open.Count == 0) return;
            var frame = open[^1];
            int depth = reader.Depth;
            if (frame.NestedGraphDepth > 0)
            {
                if (depth == frame.NestedGraphDepth && reader.LocalName == "graph") frame.NestedGraphDepth = 0;
                return;
            }
            var data = frame.CurrentData;
            if (data != null)
            {
                if (depth == data.LabelDepth) data.LabelDepth = 0;
                else if (depth == data.Depth) frame.CurrentData = null;
            }
            if (depth == frame.Depth && reader.LocalName == "node" && reader.NamespaceURI == GraphmlNamespace)
            {
                open.RemoveAt(open.Count - 1);
                Finish(frame);
            }
        }

        // The style lives in the node's own data element declared as node graphics; nodes of nested graphs have theirs.
        // The label is what the editor shows on the node; a node written without label elements gives its text.
        private void Finish(NodeFrame frame)
        {
            DataFrame? graphics = null;
            foreach (var data in frame.Data)
                if (graphicsKeys.Contains(data.Key)) { graphics = data; break; }
            if (graphics == null)
                foreach (var data in frame.Data)
                    if (data.HasFill || data.HasLabel) { graphics = data; break; }

            string text;
            IReadOnlyList<FilePlace> starts = [];
            if (graphics is { HasLabel: true })
            {
                text = graphics.Text.ToString();
                // The places only serve to pin "@" references, so a label without one keeps none.
                starts = graphics.TextStarts.Count == 0 || !text.Contains(LabelParser.ReferencePrefix) ? [] : graphics.TextStarts.ToArray();
            }
            else
            {
                var all = new StringBuilder();
                foreach (var data in frame.Data)
                    if (!data.IsStamp) all.Append(data.Text);
                all.Append(frame.AllText);
                text = all.ToString();
            }
            text = text.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
            nodes[frame.Slot] = new GraphNode(frame.Id, text, graphics?.Fill, graphics?.Shape, frame.Start.Line)
            {
                Start = frame.Start,
                StampText = frame.Stamp?.Text.ToString(),
                StampStart = frame.Stamp?.Start ?? default,
                LabelTextStarts = starts,
            };
            foreach (var data in frame.Data) freeData.Push(data);
            freeFrames.Push(frame);
        }
    }

    // Frames are reused from node to node: a chapter has thousands of nodes of the same shape.
    private sealed class NodeFrame
    {
        public string Id = "";
        public FilePlace Start;
        public int Depth;
        public int Slot;
        public readonly List<DataFrame> Data = new();
        public readonly StringBuilder AllText = new();
        public DataFrame? CurrentData;
        public DataFrame? Stamp;
        public int NestedGraphDepth;

        public bool InNestedGraph(int depth) => NestedGraphDepth > 0 && depth > NestedGraphDepth;

        public NodeFrame Reset(string id, FilePlace start, int depth, int slot)
        {
            (Id, Start, Depth, Slot) = (id, start, depth, slot);
            Data.Clear();
            AllText.Clear();
            (CurrentData, Stamp, NestedGraphDepth) = (null, null, 0);
            return this;
        }
    }

    private sealed class DataFrame
    {
        public string Key = "";
        public int Depth;
        public FilePlace Start;
        public readonly StringBuilder Text = new();
        // Copied out when the node is finished; the list itself is reused like the frame.
        public readonly List<FilePlace> TextStarts = new();
        public bool IsStamp;
        public bool HasFill;
        public bool HasLabel;
        public int LabelDepth;
        public string? Fill;
        public string? Shape;

        public DataFrame Reset(string key, int depth, FilePlace start)
        {
            (Key, Depth, Start) = (key, depth, start);
            Text.Clear();
            TextStarts.Clear();
            (IsStamp, HasFill, HasLabel, LabelDepth, Fill, Shape) = (false, false, false, 0, null, null);
            return this;
        }
    }

    internal static int? ParseStamp(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var guid) && guid > 1 ? guid : null;
}
