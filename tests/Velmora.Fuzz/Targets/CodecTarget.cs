/*
 * Runs raw bytes through the message codec and, if they decode, through the client-side reply/push
 * decoder. Run fakes a received message around the input, while BuildSeeds goes the other way and
 * encodes real replies and pushes under each setting of compression and encryption. Both sides use
 * the same Key and Peer, so unmutated seeds meet the key they were made with.
 */
using MessageBuffer = Lidgren.Network.NetBuffer;
using System.Runtime.CompilerServices;
using Lidgren.Network;
using Tessary.Narrel;

namespace Velmora.Fuzz.Targets;

/// <summary>
/// The network codec (LZ4 then XTEA, control byte last) on a received message's bytes, then, when it decodes,
/// the reply/push decoder on the result, as the network core does. Its only refusal is a codec or decoder result.
/// </summary>
public static class CodecTarget
{
    private const string Key = "fuzz-shared-key-0123456789";

    private static readonly NetPeer Peer = new(new NetPeerConfiguration(NetworkCore.NetworkID));

    public static FuzzTarget Create() => new("codec", "LZ4 + XTEA message codec, then the reply/push decoder",
        () => Seeds.Value, Run, [[0x00], [0x01], [0x02], [0x03], [0xFF, 0xFF, 0x00, 0x00], [0x00, 0x00, 0x04, 0x00]]);

    private static readonly Lazy<IReadOnlyList<byte[]>> Seeds = new(BuildSeeds);

    private static bool Run(byte[] input)
    {
        // Lidgren's constructors for this type are internal, so the object is made without running
        // one. Its fields hold only defaults, which is why the data and the length in bits (10
        // bytes give 80) are set by hand.
        var message = (NetIncomingMessage)RuntimeHelpers.GetUninitializedObject(typeof(NetIncomingMessage));
        message.Data = input;
        message.LengthBits = input.Length * 8;
        if (new MessageCodec(Peer, Key).DecodeMessage(message) != MessageCodecResult.Success) return false;
        // The decoded body is read back from the message itself and cut to LengthBytes, because
        // the Data array may be longer than its content.
        var body = ProtocolTarget.Buffer(message.Data.AsSpan(0, message.LengthBytes));
        return ClientServiceDecoder.Dispatch(body, new ProtocolTarget.RecordClient()) == MessageDecodeResult.Success;
    }

    private static IReadOnlyList<byte[]> BuildSeeds()
    {
        var bodies = new List<MessageBuffer>();
        // The encoder hands each finished message to bodies.Add, so the calls below fill the list
        // in order.
        var client = new ClientServiceEncoder(bodies.Add);
        client.ReplyLogin(LoginResult.Success, "session-0123456789");
        client.ReplySaveNode(10042, SaveNodeResult.Success);
        var player = new PlayerMessage { UserID = "uid-1", Username = "Inspector Inspector Inspector", MusicName = "rain rain rain rain", Gold = 5 };
        var record = new MessageBuffer();
        player.Serialize(record);
        client.PushPlayerData(record);
        var state = new StateMessageEx();
        for (int i = 1; i <= 60; i++) state.RecordItems[i] = new RecordItem { ItemID = 10000 + i, Index = i };
        record = new MessageBuffer();
        state.Serialize(record);
        client.PushStateData(record);

        var seeds = new List<byte[]>();
        // These switches are static and shared by the whole process. They are saved here and put
        // back in the finally block, even when encoding throws.
        var (compress, encrypt) = (MessageCodec.EnableCompression, MessageCodec.EnableEncryption);
        try
        {
            // Each body is encoded under all four combinations, so there are four times as many
            // seeds as bodies.
            foreach (var (c, e) in new[] { (true, true), (true, false), (false, true), (false, false) })
            {
                MessageCodec.EnableCompression = c;
                MessageCodec.EnableEncryption = e;
                var codec = new MessageCodec(Peer, Key);
                foreach (var body in bodies)
                {
                    // EncodeMessage works on the message in place, so each body is copied into a
                    // fresh one and stays plain for the next combination.
                    var outgoing = Peer.CreateMessage();
                    outgoing.Write(body);
                    codec.EncodeMessage(outgoing);
                    seeds.Add(outgoing.Data.AsSpan(0, outgoing.LengthBytes).ToArray());
                }
            }
        }
        finally
        {
            (MessageCodec.EnableCompression, MessageCodec.EnableEncryption) = (compress, encrypt);
        }
        return seeds;
    }
}
