using System.Diagnostics;
using System.Globalization;
using Tessary.Narrel.Authoring;
using Velmora.Benchmarks.Anchors;
using Velmora.Engine;

namespace Velmora.BenchRunner;

/// <summary>
/// convert [--nodes N] [--runs R]: the story converter on the generated N-node chapter (the graph the
/// RawGraphmlParse anchor reads with the same --nodes), in process. A first run records the GUIDs in the graph and
/// writes the documents; the timed runs are the everyday re-run over that graph with its documents in place.
/// Three untimed warm-up runs, then R timed ones (default 20); prints value=&lt;median ms&gt;.
/// </summary>
internal static class Convert
{
    public static int Run(string[] args)
    {
        int nodes = Option(args, "--nodes", StoryGraphGenerator.DefaultNodeCount);
        int runs = Option(args, "--runs", 20);
        if (nodes < 1 || runs < 1)
        {
            Console.Error.WriteLine("usage: Velmora.BenchRunner convert [--nodes N] [--runs R]");
            return 2;
        }

        Log.WriteToConsole = false;
        string root = Path.Combine(Path.GetTempPath(), $"velmora-convert-{nodes}-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, XmlToJson.GraphFolder));
            File.WriteAllText(Path.Combine(root, XmlToJson.GraphFile("big")), StoryGraphGenerator.Generate(nodes));
            var first = new XmlToJson(root, ["big"]).Run();
            if (!first.Succeeded)
            {
                Console.Error.WriteLine(string.Join("\n", first.Problems));
                return 1;
            }
            var times = new List<double>(runs);
            for (int i = 0; i < runs + 3; i++)
            {
                var watch = Stopwatch.StartNew();
                var report = new XmlToJson(root, ["big"]).Run();
                watch.Stop();
                if (!report.Succeeded) throw new InvalidOperationException("the conversion failed: " + string.Join("; ", report.Problems));
                if (i >= 3) times.Add(watch.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value={times[times.Count / 2]:F1}"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
