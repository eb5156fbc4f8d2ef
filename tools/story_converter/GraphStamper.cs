using System.Globalization;
using System.Text;

namespace Tessary.Narrel.Authoring;

/// <summary>A change to one graph file: a node's GUID to record, or references in its label to pin to GUIDs.</summary>
internal sealed record NodeStamp(GraphNode Element, int Guid, IReadOnlyDictionary<string, int> Pins);

/// <summary>
/// Records the converter's decisions in a graph file, as small text edits that leave every other byte as the editor
/// wrote it: each node gets a <c>velmora.guid</c> data element holding its GUID (declared once as a node key, which
/// the editor keeps on re-save), and "@id" references in labels become the GUIDs they name, which stay true when the
/// editor renumbers node ids.
/// </summary>
internal static class GraphStamper
{
    public const string PreferredKeyId = "velmora_guid";

    /// <summary>The new file text, or null when nothing changes. Throws <see cref="GraphFileException"/> when a place is not found.</summary>
    public static string? Apply(string text, string file, GraphDocument graph, IReadOnlyList<NodeStamp> stamps, out List<string> notes)
    {
        notes = new List<string>();
        var lines = LineStarts(text);
        var edits = new List<(int Start, int End, string With)>();
        string key = graph.StampKey ?? PreferredKeyId;
        if (graph.StampKey == null && stamps.Any(s => s.Element.Stamp != s.Guid))
        {
            int at = Offset(text, lines, graph.FirstGraph, file) - 1;
            edits.Add((at, at, $"<key attr.name=\"{GraphmlReader.StampAttributeName}\" attr.type=\"int\" for=\"node\" id=\"{key}\"/>\n{IndentAt(text, at)}"));
        }
        foreach (var stamp in stamps)
        {
            var element = stamp.Element;
            string data = $"<data key=\"{key}\">{stamp.Guid.ToString(CultureInfo.InvariantCulture)}</data>";
            if (element.Stamp != stamp.Guid)
            {
                if (element.StampStart.IsKnown && element.StampText != null)
                {
                    int start = Offset(text, lines, element.StampStart, file) - 1;
                    edits.Add((start, ElementEnd(text, start, file), data));
                }
                else
                {
                    int nameAt = Offset(text, lines, element.Start, file);
                    int close = TagEnd(text, nameAt, file);
                    string indent = IndentAt(text, nameAt - 1);
                    if (text[close - 1] == '/') edits.Add((close - 1, close + 1, $">\n{indent}  {data}\n{indent}</node>"));
                    else edits.Add((close + 1, close + 1, $"\n{indent}  {data}"));
                }
            }
            if (stamp.Pins.Count > 0) PinReferences(text, lines, file, element, stamp.Pins, edits, notes);
        }
        if (edits.Count == 0) return null;
        edits.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.End.CompareTo(b.End));
        var result = new StringBuilder(text.Length + edits.Count * 48);
        int done = 0;
        foreach (var (start, end, with) in edits)
        {
            if (start < done) throw new GraphFileException(file, 0, 0, "overlapping edits while recording GUIDs; the graph was left unchanged");
            result.Append(text, done, start - done).Append(with);
            done = end;
        }
        return result.Append(text, done, text.Length - done).ToString();
    }

    // A label's text runs as stored, line feeds included: a reference the editor wrapped over two lines is still found.
    private static void PinReferences(string text, List<int> lines, string file, GraphNode element, IReadOnlyDictionary<string, int> pins,
        List<(int, int, string)> edits, List<string> notes)
    {
        var pinned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var place in element.LabelTextStarts)
        {
            int start = Offset(text, lines, place, file);
            int end = text.IndexOf('<', start);
            if (end < 0) end = text.Length;
            var joined = new StringBuilder();
            var map = new List<int>();
            for (int i = start; i < end; i++)
            {
                if (text[i] is '\n' or '\r') continue;
                joined.Append(text[i]);
                map.Add(i);
            }
            string run = joined.ToString();
            foreach (var (reference, guid) in pins)
            {
                int from = 0;
                while ((from = run.IndexOf(reference, from, StringComparison.Ordinal)) >= 0)
                {
                    int after = from + reference.Length;
                    bool boundary = from > 0 && run[from - 1] is '=' or '^' && (after == run.Length || run[after] is '^' or '#' || char.IsWhiteSpace(run[after]));
                    if (boundary)
                    {
                        edits.Add((map[from], map[after - 1] + 1, guid.ToString(CultureInfo.InvariantCulture)));
                        pinned.Add(reference);
                    }
                    from = after;
                }
            }
        }
        foreach (var reference in pins.Keys)
            if (!pinned.Contains(reference))
                notes.Add($"node {element.Id}: {reference} could not be rewritten as its GUID {pins[reference]}; write {pins[reference]} in the label yourself");
    }

    private static List<int> LineStarts(string text)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                starts.Add(i + 1);
            }
            else if (text[i] == '\n') starts.Add(i + 1);
        }
        return starts;
    }

    private static int Offset(string text, List<int> lines, FilePlace place, string file)
    {
        if (!place.IsKnown || place.Line > lines.Count) throw new GraphFileException(file, place.Line, place.Position, "cannot find this place again to record GUIDs");
        int offset = lines[place.Line - 1] + place.Position - 1;
        if (offset <= 0 || offset > text.Length) throw new GraphFileException(file, place.Line, place.Position, "cannot find this place again to record GUIDs");
        return offset;
    }

    // End of a start tag: its '>', skipping quoted attribute values.
    private static int TagEnd(string text, int from, string file)
    {
        char quote = '\0';
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (quote != '\0') { if (c == quote) quote = '\0'; }
            else if (c is '"' or '\'') quote = c;
            else if (c == '>') return i;
        }
        throw new GraphFileException(file, 0, 0, "a start tag does not end; the graph was left unchanged");
    }

    // End (exclusive) of a text-only element starting at '<'.
    private static int ElementEnd(string text, int lt, string file)
    {
        int close = TagEnd(text, lt + 1, file);
        if (text[close - 1] == '/') return close + 1;
        int endTag = text.IndexOf("</", close, StringComparison.Ordinal);
        if (endTag < 0) throw new GraphFileException(file, 0, 0, "a data element does not end; the graph was left unchanged");
        return TagEnd(text, endTag, file) + 1;
    }

    private static string IndentAt(string text, int at)
    {
        int lineStart = at;
        while (lineStart > 0 && text[lineStart - 1] is not ('\n' or '\r')) lineStart--;
        int end = lineStart;
        while (end < at && text[end] is ' ' or '\t') end++;
        return text[lineStart..end];
    }
}
