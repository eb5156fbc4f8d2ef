/*
 * Turns calls on the online account service into binary messages. Each public method of the proxy
 * picks a kind, Begin opens a buffer with it, a helper adds the payload, and Send passes the
 * buffer to NetworkCore. Calls return nothing: answers come back as separate messages, which
 * SessionController, for one, receives through events. The proxy keeps no state between calls
 * apart from the core it sends through.
 */
using Velmora.Engine;

namespace Tessary.Narrel.Protocol;

/// <summary>Requests of the online account service.</summary>
public interface IServerNetworkService
{
    /// <summary>
    /// All operations return void, so a caller learns neither whether the request left nor what the
    /// server answered; it has to wait for a reply and set its own time limit.
    /// </summary>
    void CreateAccount(AccountArgs args);
    void Login(AccountArgs args);
    void Logout();
    void Reconnect(ReconnectArgs args);
    void GetServerVersion();
    void SetUsername(string username);
    void SetUserIcon(string icon);
    void SetPlayerLevel(int level);
    void SetDeviceToken(string deviceToken);
    void SetPlatformInfo(PlatformInfo info);
    void GetAccountData();
    void GetGameStateData();
    void GetMailboxData();
    void GetSocialData();
    void ReadMail(int mailID);
    void ClaimMailReward(int mailID);
    void StartLadderTournament();
    void GetLadderRank();
    void GetLadderLeaderboard(int group, long start, long end);
    void GetNoticeboard();
    void RedeemGift(string code);
    void SendServiceMail(ServiceMailMessage mail);
    void GetPopup();
    void DownloadCloudDocument();
    void UploadCloudDocument(CloudDocumentPackage package);
    void SyncCloudDocument(CloudPatchPackage args);
}

/// <summary>Writes online-service requests (kind, then payload) and sends them through the network core.</summary>
public sealed class ServerNetworkServiceProxy(NetworkCore core) : IServerNetworkService
{
    private static readonly Logger logger = Logger.For<ServerNetworkServiceProxy>();

    /// <summary>
    /// The initializer rejects a null core at construction. Methods see this field, not the
    /// constructor parameter of the same name.
    /// </summary>
    private readonly NetworkCore core = core ?? throw new ArgumentNullException(nameof(core));

    /// <summary>
    /// The kind must be written before anything else, because the receiver chooses the payload's
    /// layout by it. Each request gets a new buffer, so nothing from an earlier one can leak into
    /// it.
    /// </summary>
    private static MessageBuffer Begin(ServerNetworkServiceMsgType kind)
    {
        var message = new MessageBuffer();
        message.Write((ushort)kind);
        return message;
    }

    /// <summary>
    /// The outcome of sending goes only to the trace log. A request that could not be sent looks to
    /// the caller like one that was never answered, which is why SessionController runs a time-out
    /// beside its requests.
    /// </summary>
    private void Send(MessageBuffer message)
    {
        var result = core.SendMessage(message);
        logger.Trace("Sent {0} bytes ({1})", message.LengthBytes, result);
    }

    /// <summary>
    /// For requests without arguments: the message consists of the kind alone.
    /// </summary>
    private void Send(ServerNetworkServiceMsgType kind) => Send(Begin(kind));

    /// <summary>
    /// A null text is sent as an empty one, so the server cannot tell the two apart.
    /// </summary>
    private void SendText(ServerNetworkServiceMsgType kind, string value)
    {
        var m = Begin(kind);
        m.Write(value ?? string.Empty);
        Send(m);
    }

    /// <summary>
    /// The number is written as given, with no range check: a level or mail ID of -1 would be sent
    /// as -1.
    /// </summary>
    private void SendInt(ServerNetworkServiceMsgType kind, int value)
    {
        var m = Begin(kind);
        m.Write(value);
        Send(m);
    }

    /// <summary>
    /// A null value still produces a message: the kind followed by a 16-bit count of 0. When the
    /// BSON form is larger than 65535 bytes, ObjectPayload logs an error and returns false; the
    /// buffer, holding only the kind, is then dropped and nothing is sent.
    /// </summary>
    private void SendObject<T>(ServerNetworkServiceMsgType kind, T? value) where T : class
    {
        var m = Begin(kind);
        if (ObjectPayload.Write(m, value)) Send(m);
    }

    public void CreateAccount(AccountArgs args) => SendObject(ServerNetworkServiceMsgType.CreateAccount, args);
    /// <summary>
    /// Uses the same record as CreateAccount, so only the kind tells the server which of the two is
    /// meant.
    /// </summary>
    public void Login(AccountArgs args) => SendObject(ServerNetworkServiceMsgType.Login, args);
    public void Logout() => Send(ServerNetworkServiceMsgType.Logout);
    public void Reconnect(ReconnectArgs args) => SendObject(ServerNetworkServiceMsgType.Reconnect, args);
    public void GetServerVersion() => Send(ServerNetworkServiceMsgType.GetServerVersion);
    public void SetUsername(string username) => SendText(ServerNetworkServiceMsgType.SetUsername, username);
    public void SetUserIcon(string icon) => SendText(ServerNetworkServiceMsgType.SetUserIcon, icon);
    public void SetPlayerLevel(int level) => SendInt(ServerNetworkServiceMsgType.SetPlayerLevel, level);
    public void SetDeviceToken(string deviceToken) => SendText(ServerNetworkServiceMsgType.SetDeviceToken, deviceToken);
    public void SetPlatformInfo(PlatformInfo info) => SendObject(ServerNetworkServiceMsgType.SetPlatformInfo, info);
    public void GetAccountData() => Send(ServerNetworkServiceMsgType.GetAccountData);
    public void GetGameStateData() => Send(ServerNetworkServiceMsgType.GetGameStateData);
    public void GetMailboxData() => Send(ServerNetworkServiceMsgType.GetMailboxData);
    public void GetSocialData() => Send(ServerNetworkServiceMsgType.GetSocialData);
    public void ReadMail(int mailID) => SendInt(ServerNetworkServiceMsgType.ReadMail, mailID);
    public void ClaimMailReward(int mailID) => SendInt(ServerNetworkServiceMsgType.ClaimMailReward, mailID);
    public void StartLadderTournament() => Send(ServerNetworkServiceMsgType.StartLadderTournament);
    public void GetLadderRank() => Send(ServerNetworkServiceMsgType.GetLadderRank);

    /// <summary>
    /// The three values carry no names on the wire; their order and widths are the format. Passing
    /// start as an int instead of a long would shift everything read after it.
    /// </summary>
    public void GetLadderLeaderboard(int group, long start, long end)
    {
        var m = Begin(ServerNetworkServiceMsgType.GetLadderLeaderboard);
        m.Write(group);
        m.Write(start);
        m.Write(end);
        Send(m);
    }

    public void GetNoticeboard() => Send(ServerNetworkServiceMsgType.GetNoticeboard);
    public void RedeemGift(string code) => SendText(ServerNetworkServiceMsgType.RedeemGift, code);
    public void SendServiceMail(ServiceMailMessage mail) => SendObject(ServerNetworkServiceMsgType.SendServiceMail, mail);
    public void GetPopup() => Send(ServerNetworkServiceMsgType.GetPopup);
    public void DownloadCloudDocument() => Send(ServerNetworkServiceMsgType.DownloadCloudDocument);
    /// <summary>
    /// The whole package has to fit the 65535-byte object limit, since SendObject does not split
    /// it; a larger one is logged and not sent.
    /// </summary>
    public void UploadCloudDocument(CloudDocumentPackage package) => SendObject(ServerNetworkServiceMsgType.UploadCloudDocument, package);
    public void SyncCloudDocument(CloudPatchPackage args) => SendObject(ServerNetworkServiceMsgType.SyncCloudDocument, args);
}
