/*
 * Turns one received message into one call on an IClientService, in two stages. Read decodes and
 * checks the payload and returns a delegate; the caller then invokes it, so a message found
 * malformed never reaches the target. Dispatch covers the whole path for a buffer still standing
 * at its kind and reports a MessageDecodeResult, while Read expects the kind to be consumed and
 * throws on bad input. There is no state here besides the buffer's read position, which pushes
 * depend on.
 */
namespace Tessary.Narrel.Protocol;

/// <summary>
/// Reads one reply or push message and calls the matching operation on the target. Fixed payloads are read and
/// checked first; a pushed record is test-read into a scratch twin, then handed on positioned at its start.
/// </summary>
public static class ClientServiceDecoder
{
    public static MessageDecodeResult Dispatch(MessageBuffer message, IClientService target)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(target);
        // Checked before anything is read; a message of exactly the maximum size is still
        // accepted.
        if (message.LengthBytes > ServiceMessageLimits.MaxMessageBytes) return MessageDecodeResult.TooLarge;

        Action? call;
        try
        {
            // Casting an undefined number to the enumeration does not fail. It reaches the default
            // case of Read and ends as UnknownKind.
            var kind = (ClientServiceMsgType)message.ReadUInt16Checked();
            call = Read(kind, message, target);
        }
        catch (MessageFormatException)
        {
            return MessageDecodeResult.Malformed;
        }
        if (call == null) return MessageDecodeResult.UnknownKind;
        // Runs outside the try block, so a MessageFormatException thrown by the target itself
        // reaches the caller instead of being reported as Malformed.
        call();
        return MessageDecodeResult.Success;
    }

    /// <summary>
    /// Reads the payload of a reply or push whose kind was already read and returns the call to make on the target,
    /// or null for a kind that is not a reply. A malformed payload throws <see cref="MessageFormatException"/>. The
    /// network core's handlers and <see cref="Dispatch"/> both decode through here.
    /// </summary>
    public static Action? Read(ClientServiceMsgType kind, MessageBuffer message, IClientService target)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(target);
        Action call;
        // Values are read now and captured in locals, so running the delegate later does not touch
        // the buffer for a reply. The braces give each case its own scope for reused names such as
        // r and n.
        switch (kind)
        {
            // The cast does not check that the number is a defined member, so targets can receive
            // values outside the enumeration.
            case ClientServiceMsgType.NotifyError: { var e = (ServerError)message.ReadInt32Checked(); call = () => target.NotifyError(e); break; }
            // The result comes before the text, in the order ClientServiceEncoder writes them.
            case ClientServiceMsgType.ReplyCreateAccount: { var r = (AccountResult)message.ReadInt32Checked(); var uid = Text(message); call = () => target.ReplyCreateAccount(r, uid); break; }
            case ClientServiceMsgType.ReplyLogin: { var r = (LoginResult)message.ReadInt32Checked(); var sid = Text(message); call = () => target.ReplyLogin(r, sid); break; }
            case ClientServiceMsgType.ReplyLogout: { var r = (LoginResult)message.ReadInt32Checked(); call = () => target.ReplyLogout(r); break; }
            case ClientServiceMsgType.ReplySetUsername: { var r = (AccountResult)message.ReadInt32Checked(); call = () => target.ReplySetUsername(r); break; }
            case ClientServiceMsgType.ReplySetUserIcon: { var r = (AccountResult)message.ReadInt32Checked(); call = () => target.ReplySetUserIcon(r); break; }
            // Pushes capture the message, not decoded values. The delegate must run before anyone
            // reads further or moves the position, or the target starts in the wrong place.
            case ClientServiceMsgType.PushPlayerData: CheckRecord(message, new PlayerMessage()); call = () => target.PushPlayerData(message); break;
            case ClientServiceMsgType.PushInventoryData: CheckRecord(message, new InventoryMessage()); call = () => target.PushInventoryData(message); break;
            case ClientServiceMsgType.PushStateData: CheckRecord(message, new StateMessage()); call = () => target.PushStateData(message); break;
            case ClientServiceMsgType.PushStorageData: CheckRecord(message, new StorageMessage()); call = () => target.PushStorageData(message); break;
            // Here the ID precedes the result, unlike the login and account replies. Both are
            // 32-bit integers, so swapping the reads would raise no error and merely exchange the
            // values.
            case ClientServiceMsgType.ReplySaveNode: { int n = message.ReadInt32Checked(); var r = (SaveNodeResult)message.ReadInt32Checked(); call = () => target.ReplySaveNode(n, r); break; }
            case ClientServiceMsgType.ReplyNodeWaitTaskDone: { int n = message.ReadInt32Checked(); call = () => target.ReplyNodeWaitTaskDone(n); break; }
            case ClientServiceMsgType.ReplyChooseSection: { int s = message.ReadInt32Checked(); int p = message.ReadInt32Checked(); call = () => target.ReplyChooseSection(s, p); break; }
            case ClientServiceMsgType.ReplySelectStorage: { int i = message.ReadInt32Checked(); var r = (StorageResult)message.ReadInt32Checked(); call = () => target.ReplySelectStorage(i, r); break; }
            case ClientServiceMsgType.ReplyOverwriteStorageData: { int i = message.ReadInt32Checked(); var r = (StorageResult)message.ReadInt32Checked(); call = () => target.ReplyOverwriteStorageData(i, r); break; }
            case ClientServiceMsgType.ReplyDeleteStorageData: { int i = message.ReadInt32Checked(); call = () => target.ReplyDeleteStorageData(i); break; }
            // Returns before the check for leftover bytes, so an unknown kind is not reported as
            // malformed, whatever follows it.
            default: return null;
        }
        // A reply must be used up apart from padding. Pushes are exempt because CheckRecord has
        // made the same test and then rewound, leaving the record unread on purpose.
        if (!IsPush(kind) && !MessageBufferCopy.OnlyPaddingLeft(message)) throw new MessageFormatException("Bytes after the reply");
        return call;
    }

    /// <summary>
    /// A new push kind must be added here as well as to the switch; otherwise its rewound record
    /// counts as leftover bytes and the message is rejected.
    /// </summary>
    private static bool IsPush(ClientServiceMsgType kind) => kind is ClientServiceMsgType.PushPlayerData
        or ClientServiceMsgType.PushInventoryData or ClientServiceMsgType.PushStateData or ClientServiceMsgType.PushStorageData;

    /// <summary>
    /// The scratch object is thrown away; filling it only proves that the record can be read to its
    /// end. The position is restored on success only, so after an exception the buffer stands
    /// wherever reading stopped.
    /// </summary>
    private static void CheckRecord(MessageBuffer message, IMessage scratch)
    {
        long start = message.Position;
        scratch.Deserialize(message);
        if (!MessageBufferCopy.OnlyPaddingLeft(message)) throw new MessageFormatException("Bytes after the record");
        message.Position = start;
    }

    /// <summary>
    /// Puts the same byte limit on the account ID and session ID texts.
    /// </summary>
    private static string Text(MessageBuffer message) => message.ReadStringChecked(ServiceMessageLimits.MaxTextBytes);
}
