/*
 * Runs the graph converter on graphs written into a temporary authoring folder and checks the
 * report, the written documents and the story loaded back from them. Each test puts its graphs in
 * place, converts them by name in a chosen order and then looks nodes up by their graph id. The
 * order of the names gives the section numbers. Two kinds of failure are told apart: faults in
 * labels or title cards are collected as problems while the run goes on, but a document type
 * declaration stops the whole run before anything is written.
 */
using System.Security.Cryptography;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;
using Velmora.Engine;

namespace StoryConverter.Tests;

public class XmlToJsonTests
{
    /// <summary>
    /// Fixtures are read from beside the test assembly, so a new one must be copied to the output
    /// folder by the build.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    [Fact]
    public void EditorWrittenGraphBecomesConsistentDocuments()
    {
        using var root = new AuthoringRoot();
        // The test converts a copy because conversion writes GUIDs back into the graph, while the
        // fixture is needed unchanged for the comparison below.
        File.Copy(Fixture("editor_chapter.graphml"), root.GraphPath("prologue"));
        using var log = Log.Capture();

        var report = root.Convert("prologue");

        Assert.True(report.Succeeded, string.Join("\n", report.Problems));
        Assert.Contains("Finish!!! count:" + report.MaxCount, log.Messages(LogLevel.Info));
        // The first run records each line's GUID in the graph and pins the @n4 reference to n4's GUID (a new graph
        // numbers its lines in file order); nothing else in it changes.
        Assert.Equal([XmlToJson.GraphFile("prologue")], report.GraphsStamped);
        var stamped = File.ReadAllText(root.GraphPath("prologue"));
        // The regular expression strips the GUID elements and their key declaration from the
        // stamped graph, and the pinned reference is put into the fixture's text. If both sides
        // are then equal, conversion changed nothing else, not even whitespace.
        Assert.Equal(File.ReadAllText(Fixture("editor_chapter.graphml")).Replace("skipnodeid==@n4", "skipnodeid==1000004", StringComparison.Ordinal),
            System.Text.RegularExpressions.Regex.Replace(stamped, @"\n *<data key=""velmora_guid"">\d+</data>|<key attr.name=""velmora.guid""[^>]*/>\n *", ""));

        var story = root.Load();
        Assert.Empty(story.Validate());
        var section = Assert.Single(story.SectionList);
        Assert.Equal(("prologue", "Prologue"), (section.path, section.title));
        Assert.Equal("Reached the station", section.achieveList["First Steps"]);
        var passage = Assert.Single(section.passageList);
        var title = story.GetSectionStartNode(0, 0)!;
        // The passage points at its title card twice, by graph id and by GUID, and the two must
        // agree.
        Assert.Equal(("n0", "Arrival", title.GUID), (passage.nodeId, passage.title, passage.nodeGUID));
        Assert.Equal((TextPosition.Title, "PrologueArrival", 0f), (title.textPosition, title.text, title.waitTime));

        var data = story.GetSectionData(0)!;
        // Walks the index from GUID to node id and back to the node's own GUID, so an index built
        // from other numbers than the section document would show up here. The chapter has a
        // single title card, which puts each node in section 0, passage 0.
        foreach (var (guid, identifier) in story.NodeIdentifyContainer.nodeIdentifyDictionary)
        {
            Assert.True(guid > 1);
            Assert.Equal(guid, data.nodeDictionary[identifier.NodeID!].GUID);
            Assert.Equal((0, 0), (data.nodeDictionary[identifier.NodeID!].currentSection, data.nodeDictionary[identifier.NodeID!].currentPassage));
        }
        var mara = data.nodeDictionary["n2"];
        Assert.Equal((TextPosition.Left, "Mara", "Detective, you came.", -2, "door", 3), (mara.textPosition, mara.roleName, mara.text, mara.insane, mara.sfx, mara.sfxTime));
        var answers = story.GetChildList(mara.GUID)!;
        Assert.Equal(["n3", "n4"], answers.Select(a => a.id));
        Assert.All(answers, a => Assert.Equal(TextPosition.Right, a.textPosition));
        Assert.Equal([answers[1].GUID.ToString(System.Globalization.CultureInfo.InvariantCulture)], answers[0].skipNodeIdList);

        // Converting the unchanged graph again gives the same bytes, GUIDs included, and leaves the graph alone.
        byte[] first = File.ReadAllBytes(root.DocumentPath(XmlToJson.jsonPath + "prologue.bytes"));
        // The hash is taken after the first run, since that run was allowed to stamp the graph and
        // only the second must leave it alone.
        byte[] graphAfter = SHA256.HashData(File.ReadAllBytes(root.GraphPath("prologue")));
        // All nodes carry GUIDs by now and the reference is already a number, so there is nothing
        // left to stamp.
        Assert.Empty(root.Convert("prologue").GraphsStamped);
        Assert.Equal(first, File.ReadAllBytes(root.DocumentPath(XmlToJson.jsonPath + "prologue.bytes")));
        Assert.Equal(graphAfter, SHA256.HashData(File.ReadAllBytes(root.GraphPath("prologue"))));
    }

    [Fact]
    public void EdgeOrderIsChildOrderAndReferencesResolveAcrossGraphs()
    {
        using var root = new AuthoringRoot();
        root.Graph("one", new EditorGraph()
                .Title("t", "One_Start")
                .Line("n0", "Choose.#crazy==@two:m1#bad==@n1")
                .Line("n1", "Left door#savechoose==1", EditorGraph.Answer)
                .Line("n2", "Right door", EditorGraph.Answer)
                .Edge("t", "n0").Edge("n0", "n2").Edge("n0", "n1"))
            .Graph("two", new EditorGraph()
                .Title("m0", "Two_Again")
                .Line("m1", "You came back.#checkskip==@one:n1^@m2")
                .Line("m2", "Through the left door.#end==30")
                .Edge("m0", "m1"));

        var report = root.Convert("one", "two");

        Assert.True(report.Succeeded, string.Join("\n", report.Problems));
        var story = root.Load();
        var one = story.GetSectionData(0)!;
        // The edge to n2 was drawn before the edge to n1, so n2 is the first child although n1
        // stands first in the file.
        Assert.Equal(["n2", "n1"], one.parentChild["n0"]);
        // The title label is split at its underscore: "One_Start" gives section title "One",
        // passage title "Start" and the shown text "OneStart".
        Assert.Equal(("One", "Start", "OneStart"), (story.SectionList[0].title, story.SectionList[0].passageList[0].title, one.nodeDictionary["t"].text));
        var two = story.GetSectionData(1)!;
        Assert.Equal([two.nodeDictionary["m1"].GUID], one.nodeDictionary["n0"].crazyNodes);
        Assert.Equal([one.nodeDictionary["n1"].GUID], one.nodeDictionary["n0"].badNodes);
        // In checkskip the node before the ^ is the one tested and becomes the key, and the node
        // after it is the skip target and becomes the value. Each side is resolved separately,
        // here to different graphs.
        Assert.Equal(new Dictionary<int, int> { [one.nodeDictionary["n1"].GUID] = two.nodeDictionary["m2"].GUID }, two.nodeDictionary["m1"].checkSkip);
        // "two" was the second name passed to Convert, so its nodes belong to section 1.
        Assert.Equal(1, two.nodeDictionary["m1"].currentSection);
        Assert.Empty(one.nodeDictionary["n1"].skipNodeIdList);
        Assert.Empty(story.Validate());
    }

    [Fact]
    public void NodesTakeThePassageTheirTitleCardReaches()
    {
        using var root = new AuthoringRoot();
        // The second passage's lines come first in the file: membership follows the edges, not the file order.
        root.Graph("c", new EditorGraph()
            .Line("b1", "Morning.")
            .Title("t0", "C_Night")
            .Line("a1", "Night falls.#end==0.5")
            .Title("t1", "C_Morning")
            .Edge("t0", "a1").Edge("a1", "t1").Edge("t1", "b1"));

        root.Convert("c");

        var data = root.Load().GetSectionData(0)!;
        // Passage 0 runs from t0 to a1. The edge from a1 leads to another title card, where
        // passage 1 begins and takes in b1, the first line of the file.
        Assert.Equal((0, 0, 1, 1), (data.nodeDictionary["t0"].currentPassage, data.nodeDictionary["a1"].currentPassage,
            data.nodeDictionary["t1"].currentPassage, data.nodeDictionary["b1"].currentPassage));
    }

    [Fact]
    public void TitleCardWithoutUnderscoreDropsOnlyItsGraph()
    {
        using var root = new AuthoringRoot();
        root.Graph("broken", new EditorGraph().Title("t", "NoUnderscore").Line("n1", "Lost line").Edge("t", "n1"))
            .Graph("good", new EditorGraph().Title("t", "Good_Start").Line("n1", "Kept line").Edge("t", "n1"));
        using var log = Log.Capture();

        // The faulty graph goes first, so the test also shows that the good one after it is still
        // converted.
        var report = root.Convert("broken", "good");

        Assert.False(report.Succeeded);
        Assert.Contains("NoUnderscore 缺少下划线_", log.Messages(LogLevel.Error));
        Assert.Contains(report.Problems, p => p.File == XmlToJson.GraphFile("broken") && p.NodeId == "t" && p.Label == "NoUnderscore");
        Assert.False(File.Exists(root.DocumentPath(XmlToJson.jsonPath + "broken.bytes")));
        var story = root.Load();
        // The dropped graph leaves no gap in the section list: "good" is section 0 even though it
        // was second in the run.
        Assert.Equal("good", Assert.Single(story.SectionList).path);
        Assert.Equal("Kept line", story.GetChildList(story.GetSectionStartNode(0, 0)!.GUID)![0].text);
        Assert.Empty(story.Validate());
    }

    [Fact]
    public void BadLabelsAreReportedWithPlaceAndTheRunGoesOn()
    {
        using var root = new AuthoringRoot();
        // n1 carries a wait time that is not a number and two checkskip tags that both test n2,
        // and n2 refers to a node that does not exist. That makes three separate faults in one
        // run.
        root.Graph("c", new EditorGraph()
            .Title("t", "C_Start")
            .Line("n1", "Hi#waittime==soon#checkskip==@n2^@t#checkskip==@n2^@n1")
            .Line("n2", "Bye#skipnodeid==@nowhere")
            .Edge("t", "n1").Edge("n1", "n2"));

        var report = root.Convert("c");

        Assert.False(report.Succeeded);
        // The problem quotes the whole label as written, so the author can search for it in the
        // editor.
        Assert.Contains(report.Problems, p => p is { NodeId: "n1", Label: "Hi#waittime==soon#checkskip==@n2^@t#checkskip==@n2^@n1", Message: "waittime解析失败" });
        Assert.Contains(report.Problems, p => p.NodeId == "n1" && p.Message.Contains("checkskip tests @n2 twice", StringComparison.Ordinal));
        Assert.Contains(report.Problems, p => p.NodeId == "n2" && p.Message.Contains("has no node nowhere", StringComparison.Ordinal));
        var data = root.Load().GetSectionData(0)!;
        // A tag that cannot be parsed leaves its field at the default.
        Assert.Equal(0f, data.nodeDictionary["n1"].waitTime);
        // The first tag for a tested node wins: n2 leads to t, and the later pair from n2 to n1 is
        // dropped.
        Assert.Equal([data.nodeDictionary["t"].GUID], data.nodeDictionary["n1"].checkSkip.Values);
        // Problems in labels make the run unsuccessful, but the section list and the chapter are
        // written all the same.
        Assert.Contains(XmlToJson.sectionListPath, report.FilesWritten);
        Assert.Contains(XmlToJson.jsonPath + "c.bytes", report.FilesWritten);
    }

    /// <summary>
    /// The cases are an entity that reads a local file, an external DTD and nested entities, where
    /// &amp;b; would expand to 8 times 10 characters. The declaration itself is refused, so the
    /// small size of the last one makes no difference.
    /// </summary>
    [Theory]
    [InlineData("""<!DOCTYPE graphml [<!ENTITY secret SYSTEM "file:///etc/hostname">]>""", "&secret;")]
    [InlineData("""<!DOCTYPE graphml SYSTEM "http://127.0.0.1:9/graphml.dtd">""", "Start")]
    [InlineData("""<!DOCTYPE graphml [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;">]>""", "&b;")]
    public void DocumentTypeDeclarationsAreRefusedAndNothingIsWritten(string doctype, string label)
    {
        using var root = new AuthoringRoot();
        root.Graph("ok", new EditorGraph().Title("t", "Ok_Start"));
        // The label goes in after the graph has become text, so that an entity reference reaches
        // the file as written. The declaration has to stand before the root element to be valid
        // XML.
        string hostile = new EditorGraph().Title("t", "X_" + "PLACEHOLDER").ToString()
            .Replace("<graphml ", doctype + "\n<graphml ", StringComparison.Ordinal)
            .Replace("PLACEHOLDER", label, StringComparison.Ordinal);
        File.WriteAllText(root.GraphPath("hostile"), hostile);
        // A section list from an earlier run is put in place to show that a stopped run neither
        // replaces nor deletes it.
        string oldList = root.DocumentPath(XmlToJson.sectionListPath);
        Directory.CreateDirectory(Path.GetDirectoryName(oldList)!);
        File.WriteAllText(oldList, "previous run");

        // "ok" is named first and has no fault, yet nothing may be written for it either. All
        // graphs must therefore be read before the first document is written.
        var report = root.Convert("ok", "hostile");

        Assert.False(report.Succeeded);
        Assert.Contains("DTD", report.StoppedBecause, StringComparison.Ordinal);
        Assert.Contains(XmlToJson.GraphFile("hostile"), report.StoppedBecause, StringComparison.Ordinal);
        Assert.Empty(report.FilesWritten);
        Assert.Equal("previous run", File.ReadAllText(oldList));
        // The old list is still the only file in its folder, so no temporary or partly written
        // file was left behind.
        Assert.Equal([Path.GetFileName(oldList)], Directory.GetFiles(Path.GetDirectoryName(oldList)!).Select(Path.GetFileName));
    }
}
