using System.Xml;
using System.Xml.Linq;

namespace Tessary.Narrel.Authoring;

/// <summary>One node element of an authoring graph: its id, label text and the style the editor stored.</summary>
internal sealed record GraphNode(string Id, string RawText, string? FillColor, string? ShapeType, int Line);

internal sealed record GraphEdge(string? Source, string? Target, int Line);

internal sealed record GraphDocument(IReadOnlyList<GraphNode> Nodes, IReadOnlyList<GraphEdge> Edges);

/// <summary>The file cannot be used at all (unreadable, not XML, or declares a DTD); the run stops.</summary>
internal sealed class GraphFileException(string message) : Exception(message);

/// <summary>
/// Reads GraphML as a graph editor with the yWorks extensions writes it. DTDs are refused and nothing outside the
/// file is ever resolved, so a graph file cannot pull in other files or expand entities.
/// </summary>
internal static class GraphmlReader
{
    public const string GraphmlNamespace = "http://graphml.graphdrawing.org/xmlns";
    public const string YNamespace = "http://www.yworks.com/xml/graphml";

    private static readonly XNamespace G = GraphmlNamespace;
    private static readonly XNamespace Y = YNamespace;

    public static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
    };

    public static GraphDocument Read(string path, string displayName)
    {
        XDocument document;
        try
        {
            using var stream = File.OpenRead(path);
            using var reader = XmlReader.Create(stream, SafeSettings());
            document = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e) when (e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase))
        {
            throw new GraphFileException($"{displayName}: refused: the file declares a DTD or entities, which graph files must not contain");
        }
        catch (XmlException e)
        {
            throw new GraphFileException($"{displayName}: not well-formed XML (line {e.LineNumber}, position {e.LinePosition}): {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GraphFileException($"{displayName}: cannot be read: {e.Message}");
        }

        var root = document.Root;
        if (root == null || root.Name != G + "graphml")
            throw new GraphFileException($"{displayName}: not a GraphML file (the root element must be graphml in {GraphmlNamespace})");

        var graphicsKeys = root.Elements(G + "key")
            .Where(k => (string?)k.Attribute("yfiles.type") == "nodegraphics")
            .Select(k => (string?)k.Attribute("id"))
            .OfType<string>()
            .ToHashSet(StringComparer.Ordinal);

        var nodes = new List<GraphNode>();
        foreach (var element in root.Descendants(G + "node"))
        {
            string id = (string?)element.Attribute("id") ?? "";
            var graphics = GraphicsOf(element, graphicsKeys);
            var fill = graphics?.Descendants(Y + "Fill").FirstOrDefault();
            var shape = graphics?.Descendants(Y + "Shape").FirstOrDefault();
            nodes.Add(new GraphNode(id, LabelText(element, graphics), (string?)fill?.Attribute("color"),
                (string?)shape?.Attribute("type"), LineOf(element)));
        }
        var edges = root.Descendants(G + "edge")
            .Select(e => new GraphEdge((string?)e.Attribute("source"), (string?)e.Attribute("target"), LineOf(e)))
            .ToList();
        return new GraphDocument(nodes, edges);
    }

    // The style lives in the node's own data element declared as node graphics; nodes of nested graphs have theirs.
    private static XElement? GraphicsOf(XElement node, HashSet<string> graphicsKeys)
    {
        var own = node.Elements(G + "data").ToList();
        return own.FirstOrDefault(d => graphicsKeys.Contains((string?)d.Attribute("key") ?? ""))
               ?? own.FirstOrDefault(d => d.Descendants(Y + "Fill").Any() || d.Descendants(Y + "NodeLabel").Any());
    }

    // The label is what the editor shows on the node. Descriptions and URLs the editor keeps in other data elements
    // are not part of it; a node written without label elements gives its whole text content.
    private static string LabelText(XElement node, XElement? graphics)
    {
        var labels = graphics?.Descendants(Y + "NodeLabel").ToList();
        string text = labels is { Count: > 0 }
            ? string.Concat(labels.Select(l => string.Concat(l.Nodes().OfType<XText>().Select(t => t.Value))))
            : string.Concat(node.DescendantNodes().OfType<XText>()
                .Where(t => !t.Ancestors(G + "graph").Any(g => g.Ancestors().Contains(node)))
                .Select(t => t.Value));
        return text.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
    }

    private static int LineOf(XElement element) => element is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
}
