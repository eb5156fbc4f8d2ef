using System.Security;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;
using Velmora.Engine;

namespace Velmora.Benchmarks.Story;

/// <summary>
/// A generated 10,000-node chapter: converting its graph (read, parse labels, number, write three documents),
/// loading its section document, and looking nodes up by GUID in the loaded store.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class StoryContentBenchmarks
{
    private const int NodeCount = 10_000;
    private const int Lookups = 1_000;

    private string root = "";
    private byte[] sectionBytes = [];
    private Dictionary<string, byte[]> documents = new();
    private AllGameData loaded = null!;
    private int[] guids = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        root = Path.Combine(Path.GetTempPath(), "story-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, XmlToJson.GraphFolder));
        File.WriteAllText(Path.Combine(root, XmlToJson.GraphFile("big")), GenerateGraph(NodeCount));
        var report = new XmlToJson(root, ["big"]).Run();
        if (!report.Succeeded) throw new InvalidOperationException(string.Join("\n", report.Problems));

        string folder = Path.Combine(root, XmlToJson.jsonPath);
        documents = Directory.GetFiles(folder, "*" + XmlToJson.DocumentExtension)
            .ToDictionary(f => AllGameData.storyFolder + Path.GetFileNameWithoutExtension(f), File.ReadAllBytes);
        sectionBytes = documents[AllGameData.storyFolder + "big"];
        loaded = new AllGameData(n => documents.GetValueOrDefault(n));
        loaded.GetSectionData(0);
        var random = new Random(7);
        var all = loaded.NodeIdentifyContainer.nodeIdentifyDictionary.Keys.ToArray();
        guids = Enumerable.Range(0, Lookups).Select(_ => all[random.Next(all.Length)]).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark]
    public ConversionReport Convert() => new XmlToJson(root, ["big"]).Run();

    [Benchmark]
    public SectionData? LoadSection() => StoryDocuments.Parse<SectionData>(sectionBytes, out _);

    /// <summary>What the first entry into the chapter costs the game: section list, GUID index and the section.</summary>
    [Benchmark]
    public SectionData? LoadStoreAndSection() => new AllGameData(n => documents.GetValueOrDefault(n)).GetSectionData(0);

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int LookupByGuid()
    {
        int sum = 0;
        foreach (var guid in guids) sum += loaded.GetNodeById(guid)!.insane;
        return sum;
    }

    // Passages of 100 lines: a title card, narration and character lines with settings, and a choice every 10 lines.
    private static string GenerateGraph(int count)
    {
        var xml = new StringBuilder();
        xml.AppendLine("""<?xml version="1.0" encoding="UTF-8" standalone="no"?>""");
        xml.AppendLine("""<graphml xmlns="http://graphml.graphdrawing.org/xmlns" xmlns:y="http://www.yworks.com/xml/graphml">""");
        xml.AppendLine("""  <key for="node" id="d6" yfiles.type="nodegraphics"/>""");
        xml.AppendLine("""  <key for="edge" id="d10" yfiles.type="edgegraphics"/>""");
        xml.AppendLine("""  <graph edgedefault="directed" id="G">""");
        var edges = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            int inPassage = i % 100;
            bool title = inPassage == 0;
            bool answer = inPassage % 10 is 8 or 9 && inPassage < 90;
            string label = title ? $"Chapter_Passage {i / 100}"
                : inPassage == 99 ? "The night ends.#end==30"
                : answer ? $"Answer {i}#insane==1"
                : i % 2 == 0 ? $"Mara^Line {i} of the story, long enough to read.#waittime==1.5#insane==-1#sfx==door^2"
                : $"Narration {i}, the rain goes on.#bgm==bgm_rain";
            string color = title ? "#FFCC00" : answer ? "#00FF00" : i % 2 == 0 ? "#00FFFF" : "#FFCC00";
            xml.Append($"""    <node id="n{i}"><data key="d6"><y:ShapeNode><y:Geometry height="30.0" width="200.0" x="0.0" y="{i * 40}.0"/><y:Fill color="{color}" transparent="false"/>""");
            xml.Append($"""<y:NodeLabel modelName="custom" xml:space="preserve">{SecurityElement.Escape(label)}<y:LabelModel><y:SmartNodeLabelModel distance="4.0"/></y:LabelModel></y:NodeLabel>""");
            xml.AppendLine($"""<y:Shape type="{(title ? "diamond" : "rectangle")}"/></y:ShapeNode></data></node>""");
            if (inPassage == 99) continue;
            if (inPassage >= 90) edges.AppendLine($"""    <edge source="n{i}" target="n{i + 1}"/>""");
            else if (inPassage % 10 == 7)
            {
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
