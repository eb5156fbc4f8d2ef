/*
 * Converts small one-chapter graphs in a temporary authoring folder, edits the stamped graph on
 * disk the way a writer would, converts again and checks what the second run kept. One test
 * follows the French string table and the game file made from it, the other the redirect record
 * for removed nodes. Both then pass the reloaded story to the linter. The order matters: the first
 * conversion writes the GUIDs into the graph, and the edits must start from that stamped file,
 * because the GUIDs tie old entries and save positions to the new story.
 */
using System.Xml.Linq;
using Newtonsoft.Json.Linq;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

/// <summary>String tables follow the English; lint names missing and stale translations and the save positions an edit orphans.</summary>
public class StoryRecordTests
{
    private static readonly XNamespace G = "http://graphml.graphdrawing.org/xmlns";

    /// <summary>
    /// Builds a title card followed by a straight chain a, b, c and, when asked, d. Node c also
    /// grants an achievement, so the string table gets an entry that belongs to no node GUID.
    /// </summary>
    private static EditorGraph Chapter(string second = "The door creaks.", bool withLast = true)
    {
        var graph = new EditorGraph().Title("t", "C_Start").Line("a", "Mara^Who is there?").Line("b", second)
            .Line("c", "Me.#achieve==Broken Stair^Took the stair in the dark#end==1")
            .Edge("t", "a").Edge("a", "b").Edge("b", "c");
        if (withLast) graph.Line("d", "Unseen.").Edge("c", "d");
        return graph;
    }

    /// <summary>
    /// Converts only graph "c", with French as the one language. Both runs of a test go through
    /// here, so nothing but the graph and the files on disk differs between them.
    /// </summary>
    private static ConversionReport Convert(AuthoringRoot root) => new XmlToJson(root.Root, ["c"]) { Languages = ["fr"] }.Run();

    [Fact]
    public void TranslationsAreKeptMarkedStaleOrDroppedAsTheEnglishChanges()
    {
        using var root = new AuthoringRoot();
        root.Graph("c", Chapter());
        Convert(root);
        // Table entries are keyed by GUID text, so the numbers are formatted with the invariant
        // culture. The map is taken before any edit and still holds d's GUID later on.
        var guid = root.Load().GetSectionData(0)!.nodeDictionary.ToDictionary(n => n.Key, n => n.Value.GUID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string table = root.DocumentPath(StringTable.PathOf("fr"));
        var fresh = JObject.Parse(File.ReadAllText(table));
        Assert.Equal("fr", (string?)fresh["language"]);
        // Entries come in the order of the nodes, and achievements follow under a key made of
        // "achievement:" and their name.
        Assert.Equal([guid["t"], guid["a"], guid["b"], guid["c"], guid["d"], "achievement:Broken Stair"], ((JObject)fresh["entries"]!).Properties().Select(p => p.Name));
        // A fresh entry carries the English as its source and an empty text, which is how an
        // untranslated line looks.
        Assert.Equal(("Who is there?", ""), ((string?)fresh["entries"]![guid["a"]]!["source"], (string?)fresh["entries"]![guid["a"]]!["text"]));

        // The translator fills some entries; then the writer rewords b, removes d and adds e.
        fresh["entries"]![guid["a"]]!["text"] = "Qui est là ?";
        fresh["entries"]![guid["b"]]!["text"] = "La porte grince.";
        fresh["entries"]!["achievement:Broken Stair"]!["text"] = "Escalier brisé";
        File.WriteAllText(table, fresh.ToString());
        // The graph is read back from disk because the first run has stamped it. Working from a
        // new Chapter() would lose the GUIDs, and each entry would look new.
        var edited = XDocument.Parse(File.ReadAllText(root.GraphPath("c")));
        edited.Descendants().Single(e => e.Name.LocalName == "NodeLabel" && e.Value == "The door creaks.").Value = "The door groans.";
        edited.Descendants(G + "node").Single(n => (string?)n.Attribute("id") == "d").Remove();
        // The edge from c to d is turned towards e, so no edge points at the removed node and e is
        // reached from c.
        edited.Descendants(G + "edge").Single(e => (string?)e.Attribute("target") == "d").SetAttributeValue("target", "e");
        // Passing an element to the XElement constructor makes a deep copy, so the changes below
        // leave node c as it was.
        var added = new XElement(edited.Descendants(G + "node").Single(n => (string?)n.Attribute("id") == "c"));
        added.SetAttributeValue("id", "e");
        // The copy brought c's stamped GUID along. It has to go, or two nodes would claim the same
        // GUID and e would not be numbered as a new line.
        added.Elements(G + "data").Where(d => d.Value == guid["c"]).Remove();
        added.Descendants().Single(x => x.Name.LocalName == "NodeLabel").Value = "New line.";
        edited.Descendants(G + "graph").Single().Add(added);
        edited.Save(root.GraphPath("c"));
        Assert.True(Convert(root).Succeeded);

        var entries = (JObject)JObject.Parse(File.ReadAllText(table))["entries"]!;
        string e = root.Load().GetSectionData(0)!.nodeDictionary["e"].GUID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // d's entry is gone, and e, added at the end of the graph, stands after c and still before
        // the achievement.
        Assert.Equal([guid["t"], guid["a"], guid["b"], guid["c"], e, "achievement:Broken Stair"], entries.Properties().Select(p => p.Name));
        Assert.Equal("""{"source":"Who is there?","text":"Qui est là ?"}""", entries[guid["a"]]!.ToString(Newtonsoft.Json.Formatting.None));
        // The GUID is the same but the English differs from the recorded source, so the entry
        // takes the new source, keeps the old translation and is marked stale. Entry a, whose
        // English did not change, has no stale key at all.
        Assert.Equal("""{"source":"The door groans.","text":"La porte grince.","stale":true}""", entries[guid["b"]]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("""{"source":"New line.","text":""}""", entries[e]!.ToString(Newtonsoft.Json.Formatting.None));
        // The game's file maps keys straight to translations. Entries with empty text (t, c and e)
        // are left out, while the stale one for b is still delivered.
        Assert.Equal($$"""{"{{guid["a"]}}":"Qui est là ?","{{guid["b"]}}":"La porte grince.","achievement:Broken Stair":"Escalier brisé"}""",
            File.ReadAllText(root.DocumentPath(StringTable.GamePathOf("fr"))));

        var report = StoryLinter.Lint(root.Load(), new LintOptions { Translations = new Dictionary<string, StringTable> { ["fr"] = StringTable.Load(root.Root, "fr", out _)! } });
        var state = Assert.Single(report.Translations);
        // Missing means an empty text. b has a translation, so it is listed only as stale,
        // together with the English it should now match.
        Assert.Equal([guid["t"], guid["c"], e], state.Missing);
        Assert.Equal([(guid["b"], "The door groans.")], state.Stale);
    }

    [Fact]
    public void LintListsTheSavePositionsAnEditOrphansAndRefusesABrokenRecord()
    {
        using var root = new AuthoringRoot();
        root.Graph("c", Chapter());
        Convert(root);
        var shipped = root.Load();
        // Index and nodes are taken before the edit, so they stand for the story that existing
        // saves were made with. Loading them after the second conversion would hide the removal of
        // d.
        var shippedIndex = shipped.NodeIdentifyContainer;
        var nodes = shipped.GetSectionData(0)!.nodeDictionary;
        var edited = XDocument.Load(root.GraphPath("c"));
        edited.Descendants(G + "node").Single(n => (string?)n.Attribute("id") == "d").Remove();
        edited.Descendants(G + "edge").Single(e => (string?)e.Attribute("target") == "d").Remove();
        edited.Save(root.GraphPath("c"));
        Convert(root);

        // The second conversion wrote this record when it found d gone.
        var redirects = NodeRedirects.Parse(File.ReadAllBytes(root.DocumentPath(XmlToJson.redirectsPath)), out _)!;
        // Each call lints the same converted story against the same shipped index, so differences
        // between reports come from the record alone.
        LintReport Lint(NodeRedirects record) => StoryLinter.Lint(root.Load(), new LintOptions { Redirects = record, ShippedIndex = shippedIndex });

        var report = Lint(redirects);
        var orphan = Assert.Single(report.Orphaned);
        // d's only parent was c, so a save standing on d resumes at c.
        Assert.Equal((nodes["d"].GUID, nodes["c"].GUID, "c", true), (orphan.Guid, orphan.ResumesAt, orphan.ResumePlace!.NodeId, orphan.New));
        Assert.DoesNotContain(report.Problems, p => p.Rule.StartsWith("redirect", StringComparison.Ordinal) || p.Rule == "guid-orphaned");

        // With an empty record nothing says where a save on d should go on, and the message has to
        // name d's GUID.
        Assert.Contains(Lint(new NodeRedirects()).Find("guid-orphaned"), p => p.Message.Contains(nodes["d"].GUID.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // d is redirected here, but to 999, which the linter reports as a bad target.
        Assert.Single(Lint(new NodeRedirects { removed = { [nodes["d"].GUID] = 999 } }).Find("redirect-target"));
        // The entry for d is right. The one for a is the fault, since a still exists and a
        // redirect would move saves off a live node.
        Assert.Single(Lint(new NodeRedirects { removed = { [nodes["d"].GUID] = nodes["c"].GUID, [nodes["a"].GUID] = nodes["t"].GUID } }).Find("redirect-live"));
    }
}
