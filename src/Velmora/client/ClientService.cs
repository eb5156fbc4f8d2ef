/*
 * Turns replies and pushes from the rules service into C# events, reached by two routes. With
 * LocalServer the rules call the IClientService members directly, and each passes its arguments to
 * the matching Raise method. With RemoteServer the handler table built by RegisterHandlers is
 * added to the network core, and each handler decodes a payload for this object and runs the
 * resulting action. Requests go the other way through ServerService, which either transport
 * assigns in its Init. Nothing is stored for late listeners, so subscribe before the message
 * arrives.
 */
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Where the client hears from the game-rules service: one event per reply and push, raised synchronously on the
/// main thread, and the current request interface. Keeps no copies of the records; its subscribers do.
/// </summary>
public sealed class ClientService : IClientService
{

    /// <summary>
    /// Starts empty and belongs to this object: the delegates RegisterHandlers puts in it capture
    /// this service, so adding them to another service's table would still raise events here.
    /// </summary>
    private readonly NetworkMessageHandlers handlers = new();

    /// <summary>A service of its own (tests and tools); the game uses <see cref="Instance"/>.</summary>
    internal ClientService() { }

    /// <summary>
    /// Looked up in the current scope on each call, so the result changes when the current scope
    /// does. Subscriptions live on the object and do not move to the next one.
    /// </summary>
    public static ClientService Instance => ServiceScope.Current.GetOrCreate(static _ => new ClientService());

    /// <summary>The request interface; set by the transport during start-up, unset before.</summary>
    public IServerService? ServerService { get; set; }

    /// <summary>
    /// RemoteServer.Init calls RegisterHandlers only while this table's Count is zero, so a second
    /// Init reuses the entries already there instead of registering them again.
    /// </summary>
    public NetworkMessageHandlers Handlers => handlers;

    // Field-like events: add and remove swap the delegate atomically, so subscriptions may change on any thread.
    public event Action<ServerError>? NotifyErrorEvent;
    /// <summary>
    /// The string is the uid; in the login event below it is the session id.
    /// </summary>
    public event Action<AccountResult, string>? ReplyCreateAccountEvent;
    public event Action<LoginResult, string>? ReplyLoginEvent;
    public event Action<LoginResult>? ReplyLogoutEvent;
    public event Action<AccountResult>? ReplySetUsernameEvent;
    public event Action<AccountResult>? ReplySetUserIconEvent;
    /// <summary>
    /// The four push events hand over the buffer itself, so reading its contents is left to the
    /// subscribers.
    /// </summary>
    public event Action<MessageBuffer>? PushPlayerDataEvent;
    public event Action<MessageBuffer>? PushInventoryDataEvent;
    public event Action<MessageBuffer>? PushStateDataEvent;
    public event Action<MessageBuffer>? PushStorageDataEvent;
    /// <summary>
    /// The int is the node ID, which lets a subscriber match the result to the node it saved.
    /// </summary>
    public event Action<int, SaveNodeResult>? ReplySaveNodeEvent;
    public event Action<int>? ReplyNodeWaitTaskDoneEvent;
    /// <summary>
    /// Section first, then passage. Both are ints, so a handler that swaps them still compiles.
    /// </summary>
    public event Action<int, int>? ReplyChooseSectionEvent;
    public event Action<int, StorageResult>? ReplySelectStorageEvent;
    public event Action<int, StorageResult>? ReplyOverwriteStorageDataEvent;
    /// <summary>
    /// Carries the storage index alone, with no StorageResult as select and overwrite have.
    /// </summary>
    public event Action<int>? ReplyDeleteStorageDataEvent;

    /// <summary>
    /// With no subscribers the delegate is null and the message is dropped silently. Subscribers
    /// run in the order they were added, and an exception from one skips the rest and returns to
    /// the caller. The other Raise methods work the same way.
    /// </summary>
    public void RaiseNotifyErrorEvent(ServerError error) => NotifyErrorEvent?.Invoke(error);
    public void RaiseReplyCreateAccountEvent(AccountResult result, string uid) => ReplyCreateAccountEvent?.Invoke(result, uid);
    public void RaiseReplyLoginEvent(LoginResult result, string sessionId) => ReplyLoginEvent?.Invoke(result, sessionId);
    public void RaiseReplyLogoutEvent(LoginResult result) => ReplyLogoutEvent?.Invoke(result);
    public void RaiseReplySetUsernameEvent(AccountResult result) => ReplySetUsernameEvent?.Invoke(result);
    public void RaiseReplySetUserIconEvent(AccountResult result) => ReplySetUserIconEvent?.Invoke(result);
    public void RaisePushPlayerDataEvent(MessageBuffer buffer) => PushPlayerDataEvent?.Invoke(buffer);
    public void RaisePushInventoryDataEvent(MessageBuffer buffer) => PushInventoryDataEvent?.Invoke(buffer);
    public void RaisePushStateDataEvent(MessageBuffer buffer) => PushStateDataEvent?.Invoke(buffer);
    public void RaisePushStorageDataEvent(MessageBuffer buffer) => PushStorageDataEvent?.Invoke(buffer);
    public void RaiseReplySaveNodeEvent(int nodeID, SaveNodeResult result) => ReplySaveNodeEvent?.Invoke(nodeID, result);
    public void RaiseReplyNodeWaitTaskDoneEvent(int nodeID) => ReplyNodeWaitTaskDoneEvent?.Invoke(nodeID);
    /// <summary>
    /// Section 3, passage 7 reaches subscribers as (3, 7).
    /// </summary>
    public void RaiseReplyChooseSectionEvent(int section, int passage) => ReplyChooseSectionEvent?.Invoke(section, passage);
    public void RaiseReplySelectStorageEvent(int storageIndex, StorageResult result) => ReplySelectStorageEvent?.Invoke(storageIndex, result);
    public void RaiseReplyOverwriteStorageDataEvent(int storageIndex, StorageResult result) => ReplyOverwriteStorageDataEvent?.Invoke(storageIndex, result);
    public void RaiseReplyDeleteStorageDataEvent(int storageIndex) => ReplyDeleteStorageDataEvent?.Invoke(storageIndex);

    // ---- Message handlers (remote transport): the one reply decoder reads the payload after the kind -----------

    private NetworkMessageDelegate Decode(ClientServiceMsgType kind) => message => ClientServiceDecoder.Read(kind, message, this)?.Invoke();

    /// <summary>Fills the handler table with the sixteen reply and push handlers under their kinds.</summary>
    public void RegisterHandlers()
    {
        // Each line names its kind twice: as the ushort table key and as the kind Decode captures,
        // because the delegate receives only the message. The two must match, or a payload would
        // be read with another kind's layout.
        RegisterHandler((ushort)ClientServiceMsgType.NotifyError, Decode(ClientServiceMsgType.NotifyError));
        RegisterHandler((ushort)ClientServiceMsgType.ReplyCreateAccount, Decode(ClientServiceMsgType.ReplyCreateAccount));
        RegisterHandler((ushort)ClientServiceMsgType.ReplyLogin, Decode(ClientServiceMsgType.ReplyLogin));
        RegisterHandler((ushort)ClientServiceMsgType.ReplyLogout, Decode(ClientServiceMsgType.ReplyLogout));
        RegisterHandler((ushort)ClientServiceMsgType.ReplySetUsername, Decode(ClientServiceMsgType.ReplySetUsername));
        RegisterHandler((ushort)ClientServiceMsgType.ReplySetUserIcon, Decode(ClientServiceMsgType.ReplySetUserIcon));
        RegisterHandler((ushort)ClientServiceMsgType.PushPlayerData, Decode(ClientServiceMsgType.PushPlayerData));
        RegisterHandler((ushort)ClientServiceMsgType.PushInventoryData, Decode(ClientServiceMsgType.PushInventoryData));
        RegisterHandler((ushort)ClientServiceMsgType.PushStateData, Decode(ClientServiceMsgType.PushStateData));
        RegisterHandler((ushort)ClientServiceMsgType.PushStorageData, Decode(ClientServiceMsgType.PushStorageData));
        RegisterHandler((ushort)ClientServiceMsgType.ReplySaveNode, Decode(ClientServiceMsgType.ReplySaveNode));
        RegisterHandler((ushort)ClientServiceMsgType.ReplyNodeWaitTaskDone, Decode(ClientServiceMsgType.ReplyNodeWaitTaskDone));
        RegisterHandler((ushort)ClientServiceMsgType.ReplyChooseSection, Decode(ClientServiceMsgType.ReplyChooseSection));
        RegisterHandler((ushort)ClientServiceMsgType.ReplySelectStorage, Decode(ClientServiceMsgType.ReplySelectStorage));
        RegisterHandler((ushort)ClientServiceMsgType.ReplyOverwriteStorageData, Decode(ClientServiceMsgType.ReplyOverwriteStorageData));
        // A new kind needs its own line in this list. Without one it could still work in-process,
        // where the table is bypassed, yet have no handler under the remote transport.
        RegisterHandler((ushort)ClientServiceMsgType.ReplyDeleteStorageData, Decode(ClientServiceMsgType.ReplyDeleteStorageData));
    }

    /// <summary>
    /// Changes only this service's table. LocalServer.Init adds just the ClientNetworkService
    /// handlers to the core, so entries made here serve the remote transport.
    /// </summary>
    public void RegisterHandler(ushort msgType, NetworkMessageDelegate handler) => handlers.RegisterHandler(msgType, handler);
    // The rules' reply interface: in-process replies raise the same events as decoded ones.
    void IClientService.NotifyError(ServerError error) => RaiseNotifyErrorEvent(error);
    /// <summary>
    /// Implemented explicitly, so these members are callable only through an IClientService
    /// reference; code holding a ClientService uses the Raise methods. The call returns after the
    /// subscribers have run, so they execute inside the rules' own call.
    /// </summary>
    void IClientService.ReplyCreateAccount(AccountResult result, string uid) => RaiseReplyCreateAccountEvent(result, uid);
    void IClientService.ReplyLogin(LoginResult result, string sessionId) => RaiseReplyLoginEvent(result, sessionId);
    void IClientService.ReplyLogout(LoginResult result) => RaiseReplyLogoutEvent(result);
    void IClientService.ReplySetUsername(AccountResult result) => RaiseReplySetUsernameEvent(result);
    void IClientService.ReplySetUserIcon(AccountResult result) => RaiseReplySetUserIconEvent(result);
    /// <summary>
    /// The decoder is not involved on this path: subscribers get the buffer the rules passed in.
    /// </summary>
    void IClientService.PushPlayerData(MessageBuffer buffer) => RaisePushPlayerDataEvent(buffer);
    void IClientService.PushInventoryData(MessageBuffer buffer) => RaisePushInventoryDataEvent(buffer);
    void IClientService.PushStateData(MessageBuffer buffer) => RaisePushStateDataEvent(buffer);
    void IClientService.PushStorageData(MessageBuffer buffer) => RaisePushStorageDataEvent(buffer);
    void IClientService.ReplySaveNode(int nodeID, SaveNodeResult result) => RaiseReplySaveNodeEvent(nodeID, result);
    void IClientService.ReplyNodeWaitTaskDone(int nodeID) => RaiseReplyNodeWaitTaskDoneEvent(nodeID);
    void IClientService.ReplyChooseSection(int section, int passage) => RaiseReplyChooseSectionEvent(section, passage);
    void IClientService.ReplySelectStorage(int storageIndex, StorageResult result) => RaiseReplySelectStorageEvent(storageIndex, result);
    /// <summary>
    /// The index travels with the result, so replies for slots 1 and 2 can be told apart.
    /// </summary>
    void IClientService.ReplyOverwriteStorageData(int storageIndex, StorageResult result) => RaiseReplyOverwriteStorageDataEvent(storageIndex, result);
    void IClientService.ReplyDeleteStorageData(int storageIndex) => RaiseReplyDeleteStorageDataEvent(storageIndex);
}
