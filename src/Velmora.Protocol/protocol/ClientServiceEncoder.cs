/*
 * Implements IClientService by writing each call as a message instead of acting on it, the
 * counterpart of ClientServiceDecoder. A method opens a new buffer through Begin, writes its
 * arguments and calls the send delegate once, before returning. The order and width of the writes
 * must match the reads in the decoder, so a change to either side needs the same change in the
 * other.
 */
namespace Tessary.Narrel.Protocol;

/// <summary>
/// Writes each reply or push as one message (the kind as 16 bits, then the payload in order) and hands it to
/// <paramref name="send"/>. A push appends the record's unread bits, so the record starts right after the kind.
/// </summary>
public sealed class ClientServiceEncoder(Action<MessageBuffer> send) : IClientService
{
    /// <summary>
    /// Checked at construction, so a missing delegate shows up there and not at the first reply. It
    /// receives a new buffer on each call, and the encoder keeps no reference to it.
    /// </summary>
    private readonly Action<MessageBuffer> send = send ?? throw new ArgumentNullException(nameof(send));

    /// <summary>
    /// The kind has to come first, since the decoder reads 16 bits to choose the layout of what
    /// follows.
    /// </summary>
    private static MessageBuffer Begin(ClientServiceMsgType kind)
    {
        var message = new MessageBuffer();
        message.Write((ushort)kind);
        return message;
    }

    /// <summary>
    /// A null record throws before a message is started. Copying begins at the record's current
    /// read position, so a buffer already read partway would go out without its beginning.
    /// </summary>
    private void Push(ClientServiceMsgType kind, MessageBuffer record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var m = Begin(kind);
        MessageBufferCopy.AppendUnread(m, record);
        send(m);
    }

    /// <summary>
    /// Enumerations are cast to int because the decoder reads 32 bits for each, whatever their
    /// underlying type.
    /// </summary>
    public void NotifyError(ServerError error) { var m = Begin(ClientServiceMsgType.NotifyError); m.Write((int)error); send(m); }
    public void ReplyCreateAccount(AccountResult result, string uid) { var m = Begin(ClientServiceMsgType.ReplyCreateAccount); m.Write((int)result); m.Write(uid); send(m); }
    /// <summary>
    /// The result is written even when the login failed, and the text always follows it; the
    /// decoder reads both in either case.
    /// </summary>
    public void ReplyLogin(LoginResult result, string sessionId) { var m = Begin(ClientServiceMsgType.ReplyLogin); m.Write((int)result); m.Write(sessionId); send(m); }
    public void ReplyLogout(LoginResult result) { var m = Begin(ClientServiceMsgType.ReplyLogout); m.Write((int)result); send(m); }
    public void ReplySetUsername(AccountResult result) { var m = Begin(ClientServiceMsgType.ReplySetUsername); m.Write((int)result); send(m); }
    public void ReplySetUserIcon(AccountResult result) { var m = Begin(ClientServiceMsgType.ReplySetUserIcon); m.Write((int)result); send(m); }
    /// <summary>
    /// The buffer should hold the record alone, without a kind. The decoder test-reads it as a
    /// PlayerMessage and rejects it if more than padding remains.
    /// </summary>
    public void PushPlayerData(MessageBuffer buffer) => Push(ClientServiceMsgType.PushPlayerData, buffer);
    public void PushInventoryData(MessageBuffer buffer) => Push(ClientServiceMsgType.PushInventoryData, buffer);
    public void PushStateData(MessageBuffer buffer) => Push(ClientServiceMsgType.PushStateData, buffer);
    public void PushStorageData(MessageBuffer buffer) => Push(ClientServiceMsgType.PushStorageData, buffer);
    /// <summary>
    /// Node ID first, then result: node 7 with result 0 is sent as the kind, 7, 0.
    /// </summary>
    public void ReplySaveNode(int nodeID, SaveNodeResult result) { var m = Begin(ClientServiceMsgType.ReplySaveNode); m.Write(nodeID); m.Write((int)result); send(m); }
    public void ReplyNodeWaitTaskDone(int nodeID) { var m = Begin(ClientServiceMsgType.ReplyNodeWaitTaskDone); m.Write(nodeID); send(m); }
    /// <summary>
    /// Two plain integers with nothing to mark which is which, so only this order keeps section and
    /// passage apart.
    /// </summary>
    public void ReplyChooseSection(int section, int passage) { var m = Begin(ClientServiceMsgType.ReplyChooseSection); m.Write(section); m.Write(passage); send(m); }
    public void ReplySelectStorage(int storageIndex, StorageResult result) { var m = Begin(ClientServiceMsgType.ReplySelectStorage); m.Write(storageIndex); m.Write((int)result); send(m); }
    public void ReplyOverwriteStorageData(int storageIndex, StorageResult result) { var m = Begin(ClientServiceMsgType.ReplyOverwriteStorageData); m.Write(storageIndex); m.Write((int)result); send(m); }
    /// <summary>
    /// Carries no result, unlike the select and overwrite replies; the decoder would reject a
    /// further value here as leftover bytes.
    /// </summary>
    public void ReplyDeleteStorageData(int storageIndex) { var m = Begin(ClientServiceMsgType.ReplyDeleteStorageData); m.Write(storageIndex); send(m); }
}
