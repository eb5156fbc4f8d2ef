/*
 * Drives requests from the client service through the in-process server and back to the client's
 * models, on a new game. The constructor starts a StoryDriver and hooks three client events that
 * append to one shared log. A test queues requests on ServerService and calls Step, because
 * answers arrive only when a frame runs, then checks the log or the models. Dispose undoes the
 * process-wide session and device settings, which later tests would otherwise inherit.
 */
using Tessary.DataBinding;
using Tessary.Narrel;
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Tests.Rules;

namespace Velmora.Tests.Game;

/// <summary>The in-process dispatcher and the client models, on the shipped story's new game.</summary>
[Collection(EngineCollection.Name)]
public sealed class ClientPathTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private readonly StoryDriver driver;
    private readonly List<string> events = new();
    private readonly ClientService client;

    public ClientPathTests()
    {
        // The session and device utility are global, so both are set before the driver starts. The
        // handlers are attached after Start, which keeps pushes made during startup out of the
        // log.
        GameSession.Reset();
        SystemUtility.Use(new RecordingUtility());
        driver = new StoryDriver(new StoryDriverOptions { DataDir = folder.Path });
        driver.Start();
        client = ClientService.Instance;
        client.PushPlayerDataEvent += OnPlayer;
        client.PushStateDataEvent += OnState;
        client.ReplySaveNodeEvent += OnSave;
    }

    public void Dispose()
    {
        client.PushPlayerDataEvent -= OnPlayer;
        client.PushStateDataEvent -= OnState;
        client.ReplySaveNodeEvent -= OnSave;
        driver.Dispose();
        GameSession.Reset();
        SystemUtility.Use(null);
        folder.Dispose();
    }

    private void OnPlayer(Lidgren.Network.NetBuffer _) => events.Add("player");
    private void OnState(Lidgren.Network.NetBuffer _) => events.Add("state");
    private void OnSave(int node, SaveNodeResult result) => events.Add($"save {node} {result}");

    [Fact]
    public void RequestsOfOneFrameRunInOrderOnTheNextFrame()
    {
        int first = driver.Player.NextNode;
        client.ServerService!.GetPlayerData();
        client.ServerService.GetStateData();
        client.ServerService.SaveCurrentNode(first);
        Assert.Empty(events);

        driver.Game.Step(1);

        // The first two entries answer the two Get requests. The save then adds its own player
        // push, state push and reply, which makes five entries.
        Assert.Equal(["player", "state", "player", "state", $"save {first} Success"], events);
        Assert.Equal(first, driver.Player.CurrentNode);
    }

    [Fact]
    public void ARequestFromAReplyHandlerRunsOneFrameLater()
    {
        int first = driver.Player.NextNode;
        void Again(int node, SaveNodeResult _)
        {
            // The handler detaches itself first, so it asks for state once only, whatever replies
            // follow.
            client.ReplySaveNodeEvent -= Again;
            client.ServerService!.GetStateData();
        }
        client.ReplySaveNodeEvent += Again;
        client.ServerService!.SaveCurrentNode(first);

        driver.Game.Step(1);
        Assert.Equal(["player", "state", $"save {first} Success"], events);
        driver.Game.Step(1);
        Assert.Equal("state", events[^1]);
        // Three entries come from the save and the fourth from the nested request, which ran in
        // the second frame.
        Assert.Equal(4, events.Count);
    }

    [Fact]
    public void PushesReachThePlayerModelAndTheRecordBag()
    {
        var changed = new List<string?>();
        PropertyChangedEventHandler handler = (_, name) => changed.Add(name);
        driver.Player.PropertyChanged += handler;
        int first = driver.Player.NextNode;
        Assert.Equal(1000000, first);
        Assert.Equal(55, driver.Player.Insane);

        client.ServerService!.SaveCurrentNode(first);
        driver.Game.Step(1);
        int second = driver.Player.NextNode;
        client.ServerService.SaveCurrentNode(second);
        driver.Game.Step(1);
        driver.Player.PropertyChanged -= handler;

        Assert.Contains("NextNode", changed);
        Assert.Same(driver.Player, BindingManager.Instance.GetSource(PlayerCharacter.BindingName));
        Assert.Equal([first, second], driver.Bag.SortedRecordItems.Select(r => r.ItemID));
        // Index follows the order of reporting: the first saved node gets 0 and the second gets 1.
        Assert.Equal([0, 1], driver.Bag.SortedRecordItems.Select(r => r.Index));
    }

    [Fact]
    public void GameDataManagerIsCreatedOnce()
    {
        var manager = GameDataManager.GetInstance();
        Assert.Same(manager, GameDataManager.GetInstance());
        Assert.Equal("GameDataManager", manager.GameObject.Name);
    }
}
