using System.Globalization;

namespace Velmora.BenchRunner;

/// <summary>
/// Side-by-side measures for scripts/bench.sh; each prints one line <c>value=&lt;number&gt;</c>.
///   line-step [--history N]   median ns per reported line
///   save-pass [--sync]        median ns of one writing pass of a mid-story save
///   convert [--nodes N]       median ms of the converter on the generated graph
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        var rest = args[1..];
        double? value = args[0] switch
        {
            "line-step" => LineStep.Run(Option(rest, "--history", 0)),
            "save-pass" => SavePass.Run(rest.Contains("--sync")),
            "convert" => Convert.Run(Option(rest, "--nodes", 10_000)),
            _ => null,
        };
        if (value == null) return Usage();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value={value.Value:F1}"));
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Velmora.BenchRunner line-step [--history N] | save-pass [--sync] | convert [--nodes N]");
        return 2;
    }

    /// <summary>The median of <paramref name="samples"/>.</summary>
    internal static double Median(List<double> samples)
    {
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
