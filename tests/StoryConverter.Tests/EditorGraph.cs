/*
 * Provides the fixtures that the converter tests share. EditorGraph collects nodes and edges
 * through chained calls and turns them into GraphML in ToString. AuthoringRoot owns a temporary
 * folder: Graph stores such text as a graph file, Convert runs XmlToJson over the named graphs,
 * and Load opens the resulting documents as game data. The order is Graph, Convert, Load, and all
 * reading must be done before Dispose deletes the folder.
 */
using System.Security;
using System.Text;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

/// <summary>Writes small graphs the way the graph editor does (keys, geometry, label models), for focused cases.</summary>
internal sealed class EditorGraph
{
    public const string Narration = "#FFCC00";
    public const string Character = "#00FFFF";
    public const string Answer = "#00FF00";

    /// <summary>
    /// Both lists keep the order of the calls, which becomes the order of the elements in the file.
    /// </summary>
    private readonly List<(string Id, string Label, string Color, string Shape)> nodes = new();
    private readonly List<(string From, string To)> edges = new();

    public EditorGraph Title(string id, string label) => Add(id, label, Narration, "diamond");
    public EditorGraph Line(string id, string label, string color = Narration) => Add(id, label, color, "rectangle");

    public EditorGraph Add(string id, string label, string color, string shape)
    {
        nodes.Add((id, label, color, shape));
        return this;
    }

    /// <summary>
    /// The ids are not checked against the nodes, so an edge may be added before its nodes or name
    /// one that does not exist.
    /// </summary>
    public EditorGraph Edge(string from, string to)
    {
        edges.Add((from, to));
        return this;
    }

    /// <summary>
    /// Only the label is escaped; ids, colours and shapes go into the XML as they are and must hold
    /// no markup characters.
    /// </summary>
    public override string ToString()
    {
        var xml = new StringBuilder();
        xml.AppendLine("""<?xml version="1.0" encoding="UTF-8" standalone="no"?>""");
        xml.AppendLine("""<graphml xmlns="http://graphml.graphdrawing.org/xmlns" xmlns:y="http://www.yworks.com/xml/graphml" xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xsi:schemaLocation="http://graphml.graphdrawing.org/xmlns http://www.yworks.com/xml/schema/graphml/1.1/ygraphml.xsd">""");
        xml.AppendLine("""  <key attr.name="description" attr.type="string" for="node" id="d5"/>""");
        xml.AppendLine("""  <key for="node" id="d6" yfiles.type="nodegraphics"/>""");
        xml.AppendLine("""  <key for="edge" id="d10" yfiles.type="edgegraphics"/>""");
        xml.AppendLine("""  <graph edgedefault="directed" id="G">""");
        foreach (var (id, label, color, shape) in nodes)
        {
            xml.AppendLine($"""    <node id="{id}">""");
            xml.AppendLine($"""      <data key="d6"><y:ShapeNode><y:Geometry height="30.0" width="120.0" x="0.0" y="0.0"/><y:Fill color="{color}" transparent="false"/>""");
            // The label text is followed by a child element inside NodeLabel, so a reader has to
            // take the text without assuming that the element holds nothing else.
            xml.AppendLine($"""        <y:NodeLabel modelName="custom" xml:space="preserve">{SecurityElement.Escape(label)}<y:LabelModel><y:SmartNodeLabelModel distance="4.0"/></y:LabelModel></y:NodeLabel>""");
            xml.AppendLine($"""        <y:Shape type="{shape}"/></y:ShapeNode></data>""");
            xml.AppendLine("    </node>");
        }
        // Edge ids come from the position in the list: e0, e1 and so on.
        for (int i = 0; i < edges.Count; i++)
            xml.AppendLine($"""    <edge id="e{i}" source="{edges[i].From}" target="{edges[i].To}"><data key="d10"><y:PolyLineEdge><y:Arrows source="none" target="standard"/></y:PolyLineEdge></data></edge>""");
        xml.AppendLine("  </graph>");
        xml.AppendLine("</graphml>");
        return xml.ToString();
    }
}

/// <summary>A throw-away authoring root with graphs in place, converted and loaded back like the game would.</summary>
internal sealed class AuthoringRoot : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running in parallel do not share
    /// files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "story-converter-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// An empty name makes GraphPath return the graph folder itself, and creating that also creates
    /// the root above it.
    /// </summary>
    public AuthoringRoot() => Directory.CreateDirectory(GraphPath(""));

    public string GraphPath(string name) => Path.Combine(Root, XmlToJson.GraphFolder, name + (name.Length > 0 ? XmlToJson.GraphExtension : ""));
    public string DocumentPath(string relative) => Path.Combine(Root, relative);

    /// <summary>
    /// Takes any object and stores its ToString, so a builder and ready-made text both work. A
    /// second call with the same name overwrites the file.
    /// </summary>
    public AuthoringRoot Graph(string name, object graph)
    {
        File.WriteAllText(GraphPath(name), graph.ToString());
        return this;
    }

    public ConversionReport Convert(params string[] names) => new XmlToJson(Root, names).Run();

    /// <summary>
    /// The delegate reads from disk when it is called and answers null for a document that does not
    /// exist.
    /// </summary>
    public AllGameData Load() => new(name =>
    {
        string path = Path.Combine(Root, "Assets", "Resources", name + XmlToJson.DocumentExtension);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    });

    /// <summary>
    /// A folder that is locked or already gone must not fail a test that has passed, so IOException
    /// is swallowed; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
