using System.Diagnostics;
using System.Globalization;
using Velmora.Benchmarks.Anchors;

// RawGraphmlParse generate FILE [NODES]      writes the benchmark's generated graph (default 10,000 nodes)
// RawGraphmlParse FILE [RUNS]                parses FILE and writes its documents beside it RUNS times (default 20); prints the median
// RawGraphmlParse --nodes N [--runs R]       the same over the generated N-node graph as the converter leaves it (GUIDs
//                                            recorded), kept in a temp folder; prints value=<median ms>
if (args.Length >= 2 && args[0] == "generate")
{
    int nodes = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : StoryGraphGenerator.DefaultNodeCount;
    File.WriteAllText(args[1], StoryGraphGenerator.Generate(nodes));
    Console.WriteLine($"wrote {args[1]} ({nodes} nodes)");
    return 0;
}
if (args.Length >= 2 && args[0] == "--nodes")
{
    int nodes = int.Parse(args[1], CultureInfo.InvariantCulture);
    int timedRuns = Array.IndexOf(args, "--runs") is var at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 20;
    string folder = Path.Combine(Path.GetTempPath(), "velmora-rawgraphml", nodes.ToString(CultureInfo.InvariantCulture));
    Directory.CreateDirectory(folder);
    string graph = Path.Combine(folder, "big.graphml");
    // Reused while it is still what the generator makes.
    string text = StoryGraphGenerator.Generate(nodes, recorded: true);
    if (!File.Exists(graph) || File.ReadAllText(graph) != text) File.WriteAllText(graph, text);
    var (median, _) = Time(graph, Path.Combine(folder, "big.json"), timedRuns);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value={median:F1}"));
    return 0;
}
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: RawGraphmlParse generate FILE [NODES] | RawGraphmlParse FILE [RUNS] | RawGraphmlParse --nodes N [--runs R]");
    return 2;
}
int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
var (ms, count) = Time(args[0], args[0] + ".json", runs);
Console.WriteLine($"raw parse + JSON write of {count} nodes: median {ms:F1} ms over {runs} runs (after 3 warm-up runs)");
return 0;

static (double Median, int Count) Time(string graph, string document, int runs)
{
    var times = new List<double>();
    int count = 0;
    for (int i = 0; i < runs + 3; i++)
    {
        var watch = Stopwatch.StartNew();
        count = RawGraphml.Convert(graph, document);
        if (i >= 3) times.Add(watch.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    return (times[times.Count / 2], count);
}
