using BenchmarkDotNet.Attributes;
using Tessary.Narrel;
using Tessary.Platform;

namespace Velmora.Benchmarks.Game;

/// <summary>
/// One reported line in process: the request through the client's interface, the dispatcher's frame run, the
/// rules, the player and state pushes, and the client models reading them. The save worker is held back, so
/// only the main thread's part (marking the documents) is measured, not the disk.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class ReportRoundTripBenchmark
{
    private string folder = "";
    private StoryDriver driver = null!;
    private LocalServer server = null!;
    private IServerService requests = null!;
    private IDisposable hold = null!;
    private int node;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("velmora-bench-game-").FullName;
        SystemUtility.Use(new DummyUtility());
        driver = new StoryDriver(new StoryDriverOptions { DataDir = folder });
        driver.Start();
        server = (LocalServer)ServerManager.Instance!.ServerInstance!;
        requests = ClientService.Instance.ServerService!;
        // A plain line of the first passage, reported again and again: the records stay the same size.
        node = driver.Player.NextNode;
        hold = LocalServerService.Instance.Database!.HoldWritesForTests();
        SaveNodeResult? reply = null;
        ClientService.Instance.ReplySaveNodeEvent += (_, r) => reply = r;
        SaveCurrentNode();
        if (reply != SaveNodeResult.Success) throw new InvalidOperationException($"Node {node} was not accepted: {reply}");
    }

    [Benchmark]
    public int SaveCurrentNode()
    {
        requests.SaveCurrentNode(node);
        server.Update();
        return driver.Player.NextNode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        hold.Dispose();
        driver.Dispose();
        SystemUtility.Use(null);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
