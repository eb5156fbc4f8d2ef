/*
 * Turns a received request back into a method call on an IServerService, mirroring
 * ServerServiceEncoder, so kinds and argument order must match on both sides. Dispatch checks the
 * size, reads the kind, then reads the arguments into locals that a delegate captures. That
 * delegate runs only after the padding check. Nothing is kept between calls, but reading advances
 * the caller's buffer.
 */
namespace Tessary.Narrel.Protocol;

/// <summary>
/// Reads one request message and calls the matching operation on the target. The whole payload is read and
/// checked before the call, so a bad message changes nothing.
/// </summary>
public static class ServerServiceDecoder
{
    public static MessageDecodeResult Dispatch(MessageBuffer message, IServerService target)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(target);
        // The cap covers the whole message, kind included; exactly 262144 bytes still passes.
        if (message.LengthBytes > ServiceMessageLimits.MaxMessageBytes) return MessageDecodeResult.TooLarge;

        Action call;
        // Only the reading is inside the try. A MessageFormatException thrown by the target's own
        // work therefore reaches the caller instead of being reported as Malformed.
        try
        {
            // The cast accepts any 16-bit number; one that names no member falls through to the
            // default case.
            var kind = (ServerServiceMsgType)message.ReadUInt16Checked();
            switch (kind)
            {
                case ServerServiceMsgType.CreateAccount: { var u = Text(message); var p = Text(message); call = () => target.CreateAccount(u, p); break; }
                case ServerServiceMsgType.Login: { var u = Text(message); var p = Text(message); call = () => target.Login(u, p); break; }
                case ServerServiceMsgType.Logout: call = target.Logout; break;
                case ServerServiceMsgType.SetUsername: { var u = Text(message); call = () => target.SetUsername(u); break; }
                case ServerServiceMsgType.SetUserIcon: { var i = Text(message); call = () => target.SetUserIcon(i); break; }
                case ServerServiceMsgType.GetPlayerData: call = target.GetPlayerData; break;
                case ServerServiceMsgType.GetInventoryData: call = target.GetInventoryData; break;
                case ServerServiceMsgType.GetStateData: call = target.GetStateData; break;
                case ServerServiceMsgType.GetStorageData: call = target.GetStorageData; break;
                case ServerServiceMsgType.SaveCurrentNode: { int n = message.ReadInt32Checked(); call = () => target.SaveCurrentNode(n); break; }
                // Both arguments are plain integers, so swapping the two reads would still compile
                // and decode, but with section and passage exchanged.
                case ServerServiceMsgType.ChooseSection: { int s = message.ReadInt32Checked(); int p = message.ReadInt32Checked(); call = () => target.ChooseSection(s, p); break; }
                case ServerServiceMsgType.SelectStorage: { int i = message.ReadInt32Checked(); call = () => target.SelectStorage(i); break; }
                case ServerServiceMsgType.OverwriteStorageData: { int i = message.ReadInt32Checked(); call = () => target.OverwriteStorageData(i); break; }
                case ServerServiceMsgType.DeleteStorage: { int i = message.ReadInt32Checked(); call = () => target.DeleteStorage(i); break; }
                default: return MessageDecodeResult.UnknownKind;
            }
            // Catches payloads longer than the kind calls for: a Logout of 24 bits has 8 left
            // after its 16-bit kind and is refused, while 7 left would pass.
            if (!MessageBufferCopy.OnlyPaddingLeft(message)) return MessageDecodeResult.Malformed;
        }
        catch (MessageFormatException)
        {
            return MessageDecodeResult.Malformed;
        }
        // Success means the target's method returned, not that it granted the request; that answer
        // travels through IClientService.
        call();
        return MessageDecodeResult.Success;
    }

    /// <summary>
    /// The cap counts UTF-8 bytes, not characters: 512 two-byte letters already fill the 1024.
    /// </summary>
    private static string Text(MessageBuffer message) => message.ReadStringChecked(ServiceMessageLimits.MaxTextBytes);
}
