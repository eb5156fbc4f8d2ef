/*
 * Command-line entry to the fuzz targets: the first argument picks the command, and the rest name
 * a target and its options or files. Fuzzing goes through FuzzEngine, replay calls FuzzCheck
 * directly, and the two AFL commands use AflEntry. A command with too few arguments fails its
 * guard and ends in the default case. The exit code is 0 for success, 1 when there were findings
 * and 2 for usage text, a bad command or option, or an unknown target.
 */
using System.Globalization;
using Velmora.Fuzz;

// Velmora.Fuzz list
// Velmora.Fuzz run <target> [--minutes N] [--seed S] [--corpus DIR]   fuzz one target; findings go to DIR/<target>/
// Velmora.Fuzz replay <target> <file>...                               run saved inputs once and print what they do
// Velmora.Fuzz seeds <target> <dir> / afl <target>                     starting inputs for AFL / the process AFL runs
Velmora.Engine.Log.WriteToConsole = false;
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Velmora.Fuzz list | run <target> [--minutes N] [--seed S] [--corpus DIR] | replay <target> <file>... | seeds <target> <dir> | afl <target>");
    return 2;
}
switch (args[0])
{
    case "list":
        // Reading Seeds calls the target's seed function, so listing builds the seeds of each
        // target just to count them.
        foreach (var t in FuzzTargets.All) Console.WriteLine($"{t.Name,-10} {t.Summary} ({t.Seeds.Count} seeds)");
        return 0;
    case "run" when args.Length >= 2:
    {
        var target = FuzzTargets.Find(args[1]);
        if (target == null) return Unknown(args[1]);
        double minutes = 10;
        // Differs from run to run; the line printed before fuzzing shows it, so the same random
        // sequence can be asked for with --seed.
        int seed = Environment.TickCount;
        string corpus = Repository.Corpus;
        for (int i = 2; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                // Parsed with the invariant culture, so 0.5 means half a minute whatever the
                // machine's locale.
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--corpus": corpus = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        Console.WriteLine($"[{target.Name}] fuzzing for {minutes} min, seed {seed}, corpus {corpus}");
        // Blocks until the time is up. If an input hangs, the engine's watchdog ends the process
        // with code 3 and no summary is printed.
        var summary = new FuzzEngine(target, corpus, seed, Console.Out).Run(TimeSpan.FromMinutes(minutes));
        Console.WriteLine($"[{target.Name}] done: {summary.Executions} execs in {summary.Elapsed.TotalMinutes:F1} min, {summary.Accepted} accepted mutants, "
            + $"{summary.Findings.Count} findings" + (summary.LastFindingAt is { } at ? $", last new finding at {at:hh\\:mm\\:ss}" : ""));
        foreach (var f in summary.Findings) Console.WriteLine($"[{target.Name}]   {f}");
        return summary.Findings.Count == 0 ? 0 : 1;
    }
    case "afl" when args.Length == 2:
        // The name is not checked here as in the other commands: AflEntry looks the target up
        // inside the first input's call, once the fork server is ready.
        AflEntry.Run(args[1]);
        return 0;
    case "seeds" when args.Length == 3:
    {
        var target = FuzzTargets.Find(args[1]);
        if (target == null) return Unknown(args[1]);
        AflEntry.WriteSeeds(target, args[2]);
        return 0;
    }
    case "replay" when args.Length >= 3:
    {
        var target = FuzzTargets.Find(args[1]);
        if (target == null) return Unknown(args[1]);
        int failures = 0;
        // Goes on after a finding so that each file is reported. A refused input is no failure;
        // only an exception or too much allocation counts.
        foreach (var file in args.Skip(2))
        {
            var outcome = FuzzCheck.Execute(target, File.ReadAllBytes(file));
            if (outcome.IsFinding) failures++;
            Console.WriteLine($"{Path.GetFileName(file)}: {outcome.Kind} {outcome.Signature} {outcome.Elapsed.TotalMilliseconds:F0} ms {outcome.AllocatedBytes >> 10} KB");
            if (outcome.IsFinding) Console.WriteLine(outcome.Detail);
        }
        return failures == 0 ? 0 : 1;
    }
    default:
        Console.Error.WriteLine("unknown command; try --help");
        return 2;
}

// Lists the valid names on stderr and returns the exit code, so a command can return the call
// directly.
static int Unknown(string name)
{
    Console.Error.WriteLine($"no target {name}; targets: {string.Join(", ", FuzzTargets.All.Select(t => t.Name))}");
    return 2;
}
