/*
 * Times the story converter on a generated graph: the graph is written once into a fresh temporary
 * folder, converted there repeatedly, and the median pass in milliseconds is returned; the folder
 * is deleted even when a pass fails.
 */
using System.Diagnostics;
using Tessary.Narrel.Authoring;
using Velmora.Benchmarks.Anchors;
using Velmora.Engine;

namespace Velmora.BenchRunner;

/// <summary>The converter on the generated graph of the given size (the raw-parse anchor reads the same graph).</summary>
public static class Convert
{
    private const int Runs = 20;

    public static double Run(int nodes)
    {
        Log.WriteToConsole = false;
        string root = Directory.CreateTempSubdirectory("velmora-convert-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, XmlToJson.GraphFolder));
            File.WriteAllText(Path.Combine(root, XmlToJson.GraphFile("big")), StoryGraphGenerator.Generate(nodes));
            var samples = new List<double>(Runs);
            var clock = new Stopwatch();
            // The first three passes only warm up and are dropped, so 23 passes give 20 samples. A
            // failed report throws, so a broken conversion yields no time.
            for (int i = 0; i < Runs + 3; i++)
            {
                clock.Restart();
                var report = new XmlToJson(root, ["big"]).Run();
                double ms = clock.Elapsed.TotalMilliseconds;
                if (!report.Succeeded) throw new InvalidOperationException(string.Join("\n", report.Problems));
                if (i >= 3) samples.Add(ms);
            }
            return Program.Median(samples);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
