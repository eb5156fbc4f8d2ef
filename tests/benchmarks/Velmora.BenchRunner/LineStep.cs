using System.Diagnostics;
using Velmora.Benchmarks.Game;
using Velmora.Engine;

namespace Velmora.BenchRunner;

/// <summary>
/// The line-step benchmark's work: the next line of a real play of the shipped story, with a chapter history of
/// the given size already seen. Batches of lines are timed; the result is the median batch's time per line.
/// </summary>
public static class LineStep
{
    private const int Batch = 50;
    private const int Batches = 400;

    public static double Run(int history)
    {
        Log.WriteToConsole = false;
        using var play = new LinePlay(history);
        Console.Error.WriteLine($"line-step: {play.Length} lines in the first chapter's play, history {history}");
        for (int i = 0; i < 2000; i++) Step(play);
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

    private static void Step(LinePlay play)
    {
        if (play.Remaining == 0) play.Restart();
        play.Step();
    }
}
