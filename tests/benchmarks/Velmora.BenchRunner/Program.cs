/*
 * Command-line entry point of the benchmarks, plus the helpers the measures share. Main takes the
 * measure's name from the first argument, parses the rest with Options and turns the chosen
 * measure's result into the value line. The window helpers have an order: the data folder is
 * redirected before a host starts, then RunUntil drives frames until the scene reaches the wanted
 * state. Median reduces the collected samples to the one number reported.
 */
using System.Diagnostics;
using System.Globalization;
using Tessary;
using Tessary.Narrel;
using Velmora.Engine;
using Velmora.Engine.Raylib;

namespace Velmora.BenchRunner;

/// <summary>
/// Side-by-side measures of the shipped game in its real window (run under an X server, e.g. xvfb-run). Each measure
/// prints one line "value=&lt;number&gt;" (lower is better), so a script can run it alternately with the anchor
/// programs in tests/benchmarks/anchors.
/// </summary>
public static class Program
{
    private const string Usage = """
        Velmora.BenchRunner <measure> [options]
          chat-frame [--history N] [--frames N] [--dump FILE] [--screenshot FILE]
              (--screenshot also writes FILE.redrawn.png: the last list drawn again in full, for comparing)
              median ms per frame of the game's chat screen with N history lines (default 2000), idle at an answer set;
              --dump writes the frame's draw list as JSON (the BareRaylibDraw anchor replays it)
          line-step [--history N]
              median ns per line of the shipped story's real lines through the game's own path, N seen lines before,
              timed once the JIT has settled
          save-pass [--sync]
              median ns of one writing pass of a mid-story save (300 seen lines, 20 achievements)
          convert [--nodes N] [--runs R]
              median ms of the story converter re-running over a generated N-node graph (default 10000)
          peak-memory [--seconds S]
              peak resident memory in MB after S seconds (default 5) of the game started as a player starts it
        """;

    public static int Main(string[] args)
    {
        // Usage goes to standard output in both cases, but only an explicit request for help
        // counts as success; a missing measure exits with 2.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.Out.Write(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        // The converter measures itself (warm-ups, median of its runs) and prints its own value line.
        if (args[0] == "convert") return Convert.Run(args[1..]);
        // Only argument errors become a usage message and exit code 2. Other failures, such as the
        // InvalidOperationException a measure throws, leave Main unhandled, so no value line is
        // printed for them.
        try
        {
            var options = Options.Parse(args.AsSpan(1));
            double value = args[0] switch
            {
                "line-step" => LineStep.Run(options.Int("--history", 0)),
                "save-pass" => SavePass.Run(options.Has("--sync")),
                "chat-frame" => ChatFrame.Run(options.Int("--history", 2000), options.Int("--frames", 300), options.Get("--dump"), options.Get("--screenshot")),
                "peak-memory" => PeakMemory.Run(options.Double("--seconds", 5)),
                _ => throw new ArgumentException("Unknown measure: " + args[0]),
            };
            // The invariant culture keeps the decimal separator a point whatever the machine's
            // locale, so a script can parse the line.
            Console.Out.WriteLine("value=" + value.ToString("0.000", CultureInfo.InvariantCulture));
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Velmora.BenchRunner: " + e.Message);
            Console.Error.Write(Usage);
            return 2;
        }
    }

    /// <summary>A throwaway save folder, so a run neither reads nor changes the player's saves.</summary>
    internal static string UseTemporaryDataFolder()
    {
        // The process id keeps runners that are active at the same time apart. The caller deletes
        // the folder when it is done.
        var dir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        // Both paths are static settings, so they must be redirected before the game reads or
        // writes anything.
        AppInfo.PersistentDataPath = dir;
        Prefs.ConfigDirectory = dir;
        return dir;
    }

    /// <summary>
    /// With VSync off, a timed frame does not include waiting for the display's refresh.
    /// </summary>
    internal static RaylibBackendOptions WindowOptions => new() { VSync = false, TargetFps = 0, Audio = false };

    /// <summary>
    /// Sorts the caller's list in place, so the order of measurement is lost. An even count
    /// averages the two middle values: 4, 1, 3, 2 sorts to 1, 2, 3, 4 and gives 2.5.
    /// </summary>
    internal static double Median(List<double> samples)
    {
        if (samples.Count == 0) throw new InvalidOperationException("No samples");
        samples.Sort();
        int mid = samples.Count / 2;
        return samples.Count % 2 == 1 ? samples[mid] : (samples[mid - 1] + samples[mid]) / 2;
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time limit.</summary>
    internal static bool RunUntil(GameHost host, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is checked between frames, so one long frame can overrun it, and a
            // condition met by that last frame still returns true.
            if (watch.Elapsed.TotalSeconds > seconds || host.IsExiting) return false;
            host.RunFrame();
        }
        return true;
    }

    internal static T FindComponent<T>(string objectName) where T : Component
    {
        // Takes the first match in the order of loaded scenes; a scene whose object lacks the
        // component is passed over.
        foreach (var scene in SceneManager.LoadedScenes)
            if (scene.Find(objectName)?.GetComponent<T>() is { } found) return found;
        throw new InvalidOperationException($"No {typeof(T).Name} on \"{objectName}\"");
    }

    private sealed class Options
    {
        private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

        public static Options Parse(ReadOnlySpan<string> args)
        {
            var options = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                if (!args[i].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException("Expected --name [value], got " + args[i]);
                // A name followed by another name (or nothing) is a switch such as --sync.
                bool isSwitch = i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal);
                // Taking a value also advances i past it: "--history 500 --sync" stores "500" and
                // then an empty string. A repeated name keeps its last value, and unknown names
                // are stored without complaint.
                options.values[args[i]] = isSwitch ? "" : args[++i];
            }
            return options;
        }

        /// <summary>
        /// Null means the option was not given; a name given without a value returns an empty
        /// string.
        /// </summary>
        public string? Get(string name) => values.GetValueOrDefault(name);

        public bool Has(string name) => values.ContainsKey(name);

        /// <summary>
        /// NumberStyles.None accepts digits only, so "-5", "1,000" and a name without a value all
        /// throw. The fallback is not checked, which lets line-step default to 0 although
        /// "--history 0" is rejected.
        /// </summary>
        public int Int(string name, int fallback) => values.TryGetValue(name, out var v)
            ? int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"{name} needs a positive whole number")
            : fallback;

        /// <summary>
        /// Unlike Int, this accepts fractions and exponents: "2.5" and "1e1" are valid. The d &gt;
        /// 0 test also rejects NaN.
        /// </summary>
        public double Double(string name, double fallback) => values.TryGetValue(name, out var v)
            ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 ? d : throw new ArgumentException($"{name} needs a positive number")
            : fallback;
    }

}
