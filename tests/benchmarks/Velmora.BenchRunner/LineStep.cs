using System.Diagnostics;
using System.Runtime;
using Velmora.Benchmarks.Game;
using Velmora.Engine;

namespace Velmora.BenchRunner;

/// <summary>
/// The line-step benchmark's work: the next line of a real play of the shipped story, with a chapter history of
/// the given size already seen. Batches of lines are timed; the result is the median batch's time per line.
/// Timing starts once the JIT has settled: the runtime compiles a hot method again, optimised, only after it ran a
/// while and nothing new was compiled for a moment, which a fixed 2,000 lines (a few milliseconds) never reached, so
/// the timed lines ran mostly unoptimised code. The game plays lines for minutes; its steady cost is what counts.
/// </summary>
public static class LineStep
{
    private const int Batch = 50;
    private const int Batches = 400;
    private const int MinWarmLines = 2000;
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan MaxWarm = TimeSpan.FromSeconds(10);

    public static double Run(int history)
    {
        Log.WriteToConsole = false;
        using var play = new LinePlay(history);
        Console.Error.WriteLine($"line-step: {play.Length} lines in the first chapter's play, history {history}");
        WarmUp(play);
        var samples = new List<double>(Batches);
        var clock = new Stopwatch();
        for (int b = 0; b < Batches; b++)
        {
            if (play.Remaining < Batch) play.Restart();
            clock.Restart();
            for (int i = 0; i < Batch; i++) play.Step();
            samples.Add(clock.Elapsed.TotalNanoseconds / Batch);
        }
        return Program.Median(samples);
    }

    /// <summary>Plays lines until no method was compiled for <see cref="Quiet"/> (at least <see cref="MinWarmLines"/>, at most <see cref="MaxWarm"/>).</summary>
    private static void WarmUp(LinePlay play)
    {
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        int lines = 0;
        while (lines < MinWarmLines || (quiet.Elapsed < Quiet && total.Elapsed < MaxWarm))
        {
            Step(play);
            if (++lines % 64 != 0) continue;
            long now = JitInfo.GetCompiledMethodCount();
            if (now == compiled) continue;
            compiled = now;
            quiet.Restart();
        }
        Console.Error.WriteLine($"line-step: warmed {lines} lines in {total.ElapsedMilliseconds} ms until the JIT settled");
    }

    private static void Step(LinePlay play)
    {
        if (play.Remaining == 0) play.Restart();
        play.Step();
    }
}
