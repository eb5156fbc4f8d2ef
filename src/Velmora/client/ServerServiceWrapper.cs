using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Defers every request to the next frame: requests are queued as actions, and once per frame the host swaps the
/// queues and runs what was queued before. A request made while the queue runs (from a reply handler) waits a frame.
/// </summary>
public sealed class ServerServiceWrapper : IServerService
{
    private static readonly Logger logger = Logger.For<ServerServiceWrapper>();

    private readonly IServerService serverService;
    private Queue<Action> writeQueue = new();
    private Queue<Action> readQueue = new();

    // The chat reports every line: its node ids wait in order beside one shared action instead of a closure each.
    private readonly Queue<int> reportedNodes = new();
    private readonly Action saveNextNode;

    public ServerServiceWrapper(IServerService serverService)
    {
        this.serverService = serverService ?? throw new ArgumentNullException(nameof(serverService));
        saveNextNode = () => this.serverService.SaveCurrentNode(reportedNodes.Dequeue());
    }

    /// <summary>Requests waiting for the next frame.</summary>
    public int PendingCount => writeQueue.Count;

    /// <summary>Swaps the queues and returns the requests to run now.</summary>
    public Queue<Action> GetQueue()
    {
        (writeQueue, readQueue) = (readQueue, writeQueue);
        return readQueue;
    }

    // The request's own name: the queued action is mostly a closure whose method name is compiler-made.
    private void SendMessage(Action action, [CallerMemberName] string request = "")
    {
        // Checked first: the call's argument array would be made on every request even with tracing off.
        if (logger.TraceEnabled) logger.Trace("Queued {0}", request);
        writeQueue.Enqueue(action);
    }

    public void CreateAccount(string username, string password) => SendMessage(() => serverService.CreateAccount(username, password));
    public void Login(string username, string password) => SendMessage(() => serverService.Login(username, password));
    public void Logout() => SendMessage(serverService.Logout);
    public void SetUsername(string username) => SendMessage(() => serverService.SetUsername(username));
    public void SetUserIcon(string icon) => SendMessage(() => serverService.SetUserIcon(icon));
    public void GetPlayerData() => SendMessage(serverService.GetPlayerData);
    public void GetInventoryData() => SendMessage(serverService.GetInventoryData);
    public void GetStateData() => SendMessage(serverService.GetStateData);
    public void GetStorageData() => SendMessage(serverService.GetStorageData);
    public void SaveCurrentNode(int nodeID)
    {
        reportedNodes.Enqueue(nodeID);
        SendMessage(saveNextNode);
    }
    public void ChooseSection(int section, int passage) => SendMessage(() => serverService.ChooseSection(section, passage));
    public void SelectStorage(int storageIndex) => SendMessage(() => serverService.SelectStorage(storageIndex));
    public void OverwriteStorageData(int storageIndex) => SendMessage(() => serverService.OverwriteStorageData(storageIndex));
    public void DeleteStorage(int storageIndex) => SendMessage(() => serverService.DeleteStorage(storageIndex));
}
