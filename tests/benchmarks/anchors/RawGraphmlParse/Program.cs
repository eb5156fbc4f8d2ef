/*
 * Runs RawGraphml.Convert repeatedly and reports its median time, or just writes a generated graph
 * to disk. The first argument picks the mode: "--nodes" times a temporary generated graph,
 * "generate" saves one, and anything else is taken as the path of an existing graph. Both timed
 * modes discard three warm-up runs, and bad usage returns 2.
 */
using System.Diagnostics;
using Velmora.Benchmarks.Anchors;

// RawGraphmlParse generate FILE [NODES]      writes the benchmark's generated graph (default 10,000 nodes)
// RawGraphmlParse FILE [RUNS]                parses FILE and writes FILE.json RUNS times (default 20); prints the median
// RawGraphmlParse --nodes N [RUNS]           the same on a generated graph of N nodes in a temporary folder; value=<median ms>
if (args.Length >= 2 && args[0] == "--nodes")
{
    int nodes = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
    int timedRuns = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20;
    // A fresh folder keeps the generated graph and its three output files away from the user's own
    // files.
    string folder = Directory.CreateTempSubdirectory("raw-graphml-").FullName;
    try
    {
        string graph = Path.Combine(folder, "big.graphml");
        File.WriteAllText(graph, StoryGraphGenerator.Generate(nodes));
        var samples = new List<double>();
        // With the default 20 the loop runs 23 times, and runs 3 to 22 are kept.
        for (int i = 0; i < timedRuns + 3; i++)
        {
            var clock = Stopwatch.StartNew();
            // Later runs overwrite the same outputs, so file creation and writing are part of the
            // time.
            RawGraphml.Convert(graph, graph + ".json");
            if (i >= 3) samples.Add(clock.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        // Invariant formatting keeps the decimal point whatever the machine's locale, so the value
        // stays parseable.
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "value={0:F2}", samples[samples.Count / 2]));
    }
    finally
    {
        // Runs even if a conversion throws, so no temporary graph is left behind.
        Directory.Delete(folder, recursive: true);
    }
    return 0;
}
if (args.Length >= 2 && args[0] == "generate")
{
    int nodes = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : StoryGraphGenerator.DefaultNodeCount;
    File.WriteAllText(args[1], StoryGraphGenerator.Generate(nodes));
    Console.WriteLine($"wrote {args[1]} ({nodes} nodes)");
    return 0;
}
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: RawGraphmlParse generate FILE [NODES] | RawGraphmlParse FILE [RUNS] | RawGraphmlParse --nodes N [RUNS]");
    return 2;
}
int runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
var times = new List<double>();
int count = 0;
for (int i = 0; i < runs + 3; i++)
{
    var watch = Stopwatch.StartNew();
    // The outputs land beside the input. The node count comes from the last run and is used in the
    // report.
    count = RawGraphml.Convert(args[0], args[0] + ".json");
    if (i >= 3) times.Add(watch.Elapsed.TotalMilliseconds);
}
times.Sort();
Console.WriteLine($"raw parse + JSON write of {count} nodes: median {times[times.Count / 2]:F1} ms over {runs} runs (after 3 warm-up runs)");
return 0;
