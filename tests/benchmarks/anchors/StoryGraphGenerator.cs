/*
 * Builds one GraphML text in memory without randomness, so equal arguments give equal chapters on
 * one platform. A single loop derives each node's label, fill and shape from its position in a
 * passage of 100, appending the node to one builder and its outgoing edges to a second. The edges
 * follow the last node, then the document is closed.
 */
using System.Security;
using System.Text;

namespace Velmora.Benchmarks.Anchors;

/// <summary>
/// The generated chapter the converter benchmark and the raw-parse anchor both read: passages of 100 lines (a title
/// card, narration and character lines with settings, a choice every 10 lines), written as the graph editor writes.
/// </summary>
public static class StoryGraphGenerator
{
    public const int DefaultNodeCount = 10_000;

    /// <param name="recorded">Whether the lines carry their GUID records, as the converter leaves the graph after its first run.</param>
    public static string Generate(int count = DefaultNodeCount, bool recorded = false)
    {
        var xml = new StringBuilder();
        xml.AppendLine("""<?xml version="1.0" encoding="UTF-8" standalone="no"?>""");
        xml.AppendLine("""<graphml xmlns="http://graphml.graphdrawing.org/xmlns" xmlns:y="http://www.yworks.com/xml/graphml">""");
        xml.AppendLine("""  <key for="node" id="d6" yfiles.type="nodegraphics"/>""");
        xml.AppendLine("""  <key for="edge" id="d10" yfiles.type="edgegraphics"/>""");
        if (recorded) xml.AppendLine("""  <key attr.name="velmora.guid" attr.type="int" for="node" id="velmora_guid"/>""");
        xml.AppendLine("""  <graph edgedefault="directed" id="G">""");
        var edges = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            int inPassage = i % 100;
            bool title = inPassage == 0;
            // Positions 8 and 9 of each ten are the two answers, up to 88 and 89; the last ten
            // hold none, so 98 is a character line and 99 the ending.
            bool answer = inPassage % 10 is 8 or 9 && inPassage < 90;
            string label = title ? $"Chapter_Passage {i / 100}"
                : inPassage == 99 ? "The night ends.#end==30"
                : answer ? $"Answer {i}#insane==1"
                : i % 2 == 0 ? $"Mara^Line {i} of the story, long enough to read.#waittime==1.5#insane==-1#sfx==door^2"
                : $"Narration {i}, the rain goes on.#bgm==bgm_rain";
            string color = title ? "#FFCC00" : answer ? "#00FF00" : i % 2 == 0 ? "#00FFFF" : "#FFCC00";
            xml.Append($"""    <node id="n{i}">""");
            // The key id must match the one declared above; adding the index keeps GUIDs distinct,
            // so node 250 records 1000250.
            if (recorded) xml.Append($"""{"\n"}      <data key="velmora_guid">{1_000_000 + i}</data>""");
            xml.Append($"""<data key="d6"><y:ShapeNode><y:Geometry height="30.0" width="200.0" x="0.0" y="{i * 40}.0"/><y:Fill color="{color}" transparent="false"/>""");
            xml.Append($"""<y:NodeLabel modelName="custom" xml:space="preserve">{SecurityElement.Escape(label)}<y:LabelModel><y:SmartNodeLabelModel distance="4.0"/></y:LabelModel></y:NodeLabel>""");
            // Titles share their fill with narration, so the diamond is the style that tells them
            // apart.
            xml.AppendLine($"""<y:Shape type="{(title ? "diamond" : "rectangle")}"/></y:ShapeNode></data></node>""");
            // No edge leaves an ending, so passages are not linked; a count in whole hundreds
            // keeps every edge target among the nodes.
            if (inPassage == 99) continue;
            if (inPassage >= 90) edges.AppendLine($"""    <edge source="n{i}" target="n{i + 1}"/>""");
            else if (inPassage % 10 == 7)
            {
                // A choice forks and rejoins: n7 leads to n8 and n9, n8 skips its sibling to n10,
                // and n9 reaches n10 by the ordinary edge.
                edges.AppendLine($"""    <edge source="n{i}" target="n{i + 1}"/>""");
                edges.AppendLine($"""    <edge source="n{i}" target="n{i + 2}"/>""");
            }
            else if (inPassage % 10 == 8) edges.AppendLine($"""    <edge source="n{i}" target="n{i + 2}"/>""");
            else edges.AppendLine($"""    <edge source="n{i}" target="n{i + 1}"/>""");
        }
        xml.Append(edges);
        xml.AppendLine("  </graph>");
        xml.AppendLine("</graphml>");
        return xml.ToString();
    }
}
