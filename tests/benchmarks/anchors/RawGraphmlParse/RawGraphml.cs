using System.Text.Json;
using System.Xml;

namespace Velmora.Benchmarks.Anchors;

/// <summary>
/// The floor a converter run is measured against: one XmlReader pass that takes each node's id, label, fill and
/// shape and each edge, written straight out as JSON. No label grammar, no numbering, no checks.
/// </summary>
public static class RawGraphml
{
    private const string G = "http://graphml.graphdrawing.org/xmlns";
    private const string Y = "http://www.yworks.com/xml/graphml";

    public static int Convert(string graphPath, string jsonPath)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        using var input = File.OpenRead(graphPath);
        using var reader = XmlReader.Create(input, settings);
        using var output = File.Create(jsonPath);
        using var json = new Utf8JsonWriter(output);
        json.WriteStartObject();
        json.WriteStartObject("nodes");
        var edges = new List<(string?, string?)>();
        string? id = null, fill = null, shape = null, text = null;
        int count = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element)
            {
                if (reader.NamespaceURI == G && reader.LocalName == "node") (id, fill, shape, text) = (reader.GetAttribute("id"), null, null, "");
                else if (reader.NamespaceURI == G && reader.LocalName == "edge") edges.Add((reader.GetAttribute("source"), reader.GetAttribute("target")));
                else if (reader.NamespaceURI == Y && reader.LocalName == "Fill") fill ??= reader.GetAttribute("color");
                else if (reader.NamespaceURI == Y && reader.LocalName == "Shape") shape ??= reader.GetAttribute("type");
                else if (reader.NamespaceURI == Y && reader.LocalName == "NodeLabel" && !reader.IsEmptyElement)
                {
                    reader.Read();
                    if (reader.NodeType is XmlNodeType.Text or XmlNodeType.SignificantWhitespace or XmlNodeType.CDATA) text += reader.Value;
                }
            }
            else if (reader.NodeType == XmlNodeType.EndElement && reader.NamespaceURI == G && reader.LocalName == "node")
            {
                json.WriteStartObject(id ?? "");
                json.WriteString("text", text);
                json.WriteString("fill", fill);
                json.WriteString("shape", shape);
                json.WriteEndObject();
                count++;
            }
        }
        json.WriteEndObject();
        json.WriteStartArray("edges");
        foreach (var (source, target) in edges)
        {
            json.WriteStartArray();
            json.WriteStringValue(source);
            json.WriteStringValue(target);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return count;
    }
}
