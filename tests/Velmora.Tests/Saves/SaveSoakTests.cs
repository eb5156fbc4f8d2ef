/*
 * Looks for rare crashes and slow leaks over long play, and is skipped unless SoakFactAttribute
 * finds its environment variable. For each seed the loop opens a new save folder and log capture,
 * runs a StoryDriver and samples the heap. Exceptions are collected so that later seeds still run,
 * while a failed assertion ends the test at once. The totals are printed before they are judged,
 * so a failing run shows its figures too.
 */
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Tests.Game;
using Velmora.Tests.Rules;
using Xunit.Abstractions;

namespace Velmora.Tests.Saves;

/// <summary>A fact that runs only when VELMORA_SOAK is set (it takes minutes).</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    public SoakFactAttribute()
    {
        // A null Skip lets xUnit run the test; a non-empty value is enough, even "0".
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VELMORA_SOAK"))) Skip = "set VELMORA_SOAK=1 to run the soak";
    }
}

/// <summary>
/// Plays 100 seeds headless through the whole client path with real save files, each from a new game to an ending
/// or a dead end: no exception, and the managed heap after the last ten seeds within 5% of the first ten.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SaveSoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly RecordingBridge bridge = new();

    public void Dispose()
    {
        GameSession.Reset();
        // The factory is static, so later tests would otherwise get this test's bridge.
        AndroidUtility.BridgeFactory = () => new DesktopAndroidBridge();
    }

    [SoakFact]
    public void HundredSeedsPlayToTheEndWithoutExceptionsOrMemoryGrowth()
    {
        AndroidUtility.BridgeFactory = () => bridge;
        GameSession.Reset();
        SystemUtility.Use(null);
        const int Seeds = 100;
        var heap = new long[Seeds];
        var exceptions = new List<string>();
        var outcomes = new Dictionary<StoryOutcome, int>();
        int errorLines = 0;
        for (int seed = 0; seed < Seeds; seed++)
        {
            using var folder = new SaveFolder();
            using var log = Log.Capture();
            try
            {
                // Restarts on seeds 0, 4, 8 up to 96, that is 25 of the 100.
                using var driver = new StoryDriver(new StoryDriverOptions { DataDir = folder.Path, Seed = seed, RestartAfterPassage = seed % 4 == 0 });
                var result = driver.Run();
                driver.Stop();
                outcomes[result.Outcome] = outcomes.GetValueOrDefault(result.Outcome) + 1;
                Assert.NotEqual(StoryOutcome.Stopped, result.Outcome);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                exceptions.Add($"seed {seed}: {e.GetType().Name}: {e.Message}");
            }
            errorLines += log.Messages(LogLevel.Error).Count();
            // Catches exceptions the game logged instead of throwing; other error lines are
            // counted but do not fail the test.
            exceptions.AddRange(log.Messages(LogLevel.Error).Where(m => m.Contains("Exception", StringComparison.Ordinal)).Select(m => $"seed {seed}: {m}"));
            // Sampled after the driver is disposed and after a full collection, so garbage does
            // not count as growth.
            heap[seed] = GC.GetTotalMemory(forceFullCollection: true);
        }
        double first = heap.Take(10).Average(), last = heap.TakeLast(10).Average();
        output.WriteLine($"outcomes: {string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"))}; error lines {errorLines}");
        output.WriteLine($"heap after seeds 1-10: {first / 1048576:F2} MiB, after seeds 91-100: {last / 1048576:F2} MiB, growth {(last / first - 1) * 100:F2}%");
        Console.WriteLine($"SOAK outcomes: {string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"))}; heap first ten {first / 1048576:F2} MiB, last ten {last / 1048576:F2} MiB, growth {(last / first - 1) * 100:F2}%, exceptions {exceptions.Count}");
        Assert.Empty(exceptions);
        // With a first average of 100 MiB, a last average of up to 105 MiB passes.
        Assert.True(last <= first * 1.05, $"heap grew from {first:F0} to {last:F0} bytes");
    }
}
