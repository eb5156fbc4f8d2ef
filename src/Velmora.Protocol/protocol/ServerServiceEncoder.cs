/*
 * Turns calls on IServerService into messages that ServerServiceDecoder can replay on a real
 * service. Each method starts a buffer with Begin, appends its arguments in parameter order and
 * passes it to the send delegate. The methods return nothing and wait for no reply; outcomes come
 * back separately through IClientService.
 */
namespace Tessary.Narrel.Protocol;

/// <summary>
/// Writes each request as one message (the kind as 16 bits, then the arguments in order) and hands it to
/// <paramref name="send"/>. A proxy for a remote or in-process service.
/// </summary>
public sealed class ServerServiceEncoder(Action<MessageBuffer> send) : IServerService
{
    /// <summary>
    /// Shares its name with the constructor parameter, so the methods below use this checked field
    /// and a null delegate fails at construction rather than at the first request.
    /// </summary>
    private readonly Action<MessageBuffer> send = send ?? throw new ArgumentNullException(nameof(send));

    /// <summary>
    /// The kind goes first because the decoder needs it to know which arguments follow. Each
    /// request gets a new buffer, so a send that queues messages never sees one overwritten by a
    /// later request.
    /// </summary>
    private static MessageBuffer Begin(ServerServiceMsgType kind)
    {
        var message = new MessageBuffer();
        message.Write((ushort)kind);
        return message;
    }

    /// <summary>
    /// Two strings in a row carry no names, only their position tells username from password; keep
    /// this order in step with the decoder.
    /// </summary>
    public void CreateAccount(string username, string password) { var m = Begin(ServerServiceMsgType.CreateAccount); m.Write(username); m.Write(password); send(m); }
    public void Login(string username, string password) { var m = Begin(ServerServiceMsgType.Login); m.Write(username); m.Write(password); send(m); }
    public void Logout() => send(Begin(ServerServiceMsgType.Logout));
    public void SetUsername(string username) { var m = Begin(ServerServiceMsgType.SetUsername); m.Write(username); send(m); }
    public void SetUserIcon(string icon) { var m = Begin(ServerServiceMsgType.SetUserIcon); m.Write(icon); send(m); }
    public void GetPlayerData() => send(Begin(ServerServiceMsgType.GetPlayerData));
    public void GetInventoryData() => send(Begin(ServerServiceMsgType.GetInventoryData));
    public void GetStateData() => send(Begin(ServerServiceMsgType.GetStateData));
    public void GetStorageData() => send(Begin(ServerServiceMsgType.GetStorageData));
    public void SaveCurrentNode(int nodeID) { var m = Begin(ServerServiceMsgType.SaveCurrentNode); m.Write(nodeID); send(m); }
    /// <summary>
    /// Section precedes passage, as the decoder reads them.
    /// </summary>
    public void ChooseSection(int section, int passage) { var m = Begin(ServerServiceMsgType.ChooseSection); m.Write(section); m.Write(passage); send(m); }
    public void SelectStorage(int storageIndex) { var m = Begin(ServerServiceMsgType.SelectStorage); m.Write(storageIndex); send(m); }
    public void OverwriteStorageData(int storageIndex) { var m = Begin(ServerServiceMsgType.OverwriteStorageData); m.Write(storageIndex); send(m); }
    public void DeleteStorage(int storageIndex) { var m = Begin(ServerServiceMsgType.DeleteStorage); m.Write(storageIndex); send(m); }
}
