using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Tessary.Narrel.Authoring;
using Velmora.Benchmarks.Anchors;
using Velmora.Engine;

namespace Velmora.Benchmarks.Story;

/// <summary>
/// A generated 10,000-node chapter: converting its graph (read, parse labels, number, write the documents), next to
/// the raw floor of a plain XmlReader pass writing the same documents' data (the RawGraphmlParse anchor); loading its
/// section document, and looking nodes up by GUID in the loaded store.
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
        File.WriteAllText(Path.Combine(root, XmlToJson.GraphFile("big")), StoryGraphGenerator.Generate(NodeCount));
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

    /// <summary>A run over the graph as the first run left it: GUIDs recorded, documents in place and unchanged.</summary>
    [Benchmark(Baseline = true)]
    public ConversionReport Convert() => new XmlToJson(root, ["big"]).Run();

    /// <summary>The same with the chapter's document and the section list gone, so both are written and synced again.</summary>
    [Benchmark]
    public ConversionReport ConvertWritingDocuments()
    {
        File.Delete(Path.Combine(root, XmlToJson.jsonPath + "big" + XmlToJson.DocumentExtension));
        File.Delete(Path.Combine(root, XmlToJson.sectionListPath));
        return new XmlToJson(root, ["big"]).Run();
    }

    [Benchmark]
    public int RawParseAnchor() => RawGraphml.Convert(Path.Combine(root, XmlToJson.GraphFile("big")), Path.Combine(root, "raw.json"));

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
}
