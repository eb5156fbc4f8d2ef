/*
 * Feeds XmlToJson graph files that it must refuse and checks the fault it reports. One theory
 * covers malformed or oversized input under the default limits, another lowers one limit at a time
 * against a graph that otherwise converts, and the last test checks the exit code of the command
 * line. Each run has its own AuthoringRoot, and the bad file is written as raw bytes where its
 * encoding matters.
 */
using System.Text;
using Tessary.Narrel.Authoring;

namespace StoryConverter.Tests;

/// <summary>Broken and hostile graph files stop the run with the converter's own error: file, place, what is wrong; nothing is written.</summary>
public class HostileGraphTests
{
    private const string Head = """<graphml xmlns="http://graphml.graphdrawing.org/xmlns" xmlns:y="http://www.yworks.com/xml/graphml"><key for="node" id="d6" yfiles.type="nodegraphics"/><graph id="G">""";
    private const string Tail = "</graph></graphml>";

    /// <summary>
    /// The label goes in unescaped, so callers must pass text that is valid XML.
    /// </summary>
    private static string Node(string id, string label) =>
        $"""<node id="{id}"><data key="d6"><y:ShapeNode><y:Fill color="#FFCC00"/><y:NodeLabel>{label}</y:NodeLabel><y:Shape type="diamond"/></y:ShapeNode></data></node>""";

    public static TheoryData<string, byte[], int, string> Inputs => new()
    {
        // name, file bytes, line of the fault (0: no place), words the message must hold
        { "standalone is not yes/no", Bytes("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"maybe\"?>\n<graphml/>"), 1, "not well-formed XML" },
        { "unknown encoding", Bytes("<?xml version=\"1.0\" encoding=\"x-no-such-thing\"?>\n<graphml/>"), 1, "not well-formed XML" },
        { "UTF-16 declared over UTF-8 bytes", Bytes("<?xml version=\"1.0\" encoding=\"UTF-16\" standalone=\"no\"?>\n<graphml/>"), 0, "XML" },
        { "declaration never closed", Bytes("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"no\"\n<graphml/>"), 2, "not well-formed XML" },
        { "declaration not at the start", Bytes("\n\n<?xml version=\"1.0\"?><graphml/>"), 3, "not well-formed XML" },
        { "broken UTF-8", [.. Bytes(Head + "<node id=\"a\">"), 0xC3, 0x28, .. Bytes("</node>" + Tail)], 1, "not well-formed XML" },
        { "empty file", [], 0, "Root element is missing" },
        { "nesting 10,000 deep", Bytes(Head + Node("t", "A_B") + string.Concat(Enumerable.Repeat("<y:a>", 10_000)) + string.Concat(Enumerable.Repeat("</y:a>", 10_000)) + Tail), 1, "nest deeper than 100" },
        { "nesting 100,000 deep", Bytes(Head + string.Concat(Enumerable.Repeat("<graph><node id=\"x\">", 50_000))), 1, "nest deeper than 100" },
        { "a label of 20,000 characters", Bytes(Head + Node("t", "A_" + new string('b', 20_000)) + Tail), 1, "node \"t\" holds more than 16384 characters" },
        { "a huge label in a description", Bytes(Head + "<node id=\"t\"><data key=\"d5\">" + new string('b', 40_000) + "</data></node>" + Tail), 1, "more than 16384 characters" },
        { "not GraphML", Bytes("<html><body/></html>"), 0, "not a GraphML file" },
    };

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(Inputs))]
    public void HostileFilesStopTheRunWithTheirPlace(string name, byte[] file, int line, string message)
    {
        using var root = new AuthoringRoot();
        // This valid graph is converted in the same run, so the checks for no output also prove
        // that one bad file holds back the good one's documents.
        root.Graph("ok", new EditorGraph().Title("t", "Ok_Start"));
        File.WriteAllBytes(root.GraphPath("bad"), file);

        var report = root.Convert("ok", "bad");

        Assert.False(report.Succeeded, name);
        var fault = report.StoppedAt;
        Assert.NotNull(fault);
        Assert.Equal(XmlToJson.GraphFile("bad"), fault.File);
        Assert.Equal(line, fault.Line);
        if (line > 0) Assert.True(fault.Position > 0);
        Assert.Contains(message, fault.Message, StringComparison.Ordinal);
        Assert.StartsWith(XmlToJson.GraphFile("bad") + ": ", report.StoppedBecause, StringComparison.Ordinal);
        // Frames of a stack trace contain " at ", so its absence shows that the message is plain
        // text for the user. The phrase "at the start" is removed first because it may rightly
        // occur in the message.
        Assert.DoesNotContain(" at ", report.StoppedBecause!.Replace("at the start", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Empty(report.FilesWritten);
        Assert.False(Directory.Exists(root.DocumentPath(XmlToJson.jsonPath)));
    }

    /// <summary>
    /// Each entry sets a single limit and leaves the others at their defaults, so the expected
    /// message can come only from that bound.
    /// </summary>
    public static TheoryData<string, GraphLimits, string> Caps => new()
    {
        { "file size", new GraphLimits { MaxFileCharacters = 200_000 }, "more than 200000 characters" },
        { "node count", new GraphLimits { MaxNodes = 500 }, "more than 500 nodes" },
        { "edge count", new GraphLimits { MaxEdges = 500 }, "more than 500 edges" },
        { "label size", new GraphLimits { MaxLabelCharacters = 40 }, "holds more than 40 characters" },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void ALargeGraphIsRefusedAtEachCap(string name, GraphLimits limits, string message)
    {
        // A plain, valid chapter of 1,000 lines (about 400 KB): fine by default, refused as soon as one bound is passed.
        using var root = new AuthoringRoot();
        root.Graph("big", Velmora.Benchmarks.Anchors.StoryGraphGenerator.Generate(1_000));
        // Converting under the default limits first proves that the graph itself is valid and that
        // the refusal below is due to the lowered limit.
        Assert.True(root.Convert("big").Succeeded);

        // Limits is set in the initializer because it has to be in place before Run.
        var report = new XmlToJson(root.Root, ["big"]) { Limits = limits }.Run();

        Assert.NotNull(report.StoppedAt);
        Assert.Contains(message, report.StoppedAt.Message, StringComparison.Ordinal);
        Assert.True(report.StoppedAt.Line > 0, name);
    }

    /// <summary>
    /// The graph is named on the command line instead of in a config, and the fault must come back
    /// as an exit code, not as an exception out of Main.
    /// </summary>
    [Fact]
    public void TheCommandLineEndsWithAnErrorLineAndExitCode()
    {
        using var root = new AuthoringRoot();
        File.WriteAllText(root.GraphPath("bad"), "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"maybe\"?>\n");
        Assert.Equal(Program.ExitProblems, Program.Main(["--root", root.Root, "bad"]));
    }
}
