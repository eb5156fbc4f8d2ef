using System.Diagnostics;
using System.Security.Cryptography;

namespace Velmora.Fuzz;

/// <summary>
/// In-process mutation fuzzing of one target for a fixed time. Inputs start from the target's valid seeds; mutants
/// the parser still accepts join the pool (bounded), so later mutations start from inputs that reach deeper code.
/// Each new finding (by signature) is written to the corpus folder; a hang is written by the watchdog, which then
/// ends the process, since a stuck parser cannot be stopped from inside.
/// </summary>
public sealed class FuzzEngine(FuzzTarget target, string corpusFolder, int seed, TextWriter log)
{
    private const int MaxPool = 512;
    private const int MaxInputBytes = 1 << 20;

    private volatile byte[]? current;
    private long currentStart;

    public sealed record Summary(long Executions, int Accepted, IReadOnlyList<string> Findings, TimeSpan Elapsed, TimeSpan? LastFindingAt);

    public Summary Run(TimeSpan duration)
    {
        var random = new Random(seed);
        var seeds = target.Seeds;
        if (seeds.Count == 0) throw new InvalidOperationException($"target {target.Name} has no seeds");
        var pool = new List<byte[]>(seeds);
        int maxLength = Math.Min(MaxInputBytes, Math.Max(4096, seeds.Max(s => s.Length) * 2));
        var mutator = new Mutator(random, target.Dictionary, maxLength);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var findings = new List<string>();
        TimeSpan? lastFinding = null;
        long executions = 0;
        int accepted = 0;
        var clock = Stopwatch.StartNew();
        var nextStatus = TimeSpan.FromSeconds(30);

        using var watchdog = new Timer(_ => CheckHang(), null, 100, 100);
        foreach (var s in seeds)
        {
            var outcome = Execute(s);
            if (outcome.Kind != OutcomeKind.Accepted)
                log.WriteLine($"[{target.Name}] seed of {s.Length} bytes not accepted: {outcome.Kind} {outcome.Detail}");
        }

        while (clock.Elapsed < duration)
        {
            // Half the time a seed itself, so a seed whose mutants are rarely accepted (a large section) keeps its share.
            var parent = random.Next(2) == 0 ? seeds[random.Next(seeds.Count)] : pool[random.Next(pool.Count)];
            var input = mutator.Mutate(parent, pool);
            var outcome = Execute(input);
            executions++;
            if (outcome.IsFinding)
            {
                if (seen.Add(outcome.Signature))
                {
                    string file = Save("crash", input);
                    findings.Add($"{outcome.Signature} -> {Path.GetFileName(file)}");
                    lastFinding = clock.Elapsed;
                    log.WriteLine($"[{target.Name}] FINDING at {clock.Elapsed:hh\\:mm\\:ss} {outcome.Signature}: {outcome.Detail}");
                    log.WriteLine($"[{target.Name}]   written to {file}");
                }
            }
            else if (outcome.Kind == OutcomeKind.Accepted && !ReferenceEquals(input, parent))
            {
                accepted++;
                if (pool.Count < MaxPool) pool.Add(input);
                else if (random.Next(8) == 0) pool[seeds.Count + random.Next(MaxPool - seeds.Count)] = input;
            }
            if (clock.Elapsed >= nextStatus)
            {
                nextStatus += TimeSpan.FromSeconds(60);
                log.WriteLine($"[{target.Name}] {clock.Elapsed:hh\\:mm\\:ss} {executions} execs ({executions / clock.Elapsed.TotalSeconds:F0}/s), pool {pool.Count}, findings {findings.Count}");
            }
        }
        return new Summary(executions, accepted, findings, clock.Elapsed, lastFinding);
    }

    private Outcome Execute(byte[] input)
    {
        current = input;
        Interlocked.Exchange(ref currentStart, Stopwatch.GetTimestamp());
        var outcome = FuzzCheck.Execute(target, input);
        current = null;
        return outcome;
    }

    private void CheckHang()
    {
        var input = current;
        if (input == null) return;
        var elapsed = Stopwatch.GetElapsedTime(Interlocked.Read(ref currentStart));
        if (elapsed <= FuzzCheck.MaxTime || !ReferenceEquals(input, current)) return;
        string file = Save("hang", input);
        log.WriteLine($"[{target.Name}] FINDING hang: one input ran {elapsed.TotalSeconds:F1} s; written to {file}");
        log.Flush();
        Environment.Exit(3);
    }

    private string Save(string kind, byte[] input)
    {
        string folder = Path.Combine(corpusFolder, target.Name);
        Directory.CreateDirectory(folder);
        string name = $"{kind}-{Convert.ToHexStringLower(SHA256.HashData(input))[..16]}.bin";
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, input);
        return path;
    }
}
