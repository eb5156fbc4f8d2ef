/*
 * Checks how lines keep their GUIDs when graphs are edited, renumbered or rewritten between
 * conversions. The tests put graphs into a temporary AuthoringRoot, convert them, load the
 * documents and look lines up by GUID or node id. Node ids may change from one save to the next,
 * so old and new lines are matched through GUIDs read before the edit. The data loaded before a
 * conversion is therefore the yardstick for the data loaded after it, and has to be read first
 * because the run rewrites the same root.
 */
using System.Globalization;
using System.Xml.Linq;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;
using Velmora.Engine;

namespace StoryConverter.Tests;

/// <summary>A line keeps its GUID through every edit of its graph; removed GUIDs are recorded and never given out again.</summary>
public class StableGuidTests
{
    /// <summary>
    /// LINQ to XML matches qualified names only, so queries need these prefixes: G for the
    /// structure (graph, node, edge, key, data) and Y for the label element inside a node.
    /// </summary>
    private static readonly XNamespace G = "http://graphml.graphdrawing.org/xmlns";
    private static readonly XNamespace Y = "http://www.yworks.com/xml/graphml";

    [Fact]
    public void EditingAndResavingTheShippedChapterKeepsEverySurvivingGuid()
    {
        using var root = new AuthoringRoot();
        CopyTree(Path.Combine(ContentPaths.Root, XmlToJson.GraphFolder), Path.Combine(root.Root, XmlToJson.GraphFolder));
        CopyTree(Path.Combine(ContentPaths.Root, XmlToJson.jsonPath), Path.Combine(root.Root, XmlToJson.jsonPath));
        var before = root.Load();
        var chapter = before.GetSectionData(0)!;
        // Records the text of each indexed GUID before the conversion replaces the documents; the
        // loop after the conversion checks every surviving GUID against it.
        var textOf = before.NodeIdentifyContainer.nodeIdentifyDictionary.Keys.ToDictionary(g => g, g => before.GetNodeById(g)!.text);
        var everUsed = textOf.Keys.ToHashSet();

        // Pick plain narration lines in the middle of passages: one to delete, one to insert after, one to reword.
        var parents = chapter.parentChild.SelectMany(p => p.Value.Select(c => (Child: c, Parent: p.Key))).ToLookup(e => e.Child, e => e.Parent);
        // A line qualifies when it has one parent and one child, does not end a passage, and is
        // centred like both neighbours. The single parent and child let the edits below rewire it
        // through one edge on each side, which the Single() calls rely on. parents turns
        // parent-to-children into child-to-parents; being a lookup, it yields an empty sequence
        // for a node without a parent, so the count is 0 and nothing throws.
        bool Plain(string id) => chapter.nodeDictionary[id] is { textPosition: TextPosition.Center, EndsPassage: false } n
                                 && chapter.parentChild.TryGetValue(id, out var c) && c.Count == 1 && parents[id].Count() == 1
                                 && chapter.nodeDictionary[parents[id].Single()].textPosition == TextPosition.Center
                                 && chapter.nodeDictionary[c[0]].textPosition == TextPosition.Center;
        var plain = chapter.nodeDictionary.Keys.Where(Plain).ToList();
        // The highest index is 20, so the chapter has to offer at least 21 plain lines. Different
        // indices give three different lines, so no edit lands on a line that another one deletes
        // or rewords.
        string deleted = plain[3], insertAfter = plain[10], reworded = plain[20];
        string deletedParent = parents[deleted].Single();
        int deletedGuid = chapter.nodeDictionary[deleted].GUID;

        string file = root.GraphPath("Chapter1");
        var xml = XDocument.Load(file);
        var graph = xml.Root!.Element(G + "graph")!;
        var nodes = graph.Elements(G + "node").ToDictionary(n => (string)n.Attribute("id")!);
        // A list fixed before the edits: it still holds edges removed later and never gains the
        // added ones, but attribute changes show through it because the elements are shared.
        var edges = graph.Elements(G + "edge").ToList();

        // Delete: its parent now leads to its child.
        var outgoing = edges.Single(e => (string?)e.Attribute("source") == deleted);
        edges.Single(e => (string?)e.Attribute("target") == deleted).SetAttributeValue("target", (string?)outgoing.Attribute("target"));
        outgoing.Remove();
        nodes[deleted].Remove();
        // Insert a new line between a line and its child, as a copy of the line without its recorded GUID.
        var inserted = new XElement(nodes[insertAfter]);
        inserted.SetAttributeValue("id", "fresh");
        // The recorded GUID is found by its value, so the key id it is stored under need not be
        // known. Left in place, it would give two nodes the same GUID, the case the next test
        // expects to be reported as guid-copied.
        inserted.Elements(G + "data").Where(d => d.Value.Trim() == chapter.nodeDictionary[insertAfter].GUID.ToString(CultureInfo.InvariantCulture)).Remove();
        inserted.Descendants(Y + "NodeLabel").Single().Value = "A new line nobody wrote before.";
        nodes[insertAfter].AddAfterSelf(inserted);
        var link = edges.Single(e => (string?)e.Attribute("source") == insertAfter);
        // The new edge has to read the old target before the next statement overwrites it. An edge
        // A to B thus becomes A to fresh and fresh to B.
        link.AddAfterSelf(new XElement(G + "edge", new XAttribute("source", "fresh"), new XAttribute("target", (string)link.Attribute("target")!)));
        link.SetAttributeValue("target", "fresh");
        // Reword.
        nodes[reworded].Descendants(Y + "NodeLabel").Single().Value = "The rain, reworded.";
        // Move: the node elements in reverse file order, the title card first so play still starts there.
        var all = graph.Elements(G + "node").ToList();
        // The list is complete before anything is removed, since removing elements during a lazy
        // query would cut it short. Nodes t, a, b, c go back as t, c, b, a, ahead of the edges.
        all.ForEach(n => n.Remove());
        graph.AddFirst(all.Take(1).Concat(all.Skip(1).Reverse()));
        // Save as the editor does: node and key ids renumbered in file order.
        var rename = graph.Elements(G + "node").Select((n, i) => ((string)n.Attribute("id")!, "n" + i)).ToDictionary(p => p.Item1, p => p.Item2);
        // The whole old-to-new map exists before the first id is written. A new id such as n5 may
        // equal another node's old id, so renaming step by step through the document could mix the
        // two up; here each id is translated once, and the edges follow with the same map.
        foreach (var node in graph.Elements(G + "node")) node.SetAttributeValue("id", rename[(string)node.Attribute("id")!]);
        foreach (var edge in graph.Elements(G + "edge"))
        {
            edge.SetAttributeValue("source", rename[(string)edge.Attribute("source")!]);
            edge.SetAttributeValue("target", rename[(string)edge.Attribute("target")!]);
        }
        // Key ids get the same treatment, and every data element has to follow, wherever it sits,
        // because it refers to its key by id. The converter therefore cannot count on a fixed key
        // id to find the recorded GUIDs.
        var keys = xml.Root.Elements(G + "key").Select((k, i) => ((string)k.Attribute("id")!, "k" + i)).ToDictionary(p => p.Item1, p => p.Item2);
        foreach (var key in xml.Root.Elements(G + "key")) key.SetAttributeValue("id", keys[(string)key.Attribute("id")!]);
        foreach (var data in xml.Descendants(G + "data")) data.SetAttributeValue("key", keys[(string)data.Attribute("key")!]);
        xml.Save(file);

        var report = root.Convert("Chapter1", "Chapter2", "Chapter3");

        Assert.True(report.Succeeded, string.Join("\n", report.Problems));
        var after = root.Load();
        var index = after.NodeIdentifyContainer.nodeIdentifyDictionary;
        foreach (var (guid, text) in textOf)
        {
            if (guid == deletedGuid) continue;
            // chapter was loaded before the edits, so its old node ids still lead to the old GUIDs
            // although the ids in the file have been renumbered.
            string expected = guid == chapter.nodeDictionary[reworded].GUID ? "The rain, reworded." : text!;
            Assert.True(index.ContainsKey(guid), $"GUID {guid} (\"{text}\") was lost");
            Assert.Equal(expected, after.GetNodeById(guid)!.text);
        }
        Assert.False(index.ContainsKey(deletedGuid));
        // Single with a predicate returns the match, so this both finds the new GUID and proves
        // that exactly one was added.
        int fresh = Assert.Single(index.Keys, g => !textOf.ContainsKey(g));
        Assert.DoesNotContain(fresh, everUsed);
        Assert.Equal("A new line nobody wrote before.", after.GetNodeById(fresh)!.text);
        // Exactly one line may lead to the new one, and it has to be the line it was inserted
        // after.
        Assert.Equal(chapter.nodeDictionary[insertAfter].GUID, Assert.Single(index.Keys, g => after.GetChildList(g)!.Any(c => c.GUID == fresh)));

        // The removed line's saves resume at its parent; Chapter 2's pinned references still name the same lines.
        var redirects = NodeRedirects.Parse(File.ReadAllBytes(root.DocumentPath(XmlToJson.redirectsPath)), out _)!;
        // The match is exact: any further entry, including one carried over from the copied
        // redirects, fails the test.
        Assert.Equal(new SortedDictionary<int, int> { [deletedGuid] = chapter.nodeDictionary[deletedParent].GUID }, redirects.removed);
        Assert.Equal(before.GetSectionData(1)!.nodeDictionary.Values.Select(n => n.crazyNodes), after.GetSectionData(1)!.nodeDictionary.Values.Select(n => n.crazyNodes));
        Assert.Empty(StoryLinter.Lint(after).Find("guid-duplicate"));
    }

    [Fact]
    public void ReferencesSurviveRenumberingAndRemovedGuidsAreNeverGivenOutAgain()
    {
        using var root = new AuthoringRoot();
        root.Graph("c", new EditorGraph()
            .Title("t", "C_Start").Line("n1", "Knock.#savechoose==1").Line("n2", "Who is there?#checkskip==@n1^@n3")
            .Line("n3", "Nobody.#end==0.5").Line("n4", "Last line.")
            .Edge("t", "n1").Edge("n1", "n2").Edge("n2", "n3").Edge("n3", "n4"));
        Assert.True(root.Convert("c").Succeeded);
        var first = root.Load().GetSectionData(0)!.nodeDictionary;
        Assert.Contains($"checkskip=={first["n1"].GUID}^{first["n3"].GUID}", File.ReadAllText(root.GraphPath("c")), StringComparison.Ordinal);

        // The editor renumbers n1 <-> n3 on save, and the last line is deleted.
        string text = File.ReadAllText(root.GraphPath("c"))
            .Replace("\"n1\"", "\"tmp\"", StringComparison.Ordinal).Replace("\"n3\"", "\"n1\"", StringComparison.Ordinal).Replace("\"tmp\"", "\"n3\"", StringComparison.Ordinal);
        // The swap goes through tmp because replacing n1 with n3 directly would merge the two. The
        // quotes limit it to whole attribute values, so node ids and edge ends change while the
        // GUIDs inside labels stay. The last line's parent is now called n1, but it is still the
        // line first knew as n3.
        var xml = XDocument.Parse(text);
        xml.Descendants(G + "node").Single(n => (string?)n.Attribute("id") == "n4").Remove();
        xml.Descendants(G + "edge").Single(e => (string?)e.Attribute("target") == "n4").Remove();
        xml.Save(root.GraphPath("c"));
        var second = root.Convert("c");
        Assert.True(second.Succeeded, string.Join("\n", second.Problems));
        var now = root.Load().GetSectionData(0)!.nodeDictionary;
        Assert.Equal(first["n1"].GUID, now["n3"].GUID);
        Assert.Equal(new Dictionary<int, int> { [first["n1"].GUID] = first["n3"].GUID }, now["n2"].checkSkip);
        Assert.Equal(new SortedDictionary<int, int> { [first["n4"].GUID] = first["n3"].GUID }, second.Removed);

        // A line added now takes a GUID past the removed one; a copied node (same recorded GUID) gets its own.
        xml = XDocument.Load(root.GraphPath("c"));
        // The deep copy carries n2's recorded GUID along, so the graph now claims one GUID twice.
        var copy = new XElement(xml.Descendants(G + "node").Single(n => (string?)n.Attribute("id") == "n2"));
        copy.SetAttributeValue("id", "n9");
        xml.Descendants(G + "graph").Single().Add(copy, new XElement(G + "edge", new XAttribute("source", "n1"), new XAttribute("target", "n9")));
        xml.Save(root.GraphPath("c"));
        var third = root.Convert("c");
        var last = root.Load().GetSectionData(0)!.nodeDictionary;
        Assert.Equal(first["n2"].GUID, last["n2"].GUID);
        // Numbering goes on after the highest GUID ever given, not the highest still in use: had
        // n4 held 14, the copy would get 15 although 14 is free in the graph. The earlier node,
        // n2, keeps the shared GUID.
        Assert.Equal(first["n4"].GUID + 1, last["n9"].GUID);
        Assert.Contains(third.Problems, p => p is { Rule: "guid-copied", NodeId: "n9" });
        // The entry was written by the second conversion; finding it here shows that a later run
        // carries removals forward.
        Assert.Equal(first["n4"].GUID, Assert.Single(NodeRedirects.Parse(File.ReadAllBytes(root.DocumentPath(XmlToJson.redirectsPath)), out _)!.removed).Key);
    }

    [Fact]
    public void GraphsWrittenAgainWithoutRecordedGuidsKeepThemByIdAndText()
    {
        // A graph rewritten by a script loses the velmora.guid elements; ids that still hold the same line, and lines
        // whose text is unique, keep their GUIDs from the previous documents.
        using var root = new AuthoringRoot();
        var graph = new EditorGraph().Title("t", "C_Start").Line("a", "One.").Line("b", "Two.").Line("c", "Three.#end==1")
            .Edge("t", "a").Edge("a", "b").Edge("b", "c");
        root.Graph("c", graph);
        root.Convert("c");
        var before = root.Load().GetSectionData(0)!.nodeDictionary;

        // Covers each way of matching: t, a and c keep both id and text, "Two." moves from b to b2
        // and can be matched by its text alone, and x has neither a known id nor a known text, so
        // it needs a new GUID.
        root.Graph("c", new EditorGraph().Title("t", "C_Start").Line("x", "Zero.").Line("b2", "Two.").Line("a", "One.").Line("c", "Three.#end==1")
            .Edge("t", "x").Edge("x", "a").Edge("a", "b2").Edge("b2", "c"));
        var report = root.Convert("c");

        var after = root.Load().GetSectionData(0)!.nodeDictionary;
        Assert.Equal((before["t"].GUID, before["a"].GUID, before["b"].GUID, before["c"].GUID), (after["t"].GUID, after["a"].GUID, after["b2"].GUID, after["c"].GUID));
        Assert.Equal(before.Values.Max(n => n.GUID) + 1, after["x"].GUID);
        Assert.Equal(1, report.NewGuidCount);
    }

    [Theory]
    [InlineData("\n", false)]
    [InlineData("\r\n", false)]
    [InlineData("\r\n", true)]
    public void GuidsAreRecordedInPlaceWhateverTheLineEndsAndMark(string newline, bool byteOrderMark)
    {
        using var root = new AuthoringRoot();
        // Line ends are reduced to \n first, so that the second replacement cannot turn \r\n into
        // \r\r\n. The label holds characters of several UTF-8 bytes, so byte and character offsets
        // differ, and n2's start tag has a tab, spaces before its end and a > inside an attribute
        // value, so the first > is not where the tag ends.
        string text = new EditorGraph().Title("t", "C_Start").Line("n1", "Héllo, wörld 🕰.#crazy==@n2").Line("n2", "Bye.#end==1")
            .Edge("t", "n1").Edge("n1", "n2").ToString().Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", newline, StringComparison.Ordinal)
            .Replace("<node id=\"n2\">", "<node id=\"n2\"\tclass=\"a>b\"  >", StringComparison.Ordinal);
        // Encoding.UTF8.GetBytes emits no byte order mark, so the test puts the three bytes in
        // front itself.
        File.WriteAllBytes(root.GraphPath("c"), [.. (byteOrderMark ? new byte[] { 0xEF, 0xBB, 0xBF } : []), .. System.Text.Encoding.UTF8.GetBytes(text)]);

        Assert.True(root.Convert("c").Succeeded);

        var bytes = File.ReadAllBytes(root.GraphPath("c"));
        Assert.Equal(byteOrderMark, bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        // GetString keeps a byte order mark as the character U+FEFF, which XDocument.Parse would
        // reject ahead of the root element.
        var xml = XDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));
        var nodes = root.Load().GetSectionData(0)!.nodeDictionary;
        foreach (var node in xml.Descendants(G + "node"))
            Assert.Equal(nodes[(string)node.Attribute("id")!].GUID.ToString(CultureInfo.InvariantCulture),
                node.Elements(G + "data").Single(d => (string?)d.Attribute("key") == "velmora_guid").Value);
        // The < after the number marks the end of the label, so a longer number that merely starts
        // with this GUID does not match.
        Assert.Contains($"#crazy=={nodes["n2"].GUID}<", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        Assert.Equal("Héllo, wörld 🕰.", nodes["n1"].text);
        // Converting again must stamp nothing, since every node already carries its GUID;
        // otherwise each run would touch the graphs.
        Assert.Empty(root.Convert("c").GraphsStamped);
    }

    /// <summary>
    /// Existing targets are overwritten, so a tree can be laid over a root that already holds
    /// files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
