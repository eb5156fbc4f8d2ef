using BenchmarkDotNet.Attributes;

namespace Velmora.Benchmarks.Game;

/// <summary>
/// One line of a real play in process (request, rules, pushes, client models; disk excluded), on the shipped story
/// as it starts and with a 2,000-line chapter already seen. Each invocation reports the next line of the play.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(Lines)]
public class LineStepBenchmark
{
    private const int Lines = 50;
    private LinePlay play = null!;

    [Params(0, 2000)]
    public int History { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        play = new LinePlay(History);
        if (play.Length < Lines) throw new InvalidOperationException($"The play has {play.Length} lines, fewer than an iteration");
    }

    // Each iteration plays on from where the last ended; the play starts over (unmeasured) when too few lines are left.
    [IterationSetup]
    public void NextIteration()
    {
        if (play.Remaining < Lines) play.Restart();
    }

    [Benchmark]
    public int ReportNextLine() => play.Step();

    [GlobalCleanup]
    public void Cleanup() => play.Dispose();
}
