/*
 * Turns incoming messages of the account service into C# events. RegisterHandlers ties message
 * type numbers to the handler methods in the Handlers table; when a message is dispatched, its
 * handler reads the payload from the buffer and calls the matching Raise method, which invokes the
 * event. Requests go the other way, through ServerService. The constructor registers nothing, so
 * RegisterHandlers has to run on an instance before messages for it are dispatched. Subscribers
 * and table belong to one instance, and so don't carry over to the instance of another service
 * scope.
 */
using Velmora.Engine;
namespace Tessary.Narrel.Protocol;

/// <summary>
/// The client side of the online account service: one event per reply and push, raised by the handlers that
/// <see cref="RegisterHandlers"/> puts in its table (the network core dispatches to them on the main thread).
/// </summary>
public sealed class ClientNetworkService
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ClientNetworkService? instance { get => ServiceScope.Current.Find<ClientNetworkService>(); set => ServiceScope.Current.Set(value); }

    /// <summary>
    /// Looked up in the current scope on each access. A reference kept across a change of scope
    /// would still point to the old instance, with its own subscribers and handler table.
    /// </summary>
    public static ClientNetworkService Instance => ServiceScope.Current.GetOrCreate(static _ => new ClientNetworkService());

    /// <summary>The request side, set by the transport.</summary>
    public IServerNetworkService? ServerService { get; set; }

    /// <summary>
    /// Filled by RegisterHandlers or RegisterHandler. The entries are delegates bound to this
    /// instance, so messages dispatched through this table raise this instance's events.
    /// </summary>
    public NetworkMessageHandlers Handlers { get; } = new();

    /// <summary>
    /// Replies report the outcome of a request as a result code, some with extra data;
    /// ReplyGetServerVersionEvent carries a plain version number instead.
    /// </summary>
    public event Action<AccountResult>? ReplyCreateAccountEvent;
    public event Action<LoginResult, LoginReplyMessage?>? ReplyLoginEvent;
    public event Action<LoginResult>? ReplyLogoutEvent;
    public event Action<LoginResult>? ReplyReconnectEvent;
    public event Action<int>? ReplyGetServerVersionEvent;
    public event Action<AccountResult>? ReplySetUsernameEvent;
    public event Action<AccountResult>? ReplySetUserIconEvent;
    public event Action<GameStateResult>? ReplySetPlayerLevelEvent;
    public event Action<AccountResult>? ReplySetDeviceTokenEvent;
    public event Action<AccountResult>? ReplySetPlatformInfoEvent;
    /// <summary>
    /// These four pushes hand over the raw buffer. Its read position is shared, so with two
    /// subscribers the second continues where the first stopped reading; a subscriber that needs
    /// the data from the start must account for that.
    /// </summary>
    public event Action<MessageBuffer>? PushAccountDataEvent;
    public event Action<MessageBuffer>? PushGameStateDataEvent;
    public event Action<MessageBuffer>? PushMailboxDataEvent;
    public event Action<MessageBuffer>? PushSocialDataEvent;
    public event Action<SystemEventMessage?>? PushSystemEventEvent;
    public event Action<MailResult, int>? ReplyReadMailEvent;
    public event Action<ServiceMailResult>? ReplySendServiceMailEvent;
    public event Action<CloudStorageResult, CloudDocumentPackage?>? ReplyDownloadCloudDocumentEvent;
    public event Action<CloudStorageResult>? ReplyUploadCloudDocumentEvent;
    public event Action<CloudStorageResult>? ReplySyncCloudDocumentEvent;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so these public methods are the way for
    /// other code to raise one without a message buffer. With no subscriber the call does nothing.
    /// Subscribers run one after another on the caller's thread, and an exception from one skips
    /// the rest and reaches the caller.
    /// </summary>
    public void RaiseReplyCreateAccountEvent(AccountResult result) => ReplyCreateAccountEvent?.Invoke(result);
    public void RaiseReplyLoginEvent(LoginResult result, LoginReplyMessage? reply) => ReplyLoginEvent?.Invoke(result, reply);
    public void RaiseReplyLogoutEvent(LoginResult result) => ReplyLogoutEvent?.Invoke(result);
    public void RaiseReplyReconnectEvent(LoginResult result) => ReplyReconnectEvent?.Invoke(result);
    public void RaiseReplyGetServerVersionEvent(int versionCode) => ReplyGetServerVersionEvent?.Invoke(versionCode);
    public void RaiseReplySetUsernameEvent(AccountResult result) => ReplySetUsernameEvent?.Invoke(result);
    public void RaiseReplySetUserIconEvent(AccountResult result) => ReplySetUserIconEvent?.Invoke(result);
    public void RaiseReplySetPlayerLevelEvent(GameStateResult result) => ReplySetPlayerLevelEvent?.Invoke(result);
    public void RaiseReplySetDeviceTokenEvent(AccountResult result) => ReplySetDeviceTokenEvent?.Invoke(result);
    public void RaiseReplySetPlatformInfoEvent(AccountResult result) => ReplySetPlatformInfoEvent?.Invoke(result);
    public void RaisePushAccountDataEvent(MessageBuffer buffer) => PushAccountDataEvent?.Invoke(buffer);
    public void RaisePushGameStateDataEvent(MessageBuffer buffer) => PushGameStateDataEvent?.Invoke(buffer);
    public void RaisePushMailboxDataEvent(MessageBuffer buffer) => PushMailboxDataEvent?.Invoke(buffer);
    public void RaisePushSocialDataEvent(MessageBuffer buffer) => PushSocialDataEvent?.Invoke(buffer);
    public void RaisePushSystemEventEvent(SystemEventMessage? msg) => PushSystemEventEvent?.Invoke(msg);
    public void RaiseReplyReadMailEvent(MailResult result, int mailID) => ReplyReadMailEvent?.Invoke(result, mailID);
    public void RaiseReplySendServiceMailEvent(ServiceMailResult result) => ReplySendServiceMailEvent?.Invoke(result);
    public void RaiseReplyDownloadCloudDocumentEvent(CloudStorageResult result, CloudDocumentPackage? package) => ReplyDownloadCloudDocumentEvent?.Invoke(result, package);
    public void RaiseReplyUploadCloudDocumentEvent(CloudStorageResult result) => ReplyUploadCloudDocumentEvent?.Invoke(result);
    public void RaiseReplySyncCloudDocumentEvent(CloudStorageResult result) => ReplySyncCloudDocumentEvent?.Invoke(result);

    // ---- Handlers: each reads the payload after the kind with checked readers ------------------------------------

    private static int Int(MessageBuffer m) => m.ReadInt32Checked();

    /// <summary>
    /// The cast doesn't check that the number is a defined member. For example, in
    /// ReplyUploadCloudDocument a 2 arrives as InvalidHash, while a 9 arrives as an unnamed
    /// CloudStorageResult, so a switch in a subscriber needs a default branch.
    /// </summary>
    public void ReplyCreateAccount(MessageBuffer m) => RaiseReplyCreateAccountEvent((AccountResult)Int(m));
    /// <summary>
    /// The result comes before the reply object in the payload, so it is read into a local first.
    /// The reply may be null, and subscribers have to test it even after looking at the result.
    /// </summary>
    public void ReplyLogin(MessageBuffer m) { var r = (LoginResult)Int(m); RaiseReplyLoginEvent(r, ObjectPayload.Read<LoginReplyMessage>(m)); }
    public void ReplyLogout(MessageBuffer m) => RaiseReplyLogoutEvent((LoginResult)Int(m));
    public void ReplyReconnect(MessageBuffer m) => RaiseReplyReconnectEvent((LoginResult)Int(m));
    public void ReplyGetServerVersion(MessageBuffer m) => RaiseReplyGetServerVersionEvent(Int(m));
    public void ReplySetUsername(MessageBuffer m) => RaiseReplySetUsernameEvent((AccountResult)Int(m));
    public void ReplySetUserIcon(MessageBuffer m) => RaiseReplySetUserIconEvent((AccountResult)Int(m));
    public void ReplySetPlayerLevel(MessageBuffer m) => RaiseReplySetPlayerLevelEvent((GameStateResult)Int(m));
    public void ReplySetDeviceToken(MessageBuffer m) => RaiseReplySetDeviceTokenEvent((AccountResult)Int(m));
    public void ReplySetPlatformInfo(MessageBuffer m) => RaiseReplySetPlatformInfoEvent((AccountResult)Int(m));
    /// <summary>
    /// Nothing is read here: the subscriber gets the buffer at the start of the payload and does
    /// the decoding itself.
    /// </summary>
    public void PushAccountData(MessageBuffer m) => RaisePushAccountDataEvent(m);
    public void PushGameStateData(MessageBuffer m) => RaisePushGameStateDataEvent(m);
    public void PushMailboxData(MessageBuffer m) => RaisePushMailboxDataEvent(m);
    public void PushSocialData(MessageBuffer m) => RaisePushSocialDataEvent(m);
    /// <summary>
    /// Unlike the other pushes, this one is decoded here, so subscribers get a finished message, or
    /// null, and never see the buffer.
    /// </summary>
    public void PushSystemEvent(MessageBuffer m) => RaisePushSystemEventEvent(ObjectPayload.Read<SystemEventMessage>(m));
    /// <summary>
    /// Two integers in a row, result then mail ID: a payload of 0 and 42 raises the event with
    /// (MailResult)0 and 42. Swapping the reads would swap their meaning.
    /// </summary>
    public void ReplyReadMail(MessageBuffer m) { var r = (MailResult)Int(m); RaiseReplyReadMailEvent(r, Int(m)); }
    public void ReplySendServiceMail(MessageBuffer m) => RaiseReplySendServiceMailEvent((ServiceMailResult)Int(m));
    /// <summary>
    /// Result first, then the package, which is passed on as it was read and may be null. Checking
    /// its content is left to the receiver, as ICloudStorageRemote describes.
    /// </summary>
    public void ReplyDownloadCloudDocument(MessageBuffer m) { var r = (CloudStorageResult)Int(m); RaiseReplyDownloadCloudDocumentEvent(r, ObjectPayload.Read<CloudDocumentPackage>(m)); }
    public void ReplyUploadCloudDocument(MessageBuffer m) => RaiseReplyUploadCloudDocumentEvent((CloudStorageResult)Int(m));
    public void ReplySyncCloudDocument(MessageBuffer m) => RaiseReplySyncCloudDocumentEvent((CloudStorageResult)Int(m));

    /// <summary>
    /// A new message kind needs its enum member, event, Raise method and handler, and also a line
    /// here; without that line the handler is never put in the table and the event stays silent
    /// with no compile error.
    /// </summary>
    public void RegisterHandlers()
    {
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyCreateAccount, ReplyCreateAccount);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyLogin, ReplyLogin);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyLogout, ReplyLogout);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyReconnect, ReplyReconnect);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyGetServerVersion, ReplyGetServerVersion);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplySetUsername, ReplySetUsername);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplySetUserIcon, ReplySetUserIcon);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplySetPlayerLevel, ReplySetPlayerLevel);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplySetDeviceToken, ReplySetDeviceToken);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplySetPlatformInfo, ReplySetPlatformInfo);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.PushAccountData, PushAccountData);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.PushGameStateData, PushGameStateData);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.PushMailboxData, PushMailboxData);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.PushSocialData, PushSocialData);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.PushSystemEvent, PushSystemEvent);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyReadMail, ReplyReadMail);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplySendServiceMail, ReplySendServiceMail);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyDownloadCloudDocument, ReplyDownloadCloudDocument);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplyUploadCloudDocument, ReplyUploadCloudDocument);
        RegisterHandler((ushort)ClientNetworkServiceMsgType.ReplySyncCloudDocument, ReplySyncCloudDocument);
    }

    /// <summary>
    /// Public, so code outside this class can add handlers to the same table, keyed by the same
    /// ushort type numbers. Such a handler receives the buffer directly and needn't raise any event
    /// of this class.
    /// </summary>
    public void RegisterHandler(ushort msgType, NetworkMessageDelegate handler) => Handlers.RegisterHandler(msgType, handler);
}
