using Tessary.Narrel;
using Tessary.Platform;

namespace Velmora.Benchmarks.Game;

/// <summary>
/// A real play of the shipped story, replayed line by line through the game's own path: the request through the
/// client's interface, the in-process transport's frame run, the rules, the player and state pushes and the client
/// models reading them. The lines are the ones a headless play-through reported in the first chapter (first answer
/// taken, no timeouts).
/// With a history, the chapter already holds that many seen-line records (ids of a generated section above the
/// shipped story's) before the play goes on. The save worker is held back, so the disk is left out.
/// </summary>
public sealed class LinePlay : IDisposable
{
    /// <summary>Ids of the generated section's lines start here, far above the shipped story's.</summary>
    public const int GeneratedIdBase = 50_000_000;

    private readonly string recordFolder;
    private readonly string folder;
    private readonly StoryDriver driver;
    private readonly LocalServer server;
    private readonly LocalServerService rules;
    private readonly IServerService requests;
    private readonly IDisposable hold;
    private readonly int[] lines;
    private readonly int history;
    private int next;
    private SaveNodeResult reply;

    public LinePlay(int history)
    {
        this.history = history;
        SystemUtility.Use(new DummyUtility());
        recordFolder = Directory.CreateTempSubdirectory("velmora-lineplay-record-").FullName;
        lines = RecordPlay(recordFolder);
        folder = Directory.CreateTempSubdirectory("velmora-lineplay-").FullName;
        driver = new StoryDriver(new StoryDriverOptions { DataDir = folder, Seed = 1 });
        driver.Start();
        server = (LocalServer)ServerManager.Instance!.ServerInstance!;
        rules = server.Service!;
        requests = GameSession.Current.Client.ServerService!;
        GameSession.Current.Client.ReplySaveNodeEvent += (_, r) => reply = r;
        hold = rules.Database!.HoldWritesForTests();
        Restart();
    }

    /// <summary>Lines in the recorded play.</summary>
    public int Length => lines.Length;

    /// <summary>Lines left before the play must start again.</summary>
    public int Remaining => lines.Length - next;

    /// <summary>Back to the first line, with the generated history seen (not measured: the chat never does this).</summary>
    public void Restart()
    {
        rules.ChooseSection(0, 0);
        var state = rules.State;
        for (int i = 0; i < history; i++) state.AddRecordItem(GeneratedIdBase + i);
        rules.SaveState();
        rules.SyncState();
        next = 0;
        if (GameSession.Current.Bag.RecordItems.Count != history) throw new InvalidOperationException("The client did not receive the history");
    }

    /// <summary>Reports the next line as the chat does after showing it; a sleep it starts is over at once.</summary>
    public int Step()
    {
        if (next == lines.Length) Restart();
        int node = lines[next++];
        requests.SaveCurrentNode(node);
        server.Update();
        if (reply == SaveNodeResult.Wait)
        {
            var wait = rules.PendingWait;
            if (wait != null) TimeService.Instance?.StopTask(wait);
            rules.NodeWaitDoneCallback();
            reply = SaveNodeResult.Success;
        }
        return GameSession.Current.Player.NextNode;
    }

    private static int[] RecordPlay(string dataDir)
    {
        var reported = new List<int>();
        int linesInChapter = 0;
        using (var recorder = new StoryDriver(new StoryDriverOptions { DataDir = dataDir, Seed = 1, TimeoutChance = 0, ChoicePolicy = _ => 0 }))
        {
            recorder.Start();
            // The first chapter only: the line that ends it clears the chapter's records, and the history with them.
            var player = GameSession.Current.Player;
            GameSession.Current.Client.ReplySaveNodeEvent += (node, r) =>
            {
                if (r != SaveNodeResult.InvalidID && player.CurrentSection == 0 && reported.Count == linesInChapter) reported.Add(node);
                linesInChapter++;
            };
            recorder.Run();
        }
        if (reported.Count < 100) throw new InvalidOperationException($"The recorded play has only {reported.Count} lines");
        return reported.ToArray();
    }

    public void Dispose()
    {
        hold.Dispose();
        driver.Dispose();
        SystemUtility.Use(null);
        foreach (var dir in new[] { folder, recordFolder })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
